namespace Spindrel.Engine.Audio;

/// <summary>The mixer's exposed parameters "MasterVolume", "MusicVolume" and "SFXVolume", each 0 dB at the start.</summary>
public sealed class AudioMixer : IAudioMixer
{
    private readonly Dictionary<string, float> m_levels = new(StringComparer.Ordinal)
    {
        ["MasterVolume"] = 0f,
        ["MusicVolume"] = 0f,
        ["SFXVolume"] = 0f,
    };

    public bool SetFloat(string name, float db)
    {
        if (!m_levels.ContainsKey(name))
        {
            return false;
        }

        m_levels[name] = db;
        return true;
    }

    public bool GetFloat(string name, out float db) => m_levels.TryGetValue(name, out db);
}
