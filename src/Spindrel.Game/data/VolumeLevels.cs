namespace Korvane.Data;

/// <summary>
/// The one mapping between stored volumes and the audio mixer's decibel levels, used at start-up and by
/// the audio toggle. A stored volume is a linear gain: g in (0, 1] gives 40 × log10(g) dB, so 0.01 (the
/// toggle's "off") gives −80 dB and 1 gives 0 dB; gains below 0.01 stay at −80 and above 1 at 0. A stored
/// 0 (or less) is what a new record holds and no toggle writes: it means "never set" and gives full level,
/// 0 dB, so a new player hears the game and the first toggle turns it off.
/// </summary>
public static class VolumeLevels
{
    /// <summary>The gain the audio toggle stores for sound off.</summary>
    public const float MIN_GAIN = 0.01f;

    /// <summary>The gain the audio toggle stores for sound on.</summary>
    public const float MAX_GAIN = 1f;

    public const float SILENT_DECIBELS = -80f;
    public const float FULL_DECIBELS = 0f;

    /// <summary>The mixer level for a stored volume.</summary>
    public static float ToDecibels(float storedGain)
    {
        if (!(storedGain > 0f))
        {
            return FULL_DECIBELS; // never set (also catches NaN)
        }

        float gain = Math.Clamp(storedGain, MIN_GAIN, MAX_GAIN);
        return Math.Clamp(40f * MathF.Log10(gain), SILENT_DECIBELS, FULL_DECIBELS);
    }
}
