using Korvane.Managers;
using Spindrel.Engine.Logging;

namespace Spindrel.Game.Services;

/// <summary>
/// The network probe: a GET of a configured address with a short time limit, run off the frame thread.
/// <see cref="BeginProbe"/> starts one (unless one runs) and returns at once; <see cref="Poll"/> is read
/// each frame until it answers; <see cref="HasConnection"/> answers from the last finished probe without
/// waiting (false until one has answered) and starts a fresh probe for next time. The connection counts
/// when the server answers with a success status; no network, a failed name lookup, an error status or
/// the time limit count as offline.
/// </summary>
public sealed class HttpConnectivityProbe : IConnectivity, IDisposable
{
    private readonly HttpClient m_client;
    private readonly Uri m_address;
    private readonly ProbeSettings m_settings;
    private readonly EngineLog m_log;
    private readonly FrameQueue m_queue;
    private readonly CancellationTokenSource m_stop = new();
    private int m_state = (int)ProbeState.Unknown;
    private int m_lastAnswer = (int)ProbeState.Unknown;
    private Task m_running = Task.CompletedTask;

    public HttpConnectivityProbe(ProbeSettings settings, FrameQueue queue, EngineLog log, HttpMessageHandler? handler = null)
    {
        m_settings = settings;
        m_queue = queue;
        m_log = log;
        m_address = new Uri(settings.Address, UriKind.Absolute);
        m_client = handler is null ? new HttpClient() : new HttpClient(handler);
        m_client.Timeout = Timeout.InfiniteTimeSpan;
    }

    public Uri Address => m_address;

    /// <summary>The probe under way, or the last one; for tools and tests that must wait for it.</summary>
    public Task Running => m_running;

    public ProbeState Poll() => (ProbeState)Volatile.Read(ref m_state);

    public bool HasConnection()
    {
        bool online = Volatile.Read(ref m_lastAnswer) == (int)ProbeState.Online;
        BeginProbe();
        return online;
    }

    public void BeginProbe()
    {
        int previous = Volatile.Read(ref m_state);
        if (previous == (int)ProbeState.Probing || Interlocked.CompareExchange(ref m_state, (int)ProbeState.Probing, previous) != previous)
        {
            return;
        }

        m_running = Task.Run(ProbeAsync);
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_client.Dispose();
    }

    private async Task ProbeAsync()
    {
        ProbeState answer = ProbeState.Offline;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(m_stop.Token);
        limit.CancelAfter(TimeSpan.FromSeconds(m_settings.TimeoutSeconds));
        try
        {
            switch (m_settings.Fault)
            {
                case ProbeFault.Offline:
                    break;
                case ProbeFault.Timeout:
                    await Task.Delay(Timeout.InfiniteTimeSpan, limit.Token).ConfigureAwait(false);
                    break;
                default:
                    using (HttpResponseMessage response = await m_client.GetAsync(m_address, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false))
                    {
                        answer = response.IsSuccessStatusCode ? ProbeState.Online : ProbeState.Offline;
                    }

                    break;
            }
        }
        catch (OperationCanceledException)
        {
            if (!m_stop.IsCancellationRequested)
            {
                Log($"The network probe of {m_address} got no answer within {m_settings.TimeoutSeconds} s.");
            }
        }
        catch (HttpRequestException e)
        {
            Log($"The network probe of {m_address} failed: {e.Message}");
        }

        Volatile.Write(ref m_lastAnswer, (int)answer);
        Volatile.Write(ref m_state, (int)answer);
    }

    // The log belongs to the frame thread.
    private void Log(string line) => m_queue.Post(() => m_log.Info(line));
}
