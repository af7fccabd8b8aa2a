using Spindrel.Engine.Scene;

namespace Spindrel.Engine.Audio;

/// <summary>
/// A world's sound: the mixer and the music player. Gains follow the mixer's decibel parameters: a
/// level L gives 10^(L / 20), and −80 dB or lower is silence.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    /// <summary>Levels at or below this are silent.</summary>
    public const float SILENT_DB = -80f;

    internal AudioSystem(World world) => world.Scenes.SceneLoaded += _ => Music.OnSceneLoaded();

    public IAudioMixer Mixer { get; set; } = new AudioMixer();

    public MusicPlayer Music { get; } = new();

    /// <summary>Master gain × effects gain, 0..1 (and above for positive levels).</summary>
    public float EffectsGain => Gain(AudioMixer.MASTER_VOLUME) * Gain(AudioMixer.SFX_VOLUME);

    /// <summary>Master gain × music gain.</summary>
    public float MusicGain => Gain(AudioMixer.MASTER_VOLUME) * Gain(AudioMixer.MUSIC_VOLUME);

    public static float DecibelsToGain(float db) => db <= SILENT_DB ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>The gain of one mixer parameter (1 when the mixer lacks it).</summary>
    public float Gain(string parameter) => Mixer.GetFloat(parameter, out float db) ? DecibelsToGain(db) : 1f;

    void IFrameSystem.Step(float deltaTime) => Music.Step(deltaTime);
}
