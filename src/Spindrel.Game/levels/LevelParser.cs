/*
 * Turns the JSON text of a level into a LevelFile in stages, each relying on the ones before it.
 * ParseFile reads a bounded amount of the file and hands the text to Parse, which deserializes it
 * under strict options, runs a Checker over the result and finishes with LevelBuilder.CheckStart.
 * A stage stops at its first fault by throwing, so a caller gets either a level that passed them
 * all or an exception, never a partly checked level. The tile lookups and message helpers are
 * static and keep no state; the grid size that the position checks need lives in a Checker made
 * for that one level.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Korvane.Managers;
using static Spindrel.Game.Levels.LevelLimits;

namespace Spindrel.Game.Levels;

/// <summary>
/// Reads and checks level files. Every problem is reported as a <see cref="LevelFormatException"/>
/// naming the file, the place (line, column and JSON path for JSON errors, the field's path otherwise)
/// and the fault, on one line. Every number is held to a finite range and every list to a size
/// (<see cref="LevelLimits"/>), so a level that parses can be built and played.
/// </summary>
public static partial class LevelParser
{
    /// <summary>Longest JSON path shown in a message; a field's own name is quoted at most <see cref="MAX_SHOWN_TEXT"/> long.</summary>
    public const int MAX_SHOWN_PATH = 48;

    /// <summary>
    /// The cut text includes its ellipsis, so a longer text shows 31 characters and "…". Escapes
    /// are written before the cut, so one control character such as U+0007 uses six of the 32.
    /// </summary>
    public const int MAX_SHOWN_TEXT = 32;

    /// <summary>
    /// Matched exactly, case included; the empty string is an accepted tag and stands for a plain
    /// wall.
    /// </summary>
    private static readonly string[] s_wallTags = { "Cushion", "Bumper", "Bounce", "Attract", "" };
    private static readonly string[] s_pickupTypes = { "Wall", "Brittle", "Coin" };
    /// <summary>
    /// Taken from the enum, so renaming a state also changes which trigger texts a level file may
    /// use.
    /// </summary>
    private static readonly string[] s_states = Enum.GetNames<GameFlowManager.State>();

    /// <summary>
    /// Strict on purpose: a misspelt or repeated key is an error instead of leaving a default or an
    /// earlier value in place unnoticed. Keys must be camelCase with exact case, as in
    /// "airFriction". An explicit null is refused for non-nullable properties, while "solution" may
    /// be null. That null check does not reach the elements of lists and arrays, so the Checker
    /// looks for those itself.
    /// </summary>
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
        RespectNullableAnnotations = true,
        MaxDepth = MAX_JSON_DEPTH,
    };

    /// <summary>
    /// The path is used both to open the file and to name it in every message.
    /// </summary>
    public static LevelFile ParseFile(string path)
    {
        string text;
        try
        {
            // The size fault thrown in here is a LevelFormatException, which the filter below does
            // not list, so it reaches the caller as it is and is not wrapped a second time.
            text = ReadBounded(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            throw new LevelFormatException(path, "file", $"cannot be read ({e.Message})", e);
        }

        return Parse(text, path);
    }

    /// <summary>
    /// The file's text, read no further than the limit: what the file system says of its length is not
    /// trusted, since a link to a device or a file still being written has no length that holds.
    /// </summary>
    private static string ReadBounded(string path)
    {
        // Sharing for read and write lets the file open while another program still has it open
        // for writing. A buffer size of 1 turns off the stream's own buffering, as the loop below
        // already reads in large blocks.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);

        // The stated length only sizes the first buffer; one byte past the limit is enough to refuse.
        long stated = stream.CanSeek ? stream.Length : 0;
        // One byte more than the stated length leaves room for the read that returns 0, so a
        // 5000-byte file gets 5001 bytes and is never resized. A length of 0 or an unseekable
        // stream starts at 4096, and the cap is the limit plus one.
        byte[] bytes = new byte[(int)Math.Clamp(stated + 1, 4096, MAX_FILE_BYTES + 1)];
        int length = 0;
        int read;
        // A read may return fewer bytes than asked for, so the loop goes on until one returns 0,
        // which marks the end.
        while ((read = stream.Read(bytes, length, bytes.Length - length)) > 0)
        {
            length += read;
            // The buffer must grow before the next read: asking for 0 bytes would return 0 and
            // look like the end of the file. Growth doubles from the first size up to the limit
            // plus one, and a buffer filled at that size has already proved the file too large.
            if (length == bytes.Length)
            {
                if (length > MAX_FILE_BYTES)
                {
                    break;
                }

                Array.Resize(ref bytes, Math.Min(bytes.Length * 2, MAX_FILE_BYTES + 1));
            }
        }

        if (length > MAX_FILE_BYTES)
        {
            throw new LevelFormatException(path, "file", $"the file is larger than the {MAX_FILE_BYTES} bytes a level file may hold");
        }

        // Only the first length bytes are file content; the rest of the array is unused. A byte
        // order mark selects the encoding and is dropped, and without one the text is read as
        // UTF-8.
        using var reader = new StreamReader(new MemoryStream(bytes, 0, length), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The file argument is only a label for messages; nothing is opened here.
    /// </summary>
    public static LevelFile Parse(string json, string file)
    {
        // Text passed in directly has not been through ReadBounded, so the limit is applied here
        // too, counted in characters instead of bytes.
        if (json.Length > MAX_FILE_BYTES)
        {
            throw new LevelFormatException(file, "file", $"{json.Length} characters is more than the {MAX_FILE_BYTES} a level file may hold");
        }

        LevelFile? level;
        try
        {
            level = JsonSerializer.Deserialize<LevelFile>(json, s_options);
        }
        catch (JsonException e)
        {
            string place = e.LineNumber is long line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "JSON";
            // The path may hold the file's own keys: cut, so that the whole line fits the bad-level screen.
            string path = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" ({LevelFormatException.OneLine(e.Path, MAX_SHOWN_PATH)})";
            throw new LevelFormatException(file, place + path, Describe(e), e);
        }

        // A file holding just the JSON literal null deserializes without an error and ends up
        // here.
        if (level is null)
        {
            throw new LevelFormatException(file, "JSON", "the file holds no level object");
        }

        // CheckStart must come after the Checker, so that it receives a level whose grid, lists
        // and ranges have already been accepted.
        new Checker(level, file).Run();
        LevelBuilder.CheckStart(level, file);
        return level;
    }

    /// <summary>The tile character at column x, row z counted from the bottom; a hole outside the grid.</summary>
    public static char TileAt(LevelFile level, int x, int z)
    {
        // Rows are stored top first while z counts from the bottom. With 5 rows, z = 0 is row 4
        // and z = 4 is row 0; z = 5 gives -1 and z = -1 gives 5, both outside and so holes.
        int row = level.Grid.Length - 1 - z;
        if (row < 0 || row >= level.Grid.Length || x < 0)
        {
            return TileKinds.HOLE;
        }

        string line = level.Grid[row];
        // Rows may differ in length; the columns missing from a short row count as holes.
        return x < line.Length ? line[x] : TileKinds.HOLE;
    }

    /// <summary>Columns of the widest grid row.</summary>
    public static int Columns(LevelFile level)
    {
        int columns = 0;
        foreach (string row in level.Grid)
        {
            columns = Math.Max(columns, row.Length);
        }

        return columns;
    }

    /// <summary>The tile under world point (x, z), or a hole when it is off the grid or not a finite point.</summary>
    public static char TileUnder(LevelFile level, float x, float z)
    {
        // Checked before rounding: a cast of a value past the int range is not defined.
        if (!(x >= -0.5f && x <= MAX_COLUMNS && z >= -0.5f && z <= MAX_ROWS))
        {
            return TileKinds.HOLE;
        }

        // Tiles are centred on whole numbers, so rounding finds the nearest one: in a row of 5
        // columns, 4.4 is on column 4 and 4.6 falls off. Exact halves round to the even number, so
        // 0.5 gives 0 and 1.5 gives 2.
        return TileAt(level, (int)MathF.Round(x), (int)MathF.Round(z));
    }

    /// <summary>A tile character as a message shows it: printable ones quoted, any other as its code.</summary>
    public static string ShowTile(char c)
        => c is > ' ' and < '\u007f' ? $"'{c}'" : $"U+{(int)c:X4}";

    /// <summary>A number as a message shows it, the same in every culture.</summary>
    public static string Show(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>A text from the file as a message quotes it: cut short, one line.</summary>
    public static string Quote(string text) => "\"" + LevelFormatException.OneLine(text, MAX_SHOWN_TEXT) + "\"";

    /// <summary>The serializer's complaint in the level's own words: no runtime type names, one sentence.</summary>
    private static string Describe(JsonException e)
    {
        // Recognition depends on the English wording of the serializer's messages. The specific
        // patterns come first, and a message that matches none falls through to its own first
        // sentence with type names replaced.
        string message = e.Message;
        Match match = UnmappedMember().Match(message);
        if (match.Success)
        {
            return $"unknown field {Quote(match.Groups[1].Value)}";
        }

        match = DuplicateMember().Match(message);
        if (match.Success)
        {
            return $"the field {Quote(match.Groups[1].Value)} is given twice";
        }

        if (message.Contains("null values", StringComparison.Ordinal) || message.Contains("cannot be null", StringComparison.OrdinalIgnoreCase))
        {
            return "may not be null";
        }

        match = NotConvertible().Match(message);
        if (match.Success)
        {
            return "expected " + KindOf(match.Groups[1].Value);
        }

        // Catches a duplicate report from which the pattern above could not take a quoted name.
        if (message.StartsWith("Duplicate", StringComparison.Ordinal))
        {
            return "a field is given twice";
        }

        return RuntimeType().Replace(FirstSentence(message), "a value");
    }

    /// <summary>
    /// Takes the full type name captured from the message. Order matters only for the fallbacks:
    /// arrays and System.Collections types are lists, and whatever is left, such as an entry class,
    /// is an object.
    /// </summary>
    private static string KindOf(string type) => type switch
    {
        "System.Single" or "System.Double" => "a number",
        "System.Int32" or "System.Int64" => "a whole number",
        "System.Boolean" => "true or false",
        "System.String" => "a string",
        _ when type.EndsWith("[]", StringComparison.Ordinal) || type.StartsWith("System.Collections", StringComparison.Ordinal) => "a list",
        _ => "an object",
    };

    /// <summary>
    /// The serializer adds path and line details after the first sentence, and the message's place
    /// already gives those. Dots inside a type name are not followed by a space, so they do not end
    /// the sentence.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(". ", StringComparison.Ordinal);
        return end > 0 ? message[..end] : message.TrimEnd('.');
    }

    /// <summary>
    /// The greedy group runs to the last quote before "could not be mapped", so a key that contains
    /// an apostrophe is still captured whole.
    /// </summary>
    [GeneratedRegex("The JSON property '(.*)' could not be mapped")]
    private static partial Regex UnmappedMember();

    [GeneratedRegex("[Dd]uplicate propert(?:y|ies) '(.*?)'")]
    private static partial Regex DuplicateMember();

    /// <summary>
    /// A dot is taken only when more of the name follows it, so "System.Single. Path" yields
    /// "System.Single" without the full stop.
    /// </summary>
    [GeneratedRegex("could not be converted to ([^ .]+(?:\\.[^ .]+)*)")]
    private static partial Regex NotConvertible();

    /// <summary>
    /// Backticks, brackets, commas and spaces are included so that a generic name goes together
    /// with its type arguments.
    /// </summary>
    [GeneratedRegex("'?(?:System|Spindrel|Korvane)\\.[\\w.`\\[\\], ]+'?")]
    private static partial Regex RuntimeType();

    /// <summary>One level's checks, in file order; the first fault ends them.</summary>
    private sealed class Checker
    {
        private readonly LevelFile m_level;
        private readonly string m_file;
        /// <summary>
        /// Set at the end of CheckGrid and 0 until then; the wall and attractor bounds are computed
        /// from these two sizes.
        /// </summary>
        private int m_columns;
        private int m_rows;

        public Checker(LevelFile level, string file)
        {
            m_level = level;
            m_file = file;
        }

        /// <summary>
        /// The order is part of the contract: CheckGrid sets the sizes and proves the rows usable
        /// before any position is looked up, and the CheckList calls rule out null entries before
        /// the loops that read them.
        /// </summary>
        public void Run()
        {
            LevelFile level = m_level;
            // A file that leaves out "format" or "version" fails here, because their defaults, ""
            // and 0, are not accepted values.
            if (level.Format != LevelFile.FORMAT)
            {
                Fail("format", $"expected \"{LevelFile.FORMAT}\", found {Quote(level.Format)}");
            }

            if (level.Version < 1 || level.Version > LevelFile.CURRENT_VERSION)
            {
                Fail("version", $"version {level.Version} is not supported (this game reads 1 to {LevelFile.CURRENT_VERSION})");
            }

            CheckText(level.Name, "name", MAX_NAME_LENGTH);
            CheckGrid();

            CheckList(level.Balls, "balls", MAX_BALLS);
            CheckList(level.Walls, "walls", MAX_WALLS);
            CheckList(level.Pickups, "pickups", MAX_PICKUPS);
            CheckList(level.Attractors, "attractors", MAX_ATTRACTORS);
            CheckList(level.Vanishing, "vanishing", MAX_TILE_ENTRIES);
            CheckList(level.Sinking, "sinking", MAX_TILE_ENTRIES);
            CheckList(level.Tutorial, "tutorial", MAX_TUTORIAL_STEPS);

            CheckBalls();
            CheckWalls();
            CheckPickups();
            CheckAttractors();
            for (int i = 0; i < level.Vanishing.Count; i++)
            {
                CheckTile(level.Vanishing[i].X, level.Vanishing[i].Z, $"vanishing[{i}]");
            }

            for (int i = 0; i < level.Sinking.Count; i++)
            {
                SinkingEntry sinking = level.Sinking[i];
                CheckTile(sinking.X, sinking.Z, $"sinking[{i}]");
                Range(sinking.StartDelay, 0f, MAX_START_DELAY, $"sinking[{i}].startDelay");
            }

            Range(level.Camera.Pitch, MIN_PITCH, MAX_PITCH, "camera.pitch");
            Range(level.Camera.ExtraDistance, 0f, MAX_EXTRA_DISTANCE, "camera.extraDistance");
            // The lower bound itself is not allowed, so Range, which accepts both ends, does not
            // fit; solution.power below is tested by hand for the same reason.
            if (!(level.AirFriction > MIN_AIR_FRICTION_EXCLUSIVE && level.AirFriction <= 1f))
            {
                Fail("airFriction", $"{Show(level.AirFriction)} is outside ({Show(MIN_AIR_FRICTION_EXCLUSIVE)}, 1]");
            }

            Range(level.PullLength, MIN_PULL_LENGTH, MAX_PULL_LENGTH, "pullLength");
            CheckTutorial();

            // The solution is optional, and a level without one skips these checks.
            if (level.Solution is SolutionEntry solution)
            {
                Range(solution.Angle, -MAX_SOLUTION_ANGLE, MAX_SOLUTION_ANGLE, "solution.angle");
                if (!(solution.Power > 0f && solution.Power <= 1f))
                {
                    Fail("solution.power", $"{Show(solution.Power)} is outside (0, 1]");
                }

                if (solution.Rating is < 0 or > 2)
                {
                    Fail("solution.rating", $"{solution.Rating} is not 0 (bronze), 1 (silver) or 2 (gold)");
                }
            }
        }

        private void CheckGrid()
        {
            string[] grid = m_level.Grid;
            if (grid.Length == 0)
            {
                Fail("grid", "the grid has no rows");
            }

            if (grid.Length > MAX_ROWS)
            {
                Fail("grid", $"{grid.Length} rows is more than the {MAX_ROWS} a grid may have");
            }

            for (int row = 0; row < grid.Length; row++)
            {
                string? line = grid[row];
                if (line is null)
                {
                    Fail($"grid row {row + 1}", "the row is null");
                    // Fail always throws, but the compiler cannot tell; the return lets it treat
                    // line as non-null from here on.
                    return;
                }

                if (line.Length > MAX_COLUMNS)
                {
                    Fail($"grid row {row + 1}", $"{line.Length} columns is more than the {MAX_COLUMNS} a row may have");
                }

                for (int column = 0; column < line.Length; column++)
                {
                    char c = line[column];
                    if (c != TileKinds.HOLE && !TileKinds.TryGetTag(c, out _))
                    {
                        // Rows and columns in grid messages count from 1 at the top left, as seen
                        // in the file, unlike the z of tile coordinates, which counts from 0 at
                        // the bottom.
                        Fail($"grid row {row + 1}, column {column + 1}", $"unknown tile {ShowTile(c)}");
                    }
                }
            }

            m_rows = grid.Length;
            m_columns = Columns(m_level);
            // Reached when every row is an empty string, which passes the row count check above.
            if (m_columns == 0)
            {
                Fail("grid", "the grid has no tiles");
            }
        }

        private void CheckBalls()
        {
            List<BallEntry> balls = m_level.Balls;
            if (balls.Count == 0)
            {
                Fail("balls", "a level needs at least one ball");
            }

            int cueBalls = balls.Count(b => b.Cue);
            if (cueBalls != 1)
            {
                Fail("balls", $"exactly one ball must be the cue ball, found {cueBalls}");
            }

            for (int i = 0; i < balls.Count; i++)
            {
                BallEntry ball = balls[i];
                // Only the centre has to be over a tile; the radius may overhang a hole or the
                // edge.
                CheckOnTile(ball.X, ball.Z, $"balls[{i}]");
                Range(ball.Radius, MIN_BALL_RADIUS, MAX_BALL_RADIUS, $"balls[{i}].radius");
                Range(ball.Inflate, MIN_INFLATE, MAX_INFLATE, $"balls[{i}].inflate");
                Range(ball.AirTime, 0f, MAX_AIR_TIME, $"balls[{i}].airTime");
                if (ball.Colour is < 0 or > MAX_COLOUR)
                {
                    Fail($"balls[{i}].colour", $"{ball.Colour} is outside [0, {MAX_COLOUR}]");
                }
            }
        }

        private void CheckWalls()
        {
            for (int i = 0; i < m_level.Walls.Count; i++)
            {
                WallEntry wall = m_level.Walls[i];
                if (Array.IndexOf(s_wallTags, wall.Tag) < 0)
                {
                    Fail($"walls[{i}].tag", $"unknown wall tag {Quote(wall.Tag)} (use Cushion, Bumper, Bounce, Attract or \"\")");
                }

                // The largest width is the whole allowed span: 5 columns give 7, from -1.5 to 5.5,
                // which fits only when the wall is centred at x = 2.
                Range(wall.Width, MIN_WALL_SIZE, m_columns + 2f * BOARD_MARGIN, $"walls[{i}].width");
                Range(wall.Depth, MIN_WALL_SIZE, m_rows + 2f * BOARD_MARGIN, $"walls[{i}].depth");
                Range(wall.Height, MIN_WALL_SIZE, MAX_WALL_HEIGHT, $"walls[{i}].height");
                // Tests the wall's edges rather than its centre. X and Z have no range check of
                // their own, so the negated form is also what turns away NaN and infinite
                // positions.
                if (!(wall.X - wall.Width * 0.5f >= MinX && wall.X + wall.Width * 0.5f <= MaxX
                    && wall.Z - wall.Depth * 0.5f >= MinZ && wall.Z + wall.Depth * 0.5f <= MaxZ))
                {
                    Fail($"walls[{i}]", $"the wall at ({Show(wall.X)}, {Show(wall.Z)}) reaches more than {Show(BOARD_MARGIN)} past the grid");
                }
            }
        }

        private void CheckPickups()
        {
            for (int i = 0; i < m_level.Pickups.Count; i++)
            {
                PickupEntry pickup = m_level.Pickups[i];
                if (Array.IndexOf(s_pickupTypes, pickup.Type) < 0)
                {
                    Fail($"pickups[{i}].type", $"unknown pickup {Quote(pickup.Type)} (use Wall, Brittle or Coin)");
                }

                CheckOnTile(pickup.X, pickup.Z, $"pickups[{i}]");
            }
        }

        private void CheckAttractors()
        {
            for (int i = 0; i < m_level.Attractors.Count; i++)
            {
                AttractorEntry attractor = m_level.Attractors[i];
                // The bounds apply to the centre alone; the radius is not added to it.
                Range(attractor.X, MinX, MaxX, $"attractors[{i}].x");
                Range(attractor.Z, MinZ, MaxZ, $"attractors[{i}].z");
                Range(attractor.Radius, MIN_ATTRACTOR_RADIUS, MAX_ATTRACTOR_RADIUS, $"attractors[{i}].radius");
                Range(attractor.Speed, 0f, MAX_ATTRACTOR_SPEED, $"attractors[{i}].speed");
            }
        }

        private void CheckTutorial()
        {
            for (int i = 0; i < m_level.Tutorial.Count; i++)
            {
                TutorialStepEntry step = m_level.Tutorial[i];
                if (Array.IndexOf(s_states, step.Trigger) < 0)
                {
                    Fail($"tutorial[{i}].trigger", $"{Quote(step.Trigger)} is not a game state");
                }

                if (step.Phrase.Length is 0 or > MAX_PHRASE_KEY_LENGTH || !PhraseKey().IsMatch(step.Phrase))
                {
                    Fail($"tutorial[{i}].phrase", $"{Quote(step.Phrase)} is not a phrase key (capitals, digits and _, at most {MAX_PHRASE_KEY_LENGTH})");
                }

                if (step.Hint.Length > 0 && Array.IndexOf(TutorialSteps.HINTS, step.Hint) < 0)
                {
                    Fail($"tutorial[{i}].hint", $"{Quote(step.Hint)} is not a hint ({string.Join(", ", TutorialSteps.HINTS)})");
                }

                // CheckFocus returns null for an accepted focus, otherwise the words that follow
                // the quoted text in the message.
                if (TutorialSteps.CheckFocus(m_level, step.Focus) is string focusProblem)
                {
                    Fail($"tutorial[{i}].focus", $"{Quote(step.Focus)} {focusProblem}");
                }

                Range(step.DialogOffsetY, -MAX_DIALOG_OFFSET, MAX_DIALOG_OFFSET, $"tutorial[{i}].dialogOffsetY");
                Range(step.ArrowOffsetX, -MAX_ARROW_OFFSET, MAX_ARROW_OFFSET, $"tutorial[{i}].arrowOffsetX");
                // 0 means the end, so step 0 can never be a successor, and a step may not name
                // itself. With 3 steps, step 1 may give 0 or 2. Passing this for every step keeps
                // the index in the chain walk below within the list.
                if (step.Next != 0 && (step.Next < 0 || step.Next >= m_level.Tutorial.Count || step.Next == i))
                {
                    Fail($"tutorial[{i}].next", $"{step.Next} is not another step of the tutorial (0 ends it; 1 to {m_level.Tutorial.Count - 1})");
                }
            }

            // Every chain ends: following the next steps from any step reaches 0 within the list's length.
            for (int i = 0; i < m_level.Tutorial.Count; i++)
            {
                int at = i;
                // The hops == 0 test lets the walk leave step 0, whose own index equals the end
                // mark. A chain that ends visits a step at most once, so more hops than steps
                // proves a loop: with 3 steps where 1 leads to 2 and 2 back to 1, the walk from 1
                // fails at hops = 4.
                for (int hops = 0; at != 0 || hops == 0; hops++)
                {
                    if (hops > m_level.Tutorial.Count)
                    {
                        Fail($"tutorial[{i}].next", "the steps that follow it come round to it again, so the tutorial never ends");
                    }

                    at = m_level.Tutorial[at].Next;
                }
            }
        }

        // Walls and attractors may reach a margin past the outer tile edges, no further.
        private float MinX => -0.5f - BOARD_MARGIN;

        /// <summary>
        /// With 5 columns the last tile's outer edge is at 4.5, so the bound is 5.5. Valid only
        /// once CheckGrid has set the size.
        /// </summary>
        private float MaxX => m_columns - 0.5f + BOARD_MARGIN;

        private float MinZ => -0.5f - BOARD_MARGIN;

        private float MaxZ => m_rows - 0.5f + BOARD_MARGIN;

        /// <summary>
        /// The length counts UTF-16 units, so a character outside the basic plane uses two of the
        /// allowance.
        /// </summary>
        private void CheckText(string text, string place, int maxLength)
        {
            if (text.Length > maxLength)
            {
                Fail(place, $"{text.Length} characters is more than the {maxLength} allowed");
            }

            for (int i = 0; i < text.Length; i++)
            {
                bool pair = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
                // The first index is read before ++i moves on, so a pair is joined into one code
                // point and skipped as a whole. A lone surrogate keeps its own code, which
                // IsPrintable refuses.
                int code = pair ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
                if (!LevelFormatException.IsPrintable(code))
                {
                    Fail(place, $"holds the unprintable character U+{code:X4}");
                }
            }
        }

        private void CheckList<T>(List<T> list, string place, int max)
            where T : class
        {
            if (list.Count > max)
            {
                Fail(place, $"{list.Count} entries is more than the {max} allowed");
            }

            // The serializer keeps null out of fields but not out of lists.
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is null)
                {
                    Fail($"{place}[{i}]", "may not be null");
                }
            }
        }

        /// <summary>
        /// For world positions, which are rounded to the nearest tile; CheckTile takes tile indices
        /// and looks them up directly.
        /// </summary>
        private void CheckOnTile(float x, float z, string place)
        {
            if (TileUnder(m_level, x, z) == TileKinds.HOLE)
            {
                Fail(place, $"({Show(x)}, {Show(z)}) is not on a tile");
            }
        }

        private void CheckTile(int x, int z, string place)
        {
            if (TileAt(m_level, x, z) == TileKinds.HOLE)
            {
                Fail(place, $"({x}, {z}) is not on a tile");
            }
        }

        /// <summary>
        /// Both ends are allowed.
        /// </summary>
        private void Range(float value, float min, float max, string place)
        {
            // Written so that an infinity or NaN fails too.
            if (!(value >= min && value <= max))
            {
                Fail(place, $"{Show(value)} is outside [{Show(min)}, {Show(max)}]");
            }
        }

        /// <summary>
        /// Throws on every call, which is why the checks carry on without an else or a return after
        /// it.
        /// </summary>
        private void Fail(string place, string problem) => throw new LevelFormatException(m_file, place, problem);
    }

    /// <summary>
    /// Covers the characters only; the caller tests the length separately.
    /// </summary>
    [GeneratedRegex("^[A-Z0-9_]+$")]
    private static partial Regex PhraseKey();
}
