namespace Spindrel.Game.Levels;

/// <summary>
/// The bounds every level file is held to (docs/levels.md lists them). Each is well past what a real
/// level needs and small enough that the largest file still loads, builds and plays its shot quickly,
/// and that no number can reach the physics as an infinity or a size it cannot index.
/// </summary>
public static class LevelLimits
{
    /// <summary>Largest level file read at all.</summary>
    public const int MAX_FILE_BYTES = 1024 * 1024;

    /// <summary>Deepest nesting of JSON objects and lists (a level needs three).</summary>
    public const int MAX_JSON_DEPTH = 16;

    public const int MAX_ROWS = 32;
    public const int MAX_COLUMNS = 32;

    public const int MAX_BALLS = 32;
    public const int MAX_WALLS = 128;
    public const int MAX_PICKUPS = 64;
    public const int MAX_ATTRACTORS = 16;

    /// <summary>Vanishing and sinking tiles each; one entry per tile of the largest grid.</summary>
    public const int MAX_TILE_ENTRIES = MAX_ROWS * MAX_COLUMNS;

    public const int MAX_TUTORIAL_STEPS = 8;

    /// <summary>How far a tutorial dialog may be moved up or down from its resting place (the canvas is 1920 high).</summary>
    public const float MAX_DIALOG_OFFSET = 1500f;

    /// <summary>How far a tutorial arrow may sit from the card's middle (the card is 900 wide).</summary>
    public const float MAX_ARROW_OFFSET = 400f;

    public const int MAX_NAME_LENGTH = 60;
    public const int MAX_PHRASE_KEY_LENGTH = 64;

    public const float MIN_BALL_RADIUS = 0.05f;
    public const float MAX_BALL_RADIUS = 0.5f;
    public const float MIN_INFLATE = 1f;
    public const float MAX_INFLATE = 4f;
    public const float MAX_AIR_TIME = 10f;
    public const int MAX_COLOUR = 15;

    /// <summary>Thinnest wall side; the physics cannot hold a box of no thickness.</summary>
    public const float MIN_WALL_SIZE = 0.01f;
    public const float MAX_WALL_HEIGHT = 4f;

    /// <summary>How far past the grid's outer tile edges a wall or an attractor may reach.</summary>
    public const float BOARD_MARGIN = 1f;

    public const float MIN_ATTRACTOR_RADIUS = 0.1f;
    public const float MAX_ATTRACTOR_RADIUS = 8f;
    public const float MAX_ATTRACTOR_SPEED = 500f;

    public const float MAX_START_DELAY = 60f;

    public const float MIN_PITCH = 30f;
    public const float MAX_PITCH = 90f;
    public const float MAX_EXTRA_DISTANCE = 50f;

    /// <summary>Air friction is above this and at most 1.</summary>
    public const float MIN_AIR_FRICTION_EXCLUSIVE = 0.5f;
    public const float MIN_PULL_LENGTH = 1f;
    public const float MAX_PULL_LENGTH = 20f;

    public const float MAX_SOLUTION_ANGLE = 360f;
}
