namespace Korvane.Data;

/// <summary>
/// The player's settings: the stored audio levels, as gains (see <see cref="VolumeLevels"/>; a new record
/// holds 0 for each), the looks and motion the player asked for, the aiming keys and the chosen language
/// (empty follows the system's locale). A record saved before a setting existed loads with that
/// setting's default.
/// </summary>
public sealed class SettingsData
{
    /// <summary>How long screen transitions take with <see cref="reducedMotion"/> on, as a share of their usual length.</summary>
    public const float REDUCED_MOTION_FACTOR = 0.25f;

    public float musicVolume;
    public float sfxVolume;
    public float masterVolume;

    /// <summary>Darker grout, brighter finish symbols and outlined balls, built into the next board.</summary>
    public bool highContrast;

    /// <summary>No camera shake, fewer and smaller particles, shorter screen transitions. The play is unchanged.</summary>
    public bool reducedMotion;

    /// <summary>Whether play and economy events are recorded by the analytics service; on unless the player turns it off.</summary>
    public bool analyticsEnabled = true;

    /// <summary>The keys of keyboard aiming, taken by each level as it starts.</summary>
    public KeyBindings keyBindings = new();

    /// <summary>What the interface multiplies its screen transitions' durations by: 1, or less with reduced motion.</summary>
    public float MotionFactor => reducedMotion ? REDUCED_MOTION_FACTOR : 1f;

    /// <summary>The chosen language code (see <see cref="Spindrel.Engine.Text.PhraseTable.Languages"/>); empty follows the system's locale.</summary>
    public string language = string.Empty;
}
