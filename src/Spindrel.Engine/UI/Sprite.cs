using Spindrel.Engine.Rendering;

namespace Spindrel.Engine.UI;

/// <summary>The procedural shapes an image can draw.</summary>
public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
}

/// <summary>
/// What an image shows: a region of a texture (an icon of the icon atlas, say), or a procedural shape
/// with a corner radius and an outline thickness given as fractions of the image's shorter side.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>The texture, or none for a procedural shape.</summary>
    public Texture? Texture { get; private init; }

    /// <summary>Region of the texture, normalised, origin top-left: x, y, width, height.</summary>
    public (float X, float Y, float Width, float Height) Region { get; private init; } = (0f, 0f, 1f, 1f);

    public ImageShape Shape { get; private init; }

    /// <summary>Corner radius as a fraction of half the shorter side (1 makes a pill).</summary>
    public float CornerRadius { get; private init; }

    /// <summary>Outline thickness as a fraction of half the shorter side; 0 fills the shape.</summary>
    public float Thickness { get; private init; }

    /// <summary>Width over height of the picture (1 for shapes).</summary>
    public float Aspect { get; private init; } = 1f;

    public static Sprite FromTexture(string name, Texture texture, float x = 0f, float y = 0f, float width = 1f, float height = 1f)
        => new(name)
        {
            Texture = texture,
            Region = (x, y, width, height),
            Aspect = width * texture.Width / (height * texture.Height),
        };

    public static Sprite FromShape(string name, ImageShape shape, float cornerRadius = 0f, float thickness = 0f)
        => new(name) { Shape = shape, CornerRadius = cornerRadius, Thickness = thickness };

    public override string ToString() => Name;
}
