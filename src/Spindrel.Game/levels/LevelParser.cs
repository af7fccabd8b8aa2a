using System.Text.Json;
using System.Text.Json.Serialization;

namespace Spindrel.Game.Levels;

/// <summary>
/// Reads and checks level files. Every problem is reported as a <see cref="LevelFormatException"/>
/// naming the file, the place (line and column for JSON errors, the field otherwise) and the fault.
/// </summary>
public static class LevelParser
{
    private static readonly string[] s_wallTags = { "Cushion", "Bumper", "Bounce", "Attract", "" };
    private static readonly string[] s_pickupTypes = { "Wall", "Brittle", "Coin" };

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static LevelFile ParseFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException(path, "file", $"cannot be read ({e.Message})", e);
        }

        return Parse(text, path);
    }

    public static LevelFile Parse(string json, string file)
    {
        LevelFile? level;
        try
        {
            level = JsonSerializer.Deserialize<LevelFile>(json, s_options);
        }
        catch (JsonException e)
        {
            string place = e.LineNumber is long line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "JSON";
            string path = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" (at {e.Path})";
            throw new LevelFormatException(file, place, FirstSentence(e.Message) + path, e);
        }

        if (level is null)
        {
            throw new LevelFormatException(file, "JSON", "the file holds no level object");
        }

        Validate(level, file);
        return level;
    }

    private static void Validate(LevelFile level, string file)
    {
        void Fail(string place, string problem) => throw new LevelFormatException(file, place, problem);

        if (level.Format != LevelFile.FORMAT)
        {
            Fail("format", $"expected \"{LevelFile.FORMAT}\", found \"{level.Format}\"");
        }

        if (level.Version < 1 || level.Version > LevelFile.CURRENT_VERSION)
        {
            Fail("version", $"version {level.Version} is not supported (this game reads 1 to {LevelFile.CURRENT_VERSION})");
        }

        if (level.Grid.Length == 0)
        {
            Fail("grid", "the grid has no rows");
        }

        int width = level.Grid.Max(r => r?.Length ?? 0);
        if (width == 0)
        {
            Fail("grid", "the grid has no tiles");
        }

        for (int row = 0; row < level.Grid.Length; row++)
        {
            string? line = level.Grid[row];
            if (line is null)
            {
                Fail($"grid row {row + 1}", "the row is null");
            }

            for (int column = 0; column < line!.Length; column++)
            {
                char c = line[column];
                if (c != TileKinds.HOLE && !TileKinds.TryGetTag(c, out _))
                {
                    Fail($"grid row {row + 1}, column {column + 1}", $"unknown tile '{c}'");
                }
            }
        }

        if (level.Balls.Count == 0)
        {
            Fail("balls", "a level needs at least one ball");
        }

        int cueBalls = level.Balls.Count(b => b.Cue);
        if (cueBalls != 1)
        {
            Fail("balls", $"exactly one ball must be the cue ball, found {cueBalls}");
        }

        for (int i = 0; i < level.Balls.Count; i++)
        {
            BallEntry ball = level.Balls[i];
            if (!OnTile(level, ball.X, ball.Z))
            {
                Fail($"balls[{i}]", $"({ball.X}, {ball.Z}) is not on a tile");
            }

            if (!(ball.Radius > 0f && ball.Radius <= 0.5f))
            {
                Fail($"balls[{i}].radius", $"{ball.Radius} is outside (0, 0.5]");
            }

            if (!(ball.Inflate >= 1f && ball.Inflate <= 4f))
            {
                Fail($"balls[{i}].inflate", $"{ball.Inflate} is outside [1, 4]");
            }
        }

        for (int i = 0; i < level.Walls.Count; i++)
        {
            WallEntry wall = level.Walls[i];
            if (Array.IndexOf(s_wallTags, wall.Tag) < 0)
            {
                Fail($"walls[{i}].tag", $"unknown wall tag \"{wall.Tag}\" (use Cushion, Bumper, Bounce, Attract or \"\")");
            }

            if (!(wall.Width > 0f && wall.Depth > 0f && wall.Height > 0f))
            {
                Fail($"walls[{i}]", "width, depth and height must be above 0");
            }
        }

        for (int i = 0; i < level.Pickups.Count; i++)
        {
            PickupEntry pickup = level.Pickups[i];
            if (Array.IndexOf(s_pickupTypes, pickup.Type) < 0)
            {
                Fail($"pickups[{i}].type", $"unknown pickup \"{pickup.Type}\" (use Wall, Brittle or Coin)");
            }

            if (!OnTile(level, pickup.X, pickup.Z))
            {
                Fail($"pickups[{i}]", $"({pickup.X}, {pickup.Z}) is not on a tile");
            }
        }

        for (int i = 0; i < level.Attractors.Count; i++)
        {
            if (!(level.Attractors[i].Radius > 0f))
            {
                Fail($"attractors[{i}].radius", "must be above 0");
            }
        }

        CheckTiles(level, level.Vanishing.Select(t => (t.X, t.Z)), "vanishing", Fail);
        CheckTiles(level, level.Sinking.Select(t => (t.X, t.Z)), "sinking", Fail);

        if (!(level.AirFriction > 0.5f && level.AirFriction <= 1f))
        {
            Fail("airFriction", $"{level.AirFriction} is outside (0.5, 1]");
        }

        if (!(level.PullLength > 0f))
        {
            Fail("pullLength", "must be above 0");
        }

        if (!(level.Camera.Pitch >= 30f && level.Camera.Pitch <= 90f))
        {
            Fail("camera.pitch", $"{level.Camera.Pitch} is outside [30, 90]");
        }

        if (level.Solution is SolutionEntry solution)
        {
            if (!(solution.Power > 0f && solution.Power <= 1f))
            {
                Fail("solution.power", $"{solution.Power} is outside (0, 1]");
            }

            if (solution.Rating is < 0 or > 2)
            {
                Fail("solution.rating", $"{solution.Rating} is not 0 (bronze), 1 (silver) or 2 (gold)");
            }
        }
    }

    private static void CheckTiles(LevelFile level, IEnumerable<(int X, int Z)> tiles, string field, Action<string, string> fail)
    {
        int i = 0;
        foreach ((int x, int z) in tiles)
        {
            if (!OnTile(level, x, z))
            {
                fail($"{field}[{i}]", $"({x}, {z}) is not on a tile");
            }

            i++;
        }
    }

    /// <summary>The tile character at column x, row z counted from the bottom; a hole outside the grid.</summary>
    public static char TileAt(LevelFile level, int x, int z)
    {
        int row = level.Grid.Length - 1 - z;
        if (row < 0 || row >= level.Grid.Length || x < 0)
        {
            return TileKinds.HOLE;
        }

        string line = level.Grid[row];
        return x < line.Length ? line[x] : TileKinds.HOLE;
    }

    private static bool OnTile(LevelFile level, float x, float z)
        => TileAt(level, (int)MathF.Round(x), (int)MathF.Round(z)) != TileKinds.HOLE;

    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(". ", StringComparison.Ordinal);
        return end > 0 ? message[..end] : message.TrimEnd('.');
    }
}
