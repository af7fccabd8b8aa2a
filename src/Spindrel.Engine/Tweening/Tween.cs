namespace Spindrel.Engine.Tweening;

/// <summary>
/// Handle to a started tween, for configuring it fluently right after creation and for cancelling it:
/// <c>world.Tweens.MoveLocalY(t, 1f, 0.5f).SetEase(Ease.OutElastic).SetDelay(0.2f).SetOnComplete(OnRisen)</c>.
/// Configure before the next frame runs. A handle outlives its tween safely: once the tween has ended
/// (its record is pooled and reused) every call through the handle does nothing.
/// </summary>
public readonly struct Tween
{
    private readonly TweenRecord? m_record;

    internal Tween(TweenRecord record)
    {
        m_record = record;
        Id = record.Id;
    }

    /// <summary>Unique over the runner's life; 0 for a default handle. See <see cref="TweenRunner.Cancel(long)"/>.</summary>
    public long Id { get; }

    /// <summary>True while the tween waits out its delay or runs, on a live target.</summary>
    public bool IsActive => Live is { } record && (record.Target is null || record.Target.IsAlive);

    private TweenRecord? Live => m_record is not null && m_record.Id == Id && m_record.Phase != TweenPhase.Over ? m_record : null;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } record)
        {
            record.Ease = ease;
        }

        return this;
    }

    /// <summary>Seconds to wait before moving; the start value of a transform tween is taken when it ends.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } record)
        {
            record.Delay = TweenRunner.NonNegative(seconds);
        }

        return this;
    }

    /// <summary>Called once, in the tween step, after the final value is written; not on cancel or a destroyed target.</summary>
    public Tween SetOnComplete(Action? onComplete)
    {
        if (Live is { } record)
        {
            record.OnComplete = onComplete;
        }

        return this;
    }

    /// <summary>Stops the tween where it is, without its completion callback.</summary>
    public void Cancel()
    {
        if (Live is { } record)
        {
            TweenRunner.End(record);
        }
    }
}
