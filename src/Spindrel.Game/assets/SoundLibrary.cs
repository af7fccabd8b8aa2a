/*
 * Synthesises each sound effect and music track when it is first asked for and keeps the clip for
 * later calls. Get and Music both take one shared lock, look in their own cache and, on a miss,
 * build the clip before letting the lock go. Effects come from MakeEffect, which sizes a Synth for
 * the effect, layers tones, bells and noise into it, then turns it into a clip. Music tracks come
 * whole from MusicSynth.
 */
using Spindrel.Engine.Assets;
using Spindrel.Engine.Audio;

namespace Spindrel.Game.Assets;

/// <summary>The game's sound effects.</summary>
public enum SoundEffect
{
    /// <summary>
    /// Order matters: a member's value is its slot in the effect cache and feeds its synth seed
    /// (value + 17, so WallBreak, 8, gets 25). Inserting a member in the middle changes the seed of
    /// those after it.
    /// </summary>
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
    UiOpen,
    UiClose,
    UiAye,
    UiNay,
    UiStart,
    UiUnlock,
    UiSwipe,
    UiGift,
    /// <summary>
    /// Must stay last, since its value (18) is the length of the effect cache. It is not a sound:
    /// passing it to Get indexes one past the end and throws.
    /// </summary>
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
    /// <summary>
    /// Guards both caches, so a slow music composition also holds up callers asking for an effect.
    /// </summary>
    private static readonly object s_lock = new();

    public static AudioClip Get(SoundEffect effect)
    {
        lock (s_lock)
        {
            // The slot is filled only once MakeEffect returns; if it throws, the slot stays null
            // and the next call tries again.
            return s_effects[(int)effect] ??= MakeEffect(effect);
        }
    }

