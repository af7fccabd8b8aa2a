using Spindrel.Engine.Scene;

namespace Spindrel.Engine.Rendering;

/// <summary>
/// Draws its object with a list of materials; hidden when disabled or inactive. <see cref="material"/>
/// is entry 0 of the list; a mesh renderer draws sub-mesh i with entry i.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Entry 0 of the material list.</summary>
    public Material? material;

    private Material?[] m_moreMaterials = Array.Empty<Material?>();

    /// <summary>Among transparent things at the same distance, higher orders draw later (on top).</summary>
    public int sortingOrder;

    public int MaterialCount => material is null && m_moreMaterials.Length == 0 ? 0 : 1 + m_moreMaterials.Length;

    public Material? GetMaterial(int index) => index == 0 ? material : index - 1 < m_moreMaterials.Length ? m_moreMaterials[index - 1] : null;

    /// <summary>Copies the material list into <paramref name="into"/> (cleared first).</summary>
    public void GetMaterials(List<Material?> into)
    {
        into.Clear();
        int count = MaterialCount;
        for (int i = 0; i < count; i++)
        {
            into.Add(GetMaterial(i));
        }
    }

    /// <summary>Replaces the whole material list; the first entry becomes <see cref="material"/>.</summary>
    public void SetMaterials(IReadOnlyList<Material?> materials)
    {
        material = materials.Count > 0 ? materials[0] : null;
        m_moreMaterials = materials.Count > 1 ? new Material?[materials.Count - 1] : Array.Empty<Material?>();
        for (int i = 1; i < materials.Count; i++)
        {
            m_moreMaterials[i - 1] = materials[i];
        }
    }

    protected internal override void OnEnable() => World.Rendering.Register(this);

    protected internal override void OnDisable() => World.Rendering.Unregister(this);
}

/// <summary>Draws a mesh. Static renderers never move and may be merged into one draw by the desktop.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;

    /// <summary>Promise that the object never moves, so it can be merged with other static geometry.</summary>
    public bool isStatic;
}
