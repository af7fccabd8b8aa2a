/*
 * Drives the music manager through state changes and checks the chosen entry, the sounding voice
 * and the fades. MusicRig builds a world with a flow manager, player data and eleven short clips;
 * its Enter method sets the selected level and then the state, which makes the manager choose a
 * track. Level index n maps to entry n / 10 + 1, so 9 plays entry 1 and 99 plays entry 10. Sixty
 * frames count as one second. Two tests leave the rig out: one waits for a generated track, the
 * other starts the full game.
 */
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Scene;
using Spindrel.Game.Levels;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>
/// The music chosen by the game state: which state starts which track, what the manager remembers, and
/// that a track already playing is never restarted. Each track of the rig is a short clip named after
/// its entry ("track 0" the title, "track t + 1" tier t).
/// </summary>
public class AudioManagerTests
{
    // states entered in order (selected level before each BetweenLevels), expected last index, track sounding (-1 none)
    [Theory]
    [InlineData(new[] { "Title" }, 0, 0)]
    [InlineData(new[] { "LevelCompleteScreenToLevelLocked" }, 0, 0)]
    [InlineData(new[] { "BetweenLevels:0" }, 1, 1)]
    [InlineData(new[] { "BetweenLevels:9" }, 1, 1)]
    [InlineData(new[] { "BetweenLevels:10" }, 2, 2)]
    [InlineData(new[] { "BetweenLevels:99" }, 10, 10)]
    [InlineData(new[] { "LevelSelect", "Gameplay", "LevelComplete", "Pause", "GameplayToLevelLocked" }, -1, -1)]
    [InlineData(new[] { "Title", "LevelSelect", "LevelSelectToBetweenLevels", "BetweenLevels:13", "LevelIntro", "Gameplay" }, 2, 2)]
    [InlineData(new[] { "BetweenLevels:25", "Gameplay", "GameplayToLevelLocked", "LevelLockedToLevelSelect", "LevelSelect" }, 3, 3)]
    [InlineData(new[] { "BetweenLevels:25", "Gameplay", "GameplayToLevelLocked", "LevelSelect", "LevelSelectToTitle", "Title" }, 0, 0)]
    [InlineData(new[] { "BetweenLevels:19", "Gameplay", "GameplayToLevelCompleteScreen", "LevelCompleteScreenToLevelLocked" }, 0, 0)]
    public void Each_state_plays_its_track_and_the_others_keep_what_plays(string[] steps, int lastPlayed, int sounding)
    {
        using var rig = new MusicRig();

        foreach (string step in steps)
        {
            rig.Enter(step);
        }

        Assert.Equal(lastPlayed, rig.Audio.lastPlayed);
        Assert.Equal(sounding < 0 ? null : "track " + sounding, rig.Current?.Clip.Name);
    }

    [Theory]
    [InlineData(9, 11)]
    [InlineData(1, 4)]
    public void A_level_of_the_same_tier_or_a_retry_keeps_the_track_running_without_a_restart(int first, int next)
    {
        using var rig = new MusicRig();
        rig.Enter("BetweenLevels:" + first);
        rig.Host.RunFrames(90);
        MusicVoice playing = rig.Current!;
        float played = playing.Time;

        rig.Enter("Gameplay");
        rig.Enter("LevelFailedToLevelRetry");
        rig.Enter("BetweenLevels:" + first);
        rig.Enter("Gameplay");
        // The tier comes from first and the place within it from next: 9 and 11 give 9 / 10 * 10 +
        // 11 % 10 = level index 1, while 1 and 4 give 4. Both stay in the first tier.
        rig.Enter("BetweenLevels:" + (first / 10 * 10 + next % 10));
        rig.Host.RunFrames(1);

        Assert.Same(playing, rig.Current);
        // The same voice could still have been rewound, so its position must have passed the
        // recorded one; the single voice checked next rules out a crossfade.
        Assert.True(playing.Time > played);
        Assert.Single(rig.World.Audio.Music.Voices);
    }

    [Fact]
    public void The_first_level_of_a_new_tier_fades_the_new_track_in_over_a_second_as_the_old_one_fades_out()
    {
        using var rig = new MusicRig();
        rig.Enter("BetweenLevels:9");
        rig.Host.RunFrames(90);
        MusicVoice old = rig.Current!;

        rig.Enter("Gameplay");
        rig.Enter("BetweenLevels:10");
        // Current already answers with the new voice before a frame has run, while the old one
        // stays in the voice list to fade.
        MusicVoice next = rig.Current!;
        // Thirty of the fade's sixty frames put both volumes at one half.
        rig.Host.RunFrames(30);

        Assert.Equal("track 2", next.Clip.Name);
        Assert.True(old.Stopping);
        Assert.Equal(0.5f, old.Volume, 2);
        Assert.Equal(0.5f, next.Volume, 2);
        Assert.True(next.Persist);
        rig.Host.RunFrames(30);
        Assert.Equal(1f, next.Volume, 3);
        Assert.Equal(0f, old.Volume, 3);
        rig.Host.RunFrames(1);
        Assert.DoesNotContain(old, rig.World.Audio.Music.Voices);
    }

