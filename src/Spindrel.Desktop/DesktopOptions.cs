namespace Spindrel.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record DesktopOptions
{
    public int Seed { get; init; }

    public bool NoAudio { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string? DataDirectory { get; init; }

    /// <summary>When set, run this many frames unpaced, print frame-time figures and exit.</summary>
    public int? MeasureFrames { get; init; }

    public bool Verbose { get; init; }

    /// <summary>When set, the texts are in this language, as if the system were set to it.</summary>
    public string? Language { get; init; }

    /// <summary>When set, the game starts in this level (1 and up) instead of the title.</summary>
    public int? Level { get; init; }

    /// <summary>When set, <see cref="Level"/> is 1 and the level is this file rather than a shipped one.</summary>
    public string? LevelFile { get; init; }

    /// <summary>A shot (board angle in degrees, power 0 to 1) a scripted hand plays once the level is in play.</summary>
    public (float Angle, float Power)? Shot { get; init; }

    /// <summary>When set, a picture shows this scene (the demo or one of the showcases) instead of the game.</summary>
    public string? Scene { get; init; }

    /// <summary>When set, a scripted player plays this script in the game (its path, already read).</summary>
    public Spindrel.Game.Scripting.PlayScript? Script { get; init; }

    /// <summary>
    /// Settings of the local services given on the command line (the fault options), by the environment
    /// variable they stand for; they win over the variables set outside.
    /// </summary>
    public IReadOnlyDictionary<string, string> ServiceSettings { get; init; } = new Dictionary<string, string>();
}
