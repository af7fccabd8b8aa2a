/*
 * Drives the program through its command line and judges it by its exit code, its printed text and
 * the files it leaves behind. The statically imported helpers start it under a virtual display, on
 * an X server with chosen arguments, or with no display, and each test picks the one that brings
 * about its case. Inputs, pictures and the program's data folder live in m_folder, which xUnit's
 * fresh instance per test keeps separate and Dispose removes. The exit codes told apart are 0 for
 * success, 1 for a script that stopped, 2 for a bad option, 3 for no usable display and 4 for an
 * unresolved simulation.
 */
using static Spindrel.Tests.Desktop.DesktopProgram;

namespace Spindrel.Tests.Desktop;

/// <summary>
/// Runs the real desktop program under a virtual X server (xvfb-run, which .ci/run installs when it
/// is missing): it must save a screenshot that shows something, open and close the window cleanly,
/// and refuse politely when there is no display at all.
/// </summary>
public sealed class DesktopProgramTests : IDisposable
{
    /// <summary>
    /// CreateTempSubdirectory adds a random suffix, so saves and logs from one test cannot change
    /// the start state of another.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("spindrel-desktop-").FullName;

    /// <summary>
    /// A non-recursive delete would throw here, because the runs leave files and nested folders
    /// behind.
    /// </summary>
    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void The_screenshot_command_writes_a_picture_without_alpha_that_is_not_blank()
    {
        string png = Path.Combine(m_folder, "shot.png");

        (int exit, string output) = RunUnderXvfb("screenshot", "--scene", "demo", "--out", png, "--frames", "45", "--no-audio", "--data-dir", Path.Combine(m_folder, "data"));

        // Assert.True takes a message, so a failed run shows what the program printed instead of a
        // bare exit code.
        Assert.True(exit == 0, output);
        PngImage image = PngImage.Read(png);
        // No --size was given, so this is the default size; three channels mean the file was saved
        // as RGB.
        Assert.Equal((540, 960, 3), (image.Width, image.Height, image.Channels));
        var colours = new HashSet<(byte, byte, byte)>();
        // Every seventh pixel both ways gives 78 x 138 = 10,764 samples, enough to count colours
        // without reading the whole picture.
        for (int y = 0; y < image.Height; y += 7)
        {
            for (int x = 0; x < image.Width; x += 7)
            {
                colours.Add(image[x, y]);
            }
        }

        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture looks blank");
        // A smooth backdrop alone could pass the colour count, so a pixel near the corner must
        // also differ from one on the middle column.
        Assert.NotEqual(image[5, 5], image[270, 300]);
    }

