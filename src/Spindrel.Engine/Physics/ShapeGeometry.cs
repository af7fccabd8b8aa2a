using System.Numerics;
using System.Runtime.CompilerServices;

namespace Spindrel.Engine.Physics;

internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// A collider's shape in world space, as the exact tests read it: an oriented box (centre, rotation,
/// half extents), a sphere (centre, radius) or a capsule (segment A to B, radius).
/// </summary>
internal struct ShapeGeometry
{
    public ShapeKind Kind;
    public Double3 Center;
    public Quaternion Rotation;

    /// <summary>The rotation is the identity (most board tiles), so the box tests skip it.</summary>
    public bool AxisAligned;
    public Double3 HalfExtents;
    public double Radius;
    public Double3 A;
    public Double3 B;
    public Bounds Bounds;
}

/// <summary>
/// Closed-form tests of a moving sphere (a ray when the radius is 0) and of a point against boxes,
/// spheres and capsules. A sweep is a ray of the sphere's centre against the shape grown by the
/// sphere's radius: a box becomes a rounded box whose faces, edges (cylinders) and corners (spheres)
/// are tested separately.
/// </summary>
internal static class ShapeMath
{
    // Hot per-frame and per-step paths are compiled optimized at once (AggressiveOptimization): a short
    // headless run, such as one simulated shot, would otherwise spend it in unoptimized first-tier code.
    /// <summary>Signed distance from a point to the shape's surface (negative inside).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Distance(in ShapeGeometry shape, Double3 point)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Sphere:
                return (point - shape.Center).Length - shape.Radius;
            case ShapeKind.Capsule:
                return (point - ClosestOnSegment(point, shape.A, shape.B)).Length - shape.Radius;
            default:
                return BoxDistance(ToBoxSpace(shape, point - shape.Center), shape.HalfExtents);
        }
    }

    /// <summary>
    /// First contact of a sphere of radius <paramref name="radius"/> whose centre moves from
    /// <paramref name="origin"/> along the unit <paramref name="direction"/> for at most
    /// <paramref name="maxDistance"/>. A contact the motion only grazes is no hit. A shape the sphere
    /// already touches (within <paramref name="skin"/>) or overlaps, its centre outside, may not be entered
    /// more than the skin deeper than it already is: the sweep goes on with the sphere shrunk to lie the skin
    /// outside it, so moving into it is a hit at once, while moving away or along it (over the seam of two
    /// floor boxes) is not. A shape within the skin of the centre itself (a ball's own sphere) is ignored.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Sweep(in ShapeGeometry shape, Double3 origin, Double3 direction, double radius, double maxDistance, double skin, out double distance, out Double3 normal)
    {
        distance = 0;
        normal = Double3.Zero;
        bool hit;
        if (shape.Kind == ShapeKind.Box)
        {
            Double3 localOrigin = ToBoxSpace(shape, origin - shape.Center);
            if (!StartRadius(BoxDistance(localOrigin, shape.HalfExtents), skin, ref radius))
            {
                return false;
            }

            Double3 localDirection = ToBoxSpace(shape, direction);
            hit = RayRoundedBox(shape.HalfExtents, localOrigin, localDirection, radius, maxDistance, out distance, out Double3 localNormal);
            normal = shape.AxisAligned ? localNormal : Double3.Rotate(localNormal, shape.Rotation);
        }
        else
        {
            if (!StartRadius(Distance(shape, origin), skin, ref radius))
            {
                return false;
            }

            hit = shape.Kind == ShapeKind.Sphere
                ? RaySphere(origin, direction, shape.Center, shape.Radius + radius, out distance, out normal)
                : RayCapsule(origin, direction, shape.A, shape.B, shape.Radius + radius, out distance, out normal);
        }

        return hit && distance <= maxDistance && Double3.Dot(direction, normal) < 0;
    }

    /// <summary>
    /// The radius a sweep tests with, given the distance from its centre to the shape: the sphere's own
    /// when it starts clear of the skin; when it starts touching or overlapping, the sphere shrunk by the
    /// skin (to no more than the centre's distance), so that it starts clear and meets the shape as soon
    /// as the real one would pass the skin deeper than it is; false when even that is no sphere.
    /// </summary>
    private static bool StartRadius(double centreDistance, double skin, ref double radius)
    {
        if (centreDistance - radius > skin)
        {
            return true;
        }

        radius = Math.Min(radius, centreDistance) - skin;
        return radius > 0;
    }

    public static Double3 ClosestOnSegment(Double3 point, Double3 a, Double3 b)
    {
        Double3 ab = b - a;
        double lengthSquared = ab.LengthSquared;
        if (lengthSquared <= 0)
        {
            return a;
        }

        double s = Math.Clamp(Double3.Dot(point - a, ab) / lengthSquared, 0, 1);
        return a + (ab * s);
    }

    private static Double3 ToBoxSpace(in ShapeGeometry box, Double3 v) => box.AxisAligned ? v : Double3.InverseRotate(v, box.Rotation);

    private static double BoxDistance(Double3 local, Double3 half)
    {
        double qx = Math.Abs(local.X) - half.X;
        double qy = Math.Abs(local.Y) - half.Y;
        double qz = Math.Abs(local.Z) - half.Z;
        double ox = Math.Max(qx, 0);
        double oy = Math.Max(qy, 0);
        double oz = Math.Max(qz, 0);
        double outside = Math.Sqrt((ox * ox) + (oy * oy) + (oz * oz));
        double inside = Math.Min(Math.Max(qx, Math.Max(qy, qz)), 0);
        return outside + inside;
    }

    /// <summary>Entry of a ray that starts outside a sphere; false when it misses or only grazes it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool RaySphere(Double3 origin, Double3 direction, Double3 center, double radius, out double distance, out Double3 normal)
    {
        distance = 0;
        normal = Double3.Zero;
        Double3 m = origin - center;
        double b = Double3.Dot(m, direction);
        if (b >= 0)
        {
            return false;
        }

        double c = m.LengthSquared - (radius * radius);
        double discriminant = (b * b) - c;
        if (discriminant <= 0)
        {
            return false;
        }

        distance = Math.Max(-b - Math.Sqrt(discriminant), 0);
        normal = (m + (direction * distance)).Normalized();
        return true;
    }

    /// <summary>
    /// Entry of a ray that starts outside a capsule. The capsule lies inside its infinite cylinder, so a
    /// ray missing the cylinder misses the capsule, and an entry into the cylinder between the end
    /// circles is the capsule's entry; otherwise the end sphere on that side decides.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool RayCapsule(Double3 origin, Double3 direction, Double3 a, Double3 b, double radius, out double distance, out Double3 normal)
    {
        distance = 0;
        normal = Double3.Zero;
        Double3 ba = b - a;
        Double3 oa = origin - a;
        double baba = ba.LengthSquared;
        double bard = Double3.Dot(ba, direction);
        double qa = baba - (bard * bard);
        bool hit;
        if (baba > 0 && qa > 1e-12 * baba)
        {
            double baoa = Double3.Dot(ba, oa);
            double qb = (baba * Double3.Dot(direction, oa)) - (baoa * bard);
            double qc = (baba * oa.LengthSquared) - (baoa * baoa) - (radius * radius * baba);
            double h = (qb * qb) - (qa * qc);
            if (h <= 0)
            {
                return false;
            }

            double t = (-qb - Math.Sqrt(h)) / qa;
            double y = baoa + (t * bard);
            if (y >= 0 && y <= baba)
            {
                if (t < 0)
                {
                    return false;
                }

                distance = t;
                hit = true;
            }
            else
            {
                hit = RaySphere(origin, direction, y < 0 ? a : b, radius, out distance, out _);
            }
        }
        else
        {
            // Along the axis (or a sphere): the nearer end sphere.
            bool hitA = RaySphere(origin, direction, a, radius, out double ta, out _);
            bool hitB = RaySphere(origin, direction, b, radius, out double tb, out _);
            hit = hitA || hitB;
            distance = hitA && (!hitB || ta <= tb) ? ta : tb;
        }

        if (!hit)
        {
            return false;
        }

        Double3 centre = origin + (direction * distance);
        normal = (centre - ClosestOnSegment(centre, a, b)).Normalized();
        return true;
    }

    /// <summary>
    /// Entry of a ray (in box space) into a box grown by <paramref name="radius"/> (a rounded box). The
    /// ray is first clipped against the box grown into an axis-aligned box; where it enters outside two
    /// or three of the box's slabs it is in an edge or corner region and the edge capsules there decide.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool RayRoundedBox(Double3 half, Double3 origin, Double3 direction, double radius, double maxDistance, out double distance, out Double3 normal)
    {
        distance = 0;
        normal = Double3.Zero;
        double tEnter = 0;
        double tExit = maxDistance;
        int enterAxis = -1;
        if (!Slab(origin.X, direction.X, half.X + radius, 0, ref tEnter, ref tExit, ref enterAxis)
            || !Slab(origin.Y, direction.Y, half.Y + radius, 1, ref tEnter, ref tExit, ref enterAxis)
            || !Slab(origin.Z, direction.Z, half.Z + radius, 2, ref tEnter, ref tExit, ref enterAxis))
        {
            return false;
        }

        Double3 entry = origin + (direction * tEnter);
        int outsideMask = (Math.Abs(entry.X) > half.X ? 1 : 0) | (Math.Abs(entry.Y) > half.Y ? 2 : 0) | (Math.Abs(entry.Z) > half.Z ? 4 : 0);
        int outsideCount = BitOperations.PopCount((uint)outsideMask);
        if (radius <= 0 || outsideCount <= 1)
        {
            int faceAxis = outsideCount == 1 && radius > 0 ? TrailingAxis(outsideMask) : enterAxis;
            if (faceAxis < 0)
            {
                return false; // starts inside: ruled out by the overlap check, kept for safety
            }

            distance = tEnter;
            normal = Double3.Axis(faceAxis, entry[faceAxis] >= 0 ? 1 : -1);
            return true;
        }

        if (outsideCount == 2)
        {
            return RayEdge(origin, direction, entry, half, TrailingAxis(~outsideMask & 7), radius, out distance, out normal);
        }

        // Corner region: the three edges meeting at the corner (each capsule holds the corner sphere).
        distance = double.PositiveInfinity;
        for (int along = 0; along < 3; along++)
        {
            if (RayEdge(origin, direction, entry, half, along, radius, out double t, out Double3 n) && t < distance)
            {
                distance = t;
                normal = n;
            }
        }

        return !double.IsPositiveInfinity(distance);
    }

    /// <summary>Clips the ray's parameter range to one slab; false when the range becomes empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(double origin, double direction, double extent, int axis, ref double tEnter, ref double tExit, ref int enterAxis)
    {
        if (Math.Abs(direction) < 1e-300)
        {
            return origin >= -extent && origin <= extent;
        }

        double inverse = 1.0 / direction;
        double t1 = (-extent - origin) * inverse;
        double t2 = (extent - origin) * inverse;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        if (t1 > tEnter)
        {
            tEnter = t1;
            enterAxis = axis;
        }

        tExit = Math.Min(tExit, t2);
        return tEnter <= tExit;
    }

    /// <summary>The box edge running along <paramref name="along"/> on the side of <paramref name="entry"/>, as a capsule.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool RayEdge(Double3 origin, Double3 direction, Double3 entry, Double3 half, int along, double radius, out double distance, out Double3 normal)
    {
        var corner = new Double3(
            entry.X >= 0 ? half.X : -half.X,
            entry.Y >= 0 ? half.Y : -half.Y,
            entry.Z >= 0 ? half.Z : -half.Z);
        Double3 a = corner.WithAxis(along, -half[along]);
        Double3 b = corner.WithAxis(along, half[along]);
        return RayCapsule(origin, direction, a, b, radius, out distance, out normal);
    }

    private static int TrailingAxis(int mask) => (mask & 1) != 0 ? 0 : (mask & 2) != 0 ? 1 : (mask & 4) != 0 ? 2 : -1;
}
