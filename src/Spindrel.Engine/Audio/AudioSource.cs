using Spindrel.Engine.Scene;

namespace Spindrel.Engine.Audio;

/// <summary>Plays clips at its object's position through the world's audio output.</summary>
public sealed class AudioSource : Component
{
    /// <summary>Base volume of this source, 0 to 1.</summary>
    public float volume = 1f;

    /// <summary>Plays a clip once, on top of whatever else plays, at <see cref="volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
        => World.Services.Audio.PlayOneShot(this, clip, volume * volumeScale);
}
