/// <summary>Why a judged shot failed, or that it did not.</summary>
public enum ShotFailure
{
    None,
    NotLinked,
    Doomed,
    Broken,
    NotSafe,

    /// <summary>The balls were still moving when the backstop ran out; a fault of the rest rules, logged.</summary>
    Unsettled,
}

/// <summary>The judgement of a shot once every ball rests.</summary>
public readonly record struct ShotOutcome(bool Complete, ShotFailure Failure, int TrueRating, int RelativeRating)
{
    /// <summary>
    /// Judges the board as play does once all balls rest: lost when there is more than one ball and not
    /// every ball belongs to a link, or when a ball is not safe on a finish tile (doomed, broken or off
    /// the finish); otherwise complete with the true and relative ratings.
    /// </summary>
    public static ShotOutcome Judge(BallManager manager)
    {
        int count = manager.GetBallCount();
        if (count != 1 && count != manager.GetLinkedCount())
        {
            return Failed(ShotFailure.NotLinked);
        }

        if (!manager.AllBallsSafe())
        {
            return Failed(FirstUnsafeReason(manager));
        }

        return new ShotOutcome(true, ShotFailure.None, manager.GetRating(false), manager.GetRating(true));
    }

    /// <summary>The judgement of a shot whose balls never came to rest.</summary>
    public static ShotOutcome Unsettled => Failed(ShotFailure.Unsettled);

    private static ShotOutcome Failed(ShotFailure failure) => new(false, failure, -1, -1);

    private static ShotFailure FirstUnsafeReason(BallManager manager)
    {
        foreach (Ball ball in manager.m_balls)
        {
            if (ball.m_doomed)
            {
                return ShotFailure.Doomed;
            }

            if (ball.isFucked)
            {
                return ShotFailure.Broken;
            }
        }

        return ShotFailure.NotSafe;
    }
}
