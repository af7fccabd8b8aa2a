using System.Numerics;
using System.Runtime.CompilerServices;
using Spindrel.Engine.Scene;

namespace Spindrel.Engine.UI;

/// <summary>A graphic as the last layout pass found it: where it is and what the groups above it say.</summary>
public readonly struct UiEntry
{
    internal UiEntry(Graphic graphic, float alpha, bool interactable, bool blocksRaycasts, Matrix4x4 localToWorld, Matrix4x4 worldToLocal, UiRect localRect, FontFace defaultFont)
    {
        Graphic = graphic;
        Alpha = alpha;
        Interactable = interactable;
        BlocksRaycasts = blocksRaycasts;
        LocalToWorld = localToWorld;
        WorldToLocal = worldToLocal;
        LocalRect = localRect;
        DefaultFont = defaultFont;
    }

    public Graphic Graphic { get; }

    /// <summary>Product of the alpha groups above (and on) the graphic's object.</summary>
    public float Alpha { get; }

    public bool Interactable { get; }

    public bool BlocksRaycasts { get; }

    public Matrix4x4 LocalToWorld { get; }

    public Matrix4x4 WorldToLocal { get; }

    public UiRect LocalRect { get; }

    public FontFace DefaultFont { get; }
}

/// <summary>
/// The interface of a world: its canvases, the layout pass, hit testing in draw order and the event
/// system that turns finger presses into button clicks. The pass (<see cref="Refresh"/>) runs at the
/// start of each frame before input and again before drawing; it sizes canvases to the screen, runs
/// layout groups and lists visible graphics in draw order (canvases by sorting order, then hierarchy
/// order, later on top).
/// </summary>
public sealed class UiSystem
{
    private readonly World m_world;
    private readonly List<Canvas> m_canvases = new();
    private readonly List<Canvas> m_sortedCanvases = new();
    private readonly List<UiEntry> m_entries = new();
    private readonly Dictionary<int, Button> m_pressed = new();
    private readonly List<Graphic> m_hits = new();
    private readonly List<string> m_shortcutsTaken = new();
    private Button? m_hovered;

    internal UiSystem(World world)
    {
        m_world = world;
        Focus = new UiFocus(world, this);
    }

    /// <summary>The button the keys and the gamepad have focused, and how they move it.</summary>
    public UiFocus Focus { get; }

    /// <summary>Font for labels without one; the desktop replaces it with the real font.</summary>
    public FontFace DefaultFont { get; set; } = FontFace.CreateMonospace();

    public IReadOnlyList<Canvas> Canvases => m_canvases;

    /// <summary>
    /// Asked before every click and shortcut: while it returns true (the game's screens are moving, say)
    /// presses are dropped, so a press that lands mid-transition does nothing rather than half of it.
    /// </summary>
    public Func<bool>? HoldPresses { get; set; }

    /// <summary>True while <see cref="HoldPresses"/> holds presses back.</summary>
    public bool PressesHeld => HoldPresses is { } hold && hold();

    /// <summary>Visible graphics in draw order, from the last <see cref="Refresh"/>.</summary>
    public IReadOnlyList<UiEntry> Entries => m_entries;

    internal List<UiEntry> EntryList => m_entries;

    // Hot per-frame and per-step paths are compiled optimized at once (AggressiveOptimization): a short
    // headless run, such as one simulated shot, would otherwise spend it in unoptimized first-tier code.
    /// <summary>Sizes canvases, runs layout and lists the visible graphics.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Refresh()
    {
        m_entries.Clear();
        m_sortedCanvases.Clear();
        m_sortedCanvases.AddRange(m_canvases);
        // Insertion sort keeps equal orders in registration order (List.Sort is not stable).
        for (int i = 1; i < m_sortedCanvases.Count; i++)
        {
            Canvas c = m_sortedCanvases[i];
            int j = i - 1;
            while (j >= 0 && m_sortedCanvases[j].sortingOrder > c.sortingOrder)
            {
                m_sortedCanvases[j + 1] = m_sortedCanvases[j];
                j--;
            }

            m_sortedCanvases[j + 1] = c;
        }

        int width = m_world.Rendering.ScreenWidth;
        int height = m_world.Rendering.ScreenHeight;
        for (int i = 0; i < m_sortedCanvases.Count; i++)
        {
            Canvas canvas = m_sortedCanvases[i];
            canvas.FitToScreen(width, height);
            Walk(canvas.SceneObject, 1f, true, true);
        }
    }

