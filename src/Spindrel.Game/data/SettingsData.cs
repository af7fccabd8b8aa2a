namespace Korvane.Data;

/// <summary>The stored audio levels, as gains (see <see cref="VolumeLevels"/>); a new record holds 0 for each.</summary>
public sealed class SettingsData
{
    public float musicVolume;
    public float sfxVolume;
    public float masterVolume;
}
