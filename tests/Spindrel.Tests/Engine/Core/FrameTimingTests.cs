/*
 * Checks how elapsed time is turned into frames at 60 a second, and frames into fixed steps at 50
 * a second. Some tests run a World frame by frame and read a TimeProbe component, which counts its
 * steps and notes the delta time it sees in each callback. The others use a HeadlessHost, whose
 * clock is moved by hand before Tick is asked how many frames it ran. StepsPerFrame and NewWorld
 * serve the test that compares a reloaded scene with a fresh one.
 */
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Timing;

namespace Spindrel.Tests.Engine.Core;

public class FrameTimingTests
{
    [Fact]
    public void Fixed_steps_interleave_exactly_50_per_60_frames_at_most_one_per_frame()
    {
        var world = new World();
        TimeProbe probe = world.CreateObject("probe").AddComponent<TimeProbe>();
        var stepsPerFrame = new List<int>();

        for (int frame = 0; frame < 600; frame++)
        {
            // The probe's count only grows, so the difference across RunFrame is the number of
            // steps in that frame.
            int before = probe.fixedSteps;
            world.RunFrame();
            stepsPerFrame.Add(probe.fixedSteps - before);
        }

        Assert.Equal(500, probe.fixedSteps);
        Assert.Equal(500, world.Time.FixedStepCount);
        // A frame is shorter than a step (1/60 against 1/50 of a second), so it never needs two.
        Assert.All(stepsPerFrame, n => Assert.InRange(n, 0, 1));
        // Six frames last 0.1 seconds, which is exactly five steps of 0.02, so one frame in each
        // six has no step.
        for (int window = 0; window < 600; window += 6)
        {
            Assert.Equal(5, stepsPerFrame.Skip(window).Take(6).Sum()); // no drift: 6 frames are always 5 steps
        }

        Assert.Equal(10f, world.Time.FixedTime, 1e-4f);
        Assert.Equal(10f, world.Time.TimeSinceStart, 1e-4f);
        Assert.Equal(600, world.Time.FrameCount);
    }

    [Fact]
    public void Delta_time_reads_the_fixed_step_inside_fixed_steps_and_the_frame_time_elsewhere()
    {
        var world = new World();
        TimeProbe probe = world.CreateObject("probe").AddComponent<TimeProbe>();

        world.RunFrames(60);

        // Distinct leaves one value only if the recorded ones all agree, and an empty list fails
        // too, so this also proves that the callbacks ran.
        Assert.Equal([GameTime.FIXED_DELTA], probe.fixedDeltas.Distinct());
        Assert.Equal([true], probe.inFixedStepDuringFixed.Distinct());
        Assert.Equal([GameTime.FRAME_DELTA], probe.frameDeltas.Distinct());
        Assert.Equal(0.02f, GameTime.FIXED_DELTA);
        // Between frames the time must be back in its normal state, or code running outside a step
        // would read the step's length.
        Assert.False(world.Time.InFixedStep);
        Assert.Equal(GameTime.FRAME_DELTA, world.Time.DeltaTime);
    }

    [Theory]
    [InlineData(5, 4)]
    [InlineData(10, 4)]
    [InlineData(600, 4)]
    [InlineData(3, 3)]
    public void A_stalled_host_catches_up_at_most_MaxFramesPerTick_and_drops_the_rest(int framesOwed, int framesRun)
    {
        var host = new HeadlessHost();
        Assert.Equal(4, host.Loop.MaxFramesPerTick);

        // With 10 frames owed, 4 run and 6 are dropped.
        host.Clock.Advance(framesOwed * (double)GameTime.FRAME_DELTA);
        Assert.Equal(framesRun, host.Loop.Tick());

        // No time has passed since the last tick, so any frame run here would be debt that should
        // have been dropped.
        Assert.Equal(0, host.Loop.Tick());
        host.Clock.Advance(GameTime.FRAME_DELTA);
        Assert.Equal(1, host.Loop.Tick());
        Assert.Equal(framesRun + 1, host.World.Time.FrameCount);
    }

