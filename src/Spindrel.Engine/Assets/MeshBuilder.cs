using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;

namespace Spindrel.Engine.Assets;

/// <summary>
/// Builds a <see cref="Mesh"/> piece by piece: vertices, triangles (counter-clockwise seen from the
/// front), and sub-meshes for renderers with several materials.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> m_vertices = new();
    private readonly List<Vector3> m_normals = new();
    private readonly List<Vector2> m_uvs = new();
    private readonly List<Color> m_colors = new();
    private readonly List<int> m_indices = new();
    private readonly List<SubMesh> m_subMeshes = new();
    private int m_subMeshStart;
    private bool m_hasColors;

    public int VertexCount => m_vertices.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        m_vertices.Add(position);
        m_normals.Add(normal);
        m_uvs.Add(uv);
        m_colors.Add(Color.White);
        return m_vertices.Count - 1;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        m_hasColors = true;
        int index = AddVertex(position, normal, uv);
        m_colors[index] = color;
        return index;
    }

    public void AddTriangle(int a, int b, int c)
    {
        m_indices.Add(a);
        m_indices.Add(b);
        m_indices.Add(c);
    }

    /// <summary>A flat quad a-b-c-d (counter-clockwise from the front) with its own four vertices.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA, Vector2 uvC)
    {
        Vector3 normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int ia = AddVertex(a, normal, uvA);
        int ib = AddVertex(b, normal, new Vector2(uvC.X, uvA.Y));
        int ic = AddVertex(c, normal, uvC);
        int id = AddVertex(d, normal, new Vector2(uvA.X, uvC.Y));
        AddTriangle(ia, ib, ic);
        AddTriangle(ia, ic, id);
    }

    /// <summary>A box between <paramref name="min"/> and <paramref name="max"/>, faces outwards.</summary>
    public void AddBox(Vector3 min, Vector3 max)
    {
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            p[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        }

        Vector2 uv0 = Vector2.Zero;
        Vector2 uv1 = Vector2.One;
        AddQuad(p[2], p[6], p[7], p[3], uv0, uv1); // top (+y)
        AddQuad(p[0], p[1], p[5], p[4], uv0, uv1); // bottom (−y)
        AddQuad(p[1], p[3], p[7], p[5], uv0, uv1); // +x
        AddQuad(p[0], p[4], p[6], p[2], uv0, uv1); // −x
        AddQuad(p[4], p[5], p[7], p[6], uv0, uv1); // +z
        AddQuad(p[0], p[2], p[3], p[1], uv0, uv1); // −z
    }

    /// <summary>Closes the current sub-mesh; triangles added after it form the next one.</summary>
    public void EndSubMesh()
    {
        m_subMeshes.Add(new SubMesh(m_subMeshStart, m_indices.Count - m_subMeshStart));
        m_subMeshStart = m_indices.Count;
    }

    public Mesh Build(string name)
    {
        if (m_indices.Count > m_subMeshStart || m_subMeshes.Count == 0)
        {
            EndSubMesh();
        }

        var mesh = new Mesh(name);
        mesh.SetData(m_vertices.ToArray(), m_normals.ToArray(), m_uvs.ToArray(), m_indices.ToArray(), m_hasColors ? m_colors.ToArray() : null, m_subMeshes.ToArray());
        return mesh;
    }
}
