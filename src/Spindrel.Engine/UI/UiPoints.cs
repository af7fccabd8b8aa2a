using System.Numerics;
using Spindrel.Engine.Rendering;

namespace Spindrel.Engine.UI;

/// <summary>
/// Conversions between screen points (pixels, origin bottom-left), canvas rectangles and the world.
/// Canvases are drawn over the screen, so a screen point is a point of interface world space.
/// </summary>
public static class UiPoints
{
    /// <summary>A screen point in the local space of <paramref name="rect"/> (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, out Vector2 local)
    {
        Vector3 p = rect.Transform.InverseTransformPoint(new Vector3(screen, 0f));
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>A point of <paramref name="rect"/>'s local space as a screen point.</summary>
    public static Vector2 LocalPointToScreenPoint(RectTransform rect, Vector2 local)
    {
        Vector3 p = rect.Transform.TransformPoint(new Vector3(local, 0f));
        return new Vector2(p.X, p.Y);
    }

    public static Vector2 WorldToScreenPoint(Camera camera, Vector3 world)
    {
        Vector3 p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Where a world position appears on a canvas, relative to the canvas's pivot, in canvas units:
    /// (v.x × S.x − S.x × P.x, v.y × S.y − S.y × P.y) with v the camera's viewport point, S the
    /// canvas's size delta and P its pivot.
    /// </summary>
    public static Vector2 WorldToCanvasPosition(RectTransform canvas, Camera camera, Vector3 position)
    {
        Vector3 v = camera.WorldToViewportPoint(position);
        Vector2 s = canvas.SizeDelta;
        Vector2 p = canvas.Pivot;
        return new Vector2(v.X * s.X - s.X * p.X, v.Y * s.Y - s.Y * p.Y);
    }
}
