/*
 * Checks how LoadManager chooses a scene, loads it held in the background and shows it only on
 * ActivateLevel. Each test builds a Run, a headless world whose build index 0 is the title and
 * whose levels start at 1, and Built records each scene as it is made. Loading advances as the
 * host runs frames, so the tests alternate loader calls with RunFrames and then compare the active
 * scene, m_asyncOp and Built. A reload takes another path: it is not held, but replaces the scene
 * at the end of the frame.
 */
using Korvane.Managers;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Flow;

public class LoadManagerTests
{
    /// <summary>A run whose build has the title and some level scenes, each with a board, starting in a given scene.</summary>
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// The title is not counted in levels, so 3 gives build indices 0 to 3. Built and Log are
        /// set by their initialisers before this body runs, so the scene callback and the sink can
        /// use them here.
        /// </summary>
        public Run(int levels, int startScene, int seed = 5)
        {
            Host = new HeadlessHost(seed);
            World.ThrowOnComponentError = true;
            World.Services.Log.AddSink(Log);
            World.Scenes.SetBuildList(Enumerable.Range(0, levels + 1).Select(i => new SceneDefinition(i == 0 ? "Title" : $"Level {i}", w =>
            {
                // Added on each build, so a reloaded scene appears twice.
                Built.Add(i);
                if (i > 0)
                {
                    w.CreateObject("Board").AddComponent<TransitionManager>();
                }
            })));
            World.Scenes.LoadScene(startScene);
            Loader = World.CreateObject("Loader").AddComponent<LoadManager>();
        }

        public HeadlessHost Host { get; }

        public World World => Host.World;

        public LoadManager Loader { get; }

        public List<int> Built { get; } = new();

        public RecordingLogSink Log { get; } = new();

