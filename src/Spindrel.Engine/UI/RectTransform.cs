using System.Numerics;
using Spindrel.Engine.Scene;

namespace Spindrel.Engine.UI;

/// <summary>An axis-aligned rectangle: its lower-left corner and its size.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}

/// <summary>Horizontal or vertical.</summary>
public enum Axis
{
    Horizontal,
    Vertical,
}

/// <summary>
/// Places an interface object inside its parent's rectangle. The anchors are fractions of the parent
/// rectangle (equal anchors pin a point, different ones stretch); <see cref="SizeDelta"/> is the size
/// beyond what the anchors span; <see cref="AnchoredPosition"/> is where the <see cref="Pivot"/> sits
/// relative to the anchor point. Scale and rotation come from the object's transform; sibling order
/// is the transform's child order (later siblings draw on top). Interface world space is screen
/// pixels from the bottom-left corner, so transform positions of interface objects are screen points.
/// Changes take effect at once on the object's transform, and on its children when the size changes.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin
    {
        get => m_anchorMin;
        set => SetLayout(value, m_anchorMax, m_pivot, m_sizeDelta);
    }

    public Vector2 AnchorMax
    {
        get => m_anchorMax;
        set => SetLayout(m_anchorMin, value, m_pivot, m_sizeDelta);
    }

    public Vector2 Pivot
    {
        get => m_pivot;
        set => SetLayout(m_anchorMin, m_anchorMax, value, m_sizeDelta);
    }

    public Vector2 SizeDelta
    {
        get => m_sizeDelta;
        set => SetLayout(m_anchorMin, m_anchorMax, m_pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => m_anchoredPosition;
        set
        {
            m_anchoredPosition = value;
            ApplyPosition();
        }
    }

    /// <summary>The rectangle of the parent object, or none at the root.</summary>
    public RectTransform? Parent => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public UiRect Rect
    {
        get
        {
            Vector2 size = Size;
            return new UiRect(-m_pivot.X * size.X, -m_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Current width and height in local units.</summary>
    public Vector2 Size
    {
        get
        {
            Vector2 parentSize = Parent?.Size ?? Vector2.Zero;
            return parentSize * (m_anchorMax - m_anchorMin) + m_sizeDelta;
        }
    }

    /// <summary>World position (a screen point for interface objects); setting it moves the anchored position.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Transform? parent = Transform.Parent;
            Vector3 local = parent is null ? value : parent.InverseTransformPoint(value);
            AnchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
        }
    }

    /// <summary>Sets all of the placement at once (one update of the children).</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        bool sizeChanged = anchorMin != m_anchorMin || anchorMax != m_anchorMax || sizeDelta != m_sizeDelta || pivot != m_pivot;
        m_anchorMin = anchorMin;
        m_anchorMax = anchorMax;
        m_pivot = pivot;
        m_sizeDelta = sizeDelta;
        ApplyPosition();
        if (sizeChanged)
        {
            ApplyToChildren();
        }
    }

    /// <summary>Makes the size along one axis <paramref name="size"/>, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Vector2 parentSize = Parent?.Size ?? Vector2.Zero;
        Vector2 delta = m_sizeDelta;
        if (axis == Axis.Horizontal)
        {
            delta.X = size - parentSize.X * (m_anchorMax.X - m_anchorMin.X);
        }
        else
        {
            delta.Y = size - parentSize.Y * (m_anchorMax.Y - m_anchorMin.Y);
        }

        SizeDelta = delta;
    }

    /// <summary>Stretches over the whole parent (anchors 0..1, no size delta, centred).</summary>
    public void StretchToParent()
        => SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);

    /// <summary>Fills <paramref name="corners"/> with the world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        UiRect r = Rect;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0f), m);
    }

    /// <summary>Whether a screen point falls inside the rectangle (through rotation and scale).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        Vector3 local = Transform.InverseTransformPoint(new Vector3(screen, 0f));
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Re-derives the transform from the placement (after a parent was resized or changed).</summary>
    public void Refresh()
    {
        ApplyPosition();
        ApplyToChildren();
    }

    protected internal override void OnCreate() => ApplyPosition();

    /// <summary>The anchor point in the parent's local space (relative to the parent's pivot).</summary>
    private Vector2 AnchorReference()
    {
        RectTransform? parent = Parent;
        if (parent is null)
        {
            return Vector2.Zero;
        }

        UiRect pr = parent.Rect;
        Vector2 anchor = m_anchorMin + (m_anchorMax - m_anchorMin) * m_pivot;
        return pr.Min + pr.Size * anchor;
    }

    /// <summary>Brings the transform's position in line with the placement (the layout pass calls it).</summary>
    internal void ApplyPosition()
    {
        if (!IsAlive)
        {
            return;
        }

        Vector2 p = AnchorReference() + m_anchoredPosition;
        Vector3 current = Transform.LocalPosition;
        if (current.X != p.X || current.Y != p.Y)
        {
            Transform.LocalPosition = new Vector3(p.X, p.Y, current.Z);
        }
    }

    private void ApplyToChildren()
    {
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).SceneObject.GetComponent<RectTransform>()?.Refresh();
        }
    }
}
