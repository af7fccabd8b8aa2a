/*
 * Runs the connectivity probe against a small HTTP server on the loopback and checks the state it
 * ends in, its time limit, its faults, and that frames go on while it waits. Most tests set the
 * server's behaviour, build a probe with Probe and get its final state through Answer. The frame
 * test goes through the installed local services instead. The server accepts on a background task
 * and serves each connection on another, so a test can hold an answer back and release it when it
 * chooses.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvane.Managers;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Scene;
using Spindrel.Game.Services;

namespace Spindrel.Tests.Services;

/// <summary>The network probe against a small server on this machine: answers, failures, its time limit, and frames that never wait.</summary>
public sealed class ConnectivityProbeTests : IDisposable
{
    // Only a bound on how long a test waits for an answer that must come; never a measure.
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so log, queue and server start
    /// fresh every time and Dispose ends that case's server.
    /// </summary>
    private readonly EngineLog m_log = new();
    private readonly RecordingLogSink m_lines = new();
    private readonly FrameQueue m_queue;
    private readonly LocalServer m_server = new();

    public ConnectivityProbeTests()
    {
        m_log.AddSink(m_lines);
        m_queue = new FrameQueue(m_log);
    }

    public void Dispose() => m_server.Dispose();

    private HttpConnectivityProbe Probe(double timeout = 10, ProbeFault fault = ProbeFault.None, string? address = null)
        => new(new ProbeSettings(address ?? m_server.Address, timeout, fault), m_queue, m_log);

    /// <summary>
    /// Starts the probe and waits for its task before polling, so the state returned is the final
    /// one and not Probing. A probe that hangs ends in a TimeoutException after the patience runs
    /// out.
    /// </summary>
    private static async Task<ProbeState> Answer(HttpConnectivityProbe probe)
    {
        probe.BeginProbe();
        await probe.Running.WaitAsync(s_patience);
        return probe.Poll();
    }

    [Theory]
    [InlineData(200, ProbeState.Online)]
    [InlineData(204, ProbeState.Online)]
    [InlineData(503, ProbeState.Offline)]
    [InlineData(404, ProbeState.Offline)]
    public async Task The_probe_is_online_only_for_a_success_answer(int status, ProbeState expected)
    {
        // Set before the probe starts, because the server reads it when it writes the answer.
        m_server.Status = status;
        using HttpConnectivityProbe probe = Probe();
        Assert.Equal(expected, await Answer(probe));
    }

    [Fact]
    public async Task A_refused_connection_is_offline()
    {
        // Port 0 lets the system pick a free port. Once the listener stops nothing listens there,
        // so connecting to it is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        using HttpConnectivityProbe probe = Probe(address: $"http://127.0.0.1:{port}/");
        Assert.Equal(ProbeState.Offline, await Answer(probe));
    }

    [Fact]
    public async Task A_server_that_never_answers_is_offline_once_the_time_limit_passes()
    {
        m_server.Silent = true;
        using HttpConnectivityProbe probe = Probe(timeout: 0.2);
        Assert.Equal(ProbeState.Offline, await Answer(probe));
        // Runs what the probe has posted to the frame queue before the log is read; no world is
        // running frames here to do it.
        m_queue.Drain();
        Assert.Contains(m_lines.Lines, l => l.Message.Contains("got no answer within 0.2 s", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(ProbeFault.Offline)]
    [InlineData(ProbeFault.Timeout)]
    public async Task A_probe_set_to_fail_is_offline_without_asking_the_server(ProbeFault fault)
    {
        using HttpConnectivityProbe probe = Probe(timeout: 0.2, fault: fault);
        Assert.Equal(ProbeState.Offline, await Answer(probe));
        // The offline state alone would not tell a simulated fault from a real failure; a count of
        // zero shows that no connection was made.
        Assert.Equal(0, m_server.Connections);
    }

    [Fact]
    public async Task Frames_run_on_while_the_probe_waits_and_read_its_answer_when_it_comes()
    {
        var world = new World { ThrowOnComponentError = true };
        // Must be set before the services are installed, so that an answer cannot arrive before
        // the frames below have run.
        m_server.Hold = true;
        using LocalServices local = LocalServices.Install(world, Spindrel.Engine.Services.Storage.PlatformServices.For(world), LocalServiceSettings.Default with { Probe = new ProbeSettings(m_server.Address, 10) });
        IConnectivity connectivity = GameServices.For(world).Connectivity;

        // These frames have to return while the answer is still held. If a frame waited for the
        // network, the probe would have reached its 10 s limit and the state below would no longer
        // be Probing.
        world.RunFrames(3);
        Assert.Equal(ProbeState.Probing, connectivity.Poll());
        Assert.False(connectivity.HasConnection());

        m_server.Release();
        await local.Probe.Running.WaitAsync(s_patience);
        world.RunFrame();

        Assert.Equal(ProbeState.Online, connectivity.Poll());
        Assert.True(connectivity.HasConnection());
    }

    [Fact]
    public async Task Asking_while_a_probe_runs_starts_no_second_one()
    {
        m_server.Hold = true;
        using HttpConnectivityProbe probe = Probe();
        probe.BeginProbe();
        // The task is kept to compare by reference: a second probe would put another task in
        // Running.
        Task first = probe.Running;
        probe.BeginProbe();
        // A query for the connection must not start another probe either.
        probe.HasConnection();

        Assert.Same(first, probe.Running);
        m_server.Release();
        await first.WaitAsync(s_patience);
        // Counted after the answer has come, as a check from the server's side that a single
        // request was made.
        Assert.Equal(1, m_server.Connections);
    }

    /// <summary>An HTTP server on the loopback: answers with <see cref="Status"/>, holds answers until released, or never answers.</summary>
    private sealed class LocalServer : IDisposable
    {
        private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Stays set once released, so later requests pass without waiting too.
        /// </summary>
        private readonly ManualResetEventSlim m_release = new(false);
        private readonly CancellationTokenSource m_stop = new();
        /// <summary>
        /// Keeps accepted clients open until Dispose. The list is locked because the accept loop
        /// adds to it on a pool thread while the test's thread may be disposing.
        /// </summary>
        private readonly List<TcpClient> m_clients = new();
        private int m_connections;

        public LocalServer()
        {
            // Listening has to start before the address is built, since the port is known just
            // after the system has assigned it.
            m_listener.Start();
            Address = $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}/probe";
            _ = Task.Run(AcceptAsync);
        }

        public string Address { get; }

        public int Status { get; set; } = 200;

        public bool Silent { get; set; }

        public bool Hold { get; set; }

        public int Connections => Volatile.Read(ref m_connections);

        public void Release() => m_release.Set();

        /// <summary>
        /// Cancels first, which ends the accept loop and any held answer, then stops the listener.
        /// Disposing the clients last breaks off reads still blocked in Serve.
        /// </summary>
        public void Dispose()
        {
            m_stop.Cancel();
            m_release.Set();
            m_listener.Stop();
            lock (m_clients)
            {
                m_clients.ForEach(c => c.Dispose());
            }
        }

        private async Task AcceptAsync()
        {
            while (!m_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await m_listener.AcceptTcpClientAsync(m_stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    // Stopping the server interrupts a pending accept with one of these
                    // exceptions, which is the normal end of the loop.
                    return;
                }

                Interlocked.Increment(ref m_connections);
                lock (m_clients)
                {
                    m_clients.Add(client);
                }

                // Served on its own task, so a held or slow connection does not keep the loop from
                // accepting and counting the next one.
                _ = Task.Run(() => Serve(client));
            }
        }

        private void Serve(TcpClient client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                var request = new byte[4096];
                int read = 0;
                // A request may arrive in several pieces, so it reads on until the blank line that
                // ends the headers, or until the buffer is full.
                while (read < request.Length && !Encoding.ASCII.GetString(request, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    int n = stream.Read(request, read, request.Length - read);
                    // Zero bytes mean that the client closed its side before the request was
                    // complete.
                    if (n == 0)
                    {
                        return;
                    }

                    read += n;
                }

                // Returns without closing the client, so the probe sees an open connection with no
                // answer and has to end by its own time limit.
                if (Silent)
                {
                    return;
                }

                if (Hold)
                {
                    m_release.Wait(m_stop.Token);
                }

                // A length of zero tells the client that the answer is complete with its headers,
                // so it waits for no body.
                stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 {Status} Probe\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
            {
            }
        }
    }
}
