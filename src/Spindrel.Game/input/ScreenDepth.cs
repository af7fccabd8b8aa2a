using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>How a screen point becomes a world point.</summary>
public enum ScreenDepthConversion
{
    /// <summary>Onto the horizontal plane at <see cref="ScreenDepth.height"/> above the reference object (the board's plane).</summary>
    HeightIntersection = 0,

    /// <summary><see cref="ScreenDepth.distance"/> world units in front of the camera.</summary>
    FixedDistance = 1,
}

/// <summary>
/// Settings of a screen-to-world conversion through the main camera. The default maps a finger onto the
/// horizontal plane through the reference object, so a drag is measured on the board itself.
/// </summary>
public struct ScreenDepth
{
    public ScreenDepthConversion conversion;

    /// <summary>Height of the plane above the reference object, for <see cref="ScreenDepthConversion.HeightIntersection"/>.</summary>
    public float height;

    /// <summary>Distance in front of the camera, for <see cref="ScreenDepthConversion.FixedDistance"/>.</summary>
    public float distance;

    /// <summary>
    /// The world point under <paramref name="screen"/> (pixels from the bottom-left). Without a camera
    /// there is no mapping and every point is the origin, so a drag measures nothing. A ray that runs
    /// parallel to the plane falls back to the plane's distance straight ahead.
    /// </summary>
    public readonly Vector3 Convert(Camera? camera, Vector2 screen, Transform? relativeTo)
    {
        if (camera is null)
        {
            return Vector3.Zero;
        }

        if (conversion == ScreenDepthConversion.FixedDistance)
        {
            return camera.ScreenToWorldPoint(new Vector3(screen, distance));
        }

        float planeY = (relativeTo?.Position.Y ?? 0f) + height;
        Ray ray = camera.ScreenPointToRay(screen);
        if (MathF.Abs(ray.Direction.Y) < 1e-6f)
        {
            return camera.ScreenToWorldPoint(new Vector3(screen, MathF.Abs(camera.Transform.Position.Y - planeY)));
        }

        return ray.GetPoint((planeY - ray.Origin.Y) / ray.Direction.Y);
    }

    /// <summary>
    /// A drag between two points made by <see cref="Convert"/>, as a vector along the board. Points on
    /// the board's plane need no turn (turning them again would tip a shot off the board under a tilted
    /// camera); points in front of the camera lie in its view plane, which is turned onto the board.
    /// Either way the result is horizontal.
    /// </summary>
    public readonly Vector3 ToBoard(Camera? camera, Vector3 drag)
    {
        if (conversion == ScreenDepthConversion.FixedDistance && camera is not null)
        {
            drag = Vector3.Transform(drag, VectorMath.FromToRotation(-camera.Transform.Forward, Vector3.UnitY));
        }

        return new Vector3(drag.X, 0f, drag.Z);
    }
}
