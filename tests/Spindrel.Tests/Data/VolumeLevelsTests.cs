/*
 * Checks that a stored gain becomes 40 * log10(gain) decibels, limited to -80 and 0: 0.5 gives 40
 * * -0.30103 = -12.041, while 0.001 would give -120 and stops at -80.
 */
using Korvane.Data;

namespace Spindrel.Tests.Data;

public sealed class VolumeLevelsTests
{
    [Theory]
    [InlineData(0f, 0f)] // a new record: full level
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1f, 0f)] // the toggle's "on"
    [InlineData(0.01f, -80f)] // the toggle's "off"
    [InlineData(0.1f, -40f)]
    [InlineData(0.5f, -12.041f)]
    [InlineData(0.001f, -80f)]
    [InlineData(3f, 0f)]
    public void Stored_gains_map_to_forty_log10_decibels_and_zero_means_never_set(float stored, float decibels)
        => Assert.Equal(decibels, VolumeLevels.ToDecibels(stored), 3);
}
