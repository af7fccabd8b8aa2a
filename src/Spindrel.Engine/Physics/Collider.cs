using Spindrel.Engine.Scene;

namespace Spindrel.Engine.Physics;

/// <summary>A collision shape on a scene object. The physics adapter fills in the shapes and queries.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
