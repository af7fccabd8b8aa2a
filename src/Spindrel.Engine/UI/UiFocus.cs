using System.Numerics;
using Spindrel.Engine.Input;
using Spindrel.Engine.Scene;

namespace Spindrel.Engine.UI;

/// <summary>A step of the focus the keys or the gamepad ask for.</summary>
public enum FocusMove : byte
{
    None,
    Up,
    Down,
    Left,
    Right,

    /// <summary>The next button in reading order (Tab), round to the first after the last.</summary>
    Next,

    /// <summary>The previous button in reading order (Shift+Tab), round to the last before the first.</summary>
    Previous,
}

/// <summary>
/// Marks a screen or popup whose buttons the keys and the gamepad move among while it is shown. While any
/// is shown the interface owns the navigation keys (a board's aiming leaves them alone); the front-most
/// one owns the focus: buttons under other scopes are skipped, buttons under none (corner buttons) stay in.
/// </summary>
public sealed class FocusScope : Component
{
    protected internal override void OnEnable() => World.Interface.Focus.AddScope(this);

    protected internal override void OnDisable() => World.Interface.Focus.RemoveScope(this);
}

/// <summary>
/// Keyboard and gamepad focus over the interface's buttons. While a <see cref="FocusScope"/> is shown,
/// the arrow keys, the d-pad and the left stick move the focus to the nearest button that way, Tab and
/// Shift+Tab through the buttons in reading order; a held direction repeats after a delay. The confirm
/// action (Enter, Space, the south face button) presses the focused button; with nothing focused it
/// stays the shortcut of the screen's forward button. Only buttons a mouse could press are focused:
/// shown (active, not faded out), interactable, not covered at their centre, in the front-most scope or
/// in none, and on the screen. A focus that stops being pressable moves to the screen's preferred
/// button, else its forward (confirm) button, else the first in reading order; while the screens move it
/// waits. The first key or pad move after the pointer was used only shows the focus where it is; moving
/// the mouse or touching hides it again, so a pointer player sees nothing of it. Runs in the input step
/// and allocates nothing once its lists have grown.
/// </summary>
public sealed class UiFocus
{
    public const string UP_ACTION = "FocusUp";
    public const string DOWN_ACTION = "FocusDown";
    public const string LEFT_ACTION = "FocusLeft";
    public const string RIGHT_ACTION = "FocusRight";
    public const string NEXT_ACTION = "FocusNext";
    public const string PREVIOUS_ACTION = "FocusPrevious";

    /// <summary>The action that presses the focused button (and, with none, the forward button's shortcut).</summary>
    public const string CONFIRM_ACTION = "Confirm";

    /// <summary>Frames a direction is held before it repeats (0.4 s).</summary>
    public const int REPEAT_DELAY_FRAMES = 24;

    /// <summary>Frames between repeats while it stays held (about 0.13 s).</summary>
    public const int REPEAT_INTERVAL_FRAMES = 8;

    /// <summary>Stick deflection that reads as a direction: well past the aiming dead zone, so a resting stick never steps.</summary>
    public const float STICK_THRESHOLD = 0.5f;

    /// <summary>Frames a button just focused keeps the focus while off the screen: a page sliding in carries it.</summary>
    public const int SETTLE_FRAMES = 45;

    /// <summary>
    /// Frames a focus the player has not moved yet is chosen again each frame: a screen's buttons may still
    /// be popping in when it first settles (2 s).
    /// </summary>
    public const int DEFAULT_SETTLE_FRAMES = 120;

    private readonly World m_world;
    private readonly UiSystem m_ui;
    private readonly List<FocusScope> m_scopes = new();
    private readonly List<Candidate> m_candidates = new();
    private FocusMove m_repeating;
    private int m_heldFrames;
    private FocusMove m_lastStick;
    private int m_sinceFocused;
    private int m_sinceDefault = int.MaxValue;
    private FocusScope? m_lastFront;
    private FocusScope? m_returnScope;
    private Button? m_returnTo;

    private struct Candidate
    {
        public Button Button;
        public Vector2 Centre;
        public Vector2 Size;
        public int Order;
        public bool InFront;
    }

    internal UiFocus(World world, UiSystem ui)
    {
        m_world = world;
        m_ui = ui;
    }

    /// <summary>The focused button, kept (unshown) while the pointer is in use; none when nothing can be focused.</summary>
    public Button? Focused { get; private set; }

