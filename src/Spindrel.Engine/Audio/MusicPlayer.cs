namespace Spindrel.Engine.Audio;

/// <summary>One looping music track the player is sounding, fading in or fading out.</summary>
public sealed class MusicVoice
{
    internal MusicVoice(AudioClip clip, float targetVolume, float fadeSeconds, bool persist)
    {
        Clip = clip;
        TargetVolume = targetVolume;
        FadeSeconds = fadeSeconds;
        Persist = persist;
    }

    public AudioClip Clip { get; }

    /// <summary>The volume now, before the mixer's gains.</summary>
    public float Volume { get; internal set; }

    public float TargetVolume { get; internal set; }

    public float FadeSeconds { get; internal set; }

    /// <summary>Seconds into the clip (it loops).</summary>
    public float Time { get; internal set; }

    public bool Persist { get; }

    /// <summary>True once it has been told to fade out; it is dropped when silent.</summary>
    public bool Stopping { get; internal set; }
}

/// <summary>
/// The sound-manager library's music: <see cref="PlayMusic"/> starts a clip looping and fading in,
/// and fades out whatever music sounded before; asking again for the clip that is already the
/// current track changes nothing (it does not restart). The player belongs to the world, not to a
/// scene, so music carries on across scene loads unless <see cref="StopMusicOnSceneLoad"/> is set
/// and the track was not started to persist. The desktop plays the voices it lists.
/// </summary>
public sealed class MusicPlayer
{
    private readonly List<MusicVoice> m_voices = new();

    /// <summary>When set, a scene load fades out tracks that were not started to persist.</summary>
    public bool StopMusicOnSceneLoad { get; set; } = true;

    /// <summary>Voices sounding or fading, oldest first.</summary>
    public IReadOnlyList<MusicVoice> Voices => m_voices;

    /// <summary>The track last started and not stopped, or none.</summary>
    public MusicVoice? Current { get; private set; }

    /// <summary>Starts <paramref name="clip"/> looping at <paramref name="volume"/>, fading in over <paramref name="fadeSeconds"/> while the others fade out.</summary>
    public MusicVoice PlayMusic(AudioClip clip, float volume = 1f, float fadeSeconds = 1f, bool persist = true)
    {
        if (Current is not null && Current.Clip == clip && !Current.Stopping)
        {
            Current.TargetVolume = volume;
            return Current;
        }

        for (int i = 0; i < m_voices.Count; i++)
        {
            BeginStop(m_voices[i], fadeSeconds);
        }

        var voice = new MusicVoice(clip, volume, fadeSeconds, persist);
        if (fadeSeconds <= 0f)
        {
            voice.Volume = volume;
        }

        m_voices.Add(voice);
        Current = voice;
        return voice;
    }

    /// <summary>Fades every track out.</summary>
    public void StopMusic(float fadeSeconds = 1f)
    {
        for (int i = 0; i < m_voices.Count; i++)
        {
            BeginStop(m_voices[i], fadeSeconds);
        }

        Current = null;
    }

    /// <summary>Applies the scene-load rule; the host calls it when a scene is loaded.</summary>
    public void OnSceneLoaded()
    {
        if (!StopMusicOnSceneLoad)
        {
            return;
        }

        for (int i = 0; i < m_voices.Count; i++)
        {
            if (!m_voices[i].Persist)
            {
                BeginStop(m_voices[i], m_voices[i].FadeSeconds);
                if (Current == m_voices[i])
                {
                    Current = null;
                }
            }
        }
    }

    /// <summary>Advances fades and play positions.</summary>
    public void Step(float dt)
    {
        for (int i = m_voices.Count - 1; i >= 0; i--)
        {
            MusicVoice v = m_voices[i];
            float length = v.Clip.LengthSeconds;
            v.Time = length > 0f ? (v.Time + dt) % length : 0f;
            float target = v.Stopping ? 0f : v.TargetVolume;
            // The fade moves at full volume per fade time, so a fade of one second takes one second from 0 to 1.
            float step = v.FadeSeconds <= 0f ? float.MaxValue : dt / v.FadeSeconds * MathF.Max(v.TargetVolume, 1e-3f);
            v.Volume = v.Volume < target ? MathF.Min(target, v.Volume + step) : MathF.Max(target, v.Volume - step);
            if (v.Stopping && v.Volume <= 0f)
            {
                m_voices.RemoveAt(i);
            }
        }
    }

    private static void BeginStop(MusicVoice voice, float fadeSeconds)
    {
        if (!voice.Stopping)
        {
            voice.Stopping = true;
            voice.FadeSeconds = fadeSeconds;
        }
    }
}
