using System.Numerics;
using Spindrel.Engine.Mathematics;

namespace Spindrel.Engine.Rendering;

/// <summary>How a material mixes with what is behind it.</summary>
public enum BlendMode
{
    /// <summary>Opaque unless the colour's alpha is below 1.</summary>
    Auto,
    Opaque,
    Transparent,
    Additive,
}

/// <summary>
/// How a surface is drawn: a colour with alpha, an emissive tint added after lighting, an optional
/// texture with tiling and offset, and how it blends. Materials are shared by reference; change a
/// <see cref="Clone"/> to recolour one object alone.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        this.color = color;
    }

    public string Name { get; }

    public Color color;

    /// <summary>Added to the lit colour; black for none.</summary>
    public Color emission = new(0f, 0f, 0f, 0f);

    public Texture? mainTexture;

    /// <summary>Texture repeats across the surface (tiling), as in "dashes per line".</summary>
    public Vector2 mainTextureScale = Vector2.One;

    public Vector2 mainTextureOffset = Vector2.Zero;

    public BlendMode blend = BlendMode.Auto;

    /// <summary>Drawn without lighting (flat colour): lines, particles, shadows.</summary>
    public bool unlit;

    /// <summary>Strength of the light's highlight, 0 for matte.</summary>
    public float specular = 0.15f;

    /// <summary>Drawn after the opaque pass, back to front, without writing depth.</summary>
    public bool IsTransparent => blend switch
    {
        BlendMode.Opaque => false,
        BlendMode.Auto => color.A < 0.999f,
        _ => true,
    };

    public bool HasEmission => emission.R > 0f || emission.G > 0f || emission.B > 0f;

    /// <summary>A copy that can be changed without touching the shared original.</summary>
    public Material Clone() => new(Name, color)
    {
        emission = emission,
        mainTexture = mainTexture,
        mainTextureScale = mainTextureScale,
        mainTextureOffset = mainTextureOffset,
        blend = blend,
        unlit = unlit,
        specular = specular,
    };

    public override string ToString() => Name;
}