    /// <summary>Builds this frame's quads (runs <see cref="Refresh"/> first).</summary>
    public void BuildDrawList(UiDrawList list)
    {
        Refresh();
        list.Clear();
        for (int i = 0; i < m_entries.Count; i++)
        {
            UiEntry entry = m_entries[i];
            entry.Graphic.Emit(list, entry);
        }
    }

    /// <summary>
    /// Every graphic under a screen point that takes hits, topmost first (the full ray cast, for
    /// callers that pass through to what lies below). Uses the last <see cref="Refresh"/>.
    /// </summary>
    public void RaycastAll(Vector2 screen, List<Graphic> results)
    {
        results.Clear();
        for (int i = m_entries.Count - 1; i >= 0; i--)
        {
            UiEntry entry = m_entries[i];
            if (IsHit(entry, screen))
            {
                results.Add(entry.Graphic);
            }
        }
    }

    /// <summary>The topmost graphic that takes hits at a screen point, or none.</summary>
    public Graphic? RaycastTop(Vector2 screen)
    {
        for (int i = m_entries.Count - 1; i >= 0; i--)
        {
            if (IsHit(m_entries[i], screen))
            {
                return m_entries[i].Graphic;
            }
        }

        return null;
    }

    /// <summary>Whether the pointer at a screen point is over the interface.</summary>
    public bool IsPointerOverInterface(Vector2 screen) => RaycastTop(screen) is not null;

    /// <summary>A finger went down: the button under it, if any and interactable, becomes pressed.</summary>
    public void PointerDown(int finger, Vector2 screen)
    {
        ReleasePress(finger);
        if (PressesHeld)
        {
            return;
        }

        Button? button = FindInteractable<Button>(RaycastTop(screen));
        if (button is not null)
        {
            button.IsPressed = true;
            m_pressed[finger] = button;
        }
    }

