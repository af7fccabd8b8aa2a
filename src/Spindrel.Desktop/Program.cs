/*
 * Builds the command tree from shared option objects, parses the arguments, and invokes the chosen
 * command only once the checks have passed. The option objects double as keys: the instance added
 * to a command is the one CommonOptions later reads from the parse result to fill the
 * DesktopOptions that a DesktopHost runs on. Between Parse and Invoke come further checks on the
 * level file, the script and the data folder. Two of them leave state behind for the actions: the
 * loaded script in scripts, and the SPINDREL_DATA_DIR variable.
 */
using System.CommandLine;
using Spindrel.Desktop;

// The command line: playing is the default command; tools are subcommands. Each command takes only the
// options that mean something to it, and a mistake is told in one line with exit code 2.
var seed = new Option<int>("--seed") { Description = "Seed of the game's random source", HelpName = "N", DefaultValueFactory = _ => 0, CustomParser = OptionValues.AnyWhole };
var noAudio = new Option<bool>("--no-audio") { Description = "Do not open the sound device (run silently)" };
var dataDir = new Option<DirectoryInfo?>("--data-dir") { HelpName = "DIR", Description = "Folder for saves and logs (default: the system's application-data folder, or SPINDREL_DATA_DIR)" };
var verbose = new Option<bool>("--verbose") { Description = "Also print raylib's and the sound device's messages" };
// Has no default factory, so leaving it out gives null and the play action supplies 540x960
// itself; the size in the description must be kept in step with that fallback.
var windowed = new Option<(int Width, int Height)?>("--windowed") { Description = "Window size WxH in pixels [default: 540x960]", HelpName = "WxH", CustomParser = OptionValues.Size };
var measure = new Option<int?>("--measure-frames") { Description = $"Run this many frames (1 to {OptionValues.MAX_FRAMES}) without pacing, print the frame time and exit", HelpName = "N", CustomParser = OptionValues.Whole("a frame count", 1, OptionValues.MAX_FRAMES) };
// The upper bound is the level count of the shipped catalog, read while parsing, so a number past
// the last level is refused before any command runs.
var level = new Option<int?>("--level") { Description = "Play this level (1 and up); a picture shows it once its board has grown in", HelpName = "N", CustomParser = OptionValues.Level };
var shot = new Option<(float Angle, float Power)?>("--shot") { Description = "With --level: a scripted hand plays this shot (0 degrees is up the board, power 0 to 1)", HelpName = "DEG,POWER", CustomParser = OptionValues.Shot };

// Not recursive, so subcommands do not inherit it from the root; a command that wants it must add
// it, as play and screenshot do.
var levelFile = LevelChoice.FileOption();

// The local services' fault modes, to see how the game copes; each mirrors its environment variable.
var advertFault = new Option<string?>("--advert-fault") { Description = "Make the house adverts fail: nofill, slowfill, unshowable or showfail (as SPINDREL_ADVERT_FAULT)", HelpName = "MODE", CustomParser = OptionValues.OneOf(["nofill", "slowfill", "unshowable", "showfail"]) };
// OneOf compares exactly, so "offline" is accepted and "Offline" is refused with the list of valid
// modes.
var probeFault = new Option<string?>("--probe-fault") { Description = "Make the network probe fail: offline or timeout (as SPINDREL_PROBE_FAULT)", HelpName = "MODE", CustomParser = OptionValues.OneOf(["offline", "timeout"]) };
var storeFault = new Option<string?>("--store-fault") { Description = "Make the store fail: cancel, decline or unavailable (as SPINDREL_STORE_FAULT)", HelpName = "MODE", CustomParser = OptionValues.OneOf(["cancel", "decline", "unavailable"]) };
var language = new Option<string?>("--language") { Description = $"Show the texts in this language, as if the system were set to it: {string.Join(", ", Spindrel.Engine.Text.PhraseTable.Languages.ToArray())} (a language chosen in the settings of a kept record still wins)", HelpName = "CODE", CustomParser = OptionValues.OneOf(Spindrel.Engine.Text.PhraseTable.Languages.ToArray()) };
// The actions are set up before the script is read, so they reach it through this holder, which is
// filled between Parse and Invoke.
PlayScriptHolder scripts = new();
var script = new Option<FileInfo?>("--script") { Description = "A play script (one command a line, see README) that a scripted player plays through the game's own input", HelpName = "FILE" };

