using System.Numerics;
using Korvane.Data;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Game.UI;

/// <summary>
/// Draws the keys' focus (<see cref="UiFocus"/>): a rounded ring round the focused button, lip and all,
/// that follows it as it moves, swells or slides, and breathes gently outwards (steady with calm motion).
/// It sits on a canvas of its own above every other, so it shows over popups and the advert page alike,
/// and is hidden while the pointer is in use or nothing is focused. Its look is <see cref="UiKit.FocusRing"/>.
/// </summary>
public sealed class FocusRing : Component
{
    /// <summary>The ring canvas's sorting order: above the advert page's.</summary>
    public const int SORTING_ORDER = 2000;

    public Canvas? canvas;
    public RectTransform? ring;
    public Image? edge;
    public Image? line;

    private Button? m_target;
    private RectTransform? m_targetRect;
    private RectTransform? m_lip;
    private float m_radius;
    private float m_time;

    /// <summary>Puts the ring and its canvas into <paramref name="world"/>, kept across scene loads.</summary>
    public static FocusRing Create(World world)
    {
        RectTransform root = UiBuilder.CreateCanvas(world, "Focus ring canvas", SORTING_ORDER);
        root.SceneObject.SurviveSceneLoads();
        (RectTransform ring, Image edge, Image line) = UiKit.FocusRing(root);
        ring.SceneObject.SetActive(false);
        return root.SceneObject.AddComponent<FocusRing>(f =>
        {
            f.canvas = root.SceneObject.GetComponent<Canvas>();
            f.ring = ring;
            f.edge = edge;
            f.line = line;
        });
    }

    /// <summary>The button the ring is drawn round, or none while it is hidden.</summary>
    public Button? Target => ring is { } r && r.SceneObject.ActiveSelf ? m_target : null;

    protected override void OnLateFrame()
    {
        if (ring is null || edge is null || line is null || canvas is null)
        {
            return;
        }

        UiFocus focus = World.Interface.Focus;
        Button? button = focus.RingShown ? focus.Focused : null;
        bool show = button is not null && button.IsActiveAndEnabled;
        if (ring.SceneObject.ActiveSelf != show)
        {
            ring.SceneObject.SetActive(show);
        }

        if (!show)
        {
            m_target = null;
            return;
        }

        if (button != m_target)
        {
            Aim(button!);
        }

        if (m_targetRect is null)
        {
            return;
        }

        // The button's bounds on the screen, its lip included, taken through its transform so a swelling
        // or sliding button carries the ring with it.
        Vector2 min = new(float.MaxValue);
        Vector2 max = new(float.MinValue);
        float scale = Bounds(m_targetRect, ref min, ref max);
        if (m_lip is { IsAlive: true } lip && lip.SceneObject.ActiveInHierarchy)
        {
            Bounds(lip, ref min, ref max);
        }

        bool calm = AccessOptions.ReducedMotion;
        bool contrast = AccessOptions.HighContrast;
        float breath = calm ? 0f : 0.5f - 0.5f * MathF.Cos(m_time * 2f * MathF.PI / UiKit.FOCUS_PULSE_SECONDS);
        m_time = calm ? 0f : (m_time + GameTimeStep()) % UiKit.FOCUS_PULSE_SECONDS;

        float units = MathF.Max(1e-4f, canvas.ScaleFactor);
        float grow = UiKit.FOCUS_GAP + UiKit.FOCUS_BREATH * breath;
        var screenCentre = new Vector2(World.Rendering.ScreenWidth * 0.5f, World.Rendering.ScreenHeight * 0.5f);
        Vector2 size = (max - min) / units + new Vector2(2f * grow);
        Vector2 position = ((min + max) * 0.5f - screenCentre) / units;
        if (ring.AnchoredPosition != position)
        {
            ring.AnchoredPosition = position;
        }

        if (ring.SizeDelta != size)
        {
            ring.SizeDelta = size;
        }

        (Color lineColour, Color edgeColour, float lineWidth, float edgeWidth) = UiKit.FocusStyle(contrast);
        float radius = MathF.Min(m_radius * scale / units + grow, MathF.Min(size.X, size.Y) * 0.5f);
        line.cornerRadius = radius;
        line.thickness = lineWidth;
        line.color = contrast || calm ? lineColour : lineColour with { A = lineColour.A * (0.78f + 0.22f * breath) };

        // The dark edge runs just outside and inside the line.
        RectTransform? edgeRect = edge.Rect;
        var outset = new Vector2(2f * edgeWidth);
        if (edgeRect is not null && edgeRect.SizeDelta != outset)
        {
            edgeRect.SizeDelta = outset;
        }

        edge.cornerRadius = radius + edgeWidth;
        edge.thickness = lineWidth + 2f * edgeWidth;
        edge.color = edgeColour;
    }

    // The breath keeps time through a paused level's menus too: logical frames are always 1/60 s.
    private static float GameTimeStep() => Spindrel.Engine.Timing.GameTime.FRAME_DELTA;

    /// <summary>Takes on a newly focused button: its rectangle, its lip (kit buttons have one) and its corner radius.</summary>
    private void Aim(Button button)
    {
        m_target = button;
        m_time = 0f;
        m_targetRect = button.GetComponent<RectTransform>();
        m_lip = null;
        m_radius = 0f;
        if (m_targetRect is null)
        {
            return;
        }

        Transform t = m_targetRect.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            if (child.Name == "Lip")
            {
                m_lip = child.GetComponent<RectTransform>();
            }
        }

        UiRect r = m_targetRect.Rect;
        float half = MathF.Min(r.Width, r.Height) * 0.5f;
        Image? shape = button.GetComponent<Image>() ?? button.targetGraphic as Image;
        m_radius = shape?.shape switch
        {
            ImageShape.Circle or ImageShape.Ring => half,
            ImageShape.RoundedRectangle => MathF.Min(shape.cornerRadius, half),
            _ => 0f,
        };
    }

    /// <summary>Grows <paramref name="min"/>/<paramref name="max"/> by the rectangle's screen corners; returns its screen scale.</summary>
    private static float Bounds(RectTransform rect, ref Vector2 min, ref Vector2 max)
    {
        Matrix4x4 m = rect.Transform.LocalToWorldMatrix;
        UiRect r = rect.Rect;
        for (int corner = 0; corner < 4; corner++)
        {
            float x = (corner & 1) == 0 ? r.X : r.X + r.Width;
            float y = (corner & 2) == 0 ? r.Y : r.Y + r.Height;
            var p = new Vector2(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return MathF.Min(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
    }
}
