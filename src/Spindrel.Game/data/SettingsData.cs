namespace Korvane.Data;

/// <summary>
/// The stored audio levels, as gains (see <see cref="VolumeLevels"/>); a new record holds 0 for each.
/// <see cref="language"/> is the player's chosen language code; empty (a new or older record) follows the
/// system's locale.
/// </summary>
public sealed class SettingsData
{
    public float musicVolume;
    public float sfxVolume;
    public float masterVolume;
    public string language = string.Empty;
}
