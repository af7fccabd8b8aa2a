using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>
/// Keeps a ball's flat mark on the ball's surface at the ball's own size (the player's ball type may
/// make the cue ball larger once it is created, or again when swapped during play), on the point of
/// the ball that faces the main camera, so it sits in the middle of the ball as seen, whatever the
/// camera's tilt and wherever the ball rolls. Without a camera it lies on the ball's top.
/// </summary>
public sealed class BallMark : Component
{
    /// <summary>Height of the mark above the ball's surface, so it never fights the sphere for depth.</summary>
    public float lift = 0.004f;

    /// <summary>Width of the mark as a share of the ball's diameter.</summary>
    public float size = 0.95f;

    /// <summary>The ball's sphere, on the mark's parent.</summary>
    public SphereCollider? sphere;

    protected override void OnLateFrame()
    {
        if (World.SimulationOnly)
        {
            return;
        }

        Transform? ball = Transform.Parent;
        float radius = sphere?.radius ?? 0f;
        Vector3 toCamera = Vector3.UnitY;
        Camera? camera = World.Rendering.MainCamera;
        if (camera is not null && ball is not null)
        {
            Vector3 seen = camera.orthographic ? -camera.Transform.Forward : camera.Transform.Position - ball.Position;
            toCamera = Vector3.Transform(VectorMath.Normalize(seen), Quaternion.Inverse(ball.Rotation));
            if (toCamera == Vector3.Zero)
            {
                toCamera = Vector3.UnitY;
            }
        }

        Transform.LocalPosition = toCamera * (radius + lift);
        Transform.LocalRotation = VectorMath.FromToRotation(Vector3.UnitY, toCamera);
        float width = radius * 2f * size;
        Transform.LocalScale = new Vector3(width, 1f, width);
    }
}