    /// <summary>True from a key or pad move until the pointer is used again: the focus is shown.</summary>
    public bool KeysInUse { get; private set; }

    /// <summary>The focus ring should be drawn: the keys are in use, a menu owns them and a button is focused.</summary>
    public bool RingShown => KeysInUse && Focused is not null && MenuOwnsInput;

    /// <summary>A screen or popup (<see cref="FocusScope"/>) is shown: the navigation keys belong to the interface.</summary>
    public bool MenuOwnsInput => m_scopes.Count > 0;

    /// <summary>The move the keys or the gamepad made this frame (a reveal counts), none without one.</summary>
    public FocusMove Move { get; private set; }

    /// <summary>This frame's directional move found no button that way (a pager turns its page on it).</summary>
    public FocusMove Blocked { get; private set; }

    /// <summary>This frame's move only showed the focus (the first after the pointer was used): it moved nothing.</summary>
    public bool Revealed { get; private set; }

    /// <summary>Focuses <paramref name="button"/> for the keys (a pager carrying the focus onto its new page).</summary>
    public void MoveTo(Button button)
    {
        Focus(button);
        KeysInUse = true;
        m_sinceDefault = int.MaxValue;
    }

    /// <summary>
    /// One input step: reads the moves, keeps or moves the focus and presses the focused button on the
    /// confirm action. True when the focus took this frame's confirm press from the shortcuts.
    /// </summary>
    internal bool Step(TouchInput input, bool pointerUsed)
    {
        Move = FocusMove.None;
        Blocked = FocusMove.None;
        Revealed = false;
        if (pointerUsed)
        {
            KeysInUse = false;
        }

        FocusMove asked = ReadMove(input);
        if (!MenuOwnsInput)
        {
            Focused = null;
            return false;
        }

        m_sinceFocused++;
        if (asked == FocusMove.None && !KeysInUse)
        {
            return false;
        }

        bool held = m_ui.PressesHeld;
        m_ui.Refresh();
        FocusScope? front = FrontScope();
        if (front != m_lastFront)
        {
            ChangeFront(front);
        }

        if (Focused is not null && !Keeps(Focused, front))
        {
            Focused = null;
        }

        if (asked != FocusMove.None && !held)
        {
            Move = asked;
            if (!KeysInUse || Focused is null)
            {
                Revealed = true;
                KeysInUse = true;
                if (Focused is null && Default(front) is { } chosen)
                {
                    Focus(chosen);
                    m_sinceDefault = 0;
                }
                else if (Focused is null)
                {
                    Blocked = asked;
                }
                else
                {
                    m_sinceFocused = 0;
                }
            }
            else if (Find(asked, front) is { } next)
            {
                Focus(next);
                m_sinceDefault = int.MaxValue;
            }
            else
            {
                Blocked = asked;
            }
        }
        else if ((Focused is null || m_sinceDefault < DEFAULT_SETTLE_FRAMES) && !held && Default(front) is { } fallback)
        {
            // A focus the screen chose (not the player) follows the screen while its buttons settle.
            bool again = Focused is not null;
            if (fallback != Focused)
            {
                Focus(fallback);
            }

            if (!again)
            {
                m_sinceDefault = 0;
            }
        }

        if (m_sinceDefault < DEFAULT_SETTLE_FRAMES)
        {
            m_sinceDefault++;
        }

        if (!KeysInUse || Focused is null || !input.WasActionPressed(CONFIRM_ACTION))
        {
            return false;
        }

        if (!held)
        {
            Focused.Click();
        }

        return true;
    }

    /// <summary>
    /// A popup came in front, or went: the focus goes into the new front scope (its own default), and
    /// coming back to the scope it left, to the button it had there (the one that opened the popup).
    /// </summary>
    private void ChangeFront(FocusScope? front)
    {
        FocusScope? left = m_lastFront;
        m_lastFront = front;
        if (front is not null && front == m_returnScope && m_returnTo is not null && Examine(m_returnTo, front, requireOnScreen: true, out _))
        {
            Focus(m_returnTo);
            m_sinceDefault = int.MaxValue;
            m_returnScope = null;
            m_returnTo = null;
            return;
        }

        // A button under no scope (a corner button) keeps the focus when a first scope appears, but not
        // when one scope gives way to another.
        FocusScope? holder = Focused is null ? null : UiSystem.FindOnOrAbove<FocusScope>(Focused.SceneObject.Transform);
        if (Focused is not null && front is not null && holder != front && (left is not null || holder is not null))
        {
            m_returnScope = left;
            m_returnTo = Focused;
            Focused = null;
        }
    }

