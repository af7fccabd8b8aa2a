using Spindrel.Engine.Scene;

/// <summary>The drag-to-aim line drawn from the cue ball; the ball manager reads its cue ball.</summary>
public sealed partial class AimLine : Component
{
    /// <summary>The ball the player shoots.</summary>
    public SceneObject? cueBall;

    /// <summary>Longest pull (applied when above 0) and the pull of a full-strength shot.</summary>
    public float LengthMax;
}
