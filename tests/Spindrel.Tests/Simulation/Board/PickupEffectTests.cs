/*
 * Follows a floating score text through its whole flight, checking height, fade and rotation at
 * the halfway point and its removal at the end.
 */
using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Simulation.BoardElements;

public class PickupEffectTests
{
    [Fact]
    public void A_floating_text_rises_and_fades_on_a_sine_curve_facing_the_camera_then_goes()
    {
        using var board = new Board();
        SceneObject camera = board.World.CreateObject("Main Camera");
        camera.Tag = Camera.MAIN_CAMERA_TAG;
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f);
        camera.AddComponent<Camera>();
        SceneObject score = board.World.CreateObject("Score");
        score.Transform.Position = new Vector3(1f, 0.5f, 2f);
        WorldText text = score.AddComponent<WorldText>(t => t.color = new Color(1f, 0.8f, 0.2f));
        score.AddComponent<PickupEffect>();
        board.Start(); // starts, then the first step of the two-second flight

        board.Host.RunFrames(59); // one second in
        // Half of the flight is an angle of π/4, so eased is about 0.293: the text has risen 0.586
        // of its 2 units and its alpha is down to 0.707.
        float eased = 1f - MathF.Cos(MathF.PI / 4f);
        Assert.Equal(0.5f + 2f * eased, score.Transform.Position.Y, 4);
        Assert.Equal(1f - eased, text.color.A, 4);
        Assert.Equal(0.8f, text.color.G, 5);
        Assert.Equal(camera.Transform.Rotation, score.Transform.Rotation);

        board.Host.RunFrames(60);
        // The object is gone, but the text component held here can still be read for its final
        // alpha.
        Assert.False(score.IsAlive);
        Assert.Equal(0f, text.color.A);
    }
}
