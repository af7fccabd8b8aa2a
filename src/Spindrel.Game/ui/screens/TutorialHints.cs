using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Game.UI;

/// <summary>
/// The tutorial's animated hints, as templates made once per world: "drag" (a finger presses on the
/// ball, pulls back and lets go, while an arrow shows where the ball would go) and "tap" (a finger taps,
/// a ring spreads). Each is a rectangle with an alpha group at the hint layer's origin, which the focus
/// marker keeps on the step's focus, so the finger starts on what the step is about.
/// </summary>
public static class TutorialHints
{
    public const string DRAG = "drag";
    public const string TAP = "tap";

    /// <summary>The names a level file may give a step's hint.</summary>
    public static readonly string[] Names = { DRAG, TAP };

    /// <summary>The template of hint <paramref name="name"/> in <paramref name="world"/>, or none for an unknown name.</summary>
    public static Prefab? Get(World world, string name)
    {
        Templates templates = world.State.Get<Templates>();
        return name switch
        {
            DRAG => templates.Drag ??= new Prefab("Drag hint", root => Build(root, drag: true)),
            TAP => templates.Tap ??= new Prefab("Tap hint", root => Build(root, drag: false)),
            _ => null,
        };
    }

    private static void Build(SceneObject root, bool drag)
    {
        RectTransform rect = root.AddComponent<RectTransform>(r => r.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero));
        root.AddComponent<CanvasGroup>(g =>
        {
            g.interactable = false;
            g.blocksRaycasts = false;
        });

        var centre = new Vector2(0.5f, 0.5f);
        Image aim = Shape(rect, "Aim", centre, Vector2.Zero, new Vector2(24f, 0f), ImageShape.RoundedRectangle, UiKit.Mint, 12f, new Vector2(0.5f, 0f));
        // The head's own shaft lies over the top of the bar, so the two read as one arrow.
        RectTransform head = UiBuilder.CreateRect(aim.Rect!, "Head", new Vector2(0.5f, 1f), new Vector2(0f, 10f), new Vector2(110f, 110f));
        Image headImage = UiKit.IconImage(head, "Icon", Spindrel.Engine.Assets.Icon.ArrowRight, centre, Vector2.Zero, 110f, UiKit.Mint);
        headImage.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 0.5f);
        Image band = Shape(rect, "Band", centre, Vector2.Zero, new Vector2(22f, 0f), ImageShape.RoundedRectangle, new Color(1f, 1f, 1f, 0.85f), 11f, new Vector2(0.5f, 1f));
        Image press = Shape(rect, "Press", centre, Vector2.Zero, new Vector2(120f, 120f), ImageShape.Ring, Color.White, 0f, null, 10f);
        RectTransform hand = Hand(rect);

        if (drag)
        {
            root.AddComponent<DragHint>(h =>
            {
                h.hand = hand;
                h.band = band;
                h.aim = aim;
                h.aimHead = headImage;
                h.press = press;
            });
        }
        else
        {
            aim.SceneObject.SetActive(false);
            band.SceneObject.SetActive(false);
            // A tap comes from above: the finger points down and a little left, onto a button in a low corner too.
            hand.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 150f / 180f);
            root.AddComponent<TapHint>(h =>
            {
                h.hand = hand;
                h.press = press;
            });
        }
    }

    /// <summary>A pointing hand, its fingertip at the rectangle's pivot: ink outlines under white fills, a mint cuff.</summary>
    private static RectTransform Hand(RectTransform parent)
    {
        var centre = new Vector2(0.5f, 0.5f);
        RectTransform hand = UiBuilder.CreateRect(parent, "Hand", centre, Vector2.Zero, Vector2.Zero);
        hand.SceneObject.AddComponent<CanvasGroup>(g => g.blocksRaycasts = false);
        const float LINE = 9f;
        Color ink = UiKit.Ink;
        (Vector2 Centre, Vector2 Size, float Radius, float Turn)[] parts =
        {
            (new Vector2(0f, -66f), new Vector2(44f, 132f), 22f, 0f),      // index finger
            (new Vector2(22f, -166f), new Vector2(124f, 104f), 38f, 0f),   // fist
            (new Vector2(-40f, -160f), new Vector2(40f, 84f), 20f, 0.6f),  // thumb
            (new Vector2(32f, -98f), new Vector2(36f, 70f), 18f, 0f),      // middle knuckle
            (new Vector2(62f, -108f), new Vector2(34f, 62f), 17f, 0f),     // ring knuckle
        };
        foreach ((Vector2 c, Vector2 size, float radius, float turn) in parts)
        {
            Turned(Shape(hand, "Outline", centre, c, size + new Vector2(LINE * 2f, LINE * 2f), ImageShape.RoundedRectangle, ink, radius + LINE), turn);
        }

        Shape(hand, "Cuff outline", centre, new Vector2(26f, -232f), new Vector2(128f + LINE * 2f, 44f + LINE * 2f), ImageShape.RoundedRectangle, ink, 14f + LINE);
        foreach ((Vector2 c, Vector2 size, float radius, float turn) in parts)
        {
            Turned(Shape(hand, "Fill", centre, c, size, ImageShape.RoundedRectangle, Color.White, radius), turn);
        }

        Shape(hand, "Cuff", centre, new Vector2(26f, -232f), new Vector2(128f, 44f), ImageShape.RoundedRectangle, UiKit.Violet, 14f);
        Shape(hand, "Nail", centre, new Vector2(0f, -22f), new Vector2(24f, 26f), ImageShape.RoundedRectangle, UiKit.PaperShade, 10f);
        return hand;
    }

    private static void Turned(Image image, float radians)
    {
        if (radians != 0f)
        {
            image.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);
        }
    }

    private static Image Shape(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, ImageShape shape, Color colour, float radius, Vector2? pivot = null, float thickness = 0f)
    {
        RectTransform rect = UiBuilder.CreateRect(parent, name, anchor, position, size, pivot);
        Image image = UiBuilder.AddShape(rect, shape, colour, radius, thickness);
        image.raycastTarget = false;
        return image;
    }

    private sealed class Templates
    {
        public Prefab? Drag;
        public Prefab? Tap;
    }
}

