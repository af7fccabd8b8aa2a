using System.Numerics;
using Spindrel.Engine.Mathematics;

namespace Spindrel.Engine.Rendering;

/// <summary>Which way a ribbon faces.</summary>
public enum LineAlignment
{
    /// <summary>Turned towards the camera at every point.</summary>
    View,

    /// <summary>Lying in the plane facing the object's forward (+z) axis; rotate the object 90° about x to lay it flat.</summary>
    TransformZ,
}

/// <summary>How the texture runs along a ribbon.</summary>
public enum LineTextureMode
{
    /// <summary>u runs 0..1 over the whole length, times the material's tiling.</summary>
    Stretch,

    /// <summary>u is the arc length in world units, times the material's tiling.</summary>
    Tile,
}

/// <summary>
/// A ribbon through a list of points. Its width at fraction t of its length is
/// <see cref="widthMultiplier"/> × <see cref="widthCurve"/>(t) × lerp(<see cref="startWidth"/>, <see cref="endWidth"/>, t),
/// so a width profile and a uniform width combine by multiplication. Dashes come from a texture on
/// the material with its tiling (and a repeating texture).
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] m_positions = new Vector3[4];
    private int m_count;

    /// <summary>Points are world positions when set, else local to the object.</summary>
    public bool useWorldSpace = true;

    public Curve widthCurve = Curve.Constant(1f);

    public float widthMultiplier = 1f;

    public float startWidth = 1f;

    public float endWidth = 1f;

    public Color startColor = Color.White;

    public Color endColor = Color.White;

    public LineAlignment alignment = LineAlignment.View;

    public LineTextureMode textureMode = LineTextureMode.Stretch;

    public int positionCount
    {
        get => m_count;
        set
        {
            int count = Math.Max(0, value);
            EnsureCapacity(count);
            for (int i = m_count; i < count; i++)
            {
                m_positions[i] = Vector3.Zero;
            }

            m_count = count;
        }
    }

    public ReadOnlySpan<Vector3> Positions => new(m_positions, 0, m_count);

    public Vector3 GetPosition(int index) => (uint)index < (uint)m_count ? m_positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)m_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {m_count} points.");
        }

        m_positions[index] = position;
    }

    /// <summary>Replaces all points (the count becomes the span's length).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        EnsureCapacity(positions.Length);
        positions.CopyTo(m_positions);
        m_count = positions.Length;
    }

    /// <summary>Width at fraction <paramref name="t"/> (0..1) of the length.</summary>
    public float WidthAt(float t) => widthMultiplier * widthCurve.Evaluate(t) * (startWidth + (endWidth - startWidth) * t);

    /// <summary>The i-th point in world space.</summary>
    public Vector3 WorldPosition(int index) => useWorldSpace ? m_positions[index] : Transform.TransformPoint(m_positions[index]);

    private void EnsureCapacity(int count)
    {
        if (count > m_positions.Length)
        {
            Array.Resize(ref m_positions, Math.Max(count, m_positions.Length * 2));
        }
    }
}