    [Fact]
    public void Music_carries_on_across_scene_loads()
    {
        using var rig = new MusicRig();
        rig.World.Scenes.SetBuildList(new[] { new SceneDefinition("Title", static _ => { }), new SceneDefinition("Level 1", static _ => { }) });
        rig.Enter("Title");
        MusicVoice title = rig.Current!;

        rig.World.Scenes.LoadScene(1);
        // A second is as long as a full fade, so a fade-out begun by the load would show in the
        // volume.
        rig.Host.RunFrames(60);

        Assert.False(rig.World.Audio.Music.StopMusicOnSceneLoad);
        Assert.Same(title, rig.Current);
        Assert.Equal(1f, title.Volume, 3);
    }

    // index asked for, entry that plays it (-1 none): past the last tier the tier tracks come round again
    [Theory]
    [InlineData(-1, -1)]
    [InlineData(0, 0)]
    [InlineData(10, 10)]
    [InlineData(11, 1)]
    [InlineData(20, 10)]
    [InlineData(23, 3)]
    public void A_tier_past_the_last_track_plays_the_tier_tracks_again(int index, int entry)
    {
        using var rig = new MusicRig();

        // Entries 1 to 10 repeat and the title's entry 0 is left out of the cycle: 23 gives (23 -
        // 1) % 10 + 1 = 3, and 20 gives 10. An index of -1 stays -1.
        Assert.Equal(entry, rig.Audio.EntryFor(index));
    }

    [Fact]
    public void A_track_not_yet_made_is_made_on_a_worker_and_starts_once_ready()
    {
        var host = new HeadlessHost(2);
        World world = host.World;
        world.ThrowOnComponentError = true;
        world.CreateObject("Flow").AddComponent<GameFlowManager>();
        PlayerDataObjects.Create(world, GameSetup.DefaultBallTypes(), null);
        AudioManager audio = AudioManager.Create(world);
        host.RunFrames(1);

        GameFlowManager.s_Instance!.CurrentState = State.Title;
        // The track is made in real time on another thread, so each frame is followed by a short
        // sleep. The limit of 3600 frames ends the wait if the track never comes, and the
        // assertion after the loop then fails.
        for (int frame = 0; audio.WaitingForTrack && frame < 60 * 60; frame++)
        {
            host.RunFrames(1);
            Thread.Sleep(2);
        }

        Assert.False(audio.WaitingForTrack);
        Assert.Same(MusicTracks.Get(0), world.Audio.Music.Current?.Clip);
        Assert.Equal("Music: title", world.Audio.Music.Current!.Clip.Name);
        world.Shutdown();
    }

    [Fact]
    public void The_game_makes_one_music_source_per_track_and_plays_the_title_track_on_the_title()
    {
        using var run = new GameRun();
        run.Start();
        run.RunUntil(State.Title);

        AudioManager audio = AudioManager.s_Instance!;
        Assert.Equal(AudioManager.TIER_TRACKS + 1, audio.MusicAudioSources.Length);
        Assert.Equal(0, audio.lastPlayed);
    }

    /// <summary>A state machine that only announces, the player data, and a manager whose eleven tracks are short named clips.</summary>
    private sealed class MusicRig : IDisposable
    {
        /// <summary>
        /// The flow manager and the player data exist before the audio manager is added, and one
        /// frame runs at the end so that the world has ticked once before a test enters a state.
        /// </summary>
        public MusicRig()
        {
            World.ThrowOnComponentError = true;
            World.CreateObject("Flow").AddComponent<GameFlowManager>();
            PlayerDataObjects.Create(World, GameSetup.DefaultBallTypes(), null);
            SceneObject root = World.CreateObject("Audio");
            root.SurviveSceneLoads();
            var sources = new AudioSource?[AudioManager.TIER_TRACKS + 1];
            for (int i = 0; i < sources.Length; i++)
            {
                // 4410 samples at 44100 a second last at most a tenth of a second, so a voice
                // checked after 90 frames is long past the length of its clip.
                var clip = new AudioClip("track " + i, new short[4410], 44100);
                sources[i] = World.CreateObject("Track " + i, root.Transform).AddComponent<AudioSource>(s => s.clip = clip);
            }

            Audio = root.AddComponent<AudioManager>(a => a.MusicAudioSources = sources);
            Host.RunFrames(1);
        }

        public HeadlessHost Host { get; } = new(4);

        public World World => Host.World;

        public AudioManager Audio { get; }

        public MusicVoice? Current => World.Audio.Music.Current;

        /// <summary>Enters a state; "BetweenLevels:n" selects level index n first.</summary>
        public void Enter(string step)
        {
            string[] parts = step.Split(':');
            if (parts.Length == 2)
            {
                // The level goes in before the state, because the track is picked from it when the
                // state is set: "BetweenLevels:13" stores 13 and then plays entry 13 / 10 + 1 = 2.
                PlayerDataManager.s_Instance!.selectedLevel = int.Parse(parts[1]);
            }

            GameFlowManager.s_Instance!.CurrentState = Enum.Parse<State>(parts[0]);
        }

        public void Dispose() => World.Shutdown();
    }
}
