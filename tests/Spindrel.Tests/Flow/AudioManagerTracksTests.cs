/*
 * Checks the generated clips themselves, with one theory case per track index for length, loudness
 * and the seam at the loop, then compares the whole set for distinct lengths and names.
 */
using Korvane.Managers;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Audio;

namespace Spindrel.Tests.Flow;

/// <summary>The generated music: eleven pieces (the title and ten tiers) that each sound like their own place and loop cleanly.</summary>
public class AudioManagerTracksTests
{
    public static TheoryData<int> Tracks()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < MusicSynth.TRACK_COUNT; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Each_track_lasts_long_enough_loops_without_a_jump_and_is_neither_faint_nor_clipped(int track)
    {
        AudioClip clip = MusicTracks.Get(track);
        short[] s = clip.Samples;
        // Widened to int first, because Math.Abs on a short throws for -32768.
        int peak = s.Max(v => Math.Abs((int)v));
        int atFullScale = s.Count(v => Math.Abs((int)v) >= 32000);

        Assert.InRange(clip.LengthSeconds, 12f, 30f);
        // The first sample follows the last when the clip loops, so a large step between them
        // would be heard as a click.
        Assert.True(Math.Abs(s[^1] - s[0]) < 1500, $"{clip.Name} jumps by {Math.Abs(s[^1] - s[0])} where it loops");
        Assert.InRange(peak, 8000, 31999);
        Assert.Equal(0, atFullScale);
    }

    [Fact]
    public void Every_track_has_a_tempo_and_a_name_of_its_own()
    {
        AudioClip[] clips = Enumerable.Range(0, MusicSynth.TRACK_COUNT).Select(MusicTracks.Get).ToArray();

        // Tempo is not read directly; a sample count of its own is taken as the sign of it.
        Assert.Equal(MusicSynth.TRACK_COUNT, clips.Select(c => c.Samples.Length).Distinct().Count());
        Assert.Equal(MusicSynth.TRACK_COUNT, clips.Select(c => c.Name).Distinct().Count());
        Assert.Equal("Music: title", clips[0].Name);
        Assert.Equal("Music: tier 1", clips[1].Name);
    }

    /// <summary>
    /// Calls the composer twice rather than MusicTracks, so two separate results are compared
    /// sample by sample.
    /// </summary>
    [Fact]
    public void A_track_comes_out_the_same_every_time()
        => Assert.Equal(MusicSynth.ComposeTrack(4, 11025).Samples, MusicSynth.ComposeTrack(4, 11025).Samples);
}
