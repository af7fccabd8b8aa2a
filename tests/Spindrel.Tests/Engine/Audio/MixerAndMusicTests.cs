/*
 * Checks how volume settings become gains and how music voices fade, replace each other and
 * survive scene loads. Most of the music tests drive a MusicPlayer directly through Step, which
 * feeds it time in sixtieths of a second, while the last one runs a whole World so that real scene
 * loads act on the music. The clips are silent, because only volumes, play times and the list of
 * voices are looked at.
 */
using Spindrel.Engine.Audio;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Engine.Audio;

public class MixerAndMusicTests
{
    private static AudioClip Clip(string name, int seconds = 4) => new(name, new short[44100 * seconds]);

    [Theory]
    [InlineData("MasterVolume", -80f)]
    [InlineData("MusicVolume", -6f)]
    [InlineData("SFXVolume", 0f)]
    public void The_mixer_exposes_three_decibel_parameters(string name, float db)
    {
        var mixer = new AudioMixer();

        Assert.True(mixer.GetFloat(name, out float initial));
        // A new mixer starts at 0 dB, which is a gain of 1.
        Assert.Equal(0f, initial);
        Assert.True(mixer.SetFloat(name, db));
        Assert.True(mixer.GetFloat(name, out float read));
        Assert.Equal(db, read);
    }

    [Fact]
    public void Unknown_parameters_are_refused()
    {
        var mixer = new AudioMixer();

        // An unknown name is answered with false, not an exception, so callers have to look at the
        // result.
        Assert.False(mixer.SetFloat("Reverb", -3f));
        Assert.False(mixer.GetFloat("Reverb", out _));
    }

    /// <summary>
    /// The gain is 10 to the power of dB / 20, so -20 dB gives 0.1. By that formula -80 dB would be
    /// 0.0001, which five decimals can tell from the 0 expected here: the bottom of the range is
    /// cut to true silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    public void Levels_become_gains_and_minus_80_dB_is_silence(float db, float gain)
        => Assert.Equal(gain, AudioSystem.DecibelsToGain(db), 5);

    [Fact]
    public void Master_and_channel_levels_multiply()
    {
        var world = new World();
        world.Audio.Mixer.SetFloat(AudioMixer.MASTER_VOLUME, -20f);
        world.Audio.Mixer.SetFloat(AudioMixer.MUSIC_VOLUME, -20f);

        // 0.1 for the master times 0.1 for the music gives 0.01. The effects channel is still at 0
        // dB, so only the master lowers it.
        Assert.Equal(0.01f, world.Audio.MusicGain, 5);
        Assert.Equal(0.1f, world.Audio.EffectsGain, 5);
    }

    [Fact]
    public void A_new_track_fades_in_while_the_old_one_fades_out_over_the_fade_time()
    {
        var player = new MusicPlayer();
        MusicVoice title = player.PlayMusic(Clip("Title"), 1f, 1f);
        // 1.2 seconds outlasts the one-second fade, so the title is at full volume before the next
        // track begins.
        Step(player, 1.2f);
        Assert.Equal(1f, title.Volume, 3);

        MusicVoice tier = player.PlayMusic(Clip("Tier 1"), 1f, 1f);
        Step(player, 0.5f);
        // Half a second into a one-second fade, both voices are halfway.
        Assert.Equal(0.5f, title.Volume, 2);
        Assert.Equal(0.5f, tier.Volume, 2);

        // This brings the fade to 1.1 seconds. The old voice must then be gone from the list, not
        // merely silent.
        Step(player, 0.6f);
        Assert.Equal(new[] { tier }, player.Voices);
        Assert.Equal(1f, tier.Volume, 3);
        Assert.Same(tier, player.Current);
    }

    [Fact]
    public void Asking_for_the_track_already_playing_does_not_restart_it()
    {
        var player = new MusicPlayer();
        AudioClip clip = Clip("Tier 2");
        MusicVoice first = player.PlayMusic(clip);
        Step(player, 1.5f);

        MusicVoice again = player.PlayMusic(clip);
        Step(player, 0.25f);

        Assert.Same(first, again);
        Assert.Single(player.Voices);
        // 1.5 + 0.25 seconds; a restarted track would stand at 0.25.
        Assert.Equal(1.75f, again.Time, 2);
    }

    [Fact]
    public void Music_carries_on_across_scene_loads_unless_told_to_stop_there()
    {
        var world = new World();
        world.Scenes.SetBuildList(new[] { new SceneDefinition("Title", _ => { }), new SceneDefinition("Level 1", _ => { }) });
        world.Audio.Music.StopMusicOnSceneLoad = false;
        // With persist false, StopMusicOnSceneLoad decides what a load does: the voice outlives
        // the first load with it off, and goes at the second with it on.
        MusicVoice kept = world.Audio.Music.PlayMusic(Clip("Title"), persist: false);
        world.Scenes.LoadScene(1);
        world.RunFrames(120);
        Assert.Equal(1f, kept.Volume, 3);

        world.Audio.Music.StopMusicOnSceneLoad = true;
        world.Scenes.LoadScene(0);
        // 120 frames are two seconds, time for the voice to fade out and be removed.
        world.RunFrames(120);
        Assert.Empty(world.Audio.Music.Voices);
    }

    private static void Step(MusicPlayer player, float seconds)
    {
        // The margin keeps rounding in the running sum from adding a step: 0.5 seconds is meant to
        // be 30 steps, not 31.
        for (float t = 0f; t < seconds - 1e-4f; t += 1f / 60f)
        {
            player.Step(1f / 60f);
        }
    }
}
