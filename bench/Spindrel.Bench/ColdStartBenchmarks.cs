using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Spindrel.Bench;

/// <summary>
/// Cold start as a player sees it: the whole process from launch to its first frame on screen and out
/// again, for the game as <c>play.sh</c> builds it (ReadyToRun, opening on the title) and for a bare raylib
/// window beside it, in one run so the machine's drift hits both alike. Needs a display (run under
/// <c>xvfb-run</c> on a machine without one). The game keeps one data folder across runs, so after the
/// warm-up it starts as a returning player does, with the font atlas cached.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 12, invocationCount: 1)]
public class ColdStartBenchmarks
{
    private string m_game = "";
    private string m_bare = "";
    private string m_dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        if (!OperatingSystem.IsWindows() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("Cold start needs a display: run the benchmark under xvfb-run.");
        }

        string root = RepositoryRoot();
        string outDir = Path.Combine(root, "out", "coldstart");
        Publish(root, Path.Combine("src", "Spindrel.Desktop"), Path.Combine(outDir, "game"), readyToRun: true);
        Publish(root, Path.Combine("bench", "Spindrel.BareWindow"), Path.Combine(outDir, "bare"), readyToRun: false);
        m_game = Path.Combine(outDir, "game", OperatingSystem.IsWindows() ? "spindrel.exe" : "spindrel");
        m_bare = Path.Combine(outDir, "bare", OperatingSystem.IsWindows() ? "Spindrel.BareWindow.exe" : "Spindrel.BareWindow");
        m_dataDir = Path.Combine(Path.GetTempPath(), "spindrel-coldstart-" + Environment.ProcessId);
        Directory.CreateDirectory(m_dataDir);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(m_dataDir))
        {
            Directory.Delete(m_dataDir, recursive: true);
        }
    }

    [Benchmark(Baseline = true)]
    public int BareRaylibWindow() => Run(m_bare);

    [Benchmark]
    public int TitleFirstFrame() => Run(m_game, "--measure-frames", "1", "--no-audio", "--data-dir", m_dataDir);

    private static int Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using Process process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} exited with code {process.ExitCode}.");
        }

        return process.ExitCode;
    }

    private static void Publish(string root, string project, string output, bool readyToRun)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = root };
        foreach (string argument in new[] { "publish", project, "-c", "Release", "--use-current-runtime", "--self-contained", "false", $"-p:PublishReadyToRun={readyToRun}", "-o", output, "-nologo", "-v", "quiet" })
        {
            start.ArgumentList.Add(argument);
        }

        using Process process = Process.Start(start)!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"Publishing {project} failed with code {process.ExitCode}.");
        }
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Spindrel.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Spindrel.slnx) is not above the benchmark.");
    }
}
