namespace Spindrel.Game.Levels;

/// <summary>
/// A level as written in its JSON file (see docs/levels.md). Tile coordinates: column x from the left,
/// row z from the bottom row of the grid; one tile is one world unit and tile (x, z) is centred at
/// world (x, 0, z) with its top at y = 0.
/// </summary>
public sealed class LevelFile
{
    public const string FORMAT = "spindrel-level";
    public const int CURRENT_VERSION = 1;

    public string Format { get; set; } = "";

    public int Version { get; set; }

    public string Name { get; set; } = "";

    /// <summary>Rows of tile characters, top row first (the far end of the board).</summary>
    public string[] Grid { get; set; } = Array.Empty<string>();

    public List<WallEntry> Walls { get; set; } = new();

    public List<BallEntry> Balls { get; set; } = new();

    public List<PickupEntry> Pickups { get; set; } = new();

    public List<AttractorEntry> Attractors { get; set; } = new();

    public List<TileEntry> Vanishing { get; set; } = new();

    public List<SinkingEntry> Sinking { get; set; } = new();

    public CameraEntry Camera { get; set; } = new();

    /// <summary>Velocity kept per fixed step by every ball of the level (1 keeps all until the late decay).</summary>
    public float AirFriction { get; set; } = 0.95f;

    /// <summary>World units of drag that make a full-strength shot.</summary>
    public float PullLength { get; set; } = 4f;

    public List<TutorialStepEntry> Tutorial { get; set; } = new();

    public SolutionEntry? Solution { get; set; }
}

/// <summary>A raised block: a cushion, bumper, bounce or attract wall, or a wall that can break.</summary>
public sealed class WallEntry
{
    public float X { get; set; }

    public float Z { get; set; }

    public float Width { get; set; } = 1f;

    public float Depth { get; set; } = 1f;

    public float Height { get; set; } = 0.7f;

    /// <summary>Surface tag: "Cushion", "Bumper", "Bounce", "Attract" or "" for a plain wall.</summary>
    public string Tag { get; set; } = "Cushion";

    /// <summary>A wall that balls break once walls are breakable (wall pickup, fireball).</summary>
    public bool Breakable { get; set; }
}

public sealed class BallEntry
{
    public float X { get; set; }

    public float Z { get; set; }

    public bool Cue { get; set; }

    public int Colour { get; set; }

    public float Radius { get; set; } = 0.3f;

    /// <summary>Shows a marker until the first contact and keeps the level's own tuning.</summary>
    public bool Sticky { get; set; }

    public float Inflate { get; set; } = 1f;

    public float AirTime { get; set; }
}

public sealed class PickupEntry
{
    public float X { get; set; }

    public float Z { get; set; }

    /// <summary>"Wall", "Brittle" or "Coin".</summary>
    public string Type { get; set; } = "Coin";
}

public sealed class AttractorEntry
{
    public float X { get; set; }

    public float Z { get; set; }

    public float Radius { get; set; } = 1.5f;

    public float Speed { get; set; } = 100f;
}

public sealed class TileEntry
{
    public int X { get; set; }

    public int Z { get; set; }
}

public sealed class SinkingEntry
{
    public int X { get; set; }

    public int Z { get; set; }

    public float StartDelay { get; set; }
}

public sealed class CameraEntry
{
    /// <summary>Degrees below the horizon the camera looks; 90 is straight down.</summary>
    public float Pitch { get; set; } = 90f;

    /// <summary>Extra distance on top of what fits the board on screen.</summary>
    public float ExtraDistance { get; set; }
}

public sealed class TutorialStepEntry
{
    /// <summary>The game state that shows the step.</summary>
    public string Trigger { get; set; } = "";

    /// <summary>Phrase key of the step's text.</summary>
    public string Phrase { get; set; } = "";

    public bool Blocking { get; set; }
}

/// <summary>A known winning shot: the drag's board angle (0 is +z, 90 is +x), power 0..1, and the true rating it earns.</summary>
public sealed class SolutionEntry
{
    public float Angle { get; set; }

    public float Power { get; set; }

    public int Rating { get; set; }
}
