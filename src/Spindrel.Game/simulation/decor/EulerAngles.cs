using System.Numerics;

/// <summary>
/// Euler angles in degrees as the scene editor writes them: a rotation (x, y, z) turns about z, then
/// about x, then about y; x is the pitch (positive looks down), y the yaw (positive turns +z towards +x).
/// </summary>
internal static class EulerAngles
{
    private const float DEG_TO_RAD = MathF.PI / 180f;
    private const float RAD_TO_DEG = 180f / MathF.PI;

    public static Quaternion ToRotation(float x, float y, float z)
        => Quaternion.CreateFromYawPitchRoll(y * DEG_TO_RAD, x * DEG_TO_RAD, z * DEG_TO_RAD);

    /// <summary>The pitch (x) and yaw (y) of a rotation, each in −180 … 180.</summary>
    public static Vector2 PitchAndYaw(Quaternion rotation)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) * RAD_TO_DEG;
        float yaw;
        if (forward.X * forward.X + forward.Z * forward.Z > 1e-10f)
        {
            yaw = MathF.Atan2(forward.X, forward.Z) * RAD_TO_DEG;
        }
        else
        {
            // Looking straight up or down: the right axis still tells the yaw.
            Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
            yaw = MathF.Atan2(-right.Z, right.X) * RAD_TO_DEG;
        }

        return new Vector2(pitch, yaw);
    }
}
