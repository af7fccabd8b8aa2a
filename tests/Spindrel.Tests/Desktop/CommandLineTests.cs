/*
 * Starts the built desktop program as a separate process and checks what it prints and the exit
 * code it ends with. The calls go through RunWithoutDisplay, which blanks DISPLAY, removes
 * WAYLAND_DISPLAY and returns standard output and error joined without empty lines. That makes the
 * exit code show how far a command line got: 2 means it was refused, 3 means it was accepted and
 * stopped where a window would open, and 0 is expected for help. No test here needs a screen.
 */
using Spindrel.Game.Levels;
using static Spindrel.Tests.Desktop.DesktopProgram;

namespace Spindrel.Tests.Desktop;

/// <summary>
/// The program's command line, run for real without a display: a mistake is told in one line naming the
/// option and the value given, with exit code 2; a line that is accepted goes on to open the window and
/// stops at the missing display (exit code 3).
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// The complete output expected from an accepted line. Any further line on either stream, such
    /// as a warning about an option, would break the equality.
    /// </summary>
    private const string NO_DISPLAY = "spindrel: no display: DISPLAY is not set (run under a desktop session, or xvfb-run -a)";

    // {levels} stands for the number of shipped levels.
    public static TheoryData<string[], int, string> Lines => new()
    {
        { ["--level", "abc"], 2, "spindrel: --level takes a level number from 1 to {levels}, not 'abc'" },
        { ["--level", "0"], 2, "spindrel: --level takes a level number from 1 to {levels}, not '0'" },
        { ["--level"], 2, "spindrel: Required argument missing for option: '--level'." },
        { ["--shot", "20,0.35"], 2, "spindrel: --shot needs --level or --file: a scripted shot is played on a level" },
        { ["--level", "3", "--shot", "20,1.5"], 2, "spindrel: --shot takes DEG,POWER with power from 0 to 1 (like 20,0.35), not '20,1.5'" },
        { ["--windowed", "12x3"], 2, "spindrel: --windowed takes a size WxH in pixels, each from 64 to 8192 (like 540x960), not '12x3'" },
        { ["--measure-frames", "0"], 2, "spindrel: --measure-frames takes a frame count from 1 to 36000, not '0'" },
        { ["--seed", "x"], 2, "spindrel: --seed takes a whole number, not 'x'" },
        { ["--bogus"], 2, "spindrel: unknown option '--bogus' for spindrel (see spindrel --help)" },
        { ["screenshot", "--out", "x.png", "extra"], 2, "spindrel: unexpected argument 'extra' for spindrel screenshot (see spindrel screenshot --help)" },
        { ["screenshot", "--out", "x.png", "--frames", "-5"], 2, "spindrel: --frames takes a frame count from 1 to 36000, not '-5'" },
        { ["screenshot", "--out", "x.png", "--scene", "aim", "--level", "2"], 2, "spindrel: --scene cannot be used with --level or --script: a scene of its own is not the game" },
        { ["screenshot", "--out", "x.png", "--scene", "nope"], 2, "spindrel: --scene takes one of demo, effects, themes, aim, aim-boost, coins, level-select, level-select-locked, ui:title, ui:settings, ui:addcoins, ui:shop, ui:gift, ui:reminder, ui:play, ui:pause, ui:failed, ui:gold, ui:silver, ui:bronze, ui:levelgift, ui:tutorial, ui:tiertutorial, ui:unlocks, ui:adview, ui:purchase, ui:shoprefused, ui:confirm, ui:balls, ui:balls2, ui:giftclaimed, ui:purchased, ui:purchasefailed, ui:adfailed, ui:advert, ui:notice, ui:badlevel, ui:keys, not 'nope'" },
        { ["--language", "fr"], 2, "spindrel: --language takes one of en, de, es, ru, not 'fr'" },
        { ["screenshot", "--out", "x.png", "--shot", "20,0.35"], 2, "spindrel: --shot needs --level or --file: a scripted shot is played on a level" },
        { ["simulate", "--level", "1", "--angle", "0", "--power", "2"], 2, "spindrel: --power takes a number from 0 to 1, not '2'" },
        { ["simulate", "--level", "1", "--angle", "nan", "--power", "0.5"], 2, "spindrel: --angle takes a finite number of degrees, not 'nan'" },
        { ["simulate", "--level", "999", "--angle", "0", "--power", "0.5"], 2, "spindrel: --level takes a level number from 1 to {levels}, not '999'" },
        { ["simulate", "--angle", "0", "--power", "0.5"], 2, "spindrel: give --level N or --file PATH" },
        { ["soak", "--shots", "0", "--seed", "5"], 2, "spindrel: --shots must be 1 or more" },
        { ["soak", "--shots", "abc"], 2, "spindrel: --shots takes a whole number, not 'abc'" },
        { ["solve", "--level", "1", "--angles", "many"], 2, "spindrel: --angles takes a whole number, not 'many'" },
        { ["solve", "--seed", "5", "--level", "1", "--threads", "0"], 2, "spindrel: solve: a search runs on 1 to 256 threads" },
        { ["simulate", "--level", "1", "--file", "a.json", "--angle", "0", "--power", "0.5"], 2, "spindrel: give --level or --file, not both" },
        { ["screenshot", "--out", "x.png", "--file", "/no/such/level.json"], 2, "spindrel: --file: there is no file /no/such/level.json" },
        { ["simulate", "--level", "1", "--angle", "0", "--power", "0.5", "--data-dir", "d"], 2, "spindrel: simulate does not take --data-dir: a simulated shot reads and saves no player data" },
        { ["simulate", "--level", "1", "--angle", "0", "--power", "0.5", "--shot", "20,0.35"], 2, "spindrel: unknown option '--shot' for spindrel simulate (see spindrel simulate --help)" },
        { ["--level", "3", "--shot", "20,0.35", "--script", "run.play"], 2, "spindrel: --shot and --script cannot be used together: a script plays its own shots (shot DEG,POWER)" },
        { ["screenshot", "--out", "x.png", "--scene", "demo", "--script", "run.play"], 2, "spindrel: --scene cannot be used with --level or --script: a scene of its own is not the game" },
        { ["--level", "3", "--shot", "20,0.35", "--seed", "-4"], 3, NO_DISPLAY },
        { ["play", "--level", "3", "--measure-frames", "10", "--windowed", "360x640"], 3, NO_DISPLAY },
        { ["screenshot", "--out", "x.png", "--level", "2", "--shot", "0,0.5", "--frames", "10", "--no-audio"], 3, NO_DISPLAY },
        { ["screenshot", "--out", "x.png", "--scene", "aim", "--size", "300x400", "--verbose"], 3, NO_DISPLAY },
        { ["screenshot", "--out", "x.png", "--scene", "ui:settings", "--language", "de"], 3, NO_DISPLAY },
    };

    /// <summary>
    /// Each row of Lines is one process run. Rows come in contrasting kinds: --shot 20,1.5 is
    /// refused because the power exceeds 1, while --shot 20,0.35 on level 3 gets as far as the
    /// missing display. The level bounds are tried from both sides, with 0 and 999, so the second
    /// of these relies on fewer than 999 levels being shipped.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void A_command_line_is_run_or_refused_in_one_line(string[] arguments, int expectedExit, string expectedLine)
    {
        // Counts the levels in the content folder beside the tests, so adding a level does not
        // mean editing the expected messages. The invariant culture keeps the number free of local
        // formatting.
        string levels = new LevelCatalog(Path.Combine(AppContext.BaseDirectory, "content", "levels")).LevelCount.ToString(System.Globalization.CultureInfo.InvariantCulture);

        (int exit, string output) = RunWithoutDisplay(arguments);

        // Rows without the placeholder pass through Replace unchanged. The text is compared before
        // the exit code, so a failing row shows what the program said.
        Assert.Equal(expectedLine.Replace("{levels}", levels, StringComparison.Ordinal), output);
        Assert.Equal(expectedExit, exit);
    }

    /// <summary>
    /// The first case asks for the help of the program itself, the others for that of one command.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("play", "--help")]
    [InlineData("screenshot", "--help")]
    [InlineData("simulate", "--help")]
    [InlineData("stats", "--help")]
    public void Help_lists_each_option_of_a_command_once(params string[] arguments)
    {
        (int exit, string output) = RunWithoutDisplay(arguments);

        Assert.Equal(0, exit);
        // Takes the lines after the "Options:" heading for as long as they are indented by two
        // spaces, and keeps the first word of each without its trailing comma. A line like "  -x,
        // --example  Text" would yield "-x". Empty lines are already gone from the output, so the
        // list ends at the next line that is not indented.
        string[] names = output.Split('\n')
            .SkipWhile(l => l != "Options:").Skip(1).TakeWhile(l => l.StartsWith("  ", StringComparison.Ordinal))
            .Select(l => l.Trim().Split(' ')[0].TrimEnd(','))
            .ToArray();
        // Without this check a missing or renamed heading would give two empty lists, and the
        // comparison below would pass having tested nothing.
        Assert.NotEmpty(names);
        // Distinct keeps the first occurrences in their order, so the two sequences differ only
        // when a name is repeated.
        Assert.Equal(names.Distinct(), names);
    }

    [Theory]
    [InlineData("play")]
    [InlineData("screenshot")]
    public void Help_of_a_window_command_offers_verbose(string command)
    {
        (_, string output) = RunWithoutDisplay(command, "--help");

        // The spaces on both sides tie the match to an indented entry of exactly this name: a
        // longer option that starts with --verbose, or a mention inside a sentence, does not
        // count.
        Assert.Contains("  --verbose ", output);
    }

    /// <summary>
    /// Exit code 2 is what shows the order of work: had the program tried the window first, the
    /// missing display would have ended it with 3.
    /// </summary>
    [Fact]
    public void A_script_with_a_bad_line_is_refused_with_the_line_before_any_window_opens()
    {
        string folder = Directory.CreateTempSubdirectory("spindrel-script-").FullName;
        try
        {
            string script = Path.Combine(folder, "run.play");
            File.WriteAllText(script, "until Title\n# fine so far\nhop 3\n");

            (int exit, string output) = RunWithoutDisplay("--script", script);

            // The script's full path is part of the message, so the expected text is built from
            // the temporary folder's name.
            Assert.Equal($"spindrel: --script: {script}: line 3: unknown command 'hop' (wait, until, press, key, pad, act, shot, drag, coins, snap)", output);
            Assert.Equal(2, exit);
        }
        finally
        {
            // In a finally block so that a failed assertion does not leave the folder behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}
