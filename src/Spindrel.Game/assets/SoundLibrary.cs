using Spindrel.Engine.Assets;
using Spindrel.Engine.Audio;

namespace Spindrel.Game.Assets;

/// <summary>The game's sound effects.</summary>
public enum SoundEffect
{
    UiClick,
    Bounce,
    Shoot,
    SpeedUp,
    Coin,
    Connect,
    Success,
    Fail,
    WallBreak,
    BrittleBreak,
    Count,
}

/// <summary>
/// Sound effects and looping music synthesised in code (no recorded audio is shipped). Every clip is
/// generated deterministically on first use and cached. Music track 0 is the title; track t + 1 is
/// level tier t; tracks loop seamlessly.
/// </summary>
public static class SoundLibrary
{
    public const int SAMPLE_RATE = 44100;

    private static readonly AudioClip?[] s_effects = new AudioClip?[(int)SoundEffect.Count];
    private static readonly Dictionary<int, AudioClip> s_music = new();
    private static readonly object s_lock = new();

    public static AudioClip Get(SoundEffect effect)
    {
        lock (s_lock)
        {
            return s_effects[(int)effect] ??= MakeEffect(effect);
        }
    }

    /// <summary>Music track <paramref name="index"/> (0 the title, t + 1 tier t).</summary>
    public static AudioClip Music(int index)
    {
        lock (s_lock)
        {
            if (!s_music.TryGetValue(index, out AudioClip? clip))
            {
                clip = MusicSynth.Compose(index, SAMPLE_RATE);
                s_music[index] = clip;
            }

            return clip;
        }
    }

    private static AudioClip MakeEffect(SoundEffect effect)
    {
        var s = new Synth(SAMPLE_RATE, effect switch
        {
            SoundEffect.UiClick => 0.09f,
            SoundEffect.Bounce => 0.22f,
            SoundEffect.Shoot => 0.35f,
            SoundEffect.SpeedUp => 0.4f,
            SoundEffect.Coin => 0.5f,
            SoundEffect.Connect => 0.5f,
            SoundEffect.Success => 1.2f,
            SoundEffect.Fail => 1.0f,
            SoundEffect.WallBreak => 0.6f,
            _ => 0.5f,
        }, seed: (uint)effect + 17u);

        switch (effect)
        {
            case SoundEffect.UiClick:
                s.Tone(0f, 0.06f, 1400f, 900f, 0.45f, Wave.Sine, decay: 60f);
                s.Noise(0f, 0.01f, 0.15f, decay: 400f, smoothing: 0.3f);
                break;
            case SoundEffect.Bounce:
                s.Tone(0f, 0.2f, 190f, 80f, 0.8f, Wave.Sine, decay: 18f);
                s.Tone(0f, 0.05f, 900f, 600f, 0.15f, Wave.Triangle, decay: 80f);
                break;
            case SoundEffect.Shoot:
                s.Noise(0f, 0.3f, 0.5f, decay: 9f, smoothing: 0.85f, attack: 0.02f);
                s.Tone(0f, 0.25f, 320f, 110f, 0.5f, Wave.Sine, decay: 12f);
                break;
            case SoundEffect.SpeedUp:
                s.Tone(0f, 0.35f, 300f, 1100f, 0.35f, Wave.Square, decay: 6f, attack: 0.01f);
                s.Tone(0.05f, 0.3f, 600f, 2200f, 0.12f, Wave.Sine, decay: 7f);
                break;
            case SoundEffect.Coin:
                s.Bell(0f, 0.12f, 987.8f, 0.35f, decay: 30f);
                s.Bell(0.07f, 0.42f, 1318.5f, 0.4f, decay: 9f);
                break;
            case SoundEffect.Connect:
                s.Bell(0f, 0.45f, 659.3f, 0.35f, decay: 8f);
                s.Bell(0.06f, 0.44f, 987.8f, 0.28f, decay: 8f);
                break;
            case SoundEffect.Success:
                s.Bell(0f, 0.5f, 523.3f, 0.3f, decay: 6f);
                s.Bell(0.12f, 0.5f, 659.3f, 0.3f, decay: 6f);
                s.Bell(0.24f, 0.5f, 784f, 0.3f, decay: 6f);
                s.Bell(0.36f, 0.84f, 1046.5f, 0.38f, decay: 4f);
                break;
            case SoundEffect.Fail:
                s.Tone(0f, 0.3f, 392f, 380f, 0.3f, Wave.Triangle, decay: 5f);
                s.Tone(0.22f, 0.3f, 370f, 355f, 0.3f, Wave.Triangle, decay: 5f);
                s.Tone(0.44f, 0.56f, 311f, 280f, 0.34f, Wave.Triangle, decay: 3.5f);
                break;
            case SoundEffect.WallBreak:
                s.Noise(0f, 0.55f, 0.7f, decay: 7f, smoothing: 0.75f);
                s.Tone(0f, 0.3f, 120f, 45f, 0.7f, Wave.Sine, decay: 10f);
                s.Noise(0.05f, 0.3f, 0.25f, decay: 14f, smoothing: 0.2f);
                break;
            default:
                s.Noise(0f, 0.4f, 0.35f, decay: 12f, smoothing: 0.05f);
                s.Bell(0f, 0.4f, 2637f, 0.18f, decay: 10f);
                s.Bell(0.02f, 0.38f, 3520f, 0.14f, decay: 12f);
                break;
        }

        return s.ToClip(effect.ToString());
    }
}
