/*
 * Runs tweens inside a real World and checks what they write, when they complete and how they end
 * early. Each test creates tweens through the world's runner, advances whole frames with RunFrame
 * or RunFrames, then reads the values, transforms or completion counts. A frame lasts 1/60 s, so
 * durations translate into frame counts (0.5 s is 30 frames) and the assertions sit on, or one
 * frame either side of, those boundaries. Nothing moves until a frame is run.
 */
using System.Numerics;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Timing;
using Spindrel.Engine.Tweening;

namespace Spindrel.Tests.Engine.Tweening;

public class TweenRunnerTests
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so no tween or object carries over from
    /// one test to the next.
    /// </summary>
    private readonly World m_world = new() { ThrowOnComponentError = true };

    private TweenRunner Tweens => m_world.Tweens;

    /// <summary>
    /// The eases differ on purpose: OutElastic overshoots its target and InExpo does most of its
    /// travel in the last frames, yet both must still end on exactly 6.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InExpo)]
    public void A_value_tween_follows_its_curve_frame_by_frame_and_ends_exactly_on_the_last_frame(Ease ease)
    {
        var values = new List<float>();
        int completions = 0;
        Tweens.Value(null, 2f, 6f, 0.5f, values.Add).SetEase(ease).SetOnComplete(() => completions++);

        m_world.RunFrames(29);
        Assert.Equal(29, values.Count);
        for (int k = 1; k <= 29; k++)
        {
            // Entry k - 1 was written by frame k, so the first frame already shows 1/30 of
            // progress and the start value 2 is never reported by itself. The tolerance allows for
            // adding up frame times.
            Assert.Equal(2f + 4f * Easing.Evaluate(ease, k / 30f), values[k - 1], 1e-4f);
        }

        Assert.Equal(0, completions);

        m_world.RunFrames(1);
        Assert.Equal(6f, values[^1]);
        Assert.Equal(1, completions);

        // Extra frames prove that a finished tween neither calls its setter nor completes again,
        // and that it has left the runner.
        m_world.RunFrames(10);
        Assert.Equal(30, values.Count);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void Same_tweens_on_the_fixed_frame_give_bit_identical_values_on_every_run()
    {
        // Each run builds its own world, and being static the function can capture nothing, so
        // equal results can come only from the same sequence of steps.
        static List<float> Run()
        {
            var world = new World();
            SceneObject ball = world.CreateObject("ball");
            var heights = new List<float>();
            // The move ends after 0.1 + 0.7 s (48 frames) and the scale after 1.3 s (78 frames),
            // so 100 frames cover both curves and some rest after them.
            world.Tweens.Move(ball.Transform, new Vector3(3f, 1f, -2f), 0.7f).SetEase(Ease.OutBounce).SetDelay(0.1f);
            world.Tweens.Scale(ball.Transform, new Vector3(2f, 0.5f, 1f), 1.3f).SetEase(Ease.InOutBack);
            for (int i = 0; i < 100; i++)
            {
                world.RunFrame();
                heights.Add(ball.Transform.Position.Y);
                heights.Add(ball.Transform.Position.X);
                heights.Add(ball.Transform.LocalScale.Y);
            }

            return heights;
        }

        List<float> first = Run();
        Assert.Equal(first, Run());
        // Three values are added per frame in the order Y, X, scale Y, so ^3 is the last height
        // and ^1 the last scale. Both must equal their targets exactly.
        Assert.Equal(1f, first[^3]);
        Assert.Equal(0.5f, first[^1]);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_its_start_value_is_taken_when_the_delay_ends()
    {
        SceneObject tile = m_world.CreateObject("tile");
        var done = new List<string>();
        // The delay takes 30 frames and the move 15, so it starts on frame 30 and ends on frame
        // 45.
        Tweens.MoveY(tile.Transform, 5f, 0.25f).SetDelay(0.5f).SetOnComplete(() => done.Add("moved"));

        m_world.RunFrames(20);
        Assert.Equal(0f, tile.Transform.Position.Y);
        tile.Transform.Position = new Vector3(1f, 3f, 0f); // moved by something else during the delay

        m_world.RunFrames(9);
        Assert.Equal(3f, tile.Transform.Position.Y); // frame 29: still waiting
        m_world.RunFrames(1);
        Assert.Equal(3f, tile.Transform.Position.Y, 1e-4f); // frame 30: started from where it stood
        m_world.RunFrames(7);
        // Seven frames past the start: 3 + 2 * 7/15 is about 3.93. Had the start been read when
        // the tween was created, this would be 5 * 7/15, about 2.33.
        Assert.Equal(3f + 2f * (7f / 15f), tile.Transform.Position.Y, 1e-4f);
        Assert.Empty(done);
        m_world.RunFrames(8);
        // X keeps the 1 set during the delay, because the tween writes Y alone.
        Assert.Equal(new Vector3(1f, 5f, 0f), tile.Transform.Position);
        Assert.Equal(["moved"], done);
    }

    [Fact]
    public void A_zero_duration_completes_on_the_first_step_with_its_end_value()
    {
        // Starts at -1, outside the tween's range, so a setter that was never called cannot pass
        // for one that was.
        float value = -1f;
        int completions = 0;
        Tweens.Value(null, 0f, 1f, 0f, v => value = v).SetOnComplete(() => completions++);
        Tweens.Timer(null, 0f).SetOnComplete(() => completions++);

        m_world.RunFrame();

        Assert.Equal(1f, value);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void Transform_tweens_drive_only_their_own_channel()
    {
        SceneObject board = m_world.CreateObject("board");
        // The parent stands at height 10 so that local and world coordinates differ: a local Y of
        // 0.5 must come out as a world Y of 10.5.
        board.Transform.Position = new Vector3(0f, 10f, 0f);
        SceneObject coin = m_world.CreateObject("coin", board.Transform);
        coin.Transform.LocalPosition = new Vector3(1f, 0f, 2f);
        SceneObject flyer = m_world.CreateObject("flyer");
        flyer.Transform.Position = new Vector3(0f, 0f, 7f);

        Tweens.MoveLocalY(coin.Transform, 0.5f, 0.2f).SetEase(Ease.OutElastic);
        Tweens.Scale(coin.Transform, new Vector3(1f, 0f, 1f), 0.2f);
        // Two tweens share one position with different curves. If either wrote back the whole
        // vector from its own start, it would undo the other's axis; Z, which neither drives, must
        // stay 7.
        Tweens.MoveX(flyer.Transform, 4f, 0.5f).SetEase(Ease.InQuint);
        Tweens.MoveY(flyer.Transform, 8f, 0.5f).SetEase(Ease.OutCirc);

        m_world.RunFrames(15);
        Vector3 halfway = flyer.Transform.Position;
        Assert.Equal(4f * Easing.Evaluate(Ease.InQuint, 0.5f), halfway.X, 1e-4f);
        Assert.Equal(8f * Easing.Evaluate(Ease.OutCirc, 0.5f), halfway.Y, 1e-4f);
        Assert.Equal(7f, halfway.Z);

        // The coin's 0.2 s tweens ended on frame 12, so this also shows that their end values hold
        // afterwards.
        m_world.RunFrames(15);
        Assert.Equal(new Vector3(1f, 0.5f, 2f), coin.Transform.LocalPosition);
        Assert.Equal(new Vector3(1f, 10.5f, 2f), coin.Transform.Position);
        Assert.Equal(new Vector3(1f, 0f, 1f), coin.Transform.LocalScale);
        Assert.Equal(new Vector3(4f, 8f, 7f), flyer.Transform.Position);
    }

    [Fact]
    public void Vector_and_colour_values_reach_their_targets_through_their_setters()
    {
        Color colour = Color.White;
        Vector2 anchored = default;
        Vector3 offset = default;
        Tweens.Value(null, Color.White, Color.White.WithAlpha(0f), 0.5f, c => colour = c).SetEase(Ease.InSine);
        Tweens.Value(null, new Vector2(-1080f, 0f), new Vector2(0f, 40f), 0.5f, v => anchored = v);
        Tweens.Value(null, Vector3.Zero, Vector3.One, 0.5f, v => offset = v);

        m_world.RunFrames(15);
        // White and its transparent copy differ in alpha alone, so red must stay exactly 1 while
        // alpha falls to about 0.707.
        Assert.Equal(1f, colour.R);
        Assert.Equal(1f - Easing.Evaluate(Ease.InSine, 0.5f), colour.A, 1e-4f);
        Assert.Equal(-540f, anchored.X, 1e-2f);
        Assert.Equal(20f, anchored.Y, 1e-3f);

        m_world.RunFrames(15);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), colour);
        Assert.Equal(new Vector2(0f, 40f), anchored);
        Assert.Equal(Vector3.One, offset);
    }

    [Fact]
    public void Cancelling_by_handle_id_or_target_stops_without_completion_and_spares_the_rest()
    {
        // Two tweens belong to a, one through its transform and one through the object itself, and
        // cancelling by target has to find both. The child's tween shows that cancelling does not
        // reach down the hierarchy.
        SceneObject a = m_world.CreateObject("a");
        SceneObject b = m_world.CreateObject("b");
        SceneObject child = m_world.CreateObject("child", a.Transform);
        var completed = new List<string>();
        Tween byHandle = Tweens.Timer(null, 0.5f).SetOnComplete(() => completed.Add("handle"));
        Tween byId = Tweens.Timer(null, 0.5f).SetOnComplete(() => completed.Add("id"));
        Tweens.Move(a.Transform, Vector3.One, 0.5f).SetOnComplete(() => completed.Add("a move"));
        Tweens.Timer(a, 0.5f).SetOnComplete(() => completed.Add("a timer"));
        Tweens.Scale(child.Transform, Vector3.Zero, 0.5f).SetOnComplete(() => completed.Add("child"));
        Tweens.Scale(b.Transform, Vector3.Zero, 0.5f).SetOnComplete(() => completed.Add("b"));

        m_world.RunFrames(10);
        Vector3 aWhenCancelled = a.Transform.Position;
        Assert.True(Tweens.IsTweening(a));
        byHandle.Cancel();
        Tweens.Cancel(byId.Id);
        Tweens.Cancel(a);

        Assert.False(byHandle.IsActive);
        Assert.False(byId.IsActive);
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(child));
        m_world.RunFrames(30);
        Assert.Equal(aWhenCancelled, a.Transform.Position);
        // Both survivors finish on the same frame, so the list also fixes the order of completion:
        // the order in which they were created.
        Assert.Equal(["child", "b"], completed);
    }

    [Fact]
    public void A_stale_handle_does_not_reach_the_tween_that_reuses_its_record()
    {
        Tween first = Tweens.Timer(null, 0f);
        m_world.RunFrame(); // completes; its record goes back to the pool
        int completions = 0;
        Tween second = Tweens.Timer(null, 0.1f).SetOnComplete(() => completions++);

        first.Cancel();
        // Calls on a finished handle must do nothing, and must not throw. If they reached the
        // second tween, its completion would add 100 or be put off by 10 s, and the count of 1
        // below would fail.
        first.SetOnComplete(() => completions += 100).SetDelay(10f);

        Assert.NotEqual(first.Id, second.Id);
        Assert.False(first.IsActive);
        Assert.True(second.IsActive);
        m_world.RunFrames(6);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_are_dropped_silently()
    {
        SceneObject coin = m_world.CreateObject("coin");
        SceneObject holder = m_world.CreateObject("holder");
        SceneObject nested = m_world.CreateObject("nested", holder.Transform);
        int updates = 0;
        int completions = 0;
        Tweens.Value(coin, 0f, 1f, 0.5f, _ => updates++).SetOnComplete(() => completions++);
        // The nested object is not destroyed directly; it goes with its holder, and its tween must
        // go too.
        Tweens.MoveY(nested.Transform, 3f, 0.5f).SetOnComplete(() => completions++);
        Tweens.Timer(null, 0.5f).SetOnComplete(() => completions += 10);

        m_world.RunFrames(5);
        m_world.Destroy(coin);
        m_world.Destroy(holder);
        Assert.False(Tweens.IsTweening(coin));
        m_world.RunFrames(40);

        Assert.Equal(5, updates);
        // The ownerless timer adds 10 and the owned tweens 1 each, so exactly 10 means that it
        // alone completed.
        Assert.Equal(10, completions);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void Tweens_of_an_inactive_object_keep_running()
    {
        SceneObject popup = m_world.CreateObject("popup");
        float height = 0f;
        Tweens.Value(popup, 0f, 1f, 0.25f, v => height = v);
        // Deactivated before the first frame, so every one of the 15 updates happens while the
        // object is inactive.
        popup.SetActive(false);

        m_world.RunFrames(15);

        Assert.Equal(1f, height);
    }

    [Fact]
    public void A_tween_started_in_a_frame_call_moves_that_frame_and_one_started_by_a_callback_moves_next_frame()
    {
        SceneObject tile = m_world.CreateObject("tile");
        var log = new List<string>();
        // The initialiser hands over the test's list before the component's first frame. The
        // expected 0.1 then fixes the order within a frame: OnFrame starts the tween, the runner
        // steps it, and OnLateFrame sees the result.
        tile.AddComponent<TweenStarter>(s => s.log = log);

        m_world.RunFrame();
        Assert.Equal(["late 0.1"], log); // 1/60 of 1/6 s: a tenth of the way

        // A chain: the second leg starts in the first leg's completion and moves from the next step.
        log.Clear();
        var trace = new List<float>();
        // The second leg lasts two frames, so its steps give 0.5 and 1. Were it stepped in the
        // same pass that created it, 0.5 would already be in the trace after the first frame.
        Tweens.Timer(null, 1f / 60f).SetOnComplete(() => Tweens.Value(null, 0f, 1f, 2f / 60f, trace.Add));
        m_world.RunFrame();
        Assert.Empty(trace);
        m_world.RunFrames(2);
        Assert.Equal([0.5f, 1f], trace);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_ends_only_its_own_tween()
    {
        // A world of its own, without ThrowOnComponentError, and with a sink to catch what is
        // logged.
        var world = new World();
        var sink = new RecordingLogSink();
        world.Services.Log.AddSink(sink);
        SceneObject broken = world.CreateObject("broken");
        int otherUpdates = 0;
        world.Tweens.Value(broken, 0f, 1f, 0.5f, _ => throw new InvalidOperationException("bad setter"));
        world.Tweens.Value(null, 0f, 1f, 0.5f, _ => otherUpdates++);

        world.RunFrames(3);

        // One line after three frames means that the tween was dropped at its first throw; left
        // running, it would have logged three times. The message must name the target object as
        // well as the error.
        Assert.Single(sink.Lines);
        Assert.Contains("broken", sink.Lines[0].Message);
        Assert.Contains("bad setter", sink.Lines[0].Message);
        Assert.Equal(3, otherUpdates);
        Assert.False(world.Tweens.IsTweening(broken));
    }

    [Fact]
    public void Steps_advance_by_the_frame_time_even_after_fixed_steps()
    {
        var values = new List<float>();
        Tweens.Value(null, 0f, 1f, 1f, values.Add);

        m_world.RunFrames(2); // frame 2 runs a fixed step of 0.02 s first

        // Taking the fixed step's 0.02 s for frame 2 would give about 0.0367 instead of 0.0333,
        // well outside the tolerance.
        Assert.Equal(2f / 60f, values[^1], 1e-6f);
        Assert.Equal(GameTime.FRAME_DELTA, m_world.Time.DeltaTime);
    }

    /// <summary>
    /// Starts a tween from inside a frame call and reports the height seen later in that same
    /// frame.
    /// </summary>
    private sealed class TweenStarter : Component
    {
        public List<string> log = new();
        /// <summary>
        /// Limits the component to one tween; without it each frame would start another on the same
        /// axis.
        /// </summary>
        private bool m_started;

        protected internal override void OnFrame()
        {
            if (!m_started)
            {
                m_started = true;
                World.Tweens.MoveLocalY(Transform, 1f, 10f / 60f);
            }
        }

        /// <summary>
        /// Rounded to three decimals so that float error in the position does not show up in the
        /// compared text.
        /// </summary>
        protected internal override void OnLateFrame() => log.Add($"late {Transform.LocalPosition.Y:0.###}");
    }
}
