/*
 * Checks that a drag on the screen turns into the matching direction on the board, at several
 * camera pitches and for both ways of giving a screen point its depth. The test aims a camera at
 * the board's origin, converts that point and two points 100 pixels away, and passes the
 * differences through ToBoard. Up on the screen must come out as +Z and right as +X, with no
 * height left in either.
 */
using System.Numerics;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Tests.Engine.Physics;

namespace Spindrel.Tests.Input;

public class ScreenDepthTests
{
    [Theory]
    [InlineData(30f, ScreenDepthConversion.HeightIntersection)]
    [InlineData(30f, ScreenDepthConversion.FixedDistance)]
    [InlineData(55f, ScreenDepthConversion.HeightIntersection)]
    [InlineData(55f, ScreenDepthConversion.FixedDistance)]
    [InlineData(90f, ScreenDepthConversion.HeightIntersection)]
    [InlineData(90f, ScreenDepthConversion.FixedDistance)]
    public void A_drag_up_or_right_on_the_screen_lies_along_the_board_up_or_right(float pitch, ScreenDepthConversion conversion)
    {
        var host = new HeadlessHost();
        try
        {
            // Looking at the board's origin from 10 units away, pitched as a level's camera is.
            float radians = pitch * (MathF.PI / 180f);
            // Pitch 30 gives a forward of (0, -0.5, 0.87) and so a camera at (0, 5, -8.7). At 90
            // the camera looks straight down and up turns into +Z, so the two vectors stay
            // perpendicular at each pitch.
            var forward = new Vector3(0f, -MathF.Sin(radians), MathF.Cos(radians));
            var up = new Vector3(0f, MathF.Cos(radians), MathF.Sin(radians));
            SceneObject cameraObject = host.World.CreateObject("Camera");
            cameraObject.Transform.SetPositionAndRotation(-forward * 10f, VectorMath.LookRotation(forward, up));
            Camera camera = cameraObject.AddComponent<Camera>();
            var depth = new ScreenDepth { conversion = conversion, distance = 10f };
            Vector3 centre = camera.WorldToScreenPoint(Vector3.Zero);
            var at = new Vector2(centre.X, centre.Y);
            Vector3 origin = depth.Convert(camera, at, null);

            // Subtracting the converted starting point leaves only the drag, free of where the
            // camera stands.
            Vector3 upward = depth.ToBoard(camera, depth.Convert(camera, at + new Vector2(0f, 100f), null) - origin);
            Vector3 rightward = depth.ToBoard(camera, depth.Convert(camera, at + new Vector2(100f, 0f), null) - origin);

            Assert.Equal(0f, upward.Y);
            Assert.Equal(0f, rightward.Y);
            // Normalized, because the direction is tested and not how far the drag reaches.
            SphereCastTests.AssertVector(Vector3.UnitZ, Vector3.Normalize(upward));
            SphereCastTests.AssertVector(Vector3.UnitX, Vector3.Normalize(rightward));
        }
        finally
        {
            host.World.Shutdown();
        }
    }
}