    internal void AddScope(FocusScope scope)
    {
        if (!m_scopes.Contains(scope))
        {
            m_scopes.Add(scope);
        }
    }

    internal void RemoveScope(FocusScope scope) => m_scopes.Remove(scope);

    private void Focus(Button button)
    {
        Focused = button;
        m_sinceFocused = 0;
    }

    /// <summary>A move that went down this frame, or the held one's repeat.</summary>
    private FocusMove ReadMove(TouchInput input)
    {
        FocusMove stick = StickDirection(input.Snapshot);
        FocusMove lastStick = m_lastStick;
        m_lastStick = stick;
        FocusMove pressed = FocusMove.None;
        for (FocusMove move = FocusMove.Up; move <= FocusMove.Previous && pressed == FocusMove.None; move++)
        {
            if (input.WasActionPressed(ActionOf(move)) || (PadButtonOf(move) is { } pad && input.WasGamepadButtonPressed(pad)) || (stick == move && lastStick != move))
            {
                pressed = move;
            }
        }

        if (pressed != FocusMove.None)
        {
            m_repeating = pressed;
            m_heldFrames = 0;
            return pressed;
        }

        if (m_repeating == FocusMove.None || !IsHeld(input, m_repeating, stick))
        {
            m_repeating = FocusMove.None;
            return FocusMove.None;
        }

        m_heldFrames++;
        return m_heldFrames >= REPEAT_DELAY_FRAMES && (m_heldFrames - REPEAT_DELAY_FRAMES) % REPEAT_INTERVAL_FRAMES == 0 ? m_repeating : FocusMove.None;
    }

    private static bool IsHeld(TouchInput input, FocusMove move, FocusMove stick)
        => input.IsActionHeld(ActionOf(move)) || (PadButtonOf(move) is { } pad && input.IsGamepadButtonHeld(pad)) || stick == move;

    private static string ActionOf(FocusMove move) => move switch
    {
        FocusMove.Up => UP_ACTION,
        FocusMove.Down => DOWN_ACTION,
        FocusMove.Left => LEFT_ACTION,
        FocusMove.Right => RIGHT_ACTION,
        FocusMove.Next => NEXT_ACTION,
        _ => PREVIOUS_ACTION,
    };

    private static GamepadButton? PadButtonOf(FocusMove move) => move switch
    {
        FocusMove.Up => GamepadButton.DPadUp,
        FocusMove.Down => GamepadButton.DPadDown,
        FocusMove.Left => GamepadButton.DPadLeft,
        FocusMove.Right => GamepadButton.DPadRight,
        _ => null,
    };

