using Spindrel.Engine.Mathematics;

namespace Spindrel.Engine.Rendering;

/// <summary>How a surface is drawn: a colour with alpha (more to come: emission, textures).</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        this.color = color;
    }

    public string Name { get; }

    public Color color;

    /// <summary>A copy that can be changed without touching the shared original.</summary>
    public Material Clone() => new(Name, color);

    public override string ToString() => Name;
}
