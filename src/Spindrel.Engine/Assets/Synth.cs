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
public static partial class MusicSynth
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

/// <summary>Voices a <see cref="MusicSynth.ComposeTrack"/> piece can give its lead and arpeggio.</summary>
public enum Instrument
{
    /// <summary>A sine plucked short.</summary>
    Pluck,

    /// <summary>A wooden bar: a sine with a quickly dying fourth partial.</summary>
    Marimba,

    /// <summary>A sine with inharmonic partials ringing on.</summary>
    Bell,

    /// <summary>A two-operator FM electric piano whose brightness dies with the note.</summary>
    ElectricPiano,

    /// <summary>A square rounded to its first three odd harmonics, for a gentle chip sound.</summary>
    SoftSquare,

    /// <summary>A breathy triangle with a slow attack and vibrato.</summary>
    Flute,
}

// The game's music: a title piece and one piece per tier of levels, each with its own key, mode,
// tempo, chord progression, instruments and drum feel, so a new tier is heard as a new place. A piece
// is eight bars of a pad, a bass, an arpeggio, a melody that answers its first half in its second, and
// drums; it loops without a seam. Making one takes a good part of a second's worth of frames, so
// callers make them away from the frame.
public static partial class MusicSynth
{
    /// <summary>Pieces <see cref="ComposeTrack"/> knows: the title, then ten tiers.</summary>
    public const int TRACK_COUNT = 11;

    private const int BARS = 8;

    // The melody's highest note, in semitones above the key's root (two octaves and a major second).
    private const int LEAD_TOP = 38;

    private static readonly int[] s_aeolian = { 0, 2, 3, 5, 7, 8, 10 };
    private static readonly int[] s_lydian = { 0, 2, 4, 6, 7, 9, 11 };
    private static readonly int[] s_mixolydian = { 0, 2, 4, 5, 7, 9, 10 };

    private readonly record struct Style(string Name, int Root, float Bpm, int[] Scale, int[] Progression, Instrument Arp, Instrument Lead, int Drums, float Swing);

    // Drums: 0 none but a soft pulse, 1 gentle, 2 steady, 3 brisk with a snare.
    private static readonly Style[] s_styles =
    {
        new("title", 48, 84f, s_major, new[] { 0, 5, 3, 4 }, Instrument.ElectricPiano, Instrument.Bell, 0, 0f),
        new("tier 1", 55, 100f, s_major, new[] { 0, 4, 5, 3 }, Instrument.Pluck, Instrument.Marimba, 1, 0f),
        new("tier 2", 50, 96f, s_dorian, new[] { 0, 3, 0, 4 }, Instrument.Marimba, Instrument.Flute, 1, 0.12f),
        new("tier 3", 45, 90f, s_aeolian, new[] { 0, 5, 3, 4 }, Instrument.Bell, Instrument.ElectricPiano, 2, 0f),
        new("tier 4", 53, 108f, s_lydian, new[] { 0, 1, 0, 4 }, Instrument.SoftSquare, Instrument.Pluck, 2, 0f),
        new("tier 5", 52, 112f, s_dorian, new[] { 0, 3, 6, 4 }, Instrument.ElectricPiano, Instrument.Flute, 2, 0.1f),
        new("tier 6", 46, 104f, s_major, new[] { 0, 2, 3, 4 }, Instrument.Marimba, Instrument.Bell, 3, 0f),
        new("tier 7", 48, 116f, s_mixolydian, new[] { 0, 6, 3, 0 }, Instrument.Pluck, Instrument.Flute, 3, 0.14f),
        new("tier 8", 51, 94f, s_major, new[] { 5, 3, 0, 4 }, Instrument.Bell, Instrument.Marimba, 1, 0f),
        new("tier 9", 47, 120f, s_aeolian, new[] { 0, 5, 2, 6 }, Instrument.SoftSquare, Instrument.ElectricPiano, 3, 0f),
        new("tier 10", 50, 124f, s_major, new[] { 0, 4, 5, 3 }, Instrument.ElectricPiano, Instrument.SoftSquare, 3, 0.08f),
    };

    /// <summary>The name of piece <paramref name="track"/> (0 the title, t + 1 tier t).</summary>
    public static string TrackName(int track) => "Music: " + s_styles[Math.Clamp(track, 0, TRACK_COUNT - 1)].Name;

