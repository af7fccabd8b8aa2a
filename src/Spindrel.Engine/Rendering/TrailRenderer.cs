using System.Numerics;
using Spindrel.Engine.Mathematics;

namespace Spindrel.Engine.Rendering;

/// <summary>
/// Leaves a fading ribbon behind its object while <see cref="emitting"/>: a point is dropped each time
/// the object has moved <see cref="minVertexDistance"/>, and every point lives <see cref="time"/>
/// seconds. Width and colour run from the head (t = 0) to the oldest point (t = 1).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private const int CAPACITY = 256;

    private readonly Vector3[] m_points = new Vector3[CAPACITY];
    private readonly float[] m_births = new float[CAPACITY];
    private int m_first;
    private int m_count;
    private float m_clock;

    public bool emitting = true;

    /// <summary>Seconds a point stays.</summary>
    public float time = 0.5f;

    public float minVertexDistance = 0.1f;

    public Curve widthCurve = Curve.Constant(1f);

    public float widthMultiplier = 0.25f;

    public Color startColor = Color.White;

    public Color endColor = new(1f, 1f, 1f, 0f);

    public LineAlignment alignment = LineAlignment.View;

    /// <summary>Recorded points, oldest first (the head, the object's position, is not among them).</summary>
    public int PointCount => m_count;

    public Vector3 GetPoint(int index) => m_points[(m_first + index) % CAPACITY];

    /// <summary>Age fraction 0 (new) .. 1 (about to vanish) of a recorded point.</summary>
    public float GetPointAge(int index) => time <= 0f ? 1f : Math.Clamp((m_clock - m_births[(m_first + index) % CAPACITY]) / time, 0f, 1f);

    public float WidthAt(float t) => widthMultiplier * widthCurve.Evaluate(t);

    public void Clear()
    {
        m_first = 0;
        m_count = 0;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Clear();
    }

    protected internal override void OnLateFrame()
    {
        if (World.SimulationOnly)
        {
            return; // only the picture reads the ribbon
        }

        m_clock += World.Time.DeltaTime;
        while (m_count > 0 && m_clock - m_births[m_first] >= time)
        {
            m_first = (m_first + 1) % CAPACITY;
            m_count--;
        }

        if (!emitting)
        {
            return;
        }

        Vector3 head = Transform.Position;
        if (m_count > 0 && Vector3.DistanceSquared(GetPoint(m_count - 1), head) < minVertexDistance * minVertexDistance)
        {
            return;
        }

        if (m_count == CAPACITY)
        {
            m_first = (m_first + 1) % CAPACITY;
            m_count--;
        }

        int slot = (m_first + m_count) % CAPACITY;
        m_points[slot] = head;
        m_births[slot] = m_clock;
        m_count++;
    }
}
