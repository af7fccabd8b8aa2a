using Spindrel.Engine.Audio;

namespace Spindrel.Engine.Assets;

/// <summary>Oscillator shapes.</summary>
public enum Wave
{
    Sine,
    Triangle,
    Square,
    Saw,
}

/// <summary>
/// A tiny additive synthesiser writing into a float buffer: tones with pitch glides, bells, filtered
/// noise. Positions wrap around the end when <see cref="Looping"/>, so loops have no seam.
/// </summary>
public sealed class Synth
{
    private readonly float[] m_buffer;
    private uint m_noise;

    public Synth(int sampleRate, float seconds, uint seed, bool looping = false)
    {
        SampleRate = sampleRate;
        m_buffer = new float[Math.Max(1, (int)(seconds * sampleRate))];
        m_noise = seed * 2654435761u | 1u;
        Looping = looping;
    }

    public int SampleRate { get; }

    public bool Looping { get; }

    public int Length => m_buffer.Length;

    public static float Oscillator(Wave wave, double phase)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => MathF.Sin((float)(p * Math.Tau)),
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Wave.Square => p < 0.5 ? 0.7f : -0.7f,
            _ => (float)(2 * p - 1) * 0.7f,
        };
    }

    /// <summary>A tone gliding exponentially from one pitch to another, with attack and exponential decay.</summary>
    public void Tone(float start, float length, float fromHz, float toHz, float volume, Wave wave, float decay, float attack = 0.003f)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float f = fromHz * MathF.Pow(toHz / fromHz, i / (float)count);
            phase += f / SampleRate;
            float env = Envelope(t, length, attack, decay);
            Add(first + i, Oscillator(wave, phase) * env * volume);
        }
    }

    /// <summary>A bell: a sine with a few inharmonic partials that die faster.</summary>
    public void Bell(float start, float length, float hz, float volume, float decay)
    {
        Tone(start, length, hz, hz, volume * 0.7f, Wave.Sine, decay, 0.002f);
        Tone(start, length * 0.6f, hz * 2.01f, hz * 2.01f, volume * 0.22f, Wave.Sine, decay * 1.8f, 0.002f);
        Tone(start, length * 0.4f, hz * 3.02f, hz * 3.02f, volume * 0.1f, Wave.Sine, decay * 2.6f, 0.002f);
    }

    /// <summary>Noise through a one-pole low-pass (smoothing 0 = bright hiss, near 1 = dull rumble).</summary>
    public void Noise(float start, float length, float volume, float decay, float smoothing, float attack = 0.001f)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        float y = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            y = y * smoothing + NextNoise() * (1f - smoothing);
            Add(first + i, y * Envelope(t, length, attack, decay) * volume * (1f + smoothing * 2f));
        }
    }

    public float NextNoise()
    {
        uint x = m_noise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        m_noise = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    public void Add(int index, float value)
    {
        if (Looping)
        {
            m_buffer[((index % m_buffer.Length) + m_buffer.Length) % m_buffer.Length] += value;
        }
        else if ((uint)index < (uint)m_buffer.Length)
        {
            m_buffer[index] += value;
        }
    }

    /// <summary>Soft-clips, normalises to <paramref name="peak"/> and converts to 16-bit samples.</summary>
    public AudioClip ToClip(string name, float peak = 0.8f)
    {
        float max = 1e-6f;
        for (int i = 0; i < m_buffer.Length; i++)
        {
            max = MathF.Max(max, MathF.Abs(m_buffer[i]));
        }

        var samples = new short[m_buffer.Length];
        float gain = peak / max;
        for (int i = 0; i < m_buffer.Length; i++)
        {
            float v = MathF.Tanh(m_buffer[i] * gain * 1.2f) / MathF.Tanh(1.2f);
            samples[i] = (short)Math.Clamp(MathF.Round(v * 32767f * peak), -32768f, 32767f);
        }

        if (!Looping)
        {
            // A few milliseconds of fade-out, so effects never end in a click.
            int fade = Math.Min(samples.Length, SampleRate / 200);
            for (int i = 0; i < fade; i++)
            {
                int index = samples.Length - 1 - i;
                samples[index] = (short)(samples[index] * (i / (float)fade));
            }
        }

        return new AudioClip(name, samples, SampleRate);
    }

    private static float Envelope(float t, float length, float attack, float decay)
    {
        float a = attack <= 0f ? 1f : MathF.Min(1f, t / attack);
        float release = MathF.Min(1f, (length - t) / 0.01f);
        return a * MathF.Exp(-decay * t) * MathF.Max(0f, release);
    }
}

