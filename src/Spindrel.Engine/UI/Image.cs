using System.Numerics;
using Spindrel.Engine.Mathematics;

namespace Spindrel.Engine.UI;

/// <summary>
/// Draws a sprite, or when it has none, a procedural shape filling its rectangle: a rectangle, a
/// rounded rectangle, a circle or a ring. Radii and thickness are in canvas units. Edges are
/// anti-aliased by the desktop's shape shader.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;

    public ImageShape shape = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, canvas units.</summary>
    public float cornerRadius = 24f;

    /// <summary>Width of a ring or outline, canvas units; 0 fills.</summary>
    public float thickness;

    /// <summary>Keeps a sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect = true;

    internal override void Emit(UiDrawList list, in UiEntry entry)
    {
        Color c = FinalColor(entry.Alpha);
        if (c.A <= 0.001f)
        {
            return;
        }

        UiRect r = entry.LocalRect;
        if (sprite?.Texture is { } texture)
        {
            if (preserveAspect && r.Height > 0f)
            {
                float aspect = sprite.Aspect;
                float rectAspect = r.Width / r.Height;
                if (rectAspect > aspect)
                {
                    float w = r.Height * aspect;
                    r = new UiRect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
                }
                else
                {
                    float h = r.Width / aspect;
                    r = new UiRect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
                }
            }

            var region = sprite.Region;
            list.AddTextured(entry.LocalToWorld, r, new Vector2(region.X, region.Y), new Vector2(region.X + region.Width, region.Y + region.Height), c, texture, texture.IsDistanceField);
            return;
        }

        ImageShape kind = sprite?.Shape ?? shape;
        float half = MathF.Min(r.Width, r.Height) * 0.5f;
        float radius = sprite is null ? cornerRadius : sprite.CornerRadius * half;
        float stroke = sprite is null ? thickness : sprite.Thickness * half;
        switch (kind)
        {
            case ImageShape.Rectangle:
                radius = 0f;
                break;
            case ImageShape.Circle:
                radius = half;
                stroke = 0f;
                break;
            case ImageShape.Ring:
                radius = half;
                if (stroke <= 0f)
                {
                    stroke = half * 0.2f;
                }

                break;
        }

        if (kind is ImageShape.Circle or ImageShape.Ring)
        {
            r = new UiRect(r.Center.X - half, r.Center.Y - half, half * 2f, half * 2f);
        }

        list.AddShape(entry.LocalToWorld, r, MathF.Min(radius, half), stroke, c);
    }
}
