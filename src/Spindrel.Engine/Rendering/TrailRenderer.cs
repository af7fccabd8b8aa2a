using Spindrel.Engine.Scene;

namespace Spindrel.Engine.Rendering;

/// <summary>Leaves a fading ribbon behind its object while emitting.</summary>
public sealed class TrailRenderer : Component
{
    public bool emitting = true;
}
