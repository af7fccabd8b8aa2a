using System.Numerics;
using Spindrel.Engine.Mathematics;

namespace Spindrel.Engine.Rendering;

/// <summary>How a run of generated quads is filled.</summary>
public enum GeometryKind : byte
{
    /// <summary>Vertex colour only.</summary>
    Plain,

    /// <summary>Texture times vertex colour.</summary>
    Textured,

    /// <summary>Distance-field texture (text): sharp edges at any size.</summary>
    DistanceField,
}

/// <summary>One corner of a generated quad.</summary>
public struct GeometryVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color Color;
}

/// <summary>Quads that share a texture, kind and blending, drawn together.</summary>
public readonly record struct GeometryBatch(int FirstQuad, int QuadCount, object? Source, GeometryKind Kind, bool Additive);

/// <summary>
/// Quads generated each frame for ribbons, particles and world text, four vertices each, grouped in
/// batches in draw order. Buffers grow once and are then reused, so a steady frame allocates nothing.
/// </summary>
public sealed class DynamicGeometry
{
    private GeometryVertex[] m_vertices = new GeometryVertex[1024];
    private GeometryBatch[] m_batches = new GeometryBatch[32];
    private int m_quadCount;
    private int m_batchCount;
    private int m_batchStart;
    private object? m_source;
    private GeometryKind m_kind;
    private bool m_additive;
    private bool m_open;

    public int QuadCount => m_quadCount;

    public ReadOnlySpan<GeometryVertex> Vertices => new(m_vertices, 0, m_quadCount * 4);

    public ReadOnlySpan<GeometryBatch> Batches => new(m_batches, 0, m_batchCount);

    public void Clear()
    {
        m_quadCount = 0;
        m_batchCount = 0;
        m_open = false;
        m_source = null;
        Array.Clear(m_batches);
    }

    /// <summary>Starts (or continues, when nothing differs) the batch the next quads belong to.</summary>
    public void Use(object? source, GeometryKind kind, bool additive)
    {
        if (m_open && source == m_source && kind == m_kind && additive == m_additive)
        {
            return;
        }

        Close();
        m_source = source;
        m_kind = kind;
        m_additive = additive;
        m_batchStart = m_quadCount;
        m_open = true;
    }

    /// <summary>Ends the open batch; call after the last quad of the frame.</summary>
    public void Close()
    {
        if (!m_open)
        {
            return;
        }

        m_open = false;
        if (m_quadCount == m_batchStart)
        {
            return;
        }

        if (m_batchCount == m_batches.Length)
        {
            Array.Resize(ref m_batches, m_batches.Length * 2);
        }

        m_batches[m_batchCount++] = new GeometryBatch(m_batchStart, m_quadCount - m_batchStart, m_source, m_kind, m_additive);
    }

    public void AddQuad(in GeometryVertex a, in GeometryVertex b, in GeometryVertex c, in GeometryVertex d)
    {
        int v = m_quadCount * 4;
        if (v + 4 > m_vertices.Length)
        {
            Array.Resize(ref m_vertices, m_vertices.Length * 2);
        }

        m_vertices[v] = a;
        m_vertices[v + 1] = b;
        m_vertices[v + 2] = c;
        m_vertices[v + 3] = d;
        m_quadCount++;
    }
}