    /// <summary>Music track <paramref name="index"/> (0 the title, t + 1 tier t).</summary>
    public static AudioClip Music(int index)
    {
        lock (s_lock)
        {
            // The index is not range-checked here; whatever is passed goes to Compose, and a
            // returned clip is cached under that number.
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
        // Lengths are in seconds and must cover the layers added below, where a layer's first two
        // numbers are its start and duration. Success, for example, ends with a bell at 0.36
        // lasting 0.84, which fills its 1.2 exactly. Lengthen a layer and this value may need to
        // grow too.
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
            SoundEffect.UiOpen or SoundEffect.UiClose => 0.16f,
            SoundEffect.UiAye or SoundEffect.UiNay => 0.26f,
            SoundEffect.UiStart => 0.55f,
            SoundEffect.UiUnlock => 0.8f,
            SoundEffect.UiSwipe => 0.2f,
            SoundEffect.UiGift => 0.9f,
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
                // The second bell starts at 0.07, before the first ends at 0.12, so the two notes
                // overlap.
                s.Bell(0f, 0.12f, 987.8f, 0.35f, decay: 30f);
                s.Bell(0.07f, 0.42f, 1318.5f, 0.4f, decay: 9f);
                break;
            case SoundEffect.Connect:
                s.Bell(0f, 0.45f, 659.3f, 0.35f, decay: 8f);
                s.Bell(0.06f, 0.44f, 987.8f, 0.28f, decay: 8f);
                break;
            case SoundEffect.Success:
                // A rising C major arpeggio (C5, E5, G5, C6), one note every 0.12 seconds, with
                // the last held longest.
                s.Bell(0f, 0.5f, 523.3f, 0.3f, decay: 6f);
                s.Bell(0.12f, 0.5f, 659.3f, 0.3f, decay: 6f);
                s.Bell(0.24f, 0.5f, 784f, 0.3f, decay: 6f);
                s.Bell(0.36f, 0.84f, 1046.5f, 0.38f, decay: 4f);
                break;
            case SoundEffect.Fail:
                // Three falling notes, each also gliding slightly downwards and starting 0.08
                // seconds before the previous one ends.
                s.Tone(0f, 0.3f, 392f, 380f, 0.3f, Wave.Triangle, decay: 5f);
                s.Tone(0.22f, 0.3f, 370f, 355f, 0.3f, Wave.Triangle, decay: 5f);
                s.Tone(0.44f, 0.56f, 311f, 280f, 0.34f, Wave.Triangle, decay: 3.5f);
                break;
            case SoundEffect.WallBreak:
                s.Noise(0f, 0.55f, 0.7f, decay: 7f, smoothing: 0.75f);
                s.Tone(0f, 0.3f, 120f, 45f, 0.7f, Wave.Sine, decay: 10f);
                s.Noise(0.05f, 0.3f, 0.25f, decay: 14f, smoothing: 0.2f);
                break;
            // Interface sounds: short, soft and pitched apart so each reads as its own kind of press.
            case SoundEffect.UiOpen:
                s.Tone(0f, 0.14f, 520f, 880f, 0.32f, Wave.Sine, decay: 22f, attack: 0.005f);
                s.Noise(0f, 0.05f, 0.08f, decay: 90f, smoothing: 0.6f);
                break;
            case SoundEffect.UiClose:
                // Glides downwards where UiOpen glides up, over the same duration and with the
                // same noise layer.
                s.Tone(0f, 0.14f, 820f, 480f, 0.3f, Wave.Sine, decay: 24f, attack: 0.005f);
                s.Noise(0f, 0.05f, 0.08f, decay: 90f, smoothing: 0.6f);
                break;
            case SoundEffect.UiAye:
                s.Bell(0f, 0.12f, 784f, 0.3f, decay: 26f);
                s.Bell(0.07f, 0.18f, 1174.7f, 0.3f, decay: 18f);
                break;
            case SoundEffect.UiNay:
                s.Tone(0f, 0.1f, 330f, 300f, 0.3f, Wave.Triangle, decay: 24f);
                s.Tone(0.1f, 0.15f, 262f, 240f, 0.32f, Wave.Triangle, decay: 18f);
                break;
            case SoundEffect.UiStart:
                s.Tone(0f, 0.5f, 220f, 660f, 0.22f, Wave.Triangle, decay: 5f, attack: 0.01f);
                s.Bell(0.18f, 0.36f, 1046.5f, 0.28f, decay: 8f);
                s.Noise(0f, 0.4f, 0.12f, decay: 8f, smoothing: 0.9f, attack: 0.05f);
                break;
            case SoundEffect.UiUnlock:
                s.Bell(0f, 0.4f, 659.3f, 0.26f, decay: 9f);
                s.Bell(0.1f, 0.4f, 830.6f, 0.26f, decay: 9f);
                s.Bell(0.2f, 0.6f, 987.8f, 0.3f, decay: 6f);
                // Sounds together with the bell above, an octave higher and much quieter, to
                // brighten the final note.
                s.Bell(0.2f, 0.6f, 1975.5f, 0.08f, decay: 6f);
                break;
            case SoundEffect.UiSwipe:
                s.Noise(0f, 0.2f, 0.28f, decay: 14f, smoothing: 0.8f, attack: 0.03f);
                break;
            case SoundEffect.UiGift:
                s.Bell(0f, 0.3f, 1046.5f, 0.24f, decay: 10f);
                s.Bell(0.08f, 0.3f, 1318.5f, 0.24f, decay: 10f);
                s.Bell(0.16f, 0.3f, 1568f, 0.24f, decay: 10f);
                s.Bell(0.24f, 0.66f, 2093f, 0.22f, decay: 6f);
                break;
            default:
                // BrittleBreak is the one named sound that lands here, and it takes the default
                // 0.5 second length as well. A new effect would sound like it until given a case
                // in both switches.
                s.Noise(0f, 0.4f, 0.35f, decay: 12f, smoothing: 0.05f);
                s.Bell(0f, 0.4f, 2637f, 0.18f, decay: 10f);
                s.Bell(0.02f, 0.38f, 3520f, 0.14f, decay: 12f);
                break;
        }

        return s.ToClip(effect.ToString());
    }
}