        public void Dispose() => World.Shutdown();
    }

    /// <summary>Runs a callback inside the next frame, as the state machine's per-frame step does.</summary>
    private sealed class DuringFrame : Component
    {
        public Action? next;

        protected internal override void OnFrame()
        {
            // Cleared before the call, so the action runs once even if it throws, and an action
            // may set the next one itself.
            Action? action = next;
            next = null;
            action?.Invoke();
        }
    }

    [Theory]
    [InlineData(1, -1, 2)]
    [InlineData(0, -1, 1)]
    [InlineData(3, -1, 1)] // after the last level comes the first
    [InlineData(1, 3, 3)]
    [InlineData(2, 0, 0)]
    [InlineData(1, 9, 1)] // a queued level past the build wraps too
    public void The_next_level_is_the_queued_one_or_the_one_after_and_loads_held(int active, int queued, int expected)
    {
        using var run = new Run(levels: 3, startScene: active);
        // -1 stands for nothing queued, and then the level after the active one is taken. An index
        // past the last wraps to 1, not to the title: from level 3 the next would be 4 and becomes
        // 1, and a queued 9 becomes 1 too. A queued 0 is kept and loads the title.
        run.Loader.QueueLevel(queued);

        run.Loader.LoadNextLevel();

        Assert.Equal(-1, run.Loader.queuedLevel);
        Assert.Equal(expected, run.Loader.m_asyncOp!.BuildIndex);
        Assert.False(run.Loader.IsLevelReady());
        run.Host.RunFrames(10);
        // A held load stops at 0.9 and counts as ready there; the rest waits for activation.
        Assert.Equal(0.9f, run.Loader.m_asyncOp.Progress);
        Assert.True(run.Loader.IsLevelReady());
        Assert.Equal(active, run.World.Scenes.ActiveSceneBuildIndex); // held
    }

    [Fact]
    public void Activation_shows_the_held_scene_once_and_the_manager_lives_on()
    {
        using var run = new Run(levels: 3, startScene: 1);
        run.Loader.LoadNextLevel();
        run.Host.RunFrames(5);

        run.Loader.ActivateLevel();
        run.Host.RunFrames(1);

        Assert.Equal(2, run.World.Scenes.ActiveSceneBuildIndex);
        Assert.True(run.Loader.IsAlive);
        Assert.Same(run.Loader, LoadManager.s_Instance);
        SceneLoadOperation done = run.Loader.m_asyncOp!;
        Assert.True(done.IsDone);

        // The finished operation stays in m_asyncOp, so a second activation finds nothing left to
        // show and must not build the scene again.
        run.Loader.ActivateLevel();
        run.Host.RunFrames(3);
        Assert.Equal(2, run.World.Scenes.ActiveSceneBuildIndex);
        Assert.Same(done, run.Loader.m_asyncOp);
        Assert.Equal(new[] { 1, 2 }, run.Built);
    }

    [Fact]
    public void A_new_load_replaces_a_held_one_never_activated_so_it_can_show()
    {
        using var run = new Run(levels: 3, startScene: 2);
        run.Loader.LoadNextLevel();
        run.Host.RunFrames(5);

        run.Loader.LoadTitle();
        run.Host.RunFrames(5);
        Assert.True(run.Loader.IsLevelReady());
        run.Loader.ActivateLevel();
        run.Host.RunFrames(1);

        Assert.Equal(0, run.World.Scenes.ActiveSceneBuildIndex);
        // Level 3 was held but is missing here: a held scene is not built until it is activated.
        Assert.Equal(new[] { 2, 0 }, run.Built);
    }

    [Fact]
    public void The_title_loads_held_like_a_level()
    {
        using var run = new Run(levels: 2, startScene: 2);
        run.Loader.LoadTitle();
        run.Host.RunFrames(4);
        Assert.Equal(2, run.World.Scenes.ActiveSceneBuildIndex);

        run.Loader.ActivateLevel();
        run.Host.RunFrames(1);
        Assert.Equal(0, run.World.Scenes.ActiveSceneBuildIndex);
    }

    [Fact]
    public void A_reload_marks_the_board_and_replaces_the_scene_at_the_end_of_the_frame_once_for_two_asks()
    {
        using var run = new Run(levels: 2, startScene: 2);
        DuringFrame frame = run.Loader.SceneObject.AddComponent<DuringFrame>();
        run.Host.RunFrames(1);
        TransitionManager old = TransitionManager.s_Instance!;
        bool markedWhileAsked = false;

        frame.next = () =>
        {
            run.Loader.ReloadCurrentLevel();
            run.Loader.ReloadCurrentLevel();
            // Read inside the frame, because the old board is gone once the frame ends. Being
            // marked while still alive shows that the removal is deferred.
            markedWhileAsked = old.markedForRemoval && old.IsAlive;
        };
        run.Host.RunFrames(1);

        Assert.True(markedWhileAsked);
        Assert.False(old.IsAlive);
        // One entry is the start scene and the other the reload, so the second ask added nothing.
        Assert.Equal(new[] { 2, 2 }, run.Built);
        Assert.False(TransitionManager.s_Instance!.markedForRemoval);
        Assert.Equal(2, run.World.Scenes.ActiveSceneBuildIndex);
    }

    [Fact]
    public void Ready_without_any_load_and_activation_without_a_load_does_nothing()
    {
        using var run = new Run(levels: 2, startScene: 1);
        // With no load started there is nothing to wait for, so the answer is true.
        Assert.True(run.Loader.IsLevelReady());

        run.Loader.ActivateLevel();
        run.Host.RunFrames(2);

        Assert.Equal(1, run.World.Scenes.ActiveSceneBuildIndex);
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(2, 0)]
    [InlineData(3, 3)]
    public void A_random_level_is_a_level_other_than_the_current_scene(int levels, int active)
    {
        using var run = new Run(levels, active);
        var seen = new HashSet<int>();
        // The fixed seed makes the draws repeatable. With four candidates, sixty even draws would
        // miss a given one about three times in a hundred million.
        for (int i = 0; i < 60; i++)
        {
            run.Loader.LoadRandomLevel();
            seen.Add(run.Loader.m_asyncOp!.BuildIndex);
            Assert.False(run.Loader.m_asyncOp.AllowSceneActivation);
        }

        // Equality checks both sides: each allowed level turned up, and neither the title nor the
        // active scene did. Five levels with 2 active give 1, 3, 4 and 5.
        Assert.Equal(Enumerable.Range(1, levels).Where(l => l != active).ToHashSet(), seen);
    }

    [Fact]
    public void A_random_level_with_no_other_level_is_refused_with_a_log_line()
    {
        using var run = new Run(levels: 1, startScene: 1);

        run.Loader.LoadRandomLevel();

        // The only level is the active one, so no operation may be started.
        Assert.Null(run.Loader.m_asyncOp);
        Assert.Contains(run.Log.Lines, l => l.Message.Contains("No other level"));
    }
}
