/// <summary>What the rest rules keep per ball: how long it has stayed put, and how long a field has held it near one point.</summary>
public sealed partial class Ball
{
    /// <summary>Steps (0.2 s) a ball must stay within <see cref="BallManager.ballRestSpeed"/> × Δt of a point to rest whatever its velocity says.</summary>
    public const int STILL_STEPS = 10;

    /// <summary>Air friction the late decay brings a moving ball down to.</summary>
    public const float LATE_DECAY_FLOOR = 0.1f;

    /// <summary>
    /// The late decay has run its course (about 21 s into the ball's motion): the ball is held where it
    /// is and rests whatever its links ask of it.
    /// </summary>
    public bool m_decayedOut;

    /// <summary>Where the ball was when it last moved further than the rest speed allows in one step.</summary>
    public System.Numerics.Vector3 m_stillAnchor;

    /// <summary>Consecutive steps the ball has stayed within the rest speed's step of <see cref="m_stillAnchor"/>.</summary>
    public int m_stillSteps;

    /// <summary>
    /// It has not moved across the board for <see cref="STILL_STEPS"/> steps: pressed against something
    /// that stops it (by struts, a push tile), its velocity is only a request the surface refuses.
    /// </summary>
    public bool IsStill => m_stillSteps >= STILL_STEPS;

    /// <summary>Starts the counts again (at the shot): a ball given a velocity has not stayed put, nor been held by a field, since.</summary>
    public void ForgetStillness()
    {
        m_stillSteps = 0;
        m_fieldStillSteps = 0;
    }

    /// <summary>After the step's move: counts the steps the ball has stayed within <paramref name="tolerance"/> of its anchor.</summary>
    public void CountStill(float tolerance)
    {
        System.Numerics.Vector3 drift = position - m_stillAnchor;
        if (drift.X * drift.X + drift.Z * drift.Z > tolerance * tolerance)
        {
            m_stillAnchor = position;
            m_stillSteps = 0;
        }
        else if (m_stillSteps < STILL_STEPS)
        {
            m_stillSteps++;
        }
    }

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
