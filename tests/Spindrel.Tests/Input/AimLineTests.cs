/*
 * Checks aiming from finger to shot: the arrow or trajectories drawn, the power number, the
 * highlight and touch ring, and whether a release fires. AimRig supplies a board with a cue ball
 * and takes presses, drags and releases as board x and z. The pull runs from the finger back to
 * where it was pressed, so arrow and shot point opposite to the drag. Live drags are read from the
 * aim line's fingerDatas, finished ones from rig.Releases, and shots from shotsFired. A release
 * can be reported without a shot, so tests check the two separately.
 */
using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.Input;

public class AimLineTests
{
    /// <summary>
    /// Distance in board units below which two points count as the same.
    /// </summary>
    private const float EPS = 1e-4f;

    /// <summary>
    /// Compares by distance, so an error spread over several axes counts as a whole.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = EPS)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Gives a rig whose player data exists with the two boost flags set. One ball type is
    /// supplied, with a top speed of 50, and the null argument leaves out the last part of the
    /// data.
    /// </summary>
    private static AimRig WithBoost(bool bought, bool active) => new(board =>
    {
        PlayerDataManager player = PlayerDataObjects.Create(board.World, new[] { new BallTypeDefinition { maxSpeed = 50f, friction = 0.97f, attractFactor = 1f } }, null);
        player.boughtAim = bought;
        player.aimLineActive = active;
    });

    [Fact]
    public void A_drag_that_starts_on_a_button_draws_nothing_and_fires_nothing()
    {
        using var rig = new AimRig();
        // A child of the rig's canvas, 200 by 200, so it covers the screen point of board position
        // (0, 0) where the press lands.
        SceneObject button = rig.World.CreateObject("Button", rig.Canvas.Transform);
        button.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(200f, 200f));
        button.AddComponent<Image>();
        button.AddComponent<Button>();

        rig.Press(0f, 0f);
        rig.DragTo(-3f, 0f);
        // The finger is refused at the press: no drag data exists, so there is nothing to draw or
        // to release.
        Assert.Empty(rig.Aim.fingerDatas);
        Assert.Empty(rig.World.Rendering.Lines);
        rig.Release();

        Assert.Empty(rig.Releases);
        Assert.False(rig.Board.Manager.shotsFired);

