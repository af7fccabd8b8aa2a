using Korvane.Managers;
using Spindrel.Engine.Services.Storage;

namespace Spindrel.Game.Services;

/// <summary>A moment of play told to the voucher service, and when.</summary>
public sealed record VoucherMoment(string Moment, DateTimeOffset Time);

/// <summary>
/// The local voucher rewards service: it records every moment it is told (the last
/// <see cref="MAX_MOMENTS"/>), and answers start-up and each moment after a short time from the world's
/// frame step, on the frame thread. With its fault set, start-up and every moment report an error to
/// the error handler instead and never complete.
/// </summary>
public sealed class LocalVoucherRewards : IVoucherRewards
{
    public const int MAX_MOMENTS = 100;
    public const string UNREACHABLE_MESSAGE = "The voucher service cannot be reached.";

    private readonly VoucherSettings m_settings;
    private readonly IWallClock m_clock;
    private readonly List<VoucherMoment> m_moments = new();
    private readonly List<(float Left, Action? OnComplete)> m_waiting = new();
    private Action<string>? m_onError;

    public LocalVoucherRewards(VoucherSettings settings, IWallClock clock)
    {
        m_settings = settings;
        m_clock = clock;
    }

    /// <summary>The moments told so far, oldest first.</summary>
    public IReadOnlyList<VoucherMoment> Moments => m_moments;

    public bool Initialized { get; private set; }

    /// <summary>How many answers are still on their way.</summary>
    public int Waiting => m_waiting.Count;

    public void SetErrorHandler(Action<string> onError) => m_onError = onError;

    public void Initialize(Action onComplete)
        => m_waiting.Add((m_settings.StartupSeconds, () =>
        {
            Initialized = true;
            onComplete();
        }));

    public void ReportMoment(string moment, Action onComplete)
    {
        if (m_moments.Count == MAX_MOMENTS)
        {
            m_moments.RemoveAt(0);
        }

        m_moments.Add(new VoucherMoment(moment, m_clock.Now));
        m_waiting.Add((m_settings.MomentSeconds, onComplete));
    }

    /// <summary>Answers what is due after <paramref name="deltaTime"/> more seconds, in the order asked.</summary>
    public void Step(float deltaTime)
    {
        for (int i = 0; i < m_waiting.Count; i++)
        {
            (float left, Action? onComplete) = m_waiting[i];
            left -= deltaTime;
            if (left > 0f)
            {
                m_waiting[i] = (left, onComplete);
                continue;
            }

            m_waiting.RemoveAt(i--);
            if (m_settings.Fault == VoucherFault.Fail)
            {
                m_onError?.Invoke(UNREACHABLE_MESSAGE);
            }
            else
            {
                onComplete?.Invoke();
            }
        }
    }
}
