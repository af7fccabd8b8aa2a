using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;

namespace Spindrel.Engine.UI;

/// <summary>Shorthands for building interface trees in code.</summary>
public static class UiBuilder
{
    /// <summary>A root canvas scaled from a 1080 x 1920 reference to the screen.</summary>
    public static RectTransform CreateCanvas(World world, string name, int sortingOrder = 0)
    {
        SceneObject root = world.CreateObject(name);
        RectTransform rect = root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
        return rect;
    }

    /// <summary>A child rectangle pinned by one anchor point (canvas units).</summary>
    public static RectTransform CreateRect(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        => CreateSpanning(parent, name, anchor, anchor, position, size, pivot);

    /// <summary>A child rectangle with its own anchors (different anchors stretch it with the parent).</summary>
    public static RectTransform CreateSpanning(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta, Vector2? pivot = null)
    {
        SceneObject child = parent.World.CreateObject(name, parent.Transform);
        return child.AddComponent<RectTransform>(r =>
        {
            r.SetLayout(anchorMin, anchorMax, pivot ?? new Vector2(0.5f, 0.5f), sizeDelta);
            r.AnchoredPosition = position;
        });
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static RectTransform CreateFill(RectTransform parent, string name)
        => CreateSpanning(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    public static Image AddShape(RectTransform rect, ImageShape shape, Color color, float cornerRadius = 0f, float thickness = 0f)
        => rect.SceneObject.AddComponent<Image>(i =>
        {
            i.shape = shape;
            i.color = color;
            i.cornerRadius = cornerRadius;
            i.thickness = thickness;
        });

    public static Image AddSprite(RectTransform rect, Sprite sprite, Color color)
        => rect.SceneObject.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.color = color;
        });

    public static TextLabel AddText(RectTransform rect, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
        => rect.SceneObject.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.fontSize = fontSize;
            t.color = color;
            t.alignment = alignment;
        });

    /// <summary>A button on a rectangle that already carries its graphic.</summary>
    public static Button AddButton(RectTransform rect, Action? onClick = null)
        => rect.SceneObject.AddComponent<Button>(b =>
        {
            if (onClick is not null)
            {
                b.onClick.AddListener(onClick);
            }
        });
}
