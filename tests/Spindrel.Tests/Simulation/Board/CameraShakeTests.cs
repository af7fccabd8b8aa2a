/*
 * Drives the camera shake frame by frame and checks how long it lasts, how far it strays and what
 * it leaves behind. One test passes duration and radius to the call, the other relies on the
 * values set on the component. Both compare local positions, since the shake offsets a transform
 * relative to its parent.
 */
using System.Numerics;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Simulation.BoardElements;

public class CameraShakeTests
{
    [Theory]
    [InlineData(0.26f, 1f, 16)]
    [InlineData(0.26f, 2f, 8)]
    [InlineData(0f, 1f, 0)]
    public void A_shake_drifts_within_its_radius_then_snaps_home_and_restores_its_duration(float duration, float decreaseFactor, int shakingFrames)
    {
        using var board = new Board();
        SceneObject rig = board.World.CreateObject("Rig");
        rig.Transform.Position = new Vector3(3f, 8f, -2f);
        SceneObject cameraObject = board.World.CreateObject("Camera", rig.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        CameraShake shake = cameraObject.AddComponent<CameraShake>(s =>
        {
            s.decreaseFactor = decreaseFactor;
            // This value differs from the durations passed in, so the last checks can tell that it
            // was restored.
            s.shakeDuration = 0.05f;
        });
        board.Start();
        Vector3 home = cameraObject.Transform.LocalPosition;

        shake.shakecamera(duration, 0.5f);
        for (int frame = 1; frame <= shakingFrames; frame++)
        {
            board.Host.RunFrames(1);
            Assert.True(shake.shaketrue, $"frame {frame}");
            Assert.True(Vector3.Distance(home, cameraObject.Transform.LocalPosition) <= 0.5f);
        }

        board.Host.RunFrames(1);
        Assert.False(shake.shaketrue);
        Assert.Equal(home, cameraObject.Transform.LocalPosition);
        Assert.Equal(0.05f, shake.shakeDuration);
        Assert.Equal(0.5f, shake.shakeAmount);
        Assert.Same(cameraObject.Transform, shake.camTransform);
    }

    [Fact]
    public void The_plain_shake_runs_for_the_duration_set_in_the_editor()
    {
        using var board = new Board();
        SceneObject target = board.World.CreateObject("Target");
        SceneObject holder = board.World.CreateObject("Holder");
        CameraShake shake = holder.AddComponent<CameraShake>(s =>
        {
            s.camTransform = target.Transform;
            // 0.1 s is about six frames: still shaking after three, finished by the eighth.
            s.shakeDuration = 0.1f;
        });
        board.Start();

        shake.shakecamera();
        board.Host.RunFrames(3);
        Assert.True(shake.shaketrue);
        Assert.NotEqual(Vector3.Zero, target.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, holder.Transform.LocalPosition);
        board.Host.RunFrames(5);
        Assert.False(shake.shaketrue);
        Assert.Equal(Vector3.Zero, target.Transform.LocalPosition);
    }
}