    [Fact]
    public void Part_frames_carry_over_to_the_next_tick()
    {
        var host = new HeadlessHost();
        // Raised from the default of 4 so that the last tick can run 7 frames without being cut
        // short.
        host.Loop.MaxFramesPerTick = 8;

        host.Clock.Advance(2.5 * GameTime.FRAME_DELTA);
        Assert.Equal(2, host.Loop.Tick());
        // 0.5 was left over, and 0.5 + 0.4 is still short of a frame. The next 0.1 completes it,
        // so rounding in the sum must not cost that frame.
        host.Clock.Advance(0.4 * GameTime.FRAME_DELTA);
        Assert.Equal(0, host.Loop.Tick());
        host.Clock.Advance(0.1 * GameTime.FRAME_DELTA);
        Assert.Equal(1, host.Loop.Tick());

        host.Clock.Advance(7 * GameTime.FRAME_DELTA);
        Assert.Equal(7, host.Loop.Tick());
    }

    [Fact]
    public void The_headless_host_runs_exactly_the_frames_asked_for()
    {
        var host = new HeadlessHost();

        host.RunFrames(90);
        host.RunSeconds(0.5);

        // 90 frames plus half a second (30 frames) make 120, or two seconds, which hold 100 fixed
        // steps.
        Assert.Equal(120, host.World.Time.FrameCount);
        Assert.Equal(100, host.World.Time.FixedStepCount);
    }

    // However many frames the scene before it ran (any part of a step left over), a loaded scene's
    // frames take their steps in the pattern of a fresh world's first scene.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    public void A_loaded_scene_steps_its_frames_as_a_fresh_world_does(int framesBefore)
    {
        World fresh = NewWorld();
        fresh.Scenes.LoadScene(0);
        // Twelve frames cover the six-frame pattern twice.
        List<int> expected = StepsPerFrame(fresh, 12);

        World played = NewWorld();
        played.Scenes.LoadScene(0);
        for (int i = 0; i < framesBefore; i++)
        {
            played.RunFrame();
        }

        // Loading the same scene again builds a new probe, and the step timing must start over
        // with it. The frame counts tried above all stop partway through the six-frame pattern; 6
        // itself would leave nothing over.
        played.Scenes.LoadScene(0);

        Assert.Equal(expected, StepsPerFrame(played, 12));
    }

    private static World NewWorld()
    {
        var world = new World();
        world.Scenes.SetBuildList([new SceneDefinition("Board", w => w.CreateObject("probe").AddComponent<TimeProbe>())]);
        return world;
    }

    private static List<int> StepsPerFrame(World world, int frames)
    {
        // Read straight after LoadScene, so this relies on the load having built the scene
        // already. The probe is the only object the scene makes, hence the first root, and it has
        // to be looked up again after each load.
        TimeProbe probe = world.Scenes.ActiveScene.Roots[0].GetComponent<TimeProbe>()!;
        var steps = new List<int>();
        for (int frame = 0; frame < frames; frame++)
        {
            int before = probe.fixedSteps;
            world.RunFrame();
            steps.Add(probe.fixedSteps - before);
        }

        return steps;
    }

    /// <summary>
    /// Records what a component sees of the world's time from inside its callbacks, since outside a
    /// frame the fixed-step values can no longer be read.
    /// </summary>
    private sealed class TimeProbe : Component
    {
        public int fixedSteps;
        public List<float> fixedDeltas = new();
        public List<bool> inFixedStepDuringFixed = new();
        /// <summary>
        /// Filled by both OnFrame and OnLateFrame, so it gets two entries a frame and one check
        /// covers both callbacks.
        /// </summary>
        public List<float> frameDeltas = new();

        protected internal override void OnFixedStep()
        {
            fixedSteps++;
            fixedDeltas.Add(World.Time.DeltaTime);
            inFixedStepDuringFixed.Add(World.Time.InFixedStep);
        }

        protected internal override void OnFrame() => frameDeltas.Add(World.Time.DeltaTime);

        protected internal override void OnLateFrame() => frameDeltas.Add(World.Time.DeltaTime);
    }
}