    /// <summary>Composes piece <paramref name="track"/> (0 the title, t + 1 tier t, clamped to the known ones); the same every time.</summary>
    public static AudioClip ComposeTrack(int track, int sampleRate)
    {
        Style style = s_styles[Math.Clamp(track, 0, TRACK_COUNT - 1)];
        float beat = 60f / style.Bpm;
        float length = BARS * 4 * beat;
        var synth = new Synth(sampleRate, length, (uint)(7919 + track * 104729), looping: true);
        uint seed = (uint)(track * 2654435761u + 12345u);
        int[] motif = Motif(ref seed);
        int[] pattern = s_arpPatterns[track % s_arpPatterns.Length];

        for (int bar = 0; bar < BARS; bar++)
        {
            int degree = style.Progression[bar % style.Progression.Length];
            float barStart = bar * 4 * beat;
            int root = Note(style.Scale, style.Root, degree);
            int third = Note(style.Scale, style.Root, degree + 2);
            int fifth = Note(style.Scale, style.Root, degree + 4);

            Pad(synth, barStart, 4 * beat, Hz(root + 12), 0.05f);
            Pad(synth, barStart, 4 * beat, Hz(third + 12), 0.045f);
            Pad(synth, barStart, 4 * beat, Hz(fifth + 12), 0.04f);

            // Bass: the root on 1, a passing fifth or octave later in the bar.
            Play(synth, Instrument.Pluck, barStart, beat * 1.9f, Hz(root - 12), 0.3f, Wave.Triangle);
            Play(synth, Instrument.Pluck, barStart + 2 * beat, beat * 1.4f, Hz((bar % 2 == 0 ? fifth : root) - 12), 0.24f, Wave.Triangle);
            if (style.Drums >= 2)
            {
                Play(synth, Instrument.Pluck, barStart + 3.5f * beat, beat * 0.45f, Hz(root), 0.16f, Wave.Triangle);
            }

            // Arpeggio in eighths, swung when the style swings.
            int[] chord = { root, third, fifth, root + 12 };
            for (int step = 0; step < 8; step++)
            {
                float at = barStart + step * beat * 0.5f + (step % 2 == 1 ? style.Swing * beat : 0f);
                int note = chord[pattern[(step + bar) % pattern.Length]] + 12;
                Play(synth, style.Arp, at, beat * 0.9f, Hz(note), 0.085f, Wave.Sine);
            }

            // Melody: a motif of chord-scale steps in the first half, answered one step higher in the second.
            for (int n = 0; n < 4; n++)
            {
                int offset = motif[(bar % 4) * 4 + n];
                if (offset == int.MinValue)
                {
                    continue;
                }

                int step = degree + offset + (bar >= 4 && n == 3 ? 1 : 0);
                int note = Note(style.Scale, style.Root, step) + 24;
                while (note > style.Root + LEAD_TOP)
                {
                    note -= 12; // kept within an octave and a bit above the arpeggio, never shrill
                }

                float at = barStart + n * beat;
                Play(synth, style.Lead, at, beat * 1.6f, Hz(note), 0.12f, Wave.Sine);
            }

            Drums(synth, style, barStart, beat, bar);
        }

        return synth.ToClip(TrackName(track), 0.6f);
    }

    private static readonly int[][] s_arpPatterns =
    {
        new[] { 0, 1, 2, 1, 0, 2, 1, 2 },
        new[] { 0, 2, 1, 3, 2, 1, 0, 2 },
        new[] { 0, 1, 2, 3, 2, 1 },
        new[] { 2, 1, 0, 1 },
        new[] { 0, 2, 3, 2 },
    };

    /// <summary>Four bars of four quarter notes as scale steps above the chord's root (int.MinValue a rest).</summary>
    private static int[] Motif(ref uint seed)
    {
        var motif = new int[16];
        int at = 2;
        for (int i = 0; i < motif.Length; i++)
        {
            uint r = NextRandom(ref seed);
            if (i % 4 == 3 && r % 3 == 0)
            {
                motif[i] = int.MinValue;
                continue;
            }

            // Mostly steps, sometimes a leap to a chord tone; kept within an octave and a half.
            int move = (int)(r >> 8) % 5 - 2;
            at = Math.Clamp(at + (move == 2 ? 2 : move), 0, 9);
            if (i % 4 == 0)
            {
                at = (at / 2) * 2; // land on a chord tone on the first beat
            }

            motif[i] = at;
        }

        return motif;
    }

