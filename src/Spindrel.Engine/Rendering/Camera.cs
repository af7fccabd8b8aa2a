using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;

namespace Spindrel.Engine.Rendering;

/// <summary>A normalised rectangle of the screen (0..1, origin bottom-left).</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static ViewportRect Full => new(0f, 0f, 1f, 1f);
}

/// <summary>Extra buffers a camera renders for effects that read them.</summary>
public enum DepthTextureMode
{
    None,
    Depth,
}

/// <summary>A half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A view of the world. It looks along its object's forward (+z) axis with +y up and +x to the right
/// of the picture. Screen points are pixels of the game screen from its bottom-left corner; viewport
/// points run 0..1 over the camera's <see cref="rect"/>, and their z is the distance in front of the
/// camera along its forward axis, in world units.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MAIN_CAMERA_TAG = "MainCamera";

    /// <summary>Vertical field of view, degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;

    public float farClipPlane = 1000f;

    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 0f);

    public ViewportRect rect = ViewportRect.Full;

    public bool orthographic;

    /// <summary>Half the vertical extent of an orthographic view, world units.</summary>
    public float orthographicSize = 5f;

    /// <summary>Cameras draw in increasing depth order.</summary>
    public int depth;

    /// <summary>Whether the view's depth is kept as a texture (the desktop's renderer always keeps a depth buffer).</summary>
    public DepthTextureMode depthTextureMode;

    /// <summary>Left edge of the view on the screen, pixels.</summary>
    public float PixelX => rect.X * World.Rendering.ScreenWidth;

    public float PixelY => rect.Y * World.Rendering.ScreenHeight;

    public float PixelWidth => rect.Width * World.Rendering.ScreenWidth;

    public float PixelHeight => rect.Height * World.Rendering.ScreenHeight;

    public float Aspect => PixelHeight <= 0f ? 1f : PixelWidth / PixelHeight;

    /// <summary>World to view space (right-handed, looking down −z), for row vectors.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Vector3 right = Transform.Right;
            Vector3 up = Transform.Up;
            Vector3 back = -Transform.Forward;
            Vector3 eye = Transform.Position;
            return new Matrix4x4(
                right.X, up.X, back.X, 0f,
                right.Y, up.Y, back.Y, 0f,
                right.Z, up.Z, back.Z, 0f,
                -Vector3.Dot(right, eye), -Vector3.Dot(up, eye), -Vector3.Dot(back, eye), 1f);
        }
    }

    /// <summary>View to clip space with depth −1..1 (OpenGL's range), for row vectors.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = nearClipPlane;
            float f = farClipPlane;
            if (orthographic)
            {
                float h = orthographicSize;
                float w = h * Aspect;
                return new Matrix4x4(
                    1f / w, 0f, 0f, 0f,
                    0f, 1f / h, 0f, 0f,
                    0f, 0f, -2f / (f - n), 0f,
                    0f, 0f, -(f + n) / (f - n), 1f);
            }

            float k = 1f / MathF.Tan(fieldOfView * (MathF.PI / 360f));
            return new Matrix4x4(
                k / Aspect, 0f, 0f, 0f,
                0f, k, 0f, 0f,
                0f, 0f, (f + n) / (n - f), -1f,
                0f, 0f, 2f * f * n / (n - f), 0f);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector3 local = position - Transform.Position;
        float x = Vector3.Dot(local, Transform.Right);
        float y = Vector3.Dot(local, Transform.Up);
        float z = Vector3.Dot(local, Transform.Forward);
        GetHalfExtents(z, out float halfW, out float halfH);
        if (halfW == 0f || halfH == 0f)
        {
            return new Vector3(0.5f, 0.5f, z);
        }

        return new Vector3(0.5f + 0.5f * x / halfW, 0.5f + 0.5f * y / halfH, z);
    }

    /// <summary>The world point at viewport (x, y) and <paramref name="viewport"/>.Z world units in front.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        GetHalfExtents(viewport.Z, out float halfW, out float halfH);
        float x = (viewport.X * 2f - 1f) * halfW;
        float y = (viewport.Y * 2f - 1f) * halfH;
        return Transform.Position + Transform.Right * x + Transform.Up * y + Transform.Forward * viewport.Z;
    }

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        Vector3 v = WorldToViewportPoint(position);
        return new Vector3(PixelX + v.X * PixelWidth, PixelY + v.Y * PixelHeight, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
        => new(PixelWidth <= 0f ? 0f : (screen.X - PixelX) / PixelWidth, PixelHeight <= 0f ? 0f : (screen.Y - PixelY) / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
        => new(PixelX + viewport.X * PixelWidth, PixelY + viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The world point under a screen point, <paramref name="screen"/>.Z world units in front.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        Vector3 near = ViewportToWorldPoint(new Vector3(viewport, nearClipPlane));
        Vector3 far = ViewportToWorldPoint(new Vector3(viewport, nearClipPlane + 1f));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        Vector3 v = ScreenToViewportPoint(new Vector3(screen, 0f));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    protected internal override void OnEnable() => World.Rendering.Register(this);

    protected internal override void OnDisable() => World.Rendering.Unregister(this);

    private void GetHalfExtents(float depthAhead, out float halfW, out float halfH)
    {
        halfH = orthographic ? orthographicSize : MathF.Tan(fieldOfView * (MathF.PI / 360f)) * depthAhead;
        halfW = halfH * Aspect;
    }
}
