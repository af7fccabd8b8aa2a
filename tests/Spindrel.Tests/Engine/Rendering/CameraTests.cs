/*
 * Checks that a camera's conversions between world, viewport and screen agree with each other,
 * with its rays and with its matrices, and how the main camera is chosen. Make builds the camera
 * for each test in a given world, at an oblique pose where swapped or mirrored axes change the
 * result. The tests mostly convert a point one way and confirm it by another route.
 */
using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Engine.Rendering;

public class CameraTests
{
    private static Camera Make(World world, bool orthographic = false)
    {
        // A portrait screen, 540 / 960 = 0.5625 wide for its height, so mixing up width and height
        // would show.
        world.Rendering.SetScreenSize(540, 960);
        SceneObject o = world.CreateObject("Camera");
        var eye = new Vector3(1f, 12f, -6f);
        o.Transform.SetPositionAndRotation(eye, VectorMath.LookRotation(new Vector3(0f, 0f, 1f) - eye, Vector3.UnitY));
        return o.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 45f;
            c.orthographic = orthographic;
        });
    }

    [Theory]
    [InlineData(false, 0.5f, 0.5f, 10f)]
    [InlineData(false, 0f, 0f, 5f)]
    [InlineData(false, 0.9f, 0.2f, 20f)]
    [InlineData(true, 0.3f, 0.7f, 8f)]
    public void Viewport_and_world_points_convert_both_ways(bool orthographic, float x, float y, float depth)
    {
        Camera camera = Make(new World(), orthographic);

        // x and y are fractions of the picture and z is the depth, which must survive the round
        // trip for both projections.
        Vector3 world = camera.ViewportToWorldPoint(new Vector3(x, y, depth));
        Vector3 back = camera.WorldToViewportPoint(world);

        Assert.Equal(x, back.X, 4);
        Assert.Equal(y, back.Y, 4);
        Assert.Equal(depth, back.Z, 3);
    }

    [Fact]
    public void Screen_points_are_pixels_from_the_bottom_left_and_rays_pass_through_them()
    {
        Camera camera = Make(new World());
        var target = new Vector3(0.5f, 0f, 2f);

        Vector3 screen = camera.WorldToScreenPoint(target);
        Ray ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Projects the target onto the ray to find the nearest place on it; this needs a direction
        // of unit length.
        float along = Vector3.Dot(target - ray.Origin, ray.Direction);

        Assert.InRange(screen.X, 0f, 540f);
        Assert.InRange(screen.Y, 0f, 960f);
        Assert.True(Vector3.Distance(ray.GetPoint(along), target) < 1e-3f);
    }

    [Fact]
    public void The_picture_shows_the_cameras_right_on_the_right_and_the_projection_agrees_with_the_conversions()
    {
        Camera camera = Make(new World());
        Vector3 right = camera.ViewportToWorldPoint(new Vector3(0.9f, 0.5f, 10f));
        // System.Numerics multiplies row vectors from the left, so the view matrix must come
        // first.
        Matrix4x4 viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;

        Vector4 clip = Vector4.Transform(new Vector4(right, 1f), viewProjection);

        // Viewport 0 to 1 maps to clip -1 to 1: 2 * 0.9 - 1 = 0.8, and the middle 0.5 gives 0.
        Assert.Equal(0.8f, clip.X / clip.W, 4);
        Assert.Equal(0f, clip.Y / clip.W, 4);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_so()
    {
        var world = new World();
        Camera other = Make(world);
        // The tagged camera is made second, so picking the first one would fail.
        Camera main = Make(world);
        main.SceneObject.Tag = Camera.MAIN_CAMERA_TAG;

        Assert.Same(main, world.Rendering.MainCamera);
        main.Enabled = false;
        // With the tagged camera disabled, the enabled one is used although this test gave it no
        // tag.
        Assert.Same(other, world.Rendering.MainCamera);
    }
}
