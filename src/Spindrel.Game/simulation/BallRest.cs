/// <summary>What the rest rules keep per ball: how long an attractor field has held it near one point.</summary>
public sealed partial class Ball
{
    /// <summary>Where the ball was when the field last found it further from its anchor than one step's pull.</summary>
    public System.Numerics.Vector3 m_fieldAnchor;

    /// <summary>Consecutive steps the ball has stayed within one step's pull of <see cref="m_fieldAnchor"/>.</summary>
    public int m_fieldStillSteps;

    /// <summary>
    /// Captured by a field: it has stayed put under the pull for <see cref="Attractor.CAPTURE_STEPS"/>
    /// steps (at the centre, or pinned where the pull cannot move it), and the field now holds it still.
    /// </summary>
    public bool IsCapturedByField => isBeingAttracted && m_fieldStillSteps >= Attractor.CAPTURE_STEPS;
}
