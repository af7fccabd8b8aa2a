using System.Numerics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>
/// A camera that orbits a target: dragged with the primary mouse button, zoomed with the wheel, or
/// circling by itself; it draws in when something stands between it and the target.
/// </summary>
public sealed class CameraMouseOrbit : Component
{
    /// <summary>Mouse axes count a tenth per pixel moved, as the usual desktop mouse axes do.</summary>
    public const float MOUSE_AXIS_PER_PIXEL = 0.1f;

    /// <summary>The wheel axis counts a tenth per notch.</summary>
    public const float WHEEL_AXIS_PER_NOTCH = 0.1f;

    public Transform? target;
    public float distance = 5f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float distanceMin = 0.5f;
    public float distanceMax = 15f;
    public float x;
    public float y;
    public bool autoMovement;
    public float autoSpeedX = 0.2f;
    public float autoSpeedY = 0.1f;
    public float autoSpeedDistance = -0.1f;

    private Rigidbody? m_rigidbody;

    /// <summary>Wraps an angle once into −360 … 360, then clamps it to the limits.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }

        if (angle > 360f)
        {
            angle -= 360f;
        }

        return Math.Clamp(angle, min, max);
    }

    protected override void OnFirstFrame()
    {
        Vector2 pitchAndYaw = EulerAngles.PitchAndYaw(Transform.Rotation);
        x = pitchAndYaw.Y;
        y = pitchAndYaw.X;
        m_rigidbody = GetComponent<Rigidbody>();
    }

    protected override void OnLateFrame()
    {
        if (target is null)
        {
            return;
        }

        var input = World.Input;
        if (input.Snapshot.MouseDown)
        {
            Vector2 mouse = input.MouseDelta * MOUSE_AXIS_PER_PIXEL;
            x += mouse.X * xSpeed * distance * 0.02f;
            y -= mouse.Y * ySpeed * 0.02f;
        }
        else if (autoMovement)
        {
            x += autoSpeedX * distance * 0.2f;
            y += autoSpeedY;
            distance += autoSpeedDistance;
        }

        y = ClampAngle(y, yMinLimit, yMaxLimit);
        Quaternion rotation = EulerAngles.ToRotation(y, x, 0f);
        distance = Math.Clamp(distance - input.MouseScrollDelta * WHEEL_AXIS_PER_NOTCH * 5f, distanceMin, distanceMax);

        Vector3 focus = target.Position;
        if (World.Physics.Linecast(focus, Transform.Position, out RaycastHit hit, LayerMask.Everything))
        {
            distance -= hit.distance;
        }

        Transform.SetPositionAndRotation(focus + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation), rotation);
        if (m_rigidbody is not null)
        {
            // The body may not turn: the orbit alone decides the rotation.
            m_rigidbody.angularVelocity = Vector3.Zero;
        }
    }
}
