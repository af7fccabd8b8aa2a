using Spindrel.Engine.Scene;

namespace Spindrel.Engine.Rendering;

/// <summary>Draws its object with a material; hidden when disabled or inactive.</summary>
public abstract class Renderer : Component
{
    public Material? material;
}

/// <summary>Draws a mesh (the rendering model fills in meshes).</summary>
public sealed class MeshRenderer : Renderer
{
}
