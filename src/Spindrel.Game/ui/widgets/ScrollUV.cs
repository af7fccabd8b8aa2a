using System.Numerics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>
/// Scrolls the texture of its renderer's second material: the offsets grow by their speeds each frame
/// and go back to 0 once past 1. The material is this renderer's own copy (made at the first frame),
/// so other renderers sharing it stay still. Needs a renderer with at least two materials.
/// </summary>
public sealed class ScrollUV : Component
{
    public float moveTextureSpeedX;
    public float moveTextureSpeedY;
    public float moveX;
    public float moveY;

    private Material? m_material;

    /// <summary>The scrolled material, once taken.</summary>
    public Material? ScrolledMaterial => m_material;

    protected override void OnFirstFrame()
    {
        Renderer? renderer = GetComponent<Renderer>();
        if (renderer is null || renderer.MaterialCount < 2 || renderer.GetMaterial(1) is not { } shared)
        {
            return;
        }

        var materials = new List<Material?>();
        renderer.GetMaterials(materials);
        m_material = shared.Clone();
        materials[1] = m_material;
        renderer.SetMaterials(materials);
    }

    protected override void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        moveX += moveTextureSpeedX * dt;
        moveY += moveTextureSpeedY * dt;
        if (moveX > 1f)
        {
            moveX = 0f;
        }

        if (moveY > 1f)
        {
            moveY = 0f;
        }

        if (m_material is not null)
        {
            m_material.mainTextureOffset = new Vector2(moveX, moveY);
        }
    }
}
