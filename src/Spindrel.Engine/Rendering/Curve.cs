using Spindrel.Engine.Mathematics;

namespace Spindrel.Engine.Rendering;

/// <summary>One point of a <see cref="Curve"/>: a value at a time (usually a fraction 0..1).</summary>
public readonly record struct CurveKey(float Time, float Value);

/// <summary>
/// A piecewise linear curve, as used for width profiles and size over life. Before the first key the
/// first value holds, after the last key the last; no keys means 1 everywhere.
/// </summary>
public sealed class Curve
{
    private CurveKey[] m_keys;

    public Curve(params CurveKey[] keys)
    {
        m_keys = Array.Empty<CurveKey>();
        SetKeys(keys);
    }

    public static Curve Constant(float value) => new(new CurveKey(0f, value));

    public static Curve Linear(float start, float end) => new(new CurveKey(0f, start), new CurveKey(1f, end));

    public ReadOnlySpan<CurveKey> Keys => m_keys;

    /// <summary>Replaces the keys; they are kept sorted by time.</summary>
    public void SetKeys(ReadOnlySpan<CurveKey> keys)
    {
        if (m_keys.Length != keys.Length)
        {
            m_keys = new CurveKey[keys.Length];
        }

        keys.CopyTo(m_keys);
        // Insertion sort: key lists are short and usually sorted already.
        for (int i = 1; i < m_keys.Length; i++)
        {
            CurveKey key = m_keys[i];
            int j = i - 1;
            while (j >= 0 && m_keys[j].Time > key.Time)
            {
                m_keys[j + 1] = m_keys[j];
                j--;
            }

            m_keys[j + 1] = key;
        }
    }

    public float Evaluate(float time)
    {
        CurveKey[] keys = m_keys;
        if (keys.Length == 0)
        {
            return 1f;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].Time)
            {
                CurveKey a = keys[i - 1];
                CurveKey b = keys[i];
                float span = b.Time - a.Time;
                return span <= 0f ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
            }
        }

        return keys[^1].Value;
    }
}

/// <summary>One stop of a <see cref="ColorGradient"/>.</summary>
public readonly record struct GradientKey(float Time, Color Color);

/// <summary>A piecewise linear colour ramp over 0..1 (colour over a particle's life, along a line).</summary>
public sealed class ColorGradient
{
    private readonly GradientKey[] m_keys;

    public ColorGradient(params GradientKey[] keys)
    {
        m_keys = keys.Length == 0 ? new[] { new GradientKey(0f, Color.White) } : (GradientKey[])keys.Clone();
        Array.Sort(m_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public static ColorGradient Between(Color start, Color end) => new(new GradientKey(0f, start), new GradientKey(1f, end));

    public Color Evaluate(float time)
    {
        GradientKey[] keys = m_keys;
        if (time <= keys[0].Time)
        {
            return keys[0].Color;
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].Time)
            {
                GradientKey a = keys[i - 1];
                GradientKey b = keys[i];
                float span = b.Time - a.Time;
                return span <= 0f ? b.Color : Color.LerpUnclamped(a.Color, b.Color, (time - a.Time) / span);
            }
        }

        return keys[^1].Color;
    }
}

/// <summary>A value picked uniformly between two bounds (equal bounds give a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public float Lerp(float t) => Min + (Max - Min) * t;
}
