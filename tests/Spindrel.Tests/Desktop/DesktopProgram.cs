using System.Diagnostics;
using System.Reflection;

namespace Spindrel.Tests.Desktop;

/// <summary>Runs the built desktop program as a user would, and collects what it printed.</summary>
internal static class DesktopProgram
{
    public static string Path => typeof(DesktopProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopProgram").Value!;

    /// <summary>Runs a command that needs no display (`simulate`, `solve`) with <paramref name="arguments"/>.</summary>
    public static (int Exit, string Stdout, string Stderr) RunHeadless(params string[] arguments)
    {
        Assert.True(File.Exists(Path), $"The desktop program is not built at {Path}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path);
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        return Run(start);
    }

    /// <summary>Runs <paramref name="start"/> for at most two minutes; lines from the sound library (ALSA) are left out.</summary>
    public static (int Exit, string Stdout, string Stderr) Run(ProcessStartInfo start)
    {
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("could not start the program");
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish within two minutes");
        }

        return (process.ExitCode, Clean(stdout.Result), Clean(stderr.Result));
    }

    private static string Clean(string output)
        => string.Join('\n', output.Split('\n').Where(l => l.Length > 0 && !l.StartsWith("ALSA", StringComparison.Ordinal)));
}
