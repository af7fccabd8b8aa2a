using System.CommandLine;
using System.Globalization;
using Spindrel.Desktop;

// The command line: playing is the default command; tools are subcommands.
var seed = new Option<int>("--seed") { Description = "Seed of the game's random source", DefaultValueFactory = _ => 0, Recursive = true };
var noAudio = new Option<bool>("--no-audio") { Description = "Do not open the sound device (run silently)", Recursive = true };
var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "Folder for saves and logs (default: the system's application-data folder, or SPINDREL_DATA_DIR)", Recursive = true };
var verbose = new Option<bool>("--verbose") { Description = "Also print raylib's information lines", Recursive = true };
var windowed = new Option<string>("--windowed") { Description = "Window size WxH in pixels", DefaultValueFactory = _ => "540x960" };
var measure = new Option<int?>("--measure-frames") { Description = "Run this many frames without pacing, print the frame time and exit" };

var level = new Option<int?>("--level") { Description = "Open the window on this level (1 and up)", Recursive = true };
var shot = new Option<string?>("--shot") { Description = "With --level: a scripted hand plays this shot, \"DEG,POWER\" (0 degrees is up the board, power 0 to 1)", Recursive = true };
var root = new RootCommand("Spindrel: a physics puzzle game. Without a command, plays the game.");
root.Options.Add(level);
root.Options.Add(shot);
root.Options.Add(seed);
root.Options.Add(noAudio);
root.Options.Add(dataDir);
root.Options.Add(verbose);
root.Options.Add(windowed);
root.Options.Add(measure);
Func<ParseResult, int> play = result =>
{
    if (!TryParseSize(result.GetValue(windowed)!, out int width, out int height))
    {
        Console.Error.WriteLine("spindrel: --windowed takes a size like 540x960");
        return 2;
    }

    if (CommonOptions(result, width, height) is not DesktopOptions common)
    {
        return 2;
    }

    return new DesktopHost(common with { MeasureFrames = result.GetValue(measure) }).Run();
};
root.SetAction(play);
var playCommand = new Command("play", "Play the game (the default); with --level N, start on level N");
playCommand.SetAction(play);
root.Subcommands.Add(playCommand);

var output = new Option<FileInfo>("--out") { Description = "PNG file to write", Required = true };
var frames = new Option<int>("--frames") { Description = "Logical frames to run before the picture is taken (with --level, after the board has grown in)", DefaultValueFactory = _ => 60 };
var size = new Option<string>("--size") { Description = "Picture size WxH in pixels", DefaultValueFactory = _ => "540x960" };
var scene = new Option<string>("--scene") { Description = "What to show", DefaultValueFactory = _ => "demo" };
scene.AcceptOnlyFromAmong(["demo", .. Showcase.Scenes]);
var screenshot = new Command("screenshot", "Render frames in a hidden window and save the last one as a PNG (no alpha)");
screenshot.Options.Add(output);
screenshot.Options.Add(frames);
screenshot.Options.Add(size);
screenshot.Options.Add(scene);
screenshot.SetAction(result =>
{
    if (!TryParseSize(result.GetValue(size)!, out int width, out int height))
    {
        Console.Error.WriteLine("spindrel: --size takes a size like 540x960");
        return 2;
    }

    if (CommonOptions(result, width, height) is not DesktopOptions common)
    {
        return 2;
    }

    return new DesktopHost(common with { Scene = result.GetValue(scene)! }).Screenshot(result.GetValue(output)!.FullName, result.GetValue(frames));
});
root.Subcommands.Add(screenshot);
root.Subcommands.Add(SimulateCommand.Create(seed));
root.Subcommands.Add(SoakCommand.Create(seed));

return root.Parse(args).Invoke();

// The options every window command shares; null (after one clear line) when one of them is unusable.
DesktopOptions? CommonOptions(ParseResult result, int width, int height)
{
    ApplyDataDirectory(result.GetValue(dataDir));
    if (result.GetValue(level) is int chosen && LevelPlay.Problem(chosen) is string problem)
    {
        Console.Error.WriteLine("spindrel: " + problem);
        return null;
    }

    string? shotText = result.GetValue(shot);
    if (shotText is not null && LevelPlay.ParseShot(shotText) is null)
    {
        Console.Error.WriteLine("spindrel: --shot takes DEG,POWER with power from 0 to 1, like 20,0.35");
        return null;
    }

    return new DesktopOptions
    {
        Seed = result.GetValue(seed),
        NoAudio = result.GetValue(noAudio),
        Width = width,
        Height = height,
        Level = result.GetValue(level),
        Shot = LevelPlay.ParseShot(shotText),
        DataDirectory = result.GetValue(dataDir)?.FullName,
        Verbose = result.GetValue(verbose),
    };
}

static bool TryParseSize(string text, out int width, out int height)
{
    width = height = 0;
    string[] parts = text.ToLowerInvariant().Split('x');
    return parts.Length == 2
        && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
        && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
        && width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
}

static void ApplyDataDirectory(DirectoryInfo? folder)
{
    // The data-folder service reads this variable; the option wins over one set outside.
    if (folder is not null)
    {
        Directory.CreateDirectory(folder.FullName);
        Environment.SetEnvironmentVariable("SPINDREL_DATA_DIR", folder.FullName);
    }
}
