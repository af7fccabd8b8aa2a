namespace Spindrel.Engine.Rendering;

/// <summary>How texture coordinates outside 0..1 are read.</summary>
public enum TextureWrap
{
    Repeat,
    Clamp,
}

/// <summary>
/// A picture made in code: RGBA bytes, row 0 at the top. When <see cref="IsDistanceField"/> is set the
/// alpha channel holds a signed distance (0.5 on the outline) and the picture stays sharp at any size.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba, TextureWrap wrap = TextureWrap.Clamp, bool isDistanceField = false)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}': {rgba.Length} bytes do not make {width} x {height} RGBA pixels.");
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
        Wrap = wrap;
        IsDistanceField = isDistanceField;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public TextureWrap Wrap { get; }

    public bool IsDistanceField { get; }

    /// <summary>Raised by <see cref="MarkChanged"/> after the pixels were edited.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public override string ToString() => Name;
}
