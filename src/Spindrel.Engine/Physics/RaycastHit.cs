using System.Numerics;

namespace Spindrel.Engine.Physics;

/// <summary>
/// The first contact a query found. <see cref="point"/> lies on the collider's surface;
/// <see cref="normal"/> is that surface's unit normal pointing back towards the caster;
/// <see cref="distance"/> is how far the ray origin (or the sphere's centre) travelled along the unit
/// direction, in world units.
/// </summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
}