    /// <summary>The left stick's direction past <see cref="STICK_THRESHOLD"/>, by its larger axis.</summary>
    private static FocusMove StickDirection(InputSnapshot snapshot)
    {
        if (!snapshot.GamepadConnected)
        {
            return FocusMove.None;
        }

        Vector2 stick = snapshot.GamepadLeftStick;
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y) || MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < STICK_THRESHOLD)
        {
            return FocusMove.None;
        }

        if (MathF.Abs(stick.X) > MathF.Abs(stick.Y))
        {
            return stick.X > 0f ? FocusMove.Right : FocusMove.Left;
        }

        return stick.Y > 0f ? FocusMove.Up : FocusMove.Down;
    }

    /// <summary>
    /// The shown scope drawn last: a later canvas, else later in the hierarchy. A scope faded out or made
    /// not interactable (a tutorial card while the game is paused over it) is passed over.
    /// </summary>
    private FocusScope? FrontScope()
    {
        FocusScope? front = null;
        for (int i = 0; i < m_scopes.Count; i++)
        {
            FocusScope scope = m_scopes[i];
            if (scope.IsActiveAndEnabled && GroupsShow(scope.SceneObject) && (front is null || DrawsAfter(scope.Transform, front.Transform)))
            {
                front = scope;
            }
        }

        return front;
    }

    /// <summary>Whether the focused button may stay focused: pressable, and on the screen unless just focused.</summary>
    private bool Keeps(Button button, FocusScope? front)
        => Examine(button, front, requireOnScreen: m_sinceFocused >= SETTLE_FRAMES, out _);

    /// <summary>
    /// Whether <paramref name="button"/> can take the focus, and where it is: active, interactable, shown,
    /// in the front scope or none, uncovered at its centre and (when asked) on the screen.
    /// </summary>
    private bool Examine(Button button, FocusScope? front, bool requireOnScreen, out Candidate candidate)
    {
        candidate = default;
        if (!button.IsAlive || !button.IsActiveAndEnabled || !button.interactable || !GroupsShow(button.SceneObject))
        {
            return false;
        }

        FocusScope? scope = UiSystem.FindOnOrAbove<FocusScope>(button.SceneObject.Transform);
        if (scope is not null && scope != front)
        {
            return false;
        }

        RectTransform? rect = button.GetComponent<RectTransform>();
        if (rect is null)
        {
            return false;
        }

        Matrix4x4 m = rect.Transform.LocalToWorldMatrix;
        UiRect r = rect.Rect;
        Vector2 local = r.Center;
        var centre = new Vector2(local.X * m.M11 + local.Y * m.M21 + m.M41, local.X * m.M12 + local.Y * m.M22 + m.M42);
        var size = new Vector2(r.Width * new Vector2(m.M11, m.M12).Length(), r.Height * new Vector2(m.M21, m.M22).Length());
        bool onScreen = centre.X >= 0f && centre.Y >= 0f && centre.X <= m_world.Rendering.ScreenWidth && centre.Y <= m_world.Rendering.ScreenHeight;
        if (requireOnScreen && !onScreen)
        {
            return false;
        }

        if (UiSystem.FindOnOrAbove<Button>(TopShownAt(centre)) != button)
        {
            return false;
        }

        candidate = new Candidate { Button = button, Centre = centre, Size = size, InFront = scope is not null };
        return true;
    }

    /// <summary>
    /// The topmost graphic taking hits at a screen point, looking through graphics faded out with their
    /// alpha group: an unseen card cannot cover a button for the keys.
    /// </summary>
    private Graphic? TopShownAt(Vector2 screen)
    {
        List<UiEntry> entries = m_ui.EntryList;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            UiEntry entry = entries[i];
            if (entry.Alpha > 0.01f && UiSystem.IsHit(entry, screen))
            {
                return entry.Graphic;
            }
        }

        return null;
    }

    /// <summary>The alpha groups above let the object be seen, pressed and hit.</summary>
    private static bool GroupsShow(SceneObject start)
    {
        float alpha = 1f;
        for (Transform? t = start.Transform; t is not null; t = t.Parent)
        {
            CanvasGroup? group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is null || !group.IsActiveAndEnabled)
            {
                continue;
            }

            if (!group.interactable || !group.blocksRaycasts)
            {
                return false;
            }

            alpha *= group.alpha;
            if (group.ignoreParentGroups)
            {
                break;
            }
        }

        return alpha > 0.01f;
    }

    /// <summary>Every button on the screen that can take the focus, in draw order.</summary>
    private void Gather(FocusScope? front)
    {
        m_candidates.Clear();
        List<UiEntry> entries = m_ui.EntryList;
        Button? last = null;
        for (int i = 0; i < entries.Count; i++)
        {
            Button? button = UiSystem.FindOnOrAbove<Button>(entries[i].Graphic);
            if (button is null || button == last)
            {
                continue;
            }

            last = button;
            if (Contains(button) || !Examine(button, front, requireOnScreen: true, out Candidate candidate))
            {
                continue;
            }

            candidate.Order = i;
            m_candidates.Add(candidate);
        }
    }

    private bool Contains(Button button)
    {
        for (int i = 0; i < m_candidates.Count; i++)
        {
            if (m_candidates[i].Button == button)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Where the focus goes when it has none: the front-most preferred button, else the front-most with
    /// the confirm shortcut, else the first in reading order; the front scope's buttons before the rest.
    /// </summary>
    private Button? Default(FocusScope? front)
    {
        Gather(front);
        bool anyInFront = false;
        for (int i = 0; i < m_candidates.Count; i++)
        {
            anyInFront |= m_candidates[i].InFront;
        }

        int preferred = -1;
        int confirm = -1;
        int first = -1;
        for (int i = 0; i < m_candidates.Count; i++)
        {
            Candidate c = m_candidates[i];
            if (anyInFront && !c.InFront)
            {
                continue;
            }

            if (c.Button.preferredFocus)
            {
                preferred = i;
            }

            if (c.Button.shortcut == CONFIRM_ACTION)
            {
                confirm = i;
            }

            if (first < 0 || Precedes(c, m_candidates[first]))
            {
                first = i;
            }
        }

        int chosen = preferred >= 0 ? preferred : confirm >= 0 ? confirm : first;
        return chosen >= 0 ? m_candidates[chosen].Button : null;
    }

    /// <summary>The button a move from the focused one goes to, or none that way.</summary>
    private Button? Find(FocusMove move, FocusScope? front)
    {
        Button from = Focused!;
        if (!Examine(from, front, requireOnScreen: false, out Candidate current))
        {
            return null;
        }

        Gather(front);
        if (move is FocusMove.Next or FocusMove.Previous)
        {
            return Cycle(current, move == FocusMove.Next);
        }

        Vector2 direction = move switch
        {
            FocusMove.Up => Vector2.UnitY,
            FocusMove.Down => -Vector2.UnitY,
            FocusMove.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };

        // The nearest button within 45 degrees of the direction, sideways distance counting double.
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < m_candidates.Count; i++)
        {
            Candidate c = m_candidates[i];
            if (c.Button == from)
            {
                continue;
            }

            Vector2 offset = c.Centre - current.Centre;
            float along = Vector2.Dot(offset, direction);
            float across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            if (along <= 1f || across > along)
            {
                continue;
            }

            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c.Button;
            }
        }

        return best;
    }

    /// <summary>The button after (or before) <paramref name="current"/> in reading order, wrapping round.</summary>
    private Button? Cycle(Candidate current, bool forward)
    {
        int nearest = -1;
        int end = -1;
        for (int i = 0; i < m_candidates.Count; i++)
        {
            Candidate c = m_candidates[i];
            if (c.Button == current.Button)
            {
                continue;
            }

            bool beyond = forward ? Precedes(current, c) : Precedes(c, current);
            if (beyond && (nearest < 0 || (forward ? Precedes(c, m_candidates[nearest]) : Precedes(m_candidates[nearest], c))))
            {
                nearest = i;
            }

            if (end < 0 || (forward ? Precedes(c, m_candidates[end]) : Precedes(m_candidates[end], c)))
            {
                end = i;
            }
        }

        int chosen = nearest >= 0 ? nearest : end;
        return chosen >= 0 ? m_candidates[chosen].Button : null;
    }

    /// <summary>Reading order: higher rows first (half the smaller height apart makes a new row), then left to right.</summary>
    private static bool Precedes(in Candidate a, in Candidate b)
    {
        float row = 0.5f * MathF.Min(a.Size.Y, b.Size.Y);
        float dy = a.Centre.Y - b.Centre.Y;
        if (dy > row)
        {
            return true;
        }

        if (dy < -row)
        {
            return false;
        }

        return a.Centre.X != b.Centre.X ? a.Centre.X < b.Centre.X : a.Order < b.Order;
    }

    /// <summary>Whether <paramref name="a"/> draws after <paramref name="b"/>: a later canvas, a descendant, or a later branch.</summary>
    private static bool DrawsAfter(Transform a, Transform b)
    {
        Canvas? canvasA = CanvasOf(a);
        Canvas? canvasB = CanvasOf(b);
        if (canvasA != canvasB && canvasA is not null && canvasB is not null && canvasA.sortingOrder != canvasB.sortingOrder)
        {
            return canvasA.sortingOrder > canvasB.sortingOrder;
        }

        int depthA = Depth(a);
        int depthB = Depth(b);
        Transform x = a;
        Transform y = b;
        for (; depthA > depthB; depthA--)
        {
            x = x.Parent!;
        }

        for (; depthB > depthA; depthB--)
        {
            y = y.Parent!;
        }

        if (x == y)
        {
            // One holds the other: the one inside draws after.
            return Depth(a) > Depth(b);
        }

        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }

        return x.SiblingIndex > y.SiblingIndex;
    }

    private static Canvas? CanvasOf(Transform t)
    {
        Canvas? found = null;
        for (Transform? at = t; at is not null; at = at.Parent)
        {
            found = at.SceneObject.GetComponent<Canvas>() ?? found;
        }

        return found;
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (Transform? at = t.Parent; at is not null; at = at.Parent)
        {
            depth++;
        }

        return depth;
    }
}
