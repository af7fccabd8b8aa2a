using System.Numerics;

namespace Spindrel.Engine.Mathematics;

/// <summary>
/// The two vector helpers the simulation is written against, plus rotation helpers. Their exact
/// thresholds matter: the simulation's rest and contact decisions depend on them.
/// </summary>
public static class VectorMath
{
    /// <summary>Smallest positive normal float; the floor of <see cref="Approximately"/>.</summary>
    public const float MIN_NORMAL = 1.17549435E-38f;

    /// <summary>Below this length <see cref="Normalize"/> returns zero.</summary>
    public const float NORMALIZE_EPSILON = 0.00001f;

    /// <summary>a ≈ b when |b − a| &lt; max(0.000001 × max(|a|, |b|), 8 × smallest normal float).</summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), MIN_NORMAL * 8f);

    /// <summary>v / |v| when |v| &gt; 0.00001, else the zero vector.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float length = v.Length();
        return length > NORMALIZE_EPSILON ? v / length : Vector3.Zero;
    }

    /// <summary>True when any component is not approximately zero.</summary>
    public static bool AnyComponentNonZero(Vector3 v)
        => !Approximately(v.X, 0f) || !Approximately(v.Y, 0f) || !Approximately(v.Z, 0f);

    /// <summary>Rotation about <paramref name="axis"/> by <paramref name="degrees"/> (right-handed about the axis).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = Normalize(axis);
        if (n == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        return Quaternion.CreateFromAxisAngle(n, degrees * (MathF.PI / 180f));
    }

    /// <summary>
    /// The shortest rotation carrying direction <paramref name="from"/> onto <paramref name="to"/>. Opposite
    /// directions turn half a turn about an axis perpendicular to both; a zero vector gives the identity.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = Normalize(from);
        Vector3 b = Normalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        float dot = Vector3.Dot(a, b);
        if (dot < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        Vector3 cross = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    /// <summary>
    /// The rotation whose +z axis points along <paramref name="forward"/> and whose +y axis is as close to
    /// <paramref name="up"/> as possible. A zero forward gives the identity; an up parallel to forward
    /// falls back to another hint so the result is always a valid rotation.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = Normalize(forward);
        if (f == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            Vector3 hint = MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
            r = Vector3.Cross(hint, f);
        }

        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
