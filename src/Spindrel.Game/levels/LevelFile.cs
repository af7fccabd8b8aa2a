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

/// <summary>One tutorial step (docs/levels.md, "Tutorials").</summary>
public sealed class TutorialStepEntry
{
    /// <summary>The game state whose entry shows the step (only the first step of a state starts; later ones come through <see cref="Next"/>).</summary>
    public string Trigger { get; set; } = "";

    /// <summary>Phrase key of the step's text.</summary>
    public string Phrase { get; set; } = "";

    /// <summary>The balls do not move while the step shows.</summary>
    public bool Blocking { get; set; }

    /// <summary>Animated hint played on the focus: "drag", "tap", or "" for none.</summary>
    public string Hint { get; set; } = "";

    /// <summary>
    /// What the step is about, ringed on screen: "cueBall", "ball N", "wall N", "pickup N", "attractor N"
    /// (index in its list), "tile X Z", an interface element ("unlocksButton", "retryButton",
    /// "pauseButton", "coinPanel", "levelNumber"), or "" for none.
    /// </summary>
    public string Focus { get; set; } = "";

    /// <summary>Canvas units the dialog sits above its resting place (1920 is the screen's height).</summary>
    public float DialogOffsetY { get; set; }

    /// <summary>Canvas units right of the card's middle for the arrows the step shows.</summary>
    public float ArrowOffsetX { get; set; }

    /// <summary>An arrow on the dialog's top edge, pointing up.</summary>
    public bool TopArrow { get; set; }

    /// <summary>An arrow on the dialog's bottom edge, pointing down.</summary>
    public bool BottomArrow { get; set; }

    /// <summary>Index of the step that follows when this one ends; 0 ends the tutorial.</summary>
    public int Next { get; set; }

    /// <summary>A finger touching the board (not the interface) moves the step on.</summary>
    public bool CloseOnDown { get; set; }

    /// <summary>A finger lifting from the board moves the step on.</summary>
    public bool CloseOnUp { get; set; }

    /// <summary>The unlocks button pulses from this step until the tutorial ends.</summary>
    public bool PulseUnlocks { get; set; }
}

/// <summary>A known winning shot: the drag's board angle (0 is +z, 90 is +x), power 0..1, and the true rating it earns.</summary>
public sealed class SolutionEntry
{
    public float Angle { get; set; }

    public float Power { get; set; }

    public int Rating { get; set; }
}
