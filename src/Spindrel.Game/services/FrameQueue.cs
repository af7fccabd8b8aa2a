using System.Collections.Concurrent;
using Spindrel.Engine.Logging;

namespace Spindrel.Game.Services;

/// <summary>
/// Answers of a world's outside services on their way to the frame thread: any thread posts, and the
/// world's <see cref="LocalServices"/> runs everything posted at its step in each frame, in order. A
/// failing answer is logged and the rest still run (rethrown when the world rethrows component errors).
/// </summary>
public sealed class FrameQueue
{
    private readonly ConcurrentQueue<Action> m_pending = new();
    private readonly EngineLog m_log;
    private readonly bool m_rethrow;

    public FrameQueue(EngineLog log, bool rethrow = false)
    {
        m_log = log;
        m_rethrow = rethrow;
    }

    /// <summary>How many answers wait for the next frame.</summary>
    public int Count => m_pending.Count;

    public void Post(Action answer) => m_pending.Enqueue(answer);

    /// <summary>Runs every answer posted before this call; answers they post wait for the next drain.</summary>
    public void Drain()
    {
        for (int n = m_pending.Count; n > 0 && m_pending.TryDequeue(out Action? answer); n--)
        {
            try
            {
                answer();
            }
            catch (Exception e) when (!m_rethrow)
            {
                m_log.Error($"A service answer failed: {e}");
            }
        }
    }
}
