/*
 * Pins down when the engine calls component hooks: on creation, in each phase of a frame, on
 * activation changes and on destruction. Recorders added through AddRecorder append "name:hook" to
 * one shared list, so a test acts on the world, reads the exact order from that list, and clears
 * it between stages. Actions stored in a recorder's during table let a test change the world from
 * inside a running hook. Fixed steps do not fall in every frame, so the expected lists depend on
 * how many frames the world has already run.
 */
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Engine.Core;

public class LifecycleTests
{
    /// <summary>
    /// Hook exceptions are rethrown here, so an unexpected one fails the test instead of only being
    /// logged.
    /// </summary>
    private readonly World m_world = new() { ThrowOnComponentError = true };
    private readonly List<string> m_log = new();

    /// <summary>
    /// Sets the log and name in the callback because AddComponent can run create and enable before
    /// it returns. Set afterwards, those two lines would go to the recorder's own private list.
    /// </summary>
    private HookRecorder AddRecorder(SceneObject sceneObject, string name)
        => sceneObject.AddComponent<HookRecorder>(r =>
        {
            r.log = m_log;
            r.name = name;
        });

    [Fact]
    public void Hooks_run_in_lifecycle_order_with_fixed_steps_before_the_frame_calls()
    {
        SceneObject ball = m_world.CreateObject("ball");
        AddRecorder(ball, "a");
        Assert.Equal(["a:create", "a:enable"], m_log);

        m_log.Clear();
        m_world.RunFrame(); // 5 of 6 ticks: no fixed step yet
        Assert.Equal(["a:first", "a:frame", "a:late"], m_log);

        m_log.Clear();
        // A frame adds 5 ticks and a fixed step takes 6. The second frame brings the total to 10,
        // so one step runs and 4 ticks carry over to the next frame.
        m_world.RunFrame();
        Assert.Equal(["a:fixed", "a:frame", "a:late"], m_log);

        m_log.Clear();
        ball.SetActive(false);
        // This frame must add nothing to the log, since the object is inactive.
        m_world.RunFrame();
        ball.SetActive(true);
        Assert.Equal(["a:disable", "a:enable"], m_log);

        m_log.Clear();
        // Outside a frame the destruction is carried out at once, so both hooks are already in the
        // log when the call returns.
        m_world.Destroy(ball);
        Assert.Equal(["a:disable", "a:destroy"], m_log);
        m_world.RunFrames(3);
        Assert.Equal(["a:disable", "a:destroy"], m_log);
    }

    [Fact]
    public void Components_run_in_the_order_they_were_created()
    {
        AddRecorder(m_world.CreateObject("one"), "1");
        SceneObject two = m_world.CreateObject("two");
        AddRecorder(two, "2");
        AddRecorder(two, "3");
        m_log.Clear();

        m_world.RunFrames(2);

        // Each phase visits all the components before the next phase starts. The first frame holds
        // no fixed step, and the second runs its step ahead of the frame calls.
        Assert.Equal(
            ["1:first", "2:first", "3:first", "1:frame", "2:frame", "3:frame", "1:late", "2:late", "3:late",
             "1:fixed", "2:fixed", "3:fixed", "1:frame", "2:frame", "3:frame", "1:late", "2:late", "3:late"],
            m_log);
    }

    [Fact]
    public void Build_defers_creation_hooks_until_the_whole_tree_exists()
    {
        SceneObject existing = m_world.CreateObject("existing");
        AddRecorder(existing, "existing");
        m_log.Clear();
        // Starts at -1 so that a create hook that never ran can be told from one that saw no
        // children.
        int childrenSeenAtCreate = -1;

        m_world.Build(() =>
        {
            SceneObject board = m_world.CreateObject("board");
            HookRecorder boardRecorder = AddRecorder(board, "board");
            // Storing this action after the component was added works only because Build holds the
            // create hook back. Outside Build, create would already have run.
            boardRecorder.during["create"] = () => childrenSeenAtCreate = board.Transform.ChildCount;
            AddRecorder(m_world.CreateObject("tile", board.Transform), "tile");
            AddRecorder(m_world.CreateObject("extra", existing.Transform), "extra");
            Assert.Empty(m_log);
        });

        Assert.Equal(1, childrenSeenAtCreate);
        // The held hooks run in creation order, with create and enable paired for each component,
        // even though "extra" hangs under a different root.
        Assert.Equal(["board:create", "board:enable", "tile:create", "tile:enable", "extra:create", "extra:enable"], m_log);
    }

    [Fact]
    public void Activation_changes_made_inside_Build_take_effect_when_it_ends()
    {
        SceneObject existing = m_world.CreateObject("existing");
        AddRecorder(existing, "existing");
        m_log.Clear();

        m_world.Build(() => existing.SetActive(false));

        Assert.Equal(["existing:disable"], m_log);
        Assert.False(existing.ActiveInHierarchy);
    }

    [Fact]
    public void Creation_waits_for_the_first_activation_of_an_inactive_object_and_its_children()
    {
        SceneObject popup = m_world.CreateObject("popup", active: false);
        AddRecorder(popup, "popup");
        AddRecorder(m_world.CreateObject("button", popup.Transform), "button");
        m_world.RunFrames(3);
        Assert.Empty(m_log);

        popup.SetActive(true);
        Assert.Equal(["popup:create", "popup:enable", "button:create", "button:enable"], m_log);

        m_log.Clear();
        m_world.RunFrame();
        // Only the first two entries matter here; the fixed, frame and late calls of the same
        // frame follow them.
        Assert.Equal(["popup:first", "button:first"], m_log[..2]);

        m_log.Clear();
        popup.SetActive(false);
        popup.SetActive(true);
        // Create does not come back on a second activation: it runs once in a component's life,
        // while enable and disable follow every change.
        Assert.Equal(["popup:disable", "button:disable", "popup:enable", "button:enable"], m_log);
    }