/// <summary>
/// Composes a looping piece: eight bars of a chord progression with a soft pad, a bass line, a plucked
/// arpeggio and light drums. The index picks key, tempo, mode and progression.
/// </summary>
public static class MusicSynth
{
    private static readonly int[][] s_progressions =
    {
        new[] { 0, 5, 3, 4 },
        new[] { 0, 3, 5, 4 },
        new[] { 5, 3, 0, 4 },
        new[] { 0, 4, 5, 3 },
        new[] { 0, 2, 3, 4 },
    };

    private static readonly int[] s_major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] s_dorian = { 0, 2, 3, 5, 7, 9, 10 };

    public static AudioClip Compose(int index, int sampleRate)
    {
        int[] progression = s_progressions[index % s_progressions.Length];
        int[] scale = index % 3 == 2 ? s_dorian : s_major;
        int keyRoot = 48 + (index * 5) % 12; // MIDI note of the key's root, around C3
        float bpm = index == 0 ? 92f : 100f + (index * 7) % 24;
        float beat = 60f / bpm;
        const int bars = 8;
        float length = bars * 4 * beat;
        var synth = new Synth(sampleRate, length, (uint)(1000 + index), looping: true);

        for (int bar = 0; bar < bars; bar++)
        {
            int degree = progression[bar % progression.Length];
            float barStart = bar * 4 * beat;
            int[] chord = { Note(scale, keyRoot, degree), Note(scale, keyRoot, degree + 2), Note(scale, keyRoot, degree + 4) };

            // Pad: the chord an octave up, slow swell over the bar.
            for (int n = 0; n < 3; n++)
            {
                Pad(synth, barStart, 4 * beat, Hz(chord[n] + 12), 0.07f);
            }

            // Bass: root on beats 1 and 3, fifth on 4.
            Pluck(synth, barStart, beat * 1.8f, Hz(chord[0] - 12), 0.32f, Wave.Triangle, 3f);
            Pluck(synth, barStart + 2 * beat, beat * 1.4f, Hz(chord[0] - 12), 0.26f, Wave.Triangle, 3.5f);
            Pluck(synth, barStart + 3.5f * beat, beat * 0.5f, Hz(chord[2] - 12), 0.2f, Wave.Triangle, 5f);

            // Arpeggio in eighths, up and down the chord two octaves up; the pattern shifts each bar.
            for (int step = 0; step < 8; step++)
            {
                int[] pattern = { 0, 1, 2, 1, 0, 2, 1, 2 };
                int note = chord[pattern[(step + bar) % 8]] + 24;
                Pluck(synth, barStart + step * beat * 0.5f, beat * 0.9f, Hz(note), 0.11f, Wave.Sine, 7f);
            }

            // Drums: soft kick on 1 and 3, hat on the off-beats (the title track is calmer).
            for (int b = 0; b < 4; b++)
            {
                float t = barStart + b * beat;
                if (b % 2 == 0)
                {
                    synth.Tone(t, 0.25f, 120f, 45f, index == 0 ? 0.25f : 0.42f, Wave.Sine, 14f);
                }

                if (index != 0 || bar % 2 == 1)
                {
                    synth.Noise(t + beat * 0.5f, 0.06f, 0.06f, 60f, 0.05f);
                }
            }
        }

        return synth.ToClip(index == 0 ? "Music: title" : $"Music: tier {index - 1}", 0.6f);
    }

    private static int Note(int[] scale, int root, int degree) => root + scale[degree % 7] + 12 * (degree / 7);

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static void Pluck(Synth synth, float start, float length, float hz, float volume, Wave wave, float decay)
    {
        int first = (int)(start * synth.SampleRate);
        int count = (int)(length * synth.SampleRate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)synth.SampleRate;
            phase += hz / synth.SampleRate;
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-decay * t) * MathF.Min(1f, (length - t) / 0.02f);
            synth.Add(first + i, Synth.Oscillator(wave, phase) * env * volume);
        }
    }

    private static void Pad(Synth synth, float start, float length, float hz, float volume)
    {
        int first = (int)(start * synth.SampleRate);
        int count = (int)(length * synth.SampleRate);
        double p1 = 0;
        double p2 = 0.3;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)count;
            p1 += hz * 0.997 / synth.SampleRate;
            p2 += hz * 1.003 / synth.SampleRate;
            float env = MathF.Sin(MathF.PI * t);
            float v = Synth.Oscillator(Wave.Sine, p1) + Synth.Oscillator(Wave.Triangle, p2) * 0.35f;
            synth.Add(first + i, v * env * env * volume);
        }
    }
}
