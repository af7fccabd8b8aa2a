using System.Diagnostics;
using System.Reflection;

namespace Spindrel.Tests.Desktop;

/// <summary>
/// Runs the real desktop program under a virtual X server (xvfb-run, which .ci/run installs when it
/// is missing): it must save a screenshot that shows something, open and close the window cleanly,
/// and refuse politely when there is no display at all.
/// </summary>
public sealed class DesktopProgramTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("spindrel-desktop-").FullName;

    private static string Program => typeof(DesktopProgramTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopProgram").Value!;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void The_screenshot_command_writes_a_picture_without_alpha_that_is_not_blank()
    {
        string png = Path.Combine(m_folder, "shot.png");

        (int exit, string output) = RunUnderXvfb("screenshot", "--out", png, "--frames", "45", "--no-audio");

        Assert.True(exit == 0, output);
        PngImage image = PngImage.Read(png);
        Assert.Equal((540, 960, 3), (image.Width, image.Height, image.Channels));
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < image.Height; y += 7)
        {
            for (int x = 0; x < image.Width; x += 7)
            {
                colours.Add(image[x, y]);
            }
        }

        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture looks blank");
        Assert.NotEqual(image[5, 5], image[270, 300]);
    }

    [Fact]
    public void The_game_window_opens_runs_and_closes_cleanly()
    {
        (int exit, string output) = RunUnderXvfb("--measure-frames", "40", "--no-audio", "--windowed", "360x640");

        Assert.True(exit == 0, output);
        Assert.Contains("Frame time at 360 x 640", output);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_with_3()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Program);
        start.ArgumentList.Add("--no-audio");
        start.Environment["DISPLAY"] = "";
        start.Environment.Remove("WAYLAND_DISPLAY");

        (int exit, string output) = Run(start);

        Assert.Equal(3, exit);
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
    }

    [Fact]
    public void Simulate_reports_a_shot_that_never_came_to_rest_as_unresolved_with_its_steps_and_exit_4()
    {
        File.WriteAllText(Path.Combine(m_folder, "ice.json"), Levels.BuiltBoards.Json("ice", Levels.BuiltBoards.IceCorridor,
            """ "airFriction":1,"balls":[{"x":1,"z":0,"cue":true}] """));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { Program, "simulate", "--levels", m_folder, "--level", "1", "--angle", "0", "--power", "1", "--max-seconds", "0.5" })
        {
            start.ArgumentList.Add(a);
        }

        (int exit, string output) = Run(start);

        Assert.True(exit == 4, output);
        Assert.Contains("\"outcome\": \"unresolved\"", output);
        Assert.Contains("\"fixedSteps\": 25", output);
    }

    private static (int Exit, string Output) RunUnderXvfb(params string[] arguments)
    {
        Assert.True(File.Exists(Program), $"The desktop program is not built at {Program}");
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Program })
        {
            start.ArgumentList.Add(a);
        }

        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        // xvfb-run -a can lose the race for a display number to another X server starting at the same
        // moment; that is the machine's failure, not the program's, so it is tried once more.
        (int exit, string output) = Run(start);
        if (exit != 0 && output.Contains("xvfb-run: error", StringComparison.Ordinal))
        {
            (exit, output) = Run(start);
        }

        return (exit, output);
    }

    private static (int Exit, string Output) Run(ProcessStartInfo start)
    {
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("could not start the program");
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish within two minutes");
        }

        // Lines from the sound library (ALSA) and raylib's font warnings are noise here.
        string output = stdout.Result + stderr.Result;
        return (process.ExitCode, string.Join('\n', output.Split('\n').Where(l => l.Length > 0 && !l.StartsWith("ALSA", StringComparison.Ordinal))));
    }
}