/// <summary>
/// The drag hint's loop: the finger lands on the ball (a ring pops), pulls straight back while a band
/// stretches behind it and an arrow grows the other way, holds, lets go, and rests unseen a moment.
/// </summary>
public sealed class DragHint : Component
{
    public const float CYCLE = 2.8f;
    public const float PULL = 200f;

    public RectTransform? hand;
    public Image? band;
    public Image? aim;
    public Image? aimHead;
    public Image? press;

    /// <summary>Seconds into the loop.</summary>
    public float time;

    private CanvasGroup? m_handGroup;

    protected override void OnEnable()
    {
        time = 0f;
        Apply();
    }

    protected override void OnFrame()
    {
        time = (time + World.Time.DeltaTime) % CYCLE;
        Apply();
    }

    private void Apply()
    {
        if (hand is null || band?.Rect is not { } bandRect || aim?.Rect is not { } aimRect || press?.Rect is not { } pressRect)
        {
            return;
        }

        m_handGroup ??= hand.GetComponent<CanvasGroup>();
        float t = time;
        float landing = Phase(t, 0f, 0.35f);
        float pull = Smooth(Phase(t, 0.45f, 1.45f));
        float letGo = Phase(t, 1.75f, 2.05f);
        float handAlpha = landing * (1f - letGo);
        float drawn = PULL * pull * (1f - Smooth(letGo));

        hand.AnchoredPosition = new Vector2(0f, -drawn - letGo * 30f);
        hand.Transform.LocalScale = Vector3.One * (1.12f - 0.12f * landing + 0.08f * letGo);
        if (m_handGroup is not null)
        {
            m_handGroup.alpha = handAlpha;
        }

        bandRect.SizeDelta = new Vector2(bandRect.SizeDelta.X, drawn);
        band.color = band.color.WithAlpha(0.85f * handAlpha);
        float arrow = drawn * 0.85f;
        aimRect.SizeDelta = new Vector2(aimRect.SizeDelta.X, arrow + letGo * 120f);
        Color aimColour = aim.color.WithAlpha(pull * (1f - letGo));
        aim.color = aimColour;
        if (aimHead is not null)
        {
            aimHead.color = aimColour;
        }

        pressRect.Transform.LocalScale = Vector3.One * (0.6f + 0.4f * landing + 0.5f * letGo);
        press.color = press.color.WithAlpha(landing * (1f - letGo) * 0.9f);
    }

    /// <summary>0 before <paramref name="from"/>, 1 after <paramref name="to"/>, linear between.</summary>
    internal static float Phase(float t, float from, float to) => Math.Clamp((t - from) / (to - from), 0f, 1f);

    internal static float Smooth(float x) => x * x * (3f - 2f * x);
}

/// <summary>The tap hint's loop: the finger comes down on the spot, presses, a ring spreads from it, and it lifts.</summary>
public sealed class TapHint : Component
{
    public const float CYCLE = 1.6f;

