/*
 * Immutable double-precision vector arithmetic for collision geometry. Colliders widen their
 * single-precision transform results into it, work out centres and end points, and narrow back
 * through ToVector3 for bounds. Operations return new values, and rotation is built from Cross and
 * the operators.
 */
using System.Numerics;

namespace Spindrel.Engine.Physics;

/// <summary>
/// A double-precision vector for the exact query tests: the sweeps subtract nearly equal squares,
/// which single precision cannot do near a contact.
/// </summary>
internal readonly struct Double3
{
    public readonly double X;
    public readonly double Y;
    public readonly double Z;

    public Double3(double x, double y, double z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    /// <summary>
    /// Widening is exact but cannot recover digits already rounded away in the floats.
    /// </summary>
    public Double3(Vector3 v)
        : this(v.X, v.Y, v.Z)
    {
    }

    public static Double3 Zero => default;

    public double LengthSquared => (X * X) + (Y * Y) + (Z * Z);

    public double Length => Math.Sqrt(LengthSquared);

    /// <summary>
    /// An index other than 0 or 1 reads Z rather than throwing; Axis and WithAxis follow the same
    /// rule.
    /// </summary>
    public double this[int axis] => axis == 0 ? X : axis == 1 ? Y : Z;

    public static Double3 operator +(Double3 a, Double3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static Double3 operator -(Double3 a, Double3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public static Double3 operator -(Double3 a) => new(-a.X, -a.Y, -a.Z);

    public static Double3 operator *(Double3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);

    public static double Dot(Double3 a, Double3 b) => (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z);

    public static Double3 Cross(Double3 a, Double3 b)
        => new((a.Y * b.Z) - (a.Z * b.Y), (a.Z * b.X) - (a.X * b.Z), (a.X * b.Y) - (a.Y * b.X));

    public static Double3 Axis(int axis, double value)
        => axis == 0 ? new Double3(value, 0, 0) : axis == 1 ? new Double3(0, value, 0) : new Double3(0, 0, value);

    public Double3 WithAxis(int axis, double value)
        => axis == 0 ? new Double3(value, Y, Z) : axis == 1 ? new Double3(X, value, Z) : new Double3(X, Y, value);

    /// <summary>Rotates by a unit quaternion.</summary>
    public static Double3 Rotate(Double3 v, Quaternion q)
    {
        // Gives the quaternion product q v q* without building a matrix, which holds only at unit
        // length. A quarter turn about z takes (1, 0, 0) to t = (0, 1.414, 0), then to (1, 0, 0) +
        // (0, 1, 0) + (-1, 0, 0) = (0, 1, 0).
        var u = new Double3(q.X, q.Y, q.Z);
        double s = q.W;
        Double3 t = Cross(u, v) * 2.0;
        return v + (t * s) + Cross(u, t);
    }

    /// <summary>Rotates by the inverse of a unit quaternion.</summary>
    public static Double3 InverseRotate(Double3 v, Quaternion q) => Rotate(v, new Quaternion(-q.X, -q.Y, -q.Z, q.W));

    public Vector3 ToVector3() => new((float)X, (float)Y, (float)Z);

    public Double3 Normalized()
    {
        double length = Length;
        // A zero vector has no direction and comes back as zero, which avoids dividing by zero.
        return length > 0 ? this * (1.0 / length) : Zero;
    }
}
