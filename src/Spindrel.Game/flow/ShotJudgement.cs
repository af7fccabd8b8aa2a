using Spindrel.Engine.Timing;

/// <summary>
/// The judgement of one shot, looked at once per frame of play: nothing until the shot is fired; then,
/// in the first frame with every ball at rest, the outcome (<see cref="ShotOutcome.Judge"/>). A shot whose
/// balls still move <see cref="BACKSTOP_SECONDS"/> of play after it is judged anyway, as failed
/// (<see cref="ShotFailure.Unsettled"/>), so play always goes on. The window's state machine and every
/// headless tool judge through this one unit, so a shot ends alike wherever it is played.
/// <para>
/// A value type held in a field of its owner: a rewind of the owner's fields puts it back as well.
/// </para>
/// </summary>
public struct ShotJudgement
{
    /// <summary>
    /// Seconds of play after the shot after which a shot whose balls still move is judged anyway, as
    /// failed. The rest rules bring every shot to rest well within
    /// <see cref="BallManager.REST_BOUND_SECONDS"/>; reaching this is a fault.
    /// </summary>
    public const float BACKSTOP_SECONDS = 90f;

    /// <summary><see cref="BACKSTOP_SECONDS"/> in fixed steps.</summary>
    public const long BACKSTOP_STEPS = (long)(BACKSTOP_SECONDS / GameTime.FIXED_DELTA + 0.5f);

    private bool m_fired;
    private bool m_judged;
    private bool m_settled;
    private long m_lastFrame;
    private long m_lastStepCount;
    private long m_steps;
    private ShotOutcome m_outcome;

    /// <summary>True once the shot has been judged.</summary>
    public readonly bool Judged => m_judged;

    /// <summary>The judgement once <see cref="Judged"/>; none before.</summary>
    public readonly ShotOutcome? Outcome => Judged ? m_outcome : null;

    /// <summary>True when the judgement came with every ball at rest, false when the backstop forced it (or before it).</summary>
    public readonly bool Settled => m_judged && m_settled;

    /// <summary>
    /// Fixed steps of play since the shot (0 before it), up to the judgement. Only frames of play count:
    /// a pause in the middle of a shot does not bring the backstop nearer.
    /// </summary>
    public readonly long StepsSinceShot => m_steps;

    /// <summary>
    /// Looks at the board in a frame of play (<paramref name="frame"/>, with <paramref name="fixedSteps"/>
    /// steps run so far in the world); true in the frame the shot is judged, false before and after.
    /// </summary>
    public bool Look(BallManager balls, long frame, long fixedSteps)
    {
        if (Judged || !balls.shotsFired)
        {
            return false;
        }

        if (!m_fired)
        {
            m_fired = true;
        }
        else if (frame == m_lastFrame + 1)
        {
            // The steps of a frame that follows one of play were steps of play; after a gap (a pause) the
            // frames between were not, and the steps are counted again from here.
            m_steps += fixedSteps - m_lastStepCount;
        }

        m_lastFrame = frame;
        m_lastStepCount = fixedSteps;
        bool settled = balls.AllBallsAtRest();
        if (!settled && m_steps < BACKSTOP_STEPS)
        {
            return false;
        }

        m_judged = true;
        m_settled = settled;
        m_outcome = settled ? ShotOutcome.Judge(balls) : ShotOutcome.Unsettled;
        return true;
    }
}