    [Fact]
    public void A_level_file_from_anywhere_can_be_pictured()
    {
        // The copy has no level number in its name and lies outside the content folder, so it can
        // only be reached through its path.
        string level = Path.Combine(m_folder, "draft.json");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "levels", "level05.json"), level);
        string png = Path.Combine(m_folder, "draft.png");

        (int exit, string output) = RunUnderXvfb("screenshot", "--file", level, "--out", png, "--frames", "5", "--size", "270x480", "--no-audio", "--data-dir", Path.Combine(m_folder, "data"));

        Assert.True(exit == 0, output);
        PngImage image = PngImage.Read(png);
        Assert.Equal((270, 480), (image.Width, image.Height));
        Assert.NotEqual(image[5, 5], image[135, 240]); // the board, not only the background
    }

    [Fact]
    public void A_script_plays_the_game_from_the_title_into_a_level_and_pictures_each_snap()
    {
        string script = Path.Combine(m_folder, "run.play");
        // Each line is one command, run in order. The shot is angle 10 at power 0.4, and it has to
        // win the level, or the next "until" is never met and the run fails.
        File.WriteAllText(script, "until Title\nsnap title\nact GoForward\nuntil Gameplay\nshot 10,0.4\nuntil GameplayToLevelCompleteScreen\nsnap complete\n");
        // The test does not make the "pictures" folder, so the program has to create it before the
        // first snap.
        string png = Path.Combine(m_folder, "pictures", "end.png");

        (int exit, string output) = RunUnderXvfb("screenshot", "--script", script, "--out", png, "--frames", "5", "--size", "270x480", "--data-dir", Path.Combine(m_folder, "data"));

        Assert.True(exit == 0, output);
        Assert.Contains("[Info] Level 1 complete", output);
        // "end" is the --out picture; the other two are named by the snap commands and land in the
        // same folder.
        foreach (string name in new[] { "title", "complete", "end" })
        {
            PngImage image = PngImage.Read(Path.Combine(m_folder, "pictures", name + ".png"));
            Assert.Equal((270, 480), (image.Width, image.Height));
        }
    }

    [Fact]
    public void A_script_that_stops_early_says_where_and_exits_with_1()
    {
        string script = Path.Combine(m_folder, "stuck.play");
        // The first line succeeds, and nothing then leaves the title, so the second gives up after
        // its limit of 20 frames. The expected message counts script lines from 1.
        File.WriteAllText(script, "until Title\nuntil Shop 20\n");

        (int exit, string output) = RunUnderXvfb("screenshot", "--script", script, "--out", Path.Combine(m_folder, "stuck.png"), "--frames", "1", "--size", "270x480", "--data-dir", Path.Combine(m_folder, "data"));

        Assert.Equal(1, exit);
        Assert.Contains("spindrel: script: line 2: until Shop 20: still in Title after 20 frames", output);
    }

    [Fact]
    public void The_game_window_opens_runs_and_closes_cleanly()
    {
        (int exit, string output) = RunUnderXvfb("--measure-frames", "40", "--no-audio", "--windowed", "360x640", "--data-dir", Path.Combine(m_folder, "data"));

        Assert.True(exit == 0, output);
        Assert.Contains("Frame time at 360 x 640", output);
    }

    /// <summary>
    /// The run ends after the measured frames, so 600 must be enough for the ball to finish level
    /// 3; with too few, the completion line would be missing.
    /// </summary>
    [Fact]
    public void A_scripted_shot_plays_while_frames_are_measured()
    {
        string data = Path.Combine(m_folder, "data");

        (int exit, string output) = RunUnderXvfb("--level", "3", "--shot", "20,0.35", "--measure-frames", "600", "--no-audio", "--windowed", "270x480", "--data-dir", data);

        Assert.True(exit == 0, output);
        Assert.Contains("[Info] Level 3 complete", output); // as `simulate --level 3 --angle 20 --power 0.35` judges it
    }

    /// <summary>
    /// Both runs leave out --no-audio, since messages about the sound device are part of what is
    /// checked, and each has its own data folder so both start fresh. An empty line would fail the
    /// per-line check, so the output must arrive without a trailing newline.
    /// </summary>
    [Fact]
    public void A_start_prints_neither_raylib_nor_the_sound_device_unless_verbose()
    {
        (int exit, string output) = RunUnderXvfb("--measure-frames", "5", "--windowed", "360x640", "--data-dir", Path.Combine(m_folder, "data"));
        (int verboseExit, string verbose) = RunUnderXvfb("--measure-frames", "5", "--windowed", "360x640", "--verbose", "--data-dir", Path.Combine(m_folder, "data2"));

        Assert.True(exit == 0, output);
        Assert.True(verboseExit == 0, verbose);

        // One line of the game's own may say that it runs silently; nothing else but the figures.
        Assert.All(output.Split('\n'), line => Assert.True(
            line.StartsWith("Frame time at ", StringComparison.Ordinal) || line == "[Info] No sound device: running silently.",
            $"unexpected line: {line}"));
        // Shows that raylib does have something to say, so its absence from the first run means it
        // was held back.
        Assert.Contains("raylib: Initializing raylib", verbose);
    }

    /// <summary>
    /// The run is verbose and does not pass --no-audio, so an opened sound device would show up in
    /// the output; without --verbose the two absence checks would prove little.
    /// </summary>
    [Fact]
    public void A_screenshot_does_not_open_the_sound_device()
    {
        string png = Path.Combine(m_folder, "quiet.png");

        (int exit, string output) = RunUnderXvfb("screenshot", "--out", png, "--frames", "2", "--size", "270x480", "--verbose", "--data-dir", Path.Combine(m_folder, "data"));

        Assert.True(exit == 0, output);
        Assert.DoesNotContain("raylib: AUDIO:", output);
        Assert.DoesNotContain("sound device", output);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_with_3()
    {
        (int exit, string output) = RunWithoutDisplay("--no-audio", "--data-dir", Path.Combine(m_folder, "data"));

        Assert.Equal(3, exit);
        // Dropping empty entries keeps a trailing newline from counting as a second line.
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
    }

    [Fact]
    public void Simulate_reports_a_shot_that_never_came_to_rest_as_unresolved_with_its_steps_and_exit_4()
    {
        string level = Path.Combine(m_folder, "ice.json");
        // This board and ball keep moving beyond the half second allowed below, so the time limit
        // ends the simulation, not the ball coming to rest.
        File.WriteAllText(level, Levels.BuiltBoards.Json("ice", Levels.BuiltBoards.IceCorridor,
            """ "airFriction":1,"balls":[{"x":1,"z":0,"cue":true}] """));

        (int exit, string output) = RunWithoutDisplay("simulate", "--file", level, "--angle", "0", "--power", "1", "--max-seconds", "0.5");

        Assert.True(exit == 4, output);
        Assert.Contains("\"outcome\": \"unresolved\"", output);
        // 0.5 seconds at 0.02 seconds a fixed step is 25 steps.
        Assert.Contains("\"fixedSteps\": 25", output);
    }

    [Fact]
    public void On_a_display_without_OpenGL_the_program_says_so_in_one_line_and_exits_with_3()
    {
        // The X server answers, so only the window's creation fails: raylib cannot go on from there.
        (int exit, string output) = RunOnServer("-screen 0 640x480x24 -extension GLX", "--no-audio", "--measure-frames", "5", "--data-dir", Path.Combine(m_folder, "data"));

        // The same code as for a missing display, so a caller can treat both as "cannot show a
        // window".
        Assert.Equal(3, exit);
        Assert.StartsWith("spindrel: no display: the window could not be opened (GLX", Assert.Single(output.Split('\n')));
    }

    [Fact]
    public void Closing_the_window_ends_the_world_so_the_record_is_saved_on_the_way_out()
    {
        // The advert allowance was claimed today, so nothing in the run saves before the window closes.
        string data = Path.Combine(m_folder, "data");
        // The folder must exist before the test can put its file there; the program then starts
        // with data already in place.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "daily-rewards-0.json"), $"{{\"lastClaimDate\":\"{DateTime.Now:yyyy-MM-dd}\",\"lastClaimedDay\":1}}");

        (int exit, string output) = RunUnderXvfb("--level", "1", "--measure-frames", "20", "--no-audio", "--data-dir", data);

        Assert.True(exit == 0, output);
        // With the claim already made, this file can only come from the save made as the world
        // ends.
        Assert.True(File.Exists(Path.Combine(data, "secure", "spindrel.sav.kv")), "no record was saved at shutdown: " + output);
        Assert.True(File.Exists(Path.Combine(data, "spindrel.log")), "the log file is missing from the data folder");
    }

    /// <summary>
    /// The first case names an existing file; the second needs a folder inside that file, which the
    /// file system cannot create.
    /// </summary>
    [Theory]
    [InlineData("save-file")]
    [InlineData("save-file/inside")]
    public void A_data_folder_option_naming_a_file_or_a_path_under_one_is_refused_in_one_line_with_exit_2(string chosen)
    {
        File.WriteAllText(Path.Combine(m_folder, "save-file"), "x");

        (int exit, string output) = RunWithoutDisplay("--no-audio", "--data-dir", Path.Combine(m_folder, chosen));

        // There is no display either, which would give 3, so getting 2 shows that the data folder
        // is checked first.
        Assert.True(exit == 2, output);
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("spindrel: --data-dir: ", line);
        Assert.Contains("save-file", line);
    }

    [Fact]
    public void The_data_folder_the_option_makes_is_for_its_owner_only()
    {
        // Neither "new" nor "data" exists yet, so the program has to create two levels.
        string chosen = Path.Combine(m_folder, "new", "data");

        (int exit, string output) = RunWithoutDisplay("--no-audio", "--data-dir", chosen);

        // The run still fails for want of a display, but only after the folders have been made.
        Assert.True(exit == 3, output);
        if (!OperatingSystem.IsWindows())
        {
            // Read, write and enter for the owner and nothing for group or others, which is mode
            // 700. Windows has no such modes and GetUnixFileMode throws there, hence the
            // condition.
            var ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            // The parent is compared too, because setting the mode on the last folder alone would
            // leave "new" with the default one.
            Assert.Equal(new[] { ownerOnly, ownerOnly }, new[] { chosen, Path.GetDirectoryName(chosen)! }.Select(File.GetUnixFileMode));
        }
    }
}
