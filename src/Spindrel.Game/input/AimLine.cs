using Spindrel.Engine.Scene;

/// <summary>The drag-to-aim line drawn from the cue ball; the ball manager reads its cue ball.</summary>
public sealed partial class AimLine : Component
{
    /// <summary>The ball the player shoots.</summary>
    public SceneObject? cueBall;
}