    public RectTransform? hand;
    public Image? press;

    public float time;

    private CanvasGroup? m_handGroup;

    protected override void OnEnable()
    {
        time = 0f;
        Apply();
    }

    protected override void OnFrame()
    {
        time = (time + World.Time.DeltaTime) % CYCLE;
        Apply();
    }

    private void Apply()
    {
        if (hand is null || press?.Rect is not { } pressRect)
        {
            return;
        }

        m_handGroup ??= hand.GetComponent<CanvasGroup>();
        float down = DragHint.Smooth(DragHint.Phase(time, 0f, 0.35f)) * (1f - DragHint.Smooth(DragHint.Phase(time, 0.6f, 0.95f)));
        float spread = DragHint.Phase(time, 0.3f, 1.1f);
        hand.AnchoredPosition = new Vector2(18f * (1f - down), -18f * (1f - down) - 12f);
        hand.Transform.LocalScale = Vector3.One * (1.1f - 0.15f * down);
        if (m_handGroup is not null)
        {
            m_handGroup.alpha = 1f;
        }

        pressRect.Transform.LocalScale = Vector3.One * (0.5f + 1.1f * spread);
        press.color = press.color.WithAlpha(spread > 0f ? 0.9f * (1f - spread) : 0f);
    }
}

/// <summary>
/// Keeps the hint layer on the tutorial step's focus (a board object where the main camera shows it,
/// an interface element where it is) and rings it, while the dialog is up; the ring fades with the
/// dialog. Without a focus, or while the focus is hidden (a corner button not shown), the ring hides and
/// the layer stays where it was.
/// </summary>
public sealed class TutorialFocusMarker : Component
{
    public SceneObject? target;
    public RectTransform? popup;
    public CanvasGroup? popupContent;
    public Image? ring;

    private RectTransform? m_rect;
    private CanvasGroup? m_popupGroup;
    private float m_time;

    protected override void OnLateFrame()
    {
        m_rect ??= GetComponent<RectTransform>();
        bool shown = target is { IsAlive: true, ActiveInHierarchy: true } && popup is not null && popup.SceneObject.ActiveInHierarchy;
        if (shown && m_rect is not null && TargetPoint(target!, out Vector3 point))
        {
            m_rect.Position = point;
        }

        if (ring is null)
        {
            return;
        }

        m_popupGroup ??= popup?.GetComponent<CanvasGroup>();
        float alpha = shown ? (m_popupGroup?.alpha ?? 1f) * (popupContent?.alpha ?? 1f) : 0f;
        m_time = (m_time + World.Time.DeltaTime) % 1.2f;
        float swell = 0.5f - 0.5f * MathF.Cos(m_time / 1.2f * MathF.PI * 2f);
        ring.color = ring.color.WithAlpha(alpha * (0.55f + 0.35f * swell));
        ring.Transform.LocalScale = Vector3.One * (1f + 0.12f * swell);
    }

    /// <summary>The interface point over <paramref name="focus"/>: its own place for an interface element, else where the main camera shows it.</summary>
    private bool TargetPoint(SceneObject focus, out Vector3 point)
    {
        if (focus.GetComponent<RectTransform>() is { } rect)
        {
            point = rect.Transform.Position;
            return true;
        }

        if (World.Rendering.MainCamera is { } camera)
        {
            Vector2 screen = UiPoints.WorldToScreenPoint(camera, focus.Transform.Position);
            point = new Vector3(screen, 0f);
            return true;
        }

        point = default;
        return false;
    }
}

/// <summary>Moves its rectangle back and forth along <see cref="direction"/>, so a tutorial arrow nods at what it points to.</summary>
public sealed class TutorialBob : Component
{
    public Vector2 direction = new(0f, 1f);
    public float distance = 14f;
    public float period = 0.9f;

    private RectTransform? m_rect;
    private Vector2 m_rest;
    private float m_time;

    protected override void OnEnable()
    {
        if (m_rect is null && GetComponent<RectTransform>() is { } rect)
        {
            m_rect = rect;
            m_rest = rect.AnchoredPosition;
        }
    }

    protected override void OnFrame()
    {
        if (m_rect is null)
        {
            return;
        }

        m_time = (m_time + World.Time.DeltaTime) % period;
        float s = 0.5f - 0.5f * MathF.Cos(m_time / period * MathF.PI * 2f);
        m_rect.AnchoredPosition = m_rest + direction * (distance * s);
    }
}
