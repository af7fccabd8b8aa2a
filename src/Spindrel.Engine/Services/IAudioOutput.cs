using Spindrel.Engine.Audio;

namespace Spindrel.Engine.Services;

/// <summary>Where one-shot sounds go: the desktop's audio device, or a recorder in tests and tools.</summary>
public interface IAudioOutput
{
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
}

/// <summary>Records every one-shot; the default output when no audio device is attached.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<(AudioSource Source, AudioClip Clip, float Volume)> m_played = new();

    public IReadOnlyList<(AudioSource Source, AudioClip Clip, float Volume)> Played => m_played;

    /// <summary>Keep at most this many entries, so a long headless run cannot grow without bound.</summary>
    public int Capacity { get; set; } = 4096;

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (m_played.Count < Capacity)
        {
            m_played.Add((source, clip, volume));
        }
    }

    public void Clear() => m_played.Clear();
}

/// <summary>Plays nothing and keeps nothing: for benchmarks and tools that need no sound.</summary>
public sealed class NoAudioOutput : IAudioOutput
{
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
    }
}
