/*
 * Exercises the ring shown under a dragging finger: it grows in, holds while it is refreshed, and
 * shrinks out and dies once a frame passes without a refresh. Each test instantiates the ring from
 * its template under a canvas and drives it by calling SetPositionAndScale before running a frame.
 * Timings are counted in frames, 60 to the second, so the frame counts in the tests depend on the
 * ring's scale-in and scale-out times.
 */
using System.Numerics;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.Input;

public class TouchRingTests : IDisposable
{
    private readonly HeadlessHost m_host = new(1);
    private readonly SceneObject m_canvas;

    public TouchRingTests()
    {
        World.ThrowOnComponentError = true;
        m_canvas = World.CreateObject("Canvas");
        m_canvas.AddComponent<RectTransform>();
        m_canvas.AddComponent<Canvas>();
    }

    private World World => m_host.World;

    public void Dispose() => World.Shutdown();

    private TouchRing CreateRing() => World.Instantiate(AimTemplates.TouchRing(), m_canvas.Transform).GetComponent<TouchRing>()!;

    /// <summary>Refreshes the ring once per frame, as the aim line does while a finger drags.</summary>
    private void Hold(TouchRing ring, float pull, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The refresh has to come before the frame runs, or the ring would see a frame without
            // one and start to shrink.
            ring.SetPositionAndScale(new Vector2(300f, 400f), pull);
            m_host.RunFrames(1);
        }
    }

    /// <summary>
    /// The expected scale is 1 less half the pull: 0.5 gives 1 - 0.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.75f)]
    public void Once_grown_in_the_ring_is_drawn_smaller_the_stronger_the_pull(float pull, float expected)
    {
        TouchRing ring = CreateRing();
        Assert.Same(m_canvas.GetComponent<RectTransform>(), ring.ParentRect);
        Hold(ring, pull, 61); // the elastic grow-in takes scaleInTime = 1 s

        Assert.Equal(TouchRing.RingState.On, ring.ringState);
        Assert.Equal(expected, ring.Transform.LocalScale.X, 4);
        Assert.Equal(new Vector3(300f, 400f, 0f), ring.Transform.Position);
    }

    [Fact]
    public void It_grows_in_with_an_overshoot_before_settling()
    {
        TouchRing ring = CreateRing();
        Assert.Equal(TouchRing.RingState.In, ring.ringState);
        float largest = 0f;
        for (int i = 0; i < 60; i++)
        {
            // One frame at a time, so that the peak between start and end is sampled.
            Hold(ring, 0f, 1);
            largest = MathF.Max(largest, ring.AnimatedScale);
        }

        Assert.True(largest > 1.05f, $"an elastic ease-out overshoots, peak {largest}");
        Assert.Equal(1f, ring.AnimatedScale, 4);
    }

    [Fact]
    public void One_frame_without_a_refresh_shrinks_it_out_within_scaleOutTime_and_a_late_refresh_does_not_bring_it_back()
    {
        TouchRing ring = CreateRing();
        Hold(ring, 0f, 70);
        // The single frame that Hold did not refresh is enough to leave the On state.
        m_host.RunFrames(1);
        Assert.Equal(TouchRing.RingState.Out, ring.ringState);

        // This refresh comes after the ring has turned to Out, so it must neither revive the ring
        // nor delay its end.
        ring.SetPositionAndScale(new Vector2(1f, 1f), 0f);
        m_host.RunFrames(5);
        Assert.True(ring.SceneObject.IsAlive);
        Assert.Equal(TouchRing.RingState.Out, ring.ringState);
        m_host.RunFrames(1); // 0.1 s = 6 frames
        Assert.False(ring.SceneObject.IsAlive);
    }
}
