namespace Spindrel.Engine.Audio;

/// <summary>An audio mixer with exposed level parameters in decibels.</summary>
public interface IAudioMixer
{
    /// <summary>Sets an exposed parameter; false when the mixer has no parameter of that name.</summary>
    bool SetFloat(string name, float db);

    /// <summary>Reads an exposed parameter; false when the mixer has no parameter of that name.</summary>
    bool GetFloat(string name, out float db);
}
