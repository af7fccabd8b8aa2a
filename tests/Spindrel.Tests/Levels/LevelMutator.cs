/*
 * Makes a spoilt copy of a level's JSON from a seed. Mutate draws up to four kinds of change,
 * applies those that need structure to the parsed tree, writes the tree as text, applies the rest
 * to that text and encodes it, now and then with invalid bytes put in. A single Random serves the
 * draws, so adding, dropping or reordering one changes what a seed produces. Calling Mutate again
 * on the same object carries on in that stream, so replaying a mutant takes a new LevelMutator.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Spindrel.Tests.Levels;

/// <summary>The ways a level file is spoilt by the fuzz test.</summary>
public enum Mutation
{
    Truncate,
    FlipCharacter,
    FlipTile,
    RemoveKey,
    DuplicateKey,
    Null,
    WrongType,
    ExtremeNumber,
    NudgeNumber,
    HugeList,
    ControlCharacter,
}

/// <summary>
/// Spoils a level file in one to four seeded ways: the tree's values replaced, removed, nulled or
/// multiplied, then the text cut, flipped or given raw control characters. The same seed and
/// source give the same mutant on every run.
/// </summary>
public sealed partial class LevelMutator
{
    /// <summary>
    /// ControlCharacter stands in both lists: in the tree the character is escaped when the JSON is
    /// written, in the text it lies raw.
    /// </summary>
    private static readonly Mutation[] s_treeMutations = { Mutation.FlipTile, Mutation.RemoveKey, Mutation.Null, Mutation.WrongType, Mutation.HugeList, Mutation.ControlCharacter };
    private static readonly Mutation[] s_textMutations = { Mutation.Truncate, Mutation.FlipCharacter, Mutation.DuplicateKey, Mutation.ExtremeNumber, Mutation.NudgeNumber, Mutation.ControlCharacter };

    /// <summary>
    /// Kept as strings because several, such as NaN, 0x10 and 01, are not JSON numbers. 1e39 is
    /// past float, 1e400 past double and 2147483648 past int; 90 and 90.001 fall on and just over a
    /// round number.
    /// </summary>
    private static readonly string[] s_extremes =
    {
        "0", "-0", "1", "-1", "0.5", "1e39", "-1e39", "1e400", "-1e400", "3.4028235e38", "-3.4028235e38", "1e30", "1e-45", "1e-400",
        "2147483647", "2147483648", "-2147483649", "99999999999999999999", "NaN", "Infinity", "-Infinity", "1.5", "0.05", "0.0499",
        "4", "4.0001", "10", "32", "33", "60", "90", "90.001", "500", "500.5", "1024", "-360", "1e5", "0x10", "+1", ".5", "1.", "01",
    };

    private static readonly char[] s_controls = { '\0', '\u0001', '\b', '\t', '\n', '\r', '\u001b', '\u001f', '\u007f', '\u0085', '\u2028', '\u2029', '\ud800', '\ufeff' };
    private static readonly char[] s_flips = "{}[]\",:.-+0123456789eE \ttruefalsnFSGIKDTUO<>^v2 \\/\u00e9\u4e00".ToCharArray();
    /// <summary>
    /// Mostly one more than a power of two, so 9, 33 and 129 go one past list limits of 8, 32 and
    /// 128.
    /// </summary>
    private static readonly int[] s_hugeSizes = { 2, 5, 9, 17, 33, 65, 129, 1025, 5000, 40_000 };

    // Characters a mutant's huge lists may add in all: four times the largest file a level may be, yet a
    // mutant that grows a list of rows it made long before (or a list inside a grown list) stays in memory.
    private const int GROWTH_BUDGET = 4 << 20;

    private readonly Random m_random;
    /// <summary>
    /// Refilled at the start of Mutate; the growing code checks it first, so it does not fall below
    /// zero.
    /// </summary>
    private int m_growthLeft;

    public LevelMutator(int seed) => m_random = new Random(seed);

    /// <summary>What was done to the last mutant, for a failure's report.</summary>
    public List<Mutation> Applied { get; } = new();

    /// <summary>The bytes of a spoilt copy of <paramref name="source"/>, as they would lie in a file.</summary>
    public byte[] Mutate(string source)
    {
        Applied.Clear();
        m_growthLeft = GROWTH_BUDGET;
        // 0 to 4 gives one change, 5 to 7 two, and 8 or 9 three or four, as the upper end of Next
        // is exclusive.
        int roll = m_random.Next(10);
        int count = roll < 5 ? 1 : roll < 8 ? 2 : m_random.Next(3, 5);
        var chosen = new List<Mutation>();
        for (int i = 0; i < count; i++)
        {
            // The cast needs the enum's values to run from zero without gaps, and their order is
            // part of what a seed means.
            chosen.Add((Mutation)m_random.Next(Enum.GetValues<Mutation>().Length));
        }

        // Changes to the tree come first: after the text's own changes there may be no tree left.
        var onTree = chosen.Where(m => Array.IndexOf(s_textMutations, m) < 0 || (Array.IndexOf(s_treeMutations, m) >= 0 && m_random.Next(2) == 0)).ToList();
        // onTree is already a list, so its coin tosses are not drawn again. Except works on sets:
        // a text change drawn twice is made once.
        var onText = chosen.Except(onTree).ToList();
        JsonNode root = JsonNode.Parse(source)!;
        foreach (Mutation mutation in onTree)
        {
            MutateTree(root, mutation);
            Applied.Add(mutation);
        }

        string text = root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = m_random.Next(2) == 0 });
        foreach (Mutation mutation in onText)
        {
            text = MutateText(text, mutation);
            Applied.Add(mutation);
        }

        // Lone surrogates cannot be written as UTF-8; a file holds what the encoder makes of them.
        byte[] bytes = new UTF8Encoding(false, false).GetBytes(text);
        if (m_random.Next(40) == 0)
        {
            // Bytes that are no UTF-8 at all.
            int at = m_random.Next(bytes.Length + 1);
            // 0xFF is never valid in UTF-8, 0xC3 opens a two-byte character, and 0xFE 0xFF is the
            // UTF-16 byte order mark.
            byte[] bad = m_random.Next(3) switch { 0 => new byte[] { 0xFF }, 1 => new byte[] { 0xC3 }, _ => new byte[] { 0xFE, 0xFF } };
            bytes = bytes[..at].Concat(bad).Concat(bytes[at..]).ToArray();
            Applied.Add(Mutation.ControlCharacter);
        }

        return bytes;
    }

    private void MutateTree(JsonNode root, Mutation mutation)
    {
        // Collected again for each change, since the one before may have removed or replaced
        // nodes. The root itself is not listed, so it stays in place.
        var places = new List<(JsonNode Parent, string? Key, int Index, JsonNode? Value)>();
        Collect(root, places);
        if (places.Count == 0)
        {
            return;
        }

        switch (mutation)
        {
            case Mutation.FlipTile:
            {
                JsonArray? grid = root["grid"] as JsonArray;
                // An earlier change may have left the grid missing, empty or of another type, or
                // the drawn row no string.
                if (grid is null || grid.Count == 0 || grid[m_random.Next(grid.Count)] is not JsonValue row || !row.TryGetValue(out string? line) || line.Length == 0)
                {
                    return;
                }

                int at = m_random.Next(line.Length);
                string tiles = " .FSGIUO<>^vDTK24";
                // Nodes are compared by reference, so this finds the drawn row even where another
                // row has the same text.
                int index = grid.IndexOf(row);
                grid[index] = line[..at] + tiles[m_random.Next(tiles.Length)] + line[(at + 1)..];
                return;
            }

            case Mutation.RemoveKey:
            {
                var keyed = places.Where(p => p.Key is not null).ToList();
                if (keyed.Count > 0)
                {
                    var place = keyed[m_random.Next(keyed.Count)];
                    ((JsonObject)place.Parent).Remove(place.Key!);
                }

                return;
            }

            case Mutation.Null:
                Replace(places[m_random.Next(places.Count)], null);
                return;
            case Mutation.WrongType:
                // OtherKind does not look at the old value, so a string can be replaced by another
                // string.
                Replace(places[m_random.Next(places.Count)], OtherKind());
                return;
            case Mutation.ControlCharacter:
            {
                var strings = places.Where(p => p.Value is JsonValue v && v.TryGetValue(out string? _)).ToList();
                if (strings.Count > 0)
                {
                    var place = strings[m_random.Next(strings.Count)];
                    string value = place.Value!.GetValue<string>();
                    int at = m_random.Next(value.Length + 1);
                    Replace(place, value[..at] + s_controls[m_random.Next(s_controls.Length)] + value[at..]);
                }

                return;
            }

            case Mutation.HugeList:
            {
                var lists = places.Where(p => p.Value is JsonArray).Select(p => (JsonArray)p.Value!).ToList();
                if (lists.Count == 0)
                {
                    return;
                }

                JsonArray list = lists[m_random.Next(lists.Count)];
                int size = s_hugeSizes[m_random.Next(s_hugeSizes.Length)];
                if (list.Count == 0)
                {
                    list.Add(new JsonObject());
                }

                JsonNode? model = list[m_random.Next(list.Count)];
                // With a size of 129, a row of 5 characters is repeated 129 / 5 = 25 times, which
                // adds 24 * 5 = 120 characters. Max(1, ...) keeps an empty row from dividing by
                // zero, and a spent budget leaves one repeat, the row unchanged.
                if (model is JsonValue text && text.TryGetValue(out string? row) && m_random.Next(2) == 0)
                {
                    // A grid row grown long instead of the grid grown tall.
                    int repeats = Math.Min(Math.Max(2, size / Math.Max(1, row.Length)), Math.Max(1, m_growthLeft / Math.Max(1, row.Length)));
                    list[list.IndexOf(model)] = string.Concat(Enumerable.Repeat(row, repeats));
                    m_growthLeft -= row.Length * (repeats - 1);
                    return;
                }

                // The entry's length in compact JSON plus one for the comma; a null entry is
                // written with 4 letters.
                int weight = (model?.ToJsonString().Length ?? 4) + 1;
                while (list.Count < size && m_growthLeft >= weight)
                {
                    // A JsonNode can have only one parent, so adding the same node again would
                    // throw.
                    list.Add(model?.DeepClone());
                    m_growthLeft -= weight;
                }

                return;
            }
        }
    }

    private string MutateText(string text, Mutation mutation)
    {
        // A cut may have left nothing, and a flip needs a character to replace.
        if (text.Length == 0)
        {
            return text;
        }

        switch (mutation)
        {
            case Mutation.Truncate:
                return text[..m_random.Next(text.Length)];
            case Mutation.FlipCharacter:
            {
                int at = m_random.Next(text.Length);
                return text[..at] + s_flips[m_random.Next(s_flips.Length)] + text[(at + 1)..];
            }

            case Mutation.ControlCharacter:
            {
                int at = m_random.Next(text.Length + 1);
                return text[..at] + s_controls[m_random.Next(s_controls.Length)] + text[at..];
            }

            case Mutation.DuplicateKey:
            {
                MatchCollection keys = Key().Matches(text);
                if (keys.Count == 0)
                {
                    return text;
                }

                Match key = keys[m_random.Next(keys.Count)];
                string value = m_random.Next(3) switch { 0 => "1", 1 => "\"x\"", _ => "true" };
                // The copy goes in front, and the matched key brings its colon: "name": "T"
                // becomes "name": 1, "name": "T".
                return text[..key.Index] + key.Value + " " + value + ", " + text[key.Index..];
            }

            case Mutation.ExtremeNumber:
            case Mutation.NudgeNumber:
            {
                // The pattern also finds digits inside strings, so a name can change instead of a
                // value.
                MatchCollection numbers = Number().Matches(text);
                if (numbers.Count == 0)
                {
                    return text;
                }

                Match number = numbers[m_random.Next(numbers.Count)];
                // A nudge adds between -1 and 1 and rounds to three decimals: 2 with a draw of
                // 0.75 gives 2.5.
                string replacement = mutation == Mutation.ExtremeNumber
                    ? s_extremes[m_random.Next(s_extremes.Length)]
                    : (double.Parse(number.Value, CultureInfo.InvariantCulture) + (m_random.NextDouble() - 0.5) * 2.0).ToString("0.###", CultureInfo.InvariantCulture);
                return text[..number.Index] + replacement + text[(number.Index + number.Length)..];
            }
        }

        return text;
    }

    private JsonNode? OtherKind() => m_random.Next(7) switch
    {
        0 => JsonValue.Create("text"),
        1 => JsonValue.Create(m_random.Next(-3, 40)),
        2 => JsonValue.Create(m_random.Next(2) == 0),
        3 => new JsonArray(),
        4 => new JsonObject(),
        5 => new JsonArray(1, 2),
        _ => new JsonObject { ["x"] = 1 },
    };

    /// <summary>
    /// Works only while the place still describes the tree; removing entries from the parent after
    /// Collect would shift Index.
    /// </summary>
    private static void Replace((JsonNode Parent, string? Key, int Index, JsonNode? Value) place, JsonNode? value)
    {
        if (place.Key is not null)
        {
            ((JsonObject)place.Parent)[place.Key] = value;
        }
        else
        {
            ((JsonArray)place.Parent)[place.Index] = value;
        }
    }

    /// <summary>
    /// Lists the descendants of node, parents before their children. An object's member has its key
    /// and index -1, a list's entry a null key and its index; Replace tells them apart by the key.
    /// </summary>
    private static void Collect(JsonNode node, List<(JsonNode, string?, int, JsonNode?)> places)
    {
        if (node is JsonObject obj)
        {
            foreach ((string key, JsonNode? value) in obj.ToList())
            {
                places.Add((obj, key, -1, value));
                if (value is not null)
                {
                    Collect(value, places);
                }
            }
        }
        else if (node is JsonArray array)
        {
            for (int i = 0; i < array.Count; i++)
            {
                places.Add((array, null, i, array[i]));
                if (array[i] is JsonNode value)
                {
                    Collect(value, places);
                }
            }
        }
    }

    [GeneratedRegex("\"[A-Za-z]+\"\\s*:")]
    private static partial Regex Key();

    /// <summary>
    /// Takes sign, fraction and exponent as one match, so -1.5e3 is replaced whole.
    /// </summary>
    [GeneratedRegex("-?[0-9]+(?:\\.[0-9]+)?(?:[eE][+-]?[0-9]+)?")]
    private static partial Regex Number();
}