// A scripted shot is played on a level; on its own it would be silently ignored.
Action<System.CommandLine.Parsing.CommandResult> shotNeedsLevel = command =>
{
    // GetResult tells whether the option was given at all, whatever its value. "--shot 20,0.35"
    // alone is refused; adding "--level 3" or "--file PATH" satisfies the rule.
    if (command.GetResult(shot) is not null && command.GetResult(level) is null && command.GetResult(levelFile) is null)
    {
        command.AddError("--shot needs --level or --file: a scripted shot is played on a level");
    }

    if (command.GetResult(shot) is not null && command.GetResult(script) is not null)
    {
        command.AddError("--shot and --script cannot be used together: a script plays its own shots (shot DEG,POWER)");
    }
};

var root = new RootCommand("Spindrel: a physics puzzle game. Without a command, plays the game.");
var playCommand = new Command("play", "Play the game (the default): the title, or with --level N level N");
// Root and play get the same option instances, validator and action, so running with no command
// and running "play" behave alike, and CommonOptions need not know which was used.
foreach (Command command in new Command[] { root, playCommand })
{
    foreach (Option option in new Option[] { level, levelFile, shot, script, seed, noAudio, dataDir, verbose, windowed, measure, language, advertFault, probeFault, storeFault })
    {
        command.Options.Add(option);
    }

    command.Validators.Add(shotNeedsLevel);
}

Func<ParseResult, int> play = result =>
{
    (int width, int height) = result.GetValue(windowed) ?? (540, 960);
    // CommonOptions covers only what play and screenshot share; the frame measurement exists for
    // play alone and is laid over the result.
    DesktopOptions common = CommonOptions(result, width, height) with { MeasureFrames = result.GetValue(measure) };
    return new DesktopHost(common).Run();
};
root.SetAction(play);
playCommand.SetAction(play);
root.Subcommands.Add(playCommand);

string[] scenes = ["demo", .. Showcase.Scenes];
var output = new Option<FileInfo>("--out") { Description = "PNG file to write", HelpName = "FILE", Required = true };
// Whole returns null after recording an error, but this option needs a plain int, so 60 fills the
// gap. For "--frames 0" the recorded error ends the run with the usage code, and that 60 is never
// used as a frame count.
var frames = new Option<int>("--frames") { HelpName = "N", Description = $"Logical frames to run before the picture is taken, 1 to {OptionValues.MAX_FRAMES} (with --level, after the board has grown in; with --script, after the script's end)", DefaultValueFactory = _ => 60, CustomParser = r => OptionValues.Whole("a frame count", 1, OptionValues.MAX_FRAMES)(r) ?? 60 };
var size = new Option<(int Width, int Height)?>("--size") { Description = "Picture size WxH in pixels [default: 540x960]", HelpName = "WxH", CustomParser = OptionValues.Size };
var scene = new Option<string?>("--scene") { Description = $"Show a scene of its own instead of the game: {string.Join(", ", scenes)}", HelpName = "NAME", CustomParser = OptionValues.OneOf(scenes) };
var screenshot = new Command("screenshot", "Render frames in a hidden window, silently, and save the last one as a PNG (no alpha)");
// A picture is always silent; --no-audio is still accepted so a play command line can be reused.
var silentPicture = new Option<bool>("--no-audio") { Hidden = true };
// The list holds silentPicture instead of noAudio. CommonOptions reads noAudio, so "--no-audio"
// given to screenshot is accepted but does not set NoAudio.
foreach (Option option in new Option[] { output, frames, size, scene, level, levelFile, shot, script, seed, silentPicture, dataDir, verbose, language, advertFault, probeFault, storeFault })
{
    screenshot.Options.Add(option);
}

screenshot.Validators.Add(shotNeedsLevel);
screenshot.Validators.Add(command =>
{
    // Also settles "--scene" with "--shot": without a level the shared validator refuses the shot,
    // and with a level this one refuses the scene.
    if (command.GetResult(scene) is not null && (command.GetResult(level) is not null || command.GetResult(levelFile) is not null || command.GetResult(script) is not null))
    {
        command.AddError("--scene cannot be used with --level or --script: a scene of its own is not the game");
    }
});
screenshot.SetAction(result =>
{
    (int width, int height) = result.GetValue(size) ?? (540, 960);
    DesktopOptions common = CommonOptions(result, width, height) with { Scene = result.GetValue(scene) };
    // The output option is Required, so a missing "--out" is a parse error and the value is
    // present by the time this action runs.
    return new DesktopHost(common).Screenshot(result.GetValue(output)!.FullName, result.GetValue(frames));
});
root.Subcommands.Add(screenshot);
root.Subcommands.Add(SimulateCommand.Create(seed));
root.Subcommands.Add(SolveCommand.Create(seed));
root.Subcommands.Add(SoakCommand.Create(seed));
root.Subcommands.Add(StatsCommand.Create());