    /// <summary>A finger went up: the button it pressed is clicked when the finger is still over it.</summary>
    public void PointerUp(int finger, Vector2 screen)
    {
        if (!m_pressed.Remove(finger, out Button? button))
        {
            return;
        }

        button.IsPressed = false;
        if (!button.IsActiveAndEnabled || !button.interactable || !GroupsInteractable(button.SceneObject) || PressesHeld)
        {
            return;
        }

        for (Transform? t = RaycastTop(screen)?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == button.SceneObject)
            {
                button.Click();
                return;
            }
        }
    }

    /// <summary>
    /// Presses the buttons whose shortcut action <paramref name="input"/> reports this frame: for each
    /// action, the front-most shown button that has it takes the press, and is clicked only when it and
    /// the groups above it are interactable and presses are not held (so a hidden or disabled button
    /// presses nothing, and neither does one behind it). <paramref name="taken"/> names an action already
    /// used this frame (the focused button took the confirm press). Uses the last <see cref="Refresh"/>.
    /// </summary>
    internal void PressShortcuts(Input.TouchInput input, string? taken = null)
    {
        m_shortcutsTaken.Clear();
        if (taken is not null)
        {
            m_shortcutsTaken.Add(taken);
        }

        bool held = PressesHeld;
        for (int i = m_entries.Count - 1; i >= 0; i--)
        {
            UiEntry entry = m_entries[i];
            Button? button = FindOnOrAbove<Button>(entry.Graphic);
            if (button?.shortcut is not { } action || m_shortcutsTaken.Contains(action) || !input.WasActionPressed(action))
            {
                continue;
            }

            m_shortcutsTaken.Add(action);
            if (!held && button.interactable && entry.Interactable && GroupsInteractable(button.SceneObject))
            {
                button.Click();
            }
        }
    }

    /// <summary>
    /// The mouse is at <paramref name="screen"/> (none when it is away or touch points are used): the
    /// front-most interactable button under it shows its hover colour. Uses the last <see cref="Refresh"/>,
    /// the picture the player sees.
    /// </summary>
    internal void Hover(Vector2? screen)
    {
        Button? hovered = screen is { } point ? FindInteractable<Button>(RaycastTop(point)) : null;
        if (hovered == m_hovered)
        {
            return;
        }

        if (m_hovered is not null)
        {
            m_hovered.IsHovered = false;
        }

        m_hovered = hovered;
        if (hovered is not null)
        {
            hovered.IsHovered = true;
        }
    }

    /// <summary>The nearest <typeparamref name="T"/> on the hit graphic's object or above it.</summary>
    public static T? FindOnOrAbove<T>(Graphic? hit)
        where T : Component
        => FindOnOrAbove<T>(hit?.Transform);

    /// <summary>The nearest active <typeparamref name="T"/> on <paramref name="start"/>'s object or above it.</summary>
    public static T? FindOnOrAbove<T>(Transform? start)
        where T : Component
    {
        for (Transform? t = start; t is not null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found is not null && found.IsActiveAndEnabled)
            {
                return found;
            }
        }

        return null;
    }

    internal void Register(Canvas canvas)
    {
        if (!m_canvases.Contains(canvas))
        {
            m_canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => m_canvases.Remove(canvas);

    internal static bool IsHit(in UiEntry entry, Vector2 screen)
    {
        if (!entry.Graphic.raycastTarget || !entry.BlocksRaycasts)
        {
            return false;
        }

        Vector3 local = Vector3.Transform(new Vector3(screen, 0f), entry.WorldToLocal);
        return entry.LocalRect.Contains(new Vector2(local.X, local.Y));
    }

    internal static bool GroupsInteractable(SceneObject start)
    {
        for (Transform? t = start.Transform; t is not null; t = t.Parent)
        {
            CanvasGroup? group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is not null && group.IsActiveAndEnabled)
            {
                if (!group.interactable)
                {
                    return false;
                }

                if (group.ignoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }

    private static T? FindInteractable<T>(Graphic? hit)
        where T : Component
    {
        T? found = FindOnOrAbove<T>(hit);
        if (found is Button { interactable: false } || (found is not null && !GroupsInteractable(found.SceneObject)))
        {
            return null;
        }

        return found;
    }

    private void ReleasePress(int finger)
    {
        if (m_pressed.Remove(finger, out Button? old))
        {
            old.IsPressed = false;
        }
    }

    private void Walk(SceneObject node, float alpha, bool interactable, bool blocks)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        RectTransform? rect = node.GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }

        rect.ApplyPosition();
        CanvasGroup? group = node.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled)
        {
            if (group.ignoreParentGroups)
            {
                alpha = group.alpha;
                interactable = group.interactable;
                blocks = group.blocksRaycasts;
            }
            else
            {
                alpha *= group.alpha;
                interactable &= group.interactable;
                blocks &= group.blocksRaycasts;
            }
        }

        LayoutGroup? layout = node.GetComponent<LayoutGroup>();
        if (layout is not null && layout.Enabled)
        {
            layout.Arrange(rect);
        }

        Button? button = node.GetComponent<Button>();
        if (button is not null && button.targetGraphic is not null)
        {
            button.targetGraphic.Tint = button.Enabled ? button.TintFor(interactable) : Mathematics.Color.White;
        }

        Graphic? graphic = node.GetComponent<Graphic>();
        if (graphic is not null && graphic.Enabled)
        {
            Matrix4x4 toWorld = node.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(toWorld, out Matrix4x4 toLocal);
            m_entries.Add(new UiEntry(graphic, alpha, interactable, blocks, toWorld, toLocal, rect.Rect, DefaultFont));
        }

        Transform t = node.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i).SceneObject, alpha, interactable, blocks);
        }
    }
}
