using Spindrel.Engine.Scene;

namespace Spindrel.Engine.Audio;

/// <summary>Plays clips at its object's position through the world's audio output.</summary>
public sealed class AudioSource : Component
{
    /// <summary>Base volume of this source, 0 to 1.</summary>
    public float volume = 1f;

    /// <summary>The clip this source stands for (a music track, say), played through <see cref="PlayAsMusic"/>.</summary>
    public AudioClip? clip;

    /// <summary>Plays <see cref="clip"/> as looping music through the world's music player (nothing without a clip).</summary>
    public void PlayAsMusic(float volumeScale = 1f, float fadeSeconds = 1f, bool persist = true)
    {
        if (clip is not null)
        {
            World.Audio.Music.PlayMusic(clip, volume * volumeScale, fadeSeconds, persist);
        }
    }

    /// <summary>Plays a clip once, on top of whatever else plays, at <see cref="volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
        => World.Services.Audio.PlayOneShot(this, clip, volume * volumeScale);
}