    private static uint NextRandom(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    private static void Drums(Synth synth, Style style, float barStart, float beat, int bar)
    {
        for (int b = 0; b < 4; b++)
        {
            float t = barStart + b * beat;
            bool kick = style.Drums == 0 ? b == 0 : b % 2 == 0;
            if (kick)
            {
                synth.Tone(t, 0.25f, 115f, 44f, style.Drums == 0 ? 0.18f : 0.36f, Wave.Sine, 14f);
            }

            if (style.Drums >= 1 && (style.Drums >= 2 || bar % 2 == 1 || b % 2 == 1))
            {
                synth.Noise(t + beat * (0.5f + style.Swing), 0.05f, 0.045f, 70f, 0.05f);
            }

            if (style.Drums >= 3 && b % 2 == 1)
            {
                synth.Noise(t, 0.16f, 0.12f, 22f, 0.35f);
                synth.Tone(t, 0.08f, 220f, 170f, 0.06f, Wave.Triangle, 30f);
            }
        }
    }

    /// <summary>One note of <paramref name="instrument"/> (a plucked bass uses <paramref name="wave"/>).</summary>
    private static void Play(Synth synth, Instrument instrument, float start, float length, float hz, float volume, Wave wave)
    {
        int first = (int)(start * synth.SampleRate);
        int count = (int)(length * synth.SampleRate);
        float dt = 1f / synth.SampleRate;
        double phase = 0;
        double step = hz / synth.SampleRate;
        for (int i = 0; i < count; i++)
        {
            float t = i * dt;
            float release = MathF.Min(1f, (length - t) / 0.03f);
            float v;
            switch (instrument)
            {
                case Instrument.Marimba:
                {
                    float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-9f * t);
                    v = (Synth.Oscillator(Wave.Sine, phase) + 0.35f * MathF.Exp(-40f * t) * Synth.Oscillator(Wave.Sine, phase * 4.0)) * env;
                    break;
                }

                case Instrument.Bell:
                {
                    float env = MathF.Min(1f, t / 0.002f);
                    v = (0.7f * MathF.Exp(-3.5f * t) * Synth.Oscillator(Wave.Sine, phase)
                        + 0.22f * MathF.Exp(-6f * t) * Synth.Oscillator(Wave.Sine, phase * 2.01)
                        + 0.1f * MathF.Exp(-9f * t) * Synth.Oscillator(Wave.Sine, phase * 3.02)) * env * 1.3f;
                    break;
                }

                case Instrument.ElectricPiano:
                {
                    float env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-3f * t);
                    float index = 1.6f * MathF.Exp(-7f * t);
                    v = MathF.Sin((float)((phase - Math.Floor(phase)) * Math.Tau) + index * Synth.Oscillator(Wave.Sine, phase * 2.0)) * env;
                    break;
                }

                case Instrument.SoftSquare:
                {
                    float env = MathF.Min(1f, t / 0.006f) * MathF.Exp(-4f * t);
                    v = (Synth.Oscillator(Wave.Sine, phase) + Synth.Oscillator(Wave.Sine, phase * 3.0) / 3f + Synth.Oscillator(Wave.Sine, phase * 5.0) / 6f) * env * 0.8f;
                    break;
                }

                case Instrument.Flute:
                {
                    float env = MathF.Min(1f, t / 0.08f) * MathF.Exp(-1.2f * t);
                    double vibrato = 1.0 + 0.004 * Math.Sin(Math.Tau * 5.0 * t) * Math.Min(1.0, t / 0.3);
                    phase += step * (vibrato - 1.0);
                    v = (Synth.Oscillator(Wave.Triangle, phase) * 0.8f + synth.NextNoise() * 0.03f) * env;
                    break;
                }

                default:
                {
                    float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-7f * t);
                    v = Synth.Oscillator(wave, phase) * env;
                    break;
                }
            }

            phase += step;
            synth.Add(first + i, v * MathF.Max(0f, release) * volume);
        }
    }
}
