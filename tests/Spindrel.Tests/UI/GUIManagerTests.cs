/*
 * Checks two jobs of GUIManager on a small world built by hand: turning a world position into
 * canvas units, and keeping the ring that marks a touch. CreateGui builds a root object with the
 * manager below it; the ring tests then call SetTouchRingPosition and step frames to see the ring
 * made, moved, removed and made again. Errors in components are set to throw, so that they fail
 * the test.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.UI;

/// <summary>
/// xUnit makes a new instance for each test case, so no case sees the host, world or ring of
/// another.
/// </summary>
public class GUIManagerTests : IDisposable
{
    private readonly HeadlessHost m_host = new(1);

    public GUIManagerTests() => World.ThrowOnComponentError = true;

    private World World => m_host.World;

    public void Dispose() => World.Shutdown();

    /// <summary>The interface canvas with the manager under it (as in the title scene).</summary>
    private GUIManager CreateGui(bool withCanvas = true)
    {
        // Assigned inside the Build callback, which has to run before this method returns.
        GUIManager gui = null!;
        World.Build(() =>
        {
            SceneObject root = World.CreateObject("Canvas");
            root.AddComponent<RectTransform>();
            // Without these two components the root is a bare rectangle, which is the case where
            // no ring may be made.
            if (withCanvas)
            {
                root.AddComponent<CanvasScaler>();
                root.AddComponent<Canvas>();
            }

            SceneObject guiObject = World.CreateObject("GUI", root.Transform);
            guiObject.AddComponent<RectTransform>(r => r.StretchToParent());
            gui = guiObject.AddComponent<GUIManager>(g => g.touchRingPrefab = AimTemplates.TouchRing());
        });
        return gui;
    }

    /// <summary>
    /// The view is 16 units high on 1920 canvas units, so one world unit is 120: (2.25, -4) gives
    /// (270, -480). The pivot shifts the result by (0.5 - pivot) times the canvas size: pivot 0
    /// adds (540, 960), pivot 1 takes as much away.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f, 0f, 0f)] // the view's centre
    [InlineData(-4.5f, -8f, 0.5f, 0.5f, -540f, -960f)] // its bottom-left corner
    [InlineData(4.5f, 8f, 0.5f, 0.5f, 540f, 960f)] // its top-right corner
    [InlineData(0f, 0f, 0f, 0f, 540f, 960f)] // pivot at the canvas's bottom-left
    [InlineData(-4.5f, -8f, 1f, 1f, -1080f, -1920f)] // pivot at its top-right
    [InlineData(2.25f, -4f, 0.5f, 0.5f, 270f, -480f)]
    public void WorldToCanvasPosition_is_relative_to_the_canvas_pivot_in_canvas_units(float x, float z, float pivotX, float pivotY, float expectedX, float expectedY)
    {
        World.Rendering.SetScreenSize(1080, 1920);
        SceneObject cameraObject = World.CreateObject("Camera");
        // Turned 90 degrees about X the camera looks straight down, so world x runs to the right
        // on the screen and world z upwards.
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0f, 10f, 0f), VectorMath.AngleAxis(90f, Vector3.UnitX));
        Camera camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            c.orthographicSize = 8f; // 16 x 9 units in view
        });
        // This canvas is separate from the one CreateGui makes; the method must go by the
        // rectangle it is given, whose pivot varies by row.
        RectTransform canvas = World.CreateObject("Canvas").AddComponent<RectTransform>(r => r.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(pivotX, pivotY), new Vector2(1080f, 1920f)));
        GUIManager gui = CreateGui();

        Vector2 p = gui.WorldToCanvasPosition(canvas, camera, new Vector3(x, 0f, z));

        Assert.Equal(expectedX, p.X, 2);
        Assert.Equal(expectedY, p.Y, 2);
    }

    [Fact]
    public void The_first_touch_ring_call_creates_the_ring_later_ones_move_it_and_a_new_one_follows_its_removal()
    {
        GUIManager gui = CreateGui();
        gui.SetTouchRingPosition(new Vector2(100f, 200f), 0f);
        SceneObject ring = gui._touchRing!;
        Assert.Same(gui.Transform, ring.Transform.Parent);
        Assert.Equal(new Vector3(100f, 200f, 0f), ring.Transform.Position);

        for (int i = 0; i < 3; i++)
        {
            m_host.RunFrames(1);
            // The last round has i = 2, hence the x of 152 expected below. The calls keep the ring
            // alive across the frames.
            gui.SetTouchRingPosition(new Vector2(150f + i, 250f), 0.5f);
        }

        Assert.Same(ring, gui._touchRing);
        Assert.Equal(new Vector3(152f, 250f, 0f), ring.Transform.Position);
        // A single child shows that the ring was moved and no second one added.
        Assert.Single(gui.Transform.Children);

        m_host.RunFrames(20); // unrefreshed: it shrinks out and removes itself
        Assert.False(ring.IsAlive);
        Assert.Empty(gui.Transform.Children);
        // The manager made the ring that is now gone, so this call must notice that and make
        // another instead of moving a dead object.
        gui.SetTouchRingPosition(new Vector2(10f, 20f), 0f);

        // The world's pool may hand the same object out again, but as a ring that grows in afresh.
        SceneObject next = gui._touchRing!;
        Assert.True(next.IsAlive);
        Assert.Single(gui.Transform.Children);
        TouchRing grown = next.GetComponent<TouchRing>()!;
        Assert.Equal(TouchRing.RingState.In, grown.ringState);
        Assert.Equal(0f, grown.AnimatedScale);
        Assert.Equal(new Vector3(10f, 20f, 0f), next.Transform.Position);
    }

    [Fact]
    public void Without_a_canvas_at_the_root_or_a_ring_template_no_ring_is_made()
    {
        GUIManager gui = CreateGui(withCanvas: false);
        gui.SetTouchRingPosition(new Vector2(100f, 200f), 0f);
        Assert.Null(gui._touchRing);

        // Empties the world between the two cases. The second has its canvas but no template, so
        // the template alone accounts for the missing ring.
        World.Shutdown();
        gui = CreateGui();
        gui.touchRingPrefab = null;
        gui.SetTouchRingPosition(new Vector2(100f, 200f), 0f);
        Assert.Null(gui._touchRing);
    }
}
