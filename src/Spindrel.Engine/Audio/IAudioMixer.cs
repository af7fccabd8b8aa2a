namespace Spindrel.Engine.Audio;

/// <summary>
/// The game's audio mixer: named level parameters in decibels ("MasterVolume", "MusicVolume",
/// "SFXVolume"). Only exposed parameters can be read or set; the desktop backend applies the levels.
/// </summary>
public interface IAudioMixer
{
    /// <summary>Sets an exposed parameter; false when the mixer exposes no parameter of that name.</summary>
    bool SetFloat(string name, float db);

    /// <summary>Reads an exposed parameter; false (and 0) when the mixer exposes no parameter of that name.</summary>
    bool GetFloat(string name, out float db);
}

/// <summary>A mixer that holds its levels in memory; the default when no audio device drives it.</summary>
public sealed class AudioMixer : IAudioMixer
{
    public const string MASTER_VOLUME = "MasterVolume";
    public const string MUSIC_VOLUME = "MusicVolume";
    public const string SFX_VOLUME = "SFXVolume";

    private readonly Dictionary<string, float> m_levels = new(StringComparer.Ordinal);

    /// <summary>A mixer exposing the game's three level parameters, each at 0 dB.</summary>
    public AudioMixer()
        : this(MASTER_VOLUME, MUSIC_VOLUME, SFX_VOLUME)
    {
    }

    /// <summary>A mixer exposing <paramref name="exposedParameters"/>, each at 0 dB.</summary>
    public AudioMixer(params string[] exposedParameters)
    {
        foreach (string name in exposedParameters)
        {
            m_levels[name] = 0f;
        }
    }

    /// <summary>Raised after a parameter changes, with its name and new level; the audio backend listens.</summary>
    public event Action<string, float>? LevelChanged;

    public bool SetFloat(string name, float db)
    {
        if (!m_levels.ContainsKey(name))
        {
            return false;
        }

        m_levels[name] = db;
        LevelChanged?.Invoke(name, db);
        return true;
    }

    public bool GetFloat(string name, out float db) => m_levels.TryGetValue(name, out db);
}