    [Fact]
    public void A_disabled_component_is_created_but_not_enabled_and_starts_when_first_enabled()
    {
        SceneObject ball = m_world.CreateObject("ball");
        HookRecorder recorder = ball.AddComponent<HookRecorder>(r =>
        {
            r.log = m_log;
            r.Enabled = false;
        });
        m_world.RunFrames(2);
        Assert.Equal(["c:create"], m_log);

        recorder.Enabled = true;
        m_world.RunFrame();
        Assert.Equal(["c:create", "c:enable", "c:first", "c:fixed", "c:frame", "c:late"], m_log); // frame 3 holds a fixed step
    }

    [Fact]
    public void A_destroyed_object_is_absent_at_once_but_removed_at_the_end_of_the_frame()
    {
        SceneObject board = m_world.CreateObject("board");
        SceneObject killer = m_world.CreateObject("killer");
        SceneObject victim = m_world.CreateObject("victim", board.Transform);
        HookRecorder killerRecorder = AddRecorder(killer, "killer");
        HookRecorder victimRecorder = AddRecorder(victim, "victim");
        AddRecorder(m_world.CreateObject("victim child", victim.Transform), "child");
        m_world.RunFrame();
        m_log.Clear();
        bool aliveRightAfter = true;
        int childCountRightAfter = -1;
        // The killer's component was added first, so its frame hook runs before the victim's turn.
        // The victim and its child must then be skipped for the rest of this frame.
        killerRecorder.during["frame"] = () =>
        {
            m_world.Destroy(victim);
            aliveRightAfter = victim.IsAlive || victimRecorder.IsAlive;
            childCountRightAfter = board.Transform.ChildCount;
        };

        m_world.RunFrame();

        Assert.False(aliveRightAfter);
        // The child is still attached while the frame runs, and detached only once the frame has
        // ended.
        Assert.Equal(1, childCountRightAfter);
        Assert.Equal(0, board.Transform.ChildCount);
        Assert.Null(victim.GetComponent<HookRecorder>());
        // The fixed step came before the kill, so all three took part in it. Teardown then follows
        // the killer's late call and finishes one object before it starts on its child.
        Assert.Equal(
            ["killer:fixed", "victim:fixed", "child:fixed", "killer:frame", "killer:late",
             "victim:disable", "victim:destroy", "child:disable", "child:destroy"],
            m_log);

        m_log.Clear();
        m_world.RunFrames(3);
        Assert.DoesNotContain(m_log, line => !line.StartsWith("killer:", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_one_component_keeps_its_object_and_the_others()
    {
        SceneObject ball = m_world.CreateObject("ball");
        HookRecorder doomed = AddRecorder(ball, "doomed");
        AddRecorder(ball, "kept");
        m_world.RunFrame();
        m_log.Clear();

        m_world.Destroy(doomed);
        m_world.RunFrame();

        Assert.True(ball.IsAlive);
        Assert.Equal(["doomed:disable", "doomed:destroy", "kept:fixed", "kept:frame", "kept:late"], m_log);
        Assert.Single(ball.Components);
    }

    /// <summary>
    /// A new component gets its first call before the next phase that includes it. Added during
    /// fixed, it still gets frame and late; added during frame, it gets first and late but no
    /// frame; added during late, it has to wait for the next frame.
    /// </summary>
    [Theory]
    [InlineData("fixed", new[] { "new:create", "new:enable", "new:first", "new:frame", "new:late" })]
    [InlineData("frame", new[] { "new:create", "new:enable", "new:first", "new:late" })]
    [InlineData("late", new[] { "new:create", "new:enable" })]
    public void A_component_added_during_a_phase_runs_from_the_next_phase(string phase, string[] expectedThatFrame)
    {
        SceneObject spawner = m_world.CreateObject("spawner");
        HookRecorder spawnerRecorder = AddRecorder(spawner, "spawner");
        m_world.RunFrame(); // frame 2 below holds one fixed step
        spawnerRecorder.during[phase] = () => AddRecorder(m_world.CreateObject("new"), "new");
        m_log.Clear();

        m_world.RunFrame();

        Assert.Equal(expectedThatFrame, m_log.Where(line => line.StartsWith("new:", StringComparison.Ordinal)));
        m_log.Clear();
        m_world.RunFrames(2);
        Assert.Contains("new:fixed", m_log);
        // Frames 3 and 4 each call frame once, so a doubled registration would show up as a higher
        // count.
        Assert.Equal(2, m_log.Count(line => line == "new:frame"));
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        // This world leaves ThrowOnComponentError at its default, so the exception is caught and
        // logged.
        var world = new World();
        var sink = new Spindrel.Engine.Logging.RecordingLogSink();
        world.Services.Log.AddSink(sink);
        var log = new List<string>();
        SceneObject ball = world.CreateObject("ball");
        ball.AddComponent<HookRecorder>(r =>
        {
            r.log = log;
            r.during["frame"] = () => throw new InvalidOperationException("boom");
        });
        ball.AddComponent<HookRecorder>(r =>
        {
            r.log = log;
            r.name = "next";
        });

        world.RunFrame();

        Assert.Contains("next:frame", log);
        Assert.Contains("next:late", log);
        // Only the start is compared because the stack trace follows it.
        Assert.StartsWith("HookRecorder on 'ball': System.InvalidOperationException: boom", Assert.Single(sink.Lines).Message);
    }
}