ParseResult parsed = root.Parse(args);
// A request for help yields an empty list here, so it passes on to Invoke, which prints the help.
IReadOnlyList<string> mistakes = OptionValues.Mistakes(parsed);
foreach (string mistake in mistakes)
{
    Console.Error.WriteLine(mistake);
}

if (mistakes.Count > 0)
{
    return OptionValues.USAGE;
}

// A level file that cannot be found is a mistake on the command line too.
if (parsed.GetResult(levelFile) is not null
    && LevelChoice.Resolve(parsed.GetValue(level), parsed.GetValue(levelFile), required: false, out string? fileProblem) is null)
{
    // With a file given, Resolve returns null only after setting a problem: the file does not
    // exist, or "--level" was given too.
    Console.Error.WriteLine("spindrel: " + fileProblem);
    return OptionValues.USAGE;
}

// So is a script that cannot be read: its first bad line is told.
if (parsed.GetResult(script) is not null && parsed.GetValue(script) is FileInfo scriptFile)
{
    try
    {
        // Loaded once, here, so that a format or read error is told before the command starts;
        // CommonOptions then passes on the parsed script instead of a path.
        scripts.Script = Spindrel.Game.Scripting.PlayScript.Load(scriptFile.FullName);
    }
    catch (Exception e) when (e is Spindrel.Game.Scripting.ScriptFormatException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"spindrel: --script: {scriptFile.FullName}: {e.Message}");
        return OptionValues.USAGE;
    }
}

// A data folder that cannot be used is a mistake on the command line too, told before any window opens.
if (parsed.GetResult(dataDir) is not null && !ApplyDataDirectory(parsed.GetValue(dataDir)))
{
    // ApplyDataDirectory has already printed the reason, so only the exit code is left to give.
    return OptionValues.USAGE;
}

// The action's return value becomes the process exit code. The script and the data folder variable
// must be in place by now.
return parsed.Invoke();

// The options every window command shares.
DesktopOptions CommonOptions(ParseResult result, int width, int height)
{
    // A level file plays as level 1 of its own catalog, so its presence fixes Level at 1. With
    // neither option given, Level stays null.
    FileInfo? file = result.GetValue(levelFile);
    return new DesktopOptions
    {
        Seed = result.GetValue(seed),
        NoAudio = result.GetValue(noAudio),
        Width = width,
        Height = height,
        Level = file is not null ? 1 : result.GetValue(level),
        LevelFile = file?.FullName,
        Shot = result.GetValue(shot),
        Script = scripts.Script,
        DataDirectory = result.GetValue(dataDir)?.FullName,
        Verbose = result.GetValue(verbose),
        Language = result.GetValue(language),
        ServiceSettings = ServiceSettings(result),
    };
}

// The fault options given, by the environment variable each stands for.
Dictionary<string, string> ServiceSettings(ParseResult result)
{
    var settings = new Dictionary<string, string>(StringComparer.Ordinal);
    (Option<string?> Option, string Variable)[] pairs =
    [
        (advertFault, Spindrel.Game.Services.LocalServiceSettings.ADVERT_FAULT_VARIABLE),
        (probeFault, Spindrel.Game.Services.LocalServiceSettings.PROBE_FAULT_VARIABLE),
        (storeFault, Spindrel.Game.Services.LocalServiceSettings.STORE_FAULT_VARIABLE),
    ];
    foreach ((Option<string?> option, string variable) in pairs)
    {
        // Options not given are left out rather than stored empty. "--probe-fault offline" makes
        // one entry, and LevelPlay.Start looks up names missing from such a table in the
        // environment.
        if (result.GetValue(option) is string value)
        {
            settings[variable] = value;
        }
    }

    return settings;
}

static bool ApplyDataDirectory(DirectoryInfo? folder)
{
    // The data-folder service reads this variable; the option wins over one set outside.
    if (folder is not null)
    {
        // Prepare returns a problem text when the folder cannot be used and null when it can; the
        // variable is set only in the second case.
        if (Spindrel.Engine.Services.Storage.DataFolder.Prepare(folder.FullName) is string problem)
        {
            Console.Error.WriteLine("spindrel: --data-dir: " + problem);
            return false;
        }

        Environment.SetEnvironmentVariable("SPINDREL_DATA_DIR", folder.FullName);
    }

    return true;
}

/// <summary>The script read before the command runs.</summary>
internal sealed class PlayScriptHolder
{
    /// <summary>
    /// Null when no "--script" was given.
    /// </summary>
    public Spindrel.Game.Scripting.PlayScript? Script { get; set; }
}
