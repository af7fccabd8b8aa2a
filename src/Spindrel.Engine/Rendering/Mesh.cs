using System.Numerics;
using Spindrel.Engine.Mathematics;

namespace Spindrel.Engine.Rendering;

/// <summary>A range of a mesh's triangle indices drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangle geometry built in code: positions, normals, texture coordinates, optional vertex colours,
/// and index ranges (one per material of its renderer). Front faces wind counter-clockwise seen from
/// outside, so (b − a) × (c − a) points out of the surface. The desktop uploads a mesh once and again only when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    /// <summary>The most vertices one mesh may hold (the GPU side indexes with 16 bits).</summary>
    public const int MAX_VERTICES = 65535;

    private Vector3[] m_vertices = Array.Empty<Vector3>();
    private Vector3[] m_normals = Array.Empty<Vector3>();
    private Vector2[] m_uvs = Array.Empty<Vector2>();
    private Color[]? m_colors;
    private int[] m_indices = Array.Empty<int>();
    private SubMesh[] m_subMeshes = Array.Empty<SubMesh>();

    public Mesh(string name) => Name = name;

    public string Name { get; }

    /// <summary>Raised by every change of the data, so caches of uploaded copies know to refresh.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<Vector3> Vertices => m_vertices;

    public ReadOnlySpan<Vector3> Normals => m_normals;

    public ReadOnlySpan<Vector2> Uvs => m_uvs;

    /// <summary>Per-vertex colours, or empty when the mesh has none (white).</summary>
    public ReadOnlySpan<Color> Colors => m_colors;

    public bool HasColors => m_colors is not null;

    public ReadOnlySpan<int> Indices => m_indices;

    public ReadOnlySpan<SubMesh> SubMeshes => m_subMeshes;

    public int VertexCount => m_vertices.Length;

    /// <summary>Centre and half size of the box around the vertices.</summary>
    public Vector3 BoundsCenter { get; private set; }

    public Vector3 BoundsExtents { get; private set; }

    /// <summary>Replaces the geometry. Without <paramref name="subMeshes"/> all indices form one sub-mesh.</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null, SubMesh[]? subMeshes = null)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length || (colors is not null && colors.Length != vertices.Length))
        {
            throw new ArgumentException($"Mesh '{Name}': every vertex attribute needs one entry per vertex.");
        }

        if (vertices.Length > MAX_VERTICES)
        {
            throw new ArgumentException($"Mesh '{Name}' has {vertices.Length} vertices; at most {MAX_VERTICES} fit.");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': the index count {indices.Length} is not a whole number of triangles.");
        }

        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Mesh '{Name}': index {indices[i]} is past the last vertex.");
            }
        }

        m_vertices = vertices;
        m_normals = normals;
        m_uvs = uvs;
        m_colors = colors;
        m_indices = indices;
        m_subMeshes = subMeshes ?? new[] { new SubMesh(0, indices.Length) };
        ComputeBounds();
        Version++;
    }

    private void ComputeBounds()
    {
        if (m_vertices.Length == 0)
        {
            BoundsCenter = Vector3.Zero;
            BoundsExtents = Vector3.Zero;
            return;
        }

        Vector3 min = m_vertices[0];
        Vector3 max = m_vertices[0];
        for (int i = 1; i < m_vertices.Length; i++)
        {
            min = Vector3.Min(min, m_vertices[i]);
            max = Vector3.Max(max, m_vertices[i]);
        }

        BoundsCenter = (min + max) * 0.5f;
        BoundsExtents = (max - min) * 0.5f;
    }

    public override string ToString() => Name;
}
