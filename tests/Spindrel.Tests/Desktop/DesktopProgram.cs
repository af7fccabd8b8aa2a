using System.Diagnostics;
using System.Reflection;

namespace Spindrel.Tests.Desktop;

/// <summary>Runs the real desktop program, without a display or under a virtual X server (xvfb-run, which .ci/run installs).</summary>
internal static class DesktopProgram
{
    public const string SCREEN = "-screen 0 1280x1024x24";

    public static string Location => typeof(DesktopProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopProgram").Value!;

    /// <summary>Runs with no display at all: a command line that is accepted ends with the no-display line and 3.</summary>
    public static (int Exit, string Output) RunWithoutDisplay(params string[] arguments)
    {
        ProcessStartInfo start = Start("dotnet", [Location, .. arguments]);
        start.Environment["DISPLAY"] = "";
        start.Environment.Remove("WAYLAND_DISPLAY");
        return Run(start);
    }

    /// <summary>Runs a command that needs no display (`simulate`, `solve`), its standard output and error apart.</summary>
    public static (int Exit, string Stdout, string Stderr) RunHeadless(params string[] arguments)
        => InOwnDataFolder(Start("dotnet", [Location, .. arguments]), RunApart);

    public static (int Exit, string Output) RunUnderXvfb(params string[] arguments) => RunOnServer(SCREEN, arguments);

    /// <summary>Runs on a fresh virtual X server started with <paramref name="server"/>'s arguments.</summary>
    public static (int Exit, string Output) RunOnServer(string server, params string[] arguments)
    {
        ProcessStartInfo start = Start("xvfb-run", ["-a", "-s", server, "dotnet", Location, .. arguments]);

        // xvfb-run -a can lose the race for a display number to another X server starting at the same
        // moment (xvfb-run fails, or the display it names is gone when the window opens); that is the
        // machine's failure, not the program's, so it is tried once more.
        (int exit, string output) = Run(start);
        if (exit != 0 && (output.Contains("xvfb-run: error", StringComparison.Ordinal) || output.Contains("Failed to open display", StringComparison.Ordinal)))
        {
            (exit, output) = Run(start);
        }

        return (exit, output);
    }

    private static ProcessStartInfo Start(string file, string[] arguments)
    {
        Assert.True(File.Exists(Location), $"The desktop program is not built at {Location}");
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };

        // The command-line library's own messages follow the language; the tests read the English ones.
        start.Environment["LC_ALL"] = "C.UTF-8";
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }

    /// <summary>Standard output then standard error, without empty lines.</summary>
    private static (int Exit, string Output) Run(ProcessStartInfo start)
    {
        (int exit, string stdout, string stderr) = InOwnDataFolder(start, RunApart);
        return (exit, string.Join('\n', new[] { stdout, stderr }.Where(s => s.Length > 0)));
    }

    // A run without --data-dir keeps its saves and log in a folder of its own, never the user's.
    private static T InOwnDataFolder<T>(ProcessStartInfo start, Func<ProcessStartInfo, T> run)
    {
        string data = Directory.CreateTempSubdirectory("spindrel-run-").FullName;
        start.Environment["SPINDREL_DATA_DIR"] = data;
        try
        {
            return run(start);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Runs for at most two minutes; each stream without empty lines.</summary>
    public static (int Exit, string Stdout, string Stderr) RunApart(ProcessStartInfo start)
    {
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("could not start the program");
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish within two minutes");
        }

        return (process.ExitCode, NonEmptyLines(stdout.Result), NonEmptyLines(stderr.Result));
    }

    private static string NonEmptyLines(string output) => string.Join('\n', output.Split('\n').Where(l => l.Length > 0));
}
