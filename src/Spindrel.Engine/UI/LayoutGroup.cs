using System.Numerics;
using Spindrel.Engine.Scene;

namespace Spindrel.Engine.UI;

/// <summary>Insets of a layout group's content from its rectangle's edges, canvas units.</summary>
public struct Padding
{
    public float left;
    public float right;
    public float top;
    public float bottom;

    public Padding(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }
}

/// <summary>
/// Places the active child rectangles of its object; the interface system runs it each frame before
/// drawing and hit testing, and <see cref="ForceLayout"/> runs it at once. Children are pinned to the
/// top-left corner of the content area and keep their pivots.
/// </summary>
public abstract class LayoutGroup : Component
{
    private readonly List<RectTransform> m_children = new();

    public Padding padding;

    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Lays out the children now and refreshes their subtrees.</summary>
    public void ForceLayout()
    {
        RectTransform? rect = GetComponent<RectTransform>();
        if (rect is not null)
        {
            Arrange(rect);
        }
    }

    internal void Arrange(RectTransform rect)
    {
        m_children.Clear();
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf && child.GetComponent<RectTransform>() is { } childRect)
            {
                m_children.Add(childRect);
            }
        }

        Vector2 size = rect.Size;
        var content = new UiRect(padding.left, padding.bottom, size.X - padding.left - padding.right, size.Y - padding.top - padding.bottom);
        ArrangeChildren(m_children, content, size);
        m_children.Clear();
    }

    /// <summary>Places the children inside <paramref name="content"/> (x from the left edge, y from the bottom edge).</summary>
    private protected abstract void ArrangeChildren(List<RectTransform> children, UiRect content, Vector2 size);

    /// <summary>Fraction 0 (left or top) .. 1 (right or bottom) of the alignment along each axis.</summary>
    private protected Vector2 AlignmentFractions => new((int)childAlignment % 3 * 0.5f, (int)childAlignment / 3 * 0.5f);

    /// <summary>Pins a child by its box measured from the parent's top-left corner (x right, y down).</summary>
    private protected static void Place(RectTransform child, float x, float yDown, float width, float height, bool setSize)
    {
        Vector2 pivot = child.Pivot;
        Vector2 sizeDelta = setSize ? new Vector2(width, height) : child.SizeDelta;
        var corner = new Vector2(0f, 1f);
        if (child.AnchorMin != corner || child.AnchorMax != corner || sizeDelta != child.SizeDelta)
        {
            child.SetLayout(corner, corner, pivot, sizeDelta);
        }

        child.AnchoredPosition = new Vector2(x + pivot.X * width, -(yDown + (1f - pivot.Y) * height));
    }
}

/// <summary>Lines its children up left to right (or top to bottom) with spacing between them.</summary>
public class HorizontalLayoutGroup : LayoutGroup
{
    public float spacing;

    /// <summary>The group sets the children's widths (equal shares of the content when expanding).</summary>
    public bool childControlWidth;

    public bool childControlHeight;

    public bool childForceExpandWidth;

    public bool childForceExpandHeight;

    private protected virtual bool IsVertical => false;

    private protected override void ArrangeChildren(List<RectTransform> children, UiRect content, Vector2 size)
    {
        int n = children.Count;
        if (n == 0)
        {
            return;
        }

        bool vertical = IsVertical;
        float mainContent = vertical ? content.Height : content.Width;
        float crossContent = vertical ? content.Width : content.Height;
        bool controlMain = vertical ? childControlHeight : childControlWidth;
        bool controlCross = vertical ? childControlWidth : childControlHeight;
        bool expandMain = vertical ? childForceExpandHeight : childForceExpandWidth;
        bool expandCross = vertical ? childForceExpandWidth : childForceExpandHeight;
        float share = (mainContent - spacing * (n - 1)) / n;

        float total = spacing * (n - 1);
        for (int i = 0; i < n; i++)
        {
            total += MainSize(children[i], controlMain && expandMain, share, vertical);
        }

        Vector2 align = AlignmentFractions;
        float mainAlign = vertical ? align.Y : align.X;
        float crossAlign = vertical ? align.X : align.Y;
        float cursor = (mainContent - total) * mainAlign;
        float topInset = size.Y - content.Y - content.Height;
        for (int i = 0; i < n; i++)
        {
            RectTransform child = children[i];
            float main = MainSize(child, controlMain && expandMain, share, vertical);
            Vector2 own = child.Size;
            float cross = controlCross && expandCross ? crossContent : vertical ? own.X : own.Y;
            float crossOffset = (crossContent - cross) * crossAlign;
            bool setSize = controlMain || controlCross;
            if (vertical)
            {
                Place(child, content.X + crossOffset, topInset + cursor, cross, main, setSize);
            }
            else
            {
                Place(child, content.X + cursor, topInset + crossOffset, main, cross, setSize);
            }

            cursor += main + spacing;
        }
    }

    private static float MainSize(RectTransform child, bool expand, float share, bool vertical)
        => expand ? share : vertical ? child.Size.Y : child.Size.X;
}

/// <summary>Stacks its children top to bottom with spacing between them.</summary>
public sealed class VerticalLayoutGroup : HorizontalLayoutGroup
{
    private protected override bool IsVertical => true;
}

/// <summary>How a grid decides its column count.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Places its children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100f, 100f);

    public Vector2 spacing;

    public GridConstraint constraint = GridConstraint.Flexible;

    public int constraintCount = 2;

    /// <summary>Columns the grid uses for <paramref name="childCount"/> children in its current rectangle.</summary>
    public int ColumnCount(int childCount, float contentWidth)
    {
        int columns = constraint switch
        {
            GridConstraint.FixedColumnCount => constraintCount,
            GridConstraint.FixedRowCount => (childCount + constraintCount - 1) / Math.Max(1, constraintCount),
            _ => (int)MathF.Floor((contentWidth + spacing.X + 0.001f) / (cellSize.X + spacing.X)),
        };
        return Math.Max(1, columns);
    }

    private protected override void ArrangeChildren(List<RectTransform> children, UiRect content, Vector2 size)
    {
        int n = children.Count;
        if (n == 0)
        {
            return;
        }

        int columns = Math.Min(ColumnCount(n, content.Width), n);
        int rows = (n + columns - 1) / columns;
        float blockW = columns * cellSize.X + (columns - 1) * spacing.X;
        float blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        Vector2 align = AlignmentFractions;
        float left = content.X + (content.Width - blockW) * align.X;
        float top = size.Y - content.Y - content.Height + (content.Height - blockH) * align.Y;
        for (int i = 0; i < n; i++)
        {
            int column = i % columns;
            int row = i / columns;
            Place(children[i], left + column * (cellSize.X + spacing.X), top + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y, setSize: true);
        }
    }
}