        // The same drag started beside the button is an aim.
        rig.Drag(0f, 2f, -3f, 2f);
        Assert.Single(rig.Releases);
    }

    [Fact]
    public void With_two_fingers_only_lifting_the_last_fires_with_the_last_fingers_drag()
    {
        using var rig = new AimRig();
        // A position presses or moves the finger with that number; null lifts it.
        rig.Touch(1, (2f, 0f));
        rig.Touch(2, (-2f, 0f));
        // The fingers pull in opposite directions along z, so the shot's direction tells whose
        // drag was used.
        rig.Touch(1, (2f, -3f));
        rig.Touch(2, (-2f, 3f));
        Assert.Equal(2, rig.Aim.fingerDatas.Count);

        // Lifting the first finger drops its drag without reporting it, because another is still
        // down.
        rig.Touch(1, null);
        Assert.Empty(rig.Releases);
        Assert.False(rig.Board.Manager.shotsFired);

        rig.Touch(2, null);
        (Vector3 from, Vector3 to) = Assert.Single(rig.Releases);
        AssertNear(new Vector3(-2f, 0f, 0f), from);
        AssertNear(new Vector3(-2f, 0f, 3f), to);
        Assert.True(rig.Board.Manager.shotsFired);
        // The last finger went towards +z, so the ball leaves towards -z.
        Assert.True(rig.Cue.velocity.Z < 0f && MathF.Abs(rig.Cue.velocity.X) < EPS, $"shot along -z, got {rig.Cue.velocity}");
    }

    [Theory]
    [InlineData(0f, 0.7f, -0.3f)]
    [InlineData(1.37f, -1.17f, -0.59f)]
    [InlineData(24.66f, 0.42f, 0.83f)]
    [InlineData(35.62f, 0.95f, -0.59f)]
    [InlineData(78.09f, -1.17f, 0.12f)]
    [InlineData(137f, 0.7f, -0.3f)]
    [InlineData(300f, 0.1f, 1.2f)]
    public void A_pull_past_LengthMax_is_drawn_and_shot_at_LengthMax_and_reads_100(float degrees, float x0, float z0)
    {
        // Several of these land a float rounding short of LengthMax, which a plain truncation reads as 99.
        using var rig = new AimRig();
        float a = degrees * MathF.PI / 180f;
        // A unit vector on the floor plane for the drag; the arrow and the shot go along its
        // negative.
        var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));

        rig.Press(x0, z0);
        // 7.3 units is well past LENGTH_MAX, so drawing, number and speed must all be capped
        // alike.
        rig.DragTo(x0 + dir.X * 7.3f, z0 + dir.Z * 7.3f);

        LineRenderer arrow = rig.Aim.fingerDatas[0].Line!;
        Vector3 centre = rig.Cue.Transform.Position;
        // The length is measured from the ball's centre, although the visible line starts at its
        // surface.
        Assert.Equal(AimRig.LENGTH_MAX, Vector3.Distance(centre, arrow.GetPosition(3)), 3);
        Assert.Equal("100", rig.Board.Vfx._powerText!.Chars.ToString());

        rig.Release();
        Assert.True(rig.Board.Manager.shotsFired);
        // A capped pull is full power, which gives exactly the ball's maxSpeed and no more.
        Assert.Equal(rig.Cue.maxSpeed, rig.Cue.velocity.Length(), 2);
        AssertNear(-dir, Vector3.Normalize(rig.Cue.velocity), 1e-3f);
    }

    [Fact]
    public void The_arrow_lies_flat_from_the_balls_surface_to_the_tip_with_a_one_unit_head()
    {
        using var rig = new AimRig();
        rig.Press(1f, 1f);
        // Pressed at z = 1 and dragged to z = -2, so the pull is 1 - (-2) = 3.
        rig.DragTo(1f, -2f); // pull 3 along +z

        LineRenderer arrow = rig.Aim.fingerDatas[0].Line!;
        Vector3 c = rig.Cue.Transform.Position;
        Assert.Equal(4, arrow.positionCount);
        // Point 0 sits on the surface, point 3 at the tip and point 2 one unit short of it, at 3 -
        // 1 = 2, where the head begins.
        AssertNear(c + new Vector3(0f, 0f, AimRig.BALL_RADIUS), arrow.GetPosition(0));
        AssertNear(c + new Vector3(0f, 0f, 2f), arrow.GetPosition(2));
        AssertNear(c + new Vector3(0f, 0f, 3f), arrow.GetPosition(3));
        // The line's own z axis must point straight down, which lays its width flat on the floor
        // instead of turning it to the camera.
        Assert.Equal(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, arrow.Transform.Rotation), new Vector3Comparer(EPS));

        // Widths are looked up by fraction of the line's length. From surface to tip the line is
        // 2.75 long and the head takes one unit of it, so the head starts at 1 - 1/2.75, about
        // 0.636.
        float head = 1f - (1f / 2.75f);
        // The shaft is half as wide as the base of the head, 0.05 against 0.1 of the multiplier,
        // and the head narrows to nothing at the tip.
        Assert.Equal(arrow.widthMultiplier * 0.05f, arrow.WidthAt(0.5f), 4);
        Assert.Equal(arrow.widthMultiplier * 0.1f, arrow.WidthAt(head), 4);
        Assert.Equal(0f, arrow.WidthAt(1f), 4);
    }

    /// <summary>
    /// It is the drawn line that is compared with one unit, not the pull: 1.1 is longer than a unit
    /// from the centre but shorter once the ball's radius is taken off.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.1f)]
    public void An_arrow_shorter_than_one_unit_collapses_its_middle_points_onto_its_base(float pull)
    {
        using var rig = new AimRig();
        rig.Press(0f, 3f);
        rig.DragTo(-pull, 3f);

        LineRenderer arrow = rig.Aim.fingerDatas[0].Line!;
        Vector3 c = rig.Cue.Transform.Position;
        Vector3 start = c + new Vector3(AimRig.BALL_RADIUS, 0f, 0f);
        // Points 0 to 2 coincide, so the head alone is left and no point falls behind the surface.
        AssertNear(start, arrow.GetPosition(0));
        AssertNear(start, arrow.GetPosition(1));
        AssertNear(start, arrow.GetPosition(2));
        AssertNear(c + new Vector3(pull, 0f, 0f), arrow.GetPosition(3));
    }

    [Fact]
    public void A_drag_that_never_moves_collapses_the_arrow_onto_the_ball_and_is_cancelled()
    {
        using var rig = new AimRig();
        rig.Press(2f, 2f);
        // A pull of zero has no direction, so normalising it would give NaN; the points must fall
        // on the centre and the width must stay a number.
        rig.DragTo(2f, 2f);
        LineRenderer arrow = rig.Aim.fingerDatas[0].Line!;
        Vector3 c = rig.Cue.Transform.Position;
        for (int i = 0; i < 4; i++)
        {
            AssertNear(c, arrow.GetPosition(i));
        }

        Assert.False(float.IsNaN(arrow.WidthAt(0f)));
        Assert.Equal("0", rig.Board.Vfx._powerText!.Chars.ToString());
        rig.Release();
        (Vector3 from, Vector3 to) = Assert.Single(rig.Releases);
        AssertNear(from, to);
        Assert.False(rig.Board.Manager.shotsFired);
    }

    /// <summary>
    /// Both flags are needed: a boost that is bought but off, or on but not bought, keeps the plain
    /// arrow.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_boost_swaps_the_arrow_for_the_two_trajectories_only_when_bought_and_on(bool bought, bool active)
    {
        using AimRig rig = WithBoost(bought, active);
        rig.Press(0f, 2f);
        rig.DragTo(0f, 0f);

        AimLine.FingerData data = rig.Aim.fingerDatas[0];
        bool trajectories = bought && active;
        // With trajectories the arrow's renderer stays in place but is emptied to no points.
        Assert.Equal(trajectories ? 0 : 4, data.Line!.positionCount);
        Assert.Equal(trajectories, data.DashedLine1 is not null);
        Assert.Equal(trajectories, data.DashedLine3 is not null);
        // The arrow's renderer plus four dashed ones, two for each path: one up to the wall and
        // one for the way back.
        Assert.Equal(trajectories ? 5 : 1, rig.World.Rendering.Lines.Count);
        if (trajectories)
        {
            Assert.Equal(2, data.DashedLine1!.positionCount);
            Assert.Equal(2, data.DashedLine3!.positionCount);
            // The full-pull path is the interface's template; the current pull's is the aim line's own.
            Assert.Equal("Aim full path", data.DashedLine3.material!.Name);
            Assert.Equal("Aim path", data.DashedLine1.material!.Name);
        }
    }

    /// <summary>
    /// A path is 2.5 times as long as its pull. For a pull of 2.5 that is 6.25: 3 units to the
    /// wall, then 3.25 back, ending at 3 - 3.25 = -0.25.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3f, -0.25f)] // pull-length path 6.25: to the wall at x = 3, back 3.25
    [InlineData(1f, 2.5f, null)] // pull-length path 2.5 stops short of the wall
    public void Aiming_at_a_wall_draws_each_path_up_to_the_wall_and_back_along_the_mirror(float pull, float end1X, float? end2X)
    {
        using AimRig rig = WithBoost(true, true);
        // One unit thick around x = 3.5, so the face towards the ball is at x = 3.
        rig.Board.Box(new Vector3(3.5f, 0.5f, 0f), new Vector3(1f, 1f, 20f), "Cushion");
        rig.Press(0f, 1f);
        rig.DragTo(-pull, 1f); // pull along +x, straight at the wall

        AimLine.FingerData data = rig.Aim.fingerDatas[0];
        // The height of the drawn paths, 0.01 above the lowest point of the ball.
        float floorGap = rig.Cue.Transform.Position.Y - (AimRig.BALL_RADIUS - 0.01f);
        var origin = new Vector3(0f, floorGap, 0f);
        AssertNear(origin, data.DashedLine1!.GetPosition(0));
        AssertNear(new Vector3(end1X, floorGap, 0f), data.DashedLine1.GetPosition(1));
        if (end2X is { } x2)
        {
            AssertNear(new Vector3(end1X, floorGap, 0f), data.DashedLine2!.GetPosition(0));
            AssertNear(new Vector3(x2, floorGap, 0f), data.DashedLine2.GetPosition(1));
        }
        else
        {
            // A path that ends before the wall has no way back, so its second renderer must hold
            // no points, not an old segment.
            Assert.Equal(0, data.DashedLine2!.positionCount);
        }

        // The full pull: 12.5 units, 3 to the wall and 9.5 back.
        AssertNear(new Vector3(3f, floorGap, 0f), data.DashedLine3!.GetPosition(1));
        AssertNear(new Vector3(3f - 9.5f, floorGap, 0f), data.DashedLine4!.GetPosition(1));

        // Dashes keep their size: the tiling grows with each segment's length.
        Vector2 perFull = rig.Aim.dashedTextureScale;
        // The tiling is the segment's length over LENGTH_MAX, times the scale for a full pull. A
        // segment of 3 out of 5 gives 0.6 of that scale and the 9.5 back gives 1.9.
        Assert.Equal(end1X / AimRig.LENGTH_MAX * perFull.X, data.DashedLine1.material!.mainTextureScale.X, 3);
        Assert.Equal(9.5f / AimRig.LENGTH_MAX * perFull.X, data.DashedLine4.material!.mainTextureScale.X, 3);
    }

    [Fact]
    public void The_highlight_sits_just_above_the_bottom_of_the_ball_during_a_drag_and_goes_on_release()
    {
        using var rig = new AimRig();
        rig.Press(0f, 2f);
        rig.DragTo(0f, 1f);

        SceneObject highlight = rig.Aim.HighlightObject!;
        Assert.True(highlight.IsAlive);
        // As a child of the ball it moves along with it and needs no placing of its own.
        Assert.Same(rig.Cue.Transform, highlight.Transform.Parent);
        Assert.Equal(rig.Cue.Transform.Position.Y - (AimRig.BALL_RADIUS - 0.01f), highlight.Transform.Position.Y, 4);

        rig.DragTo(0f, 0f);
        // Further dragging reuses the highlight; the release destroys it.
        Assert.Same(highlight, rig.Aim.HighlightObject);
        rig.Release();
        Assert.False(highlight.IsAlive);
    }

    [Fact]
    public void The_power_readout_follows_the_pull_and_floats_away_after_release()
    {
        using var rig = new AimRig();
        rig.Press(0f, 2f);
        rig.DragTo(0f, 0.5f); // 1.5 of 5
        // The number is the pull as a percentage of LENGTH_MAX: 1.5 of 5 reads 30, and 3 of 5
        // reads 60.
        Assert.Equal("30", rig.Board.Vfx._powerText!.Chars.ToString());
        rig.DragTo(0f, -1f);
        Assert.Equal("60", rig.Board.Vfx._powerText.Chars.ToString());

        // Taken before the release, so the test can follow the object until it is destroyed.
        SceneObject number = rig.Board.Vfx._powerEffect!;
        rig.Release();
        Assert.True(number.IsAlive);
        // After the release the ScoreEffect on the number is what carries it off, and the object
        // is gone within 1.5 seconds.
        Assert.True(number.GetComponentInChildren<ScoreEffect>()!.Enabled);
        rig.Board.Host.RunSeconds(1.5);
        Assert.False(number.IsAlive);
    }

    /// <summary>
    /// The cancel distance is 2: a pull of 1.8 is reported and leaves aiming on, while the later
    /// pull of 3 shoots and switches off both the aim line and the launcher.
    /// </summary>
    [Fact]
    public void A_release_closer_than_the_cancel_distance_does_not_shoot_and_aiming_stays()
    {
        using var rig = new AimRig();
        rig.Drag(0f, 2f, 0f, 0.2f); // 1.8 < 2
        Assert.Single(rig.Releases);
        Assert.False(rig.Board.Manager.shotsFired);
        Assert.True(rig.Aim.Enabled);

        SceneObject floating = rig.Board.Vfx._powerEffect!;
        rig.Press(0f, 2f);
        Assert.False(floating.IsAlive); // the next drag replaces the floating number at once
        rig.DragTo(0f, -1f);
        rig.Release();
        Assert.True(rig.Board.Manager.shotsFired);
        Assert.False(rig.Aim.Enabled);
        Assert.False(rig.Launcher.Enabled);
    }

    [Fact]
    public void A_release_outside_play_does_not_shoot()
    {
        using var rig = new AimRig();
        rig.Board.Flow.CurrentState = GameFlowManager.State.Pause;
        // Calls the launcher directly, past the aim line. A pull of 4 is beyond the cancel
        // distance, so the paused state is the one thing that stops the shot.
        rig.Launcher.OnReleasedFromTo(Vector3.Zero, new Vector3(0f, 0f, 4f));
        Assert.False(rig.Board.Manager.shotsFired);
    }

    [Fact]
    public void Pausing_during_a_drag_ends_it_without_a_shot_and_play_can_aim_again()
    {
        using var rig = new AimRig();
        rig.Press(0f, 2f);
        rig.DragTo(0f, -1f);
        rig.Board.Flow.CurrentState = GameFlowManager.State.Pause;
        // The aim line notices the change of state in its next frame, when it disables itself and
        // drops its drags and highlight.
        rig.Board.Host.RunFrames(1);
        Assert.False(rig.Aim.Enabled);
        Assert.Empty(rig.Aim.fingerDatas);
        Assert.Null(rig.Aim.HighlightObject);
        // The finger lifts after its drag was dropped, so no release may be reported.
        rig.Release();
        Assert.Empty(rig.Releases);

        rig.Board.Flow.CurrentState = GameFlowManager.State.Gameplay;
        // A frame in play enables aiming again before the new press.
        rig.Board.Host.RunFrames(1);
        rig.Drag(0f, 2f, 0f, -1f);
        Assert.True(rig.Board.Manager.shotsFired);
    }

    [Fact]
    public void After_the_shot_aiming_stays_off_when_play_resumes_after_a_pause()
    {
        using var rig = new AimRig();
        rig.Drag(0f, 2f, 0f, -1f);
        Assert.True(rig.Board.Manager.shotsFired);

        rig.Board.Flow.CurrentState = GameFlowManager.State.Pause;
        rig.Board.Host.RunFrames(2);
        // Resuming play re-enables aiming when no shot was fired; here one was, and that must win.
        rig.Board.Flow.CurrentState = GameFlowManager.State.Gameplay;
        rig.Board.Host.RunFrames(2);
        Assert.False(rig.Aim.Enabled);

        rig.Press(0f, 2f);
        rig.DragTo(0f, -1f);
        Assert.Empty(rig.Aim.fingerDatas);
        rig.Release();
        // Still the one release of the first shot; the second drag was not taken up.
        Assert.Single(rig.Releases);
    }

    [Fact]
    public void While_a_tutorial_step_shows_the_finger_is_ignored_but_keeps_its_drag()
    {
        using var rig = new AimRig();
        TutorialManager tutorial = rig.World.CreateObject("Tutorial").AddComponent<TutorialManager>();
        rig.Press(0f, 2f);
        rig.DragTo(0f, 1f);
        LineRenderer arrow = rig.Aim.fingerDatas[0].Line!;
        // The tip after a pull of 1, kept for comparison with what is drawn while the step shows.
        Vector3 tip = arrow.GetPosition(3);

        // Stands for a step on the screen, without needing a level with tutorial steps.
        tutorial.SetStepShowing(true);
        rig.DragTo(0f, -1f);
        AssertNear(tip, arrow.GetPosition(3)); // paused, not redrawn

        tutorial.SetStepShowing(false);
        rig.DragTo(0f, -1.5f);
        // The same renderer shows that the drag went on and was not started anew. The pull is
        // still measured from the first press: 2 - (-1.5) = 3.5.
        Assert.Same(arrow, rig.Aim.fingerDatas[0].Line);
        AssertNear(rig.Cue.Transform.Position + new Vector3(0f, 0f, 3.5f), arrow.GetPosition(3));
    }

    [Fact]
    public void The_touch_ring_follows_the_finger_and_shrinks_away_after_release()
    {
        using var rig = new AimRig();
        rig.Press(1f, 2f);
        rig.DragTo(1f, 0f);
        SceneObject ring = rig.Gui._touchRing!;
        // The ring lives in screen space, so the board position is converted before comparing.
        Vector2 finger = AimRig.Screen(1f, 0f);
        Assert.Equal(finger.X, ring.Transform.Position.X, 3);
        Assert.Equal(finger.Y, ring.Transform.Position.Y, 3);

        rig.DragTo(1f, -1f);
        // The ring moves with the finger and is not made again for each frame of the drag.
        Assert.Same(ring, rig.Gui._touchRing);
        rig.Release();
        rig.Board.Host.RunFrames(1 + 6); // one frame unrefreshed, then 0.1 s of shrinking
        Assert.False(ring.IsAlive);
    }

    /// <summary>
    /// Measures the bytes allocated while a drag is held with trajectories, wall bounces, touch
    /// effect and number all in use, since garbage made in every frame would lead to collections
    /// during play.
    /// </summary>
    [Fact]
    public void A_held_drag_with_every_aiming_aid_allocates_nothing_per_frame()
    {
        using AimRig rig = WithBoost(true, true);
        EffectTemplates.WireInto(rig.Board.Vfx); // the touch effect too
        rig.Board.Box(new Vector3(3.5f, 0.5f, 0f), new Vector3(1f, 1f, 20f), "Cushion");
        int frame = 0;
        void Step()
        {
            // The finger circles its press point at a distance of 2, so the pull keeps its length
            // and changes direction. At 0.05 radians a step a full turn takes about 126 steps, so
            // a window of 200 covers every direction.
            float a = frame++ * 0.05f;
            rig.DragTo(-2f * MathF.Cos(a), 1f - 2f * MathF.Sin(a)); // circling: the paths hit and miss the wall
        }

        rig.Press(0f, 1f);
        // Creates the objects made on first use and lets buffers grow to size before anything is
        // measured.
        for (int i = 0; i < 300; i++)
        {
            Step();
        }

        // Steady allocation shows in every window; a one-off of the runtime's own (code tiering) in one at most.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            // Counts this thread's allocations alone, so tests running on other threads do not
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                Step();
            }

            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        // Confirms that the aids were really in use; a run that drew nothing would also have
        // allocated nothing.
        Assert.Equal(2, rig.Aim.fingerDatas[0].DashedLine3!.positionCount);
        Assert.True(rig.Board.Vfx._touchEffect!.IsAlive);
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors that lie closer together than the tolerance.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and under a tolerance slightly
        /// different ones do, so a constant is what keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
