/*
 * Supplies the boards a soak run plays, pairing each parsed level with a name and, for shipped
 * levels, a number. All loads the catalog's levels first and then drains Built, which parses the
 * JSON texts held in a static table. That table is filled once, when the class is initialised, by
 * helpers that wrap a tile grid and a fragment of JSON members into a whole level text. A board
 * carries no kind of its own: whether it is shipped is read from its number, and whether it is for
 * grazing from its name's prefix.
 */
namespace Spindrel.Game.Levels;

/// <summary>A board the soak plays: a shipped level (by number) or one built for a hard case.</summary>
public sealed record SoakBoard(string Name, LevelFile Level, int ShippedNumber = 0)
{
    /// <summary>
    /// Zero, the parameter's default, marks a built board, so shipped numbers have to start at 1.
    /// Built leaves the number out and All passes its loop index.
    /// </summary>
    public bool Shipped => ShippedNumber > 0;

    /// <summary>Built for grazing runs: half its shots go nearly along the walls.</summary>
    public bool Grazing => Name.StartsWith("graze-", StringComparison.Ordinal);
}

/// <summary>
/// Small boards built to stress the simulation where it is most likely to fail: corners and corridors,
/// grazing runs along every wall kind, chains of linked balls, sinking and vanishing tiles, fields,
/// sticky, kill and push tiles, a brittle ball and a bumper.
/// </summary>
public static class SoakBoards
{
    /// <summary>The shipped levels of <paramref name="catalog"/>, then every built board.</summary>
    public static List<SoakBoard> All(LevelCatalog catalog)
    {
        var boards = new List<SoakBoard>();
        // Level numbers run from 1 to LevelCount inclusive. With a count of 0 the list holds just
        // the built boards.
        for (int i = 1; i <= catalog.LevelCount; i++)
        {
            // Two digits at least: 7 gives "level07", 12 gives "level12" and 100 gives "level100".
            boards.Add(new SoakBoard($"level{i:00}", catalog.Load(i), i));
        }

        // Enumerates Built to its end here, so every text is parsed before the list is returned,
        // and an exception from the parser leaves the caller with no list at all.
        boards.AddRange(Built());
        return boards;
    }

    /// <summary>The boards built for hard cases, parsed from the level format.</summary>
    public static IEnumerable<SoakBoard> Built()
    {
        foreach ((string name, string json) in s_boards)
        {
            // Runs lazily, one board per step of the caller's loop, and again on each new
            // enumeration. The board's name comes from the table entry, not from the "name" inside
            // the JSON.
            yield return new SoakBoard(name, LevelParser.Parse(json, name + ".json"));
        }
    }

    /// <summary>
    /// Joins the text without escaping, so a name or grid row must not hold a quote or backslash.
    /// The comma after the grid is always written, so members needs at least one JSON member and no
    /// comma at either end. Rows ".." and "F." become "grid":["..","F."].
    /// </summary>
    private static string Board(string name, string[] grid, string members)
        => "{\"format\":\"spindrel-level\",\"version\":1,\"name\":\"" + name + "\",\"grid\":["
            + string.Join(",", grid.Select(r => "\"" + r + "\"")) + "]," + members + "}";

    /// <summary>Walls of one kind along both long sides and across the far end, for grazing runs.</summary>
    private static string Graze(string tag)
        => Board("graze-" + (tag.Length == 0 ? "plain" : tag.ToLowerInvariant()), new[] { ".....", ".....", ".....", ".....", ".....", ".....", ".....", "....." },
            $$"""
            "walls":[
              {"x":0.05,"z":3.5,"width":0.3,"depth":6,"tag":"{{tag}}"},
              {"x":3.95,"z":3.5,"width":0.3,"depth":6,"tag":"{{tag}}"},
              {"x":2,"z":6.9,"width":3,"depth":0.3,"tag":"{{tag}}"},
              {"x":2,"z":3.5,"width":0.4,"depth":0.4,"tag":"{{tag}}"}
            ],
            "balls":[{"x":0.6,"z":0.5,"cue":true},{"x":3.4,"z":1,"colour":1}]
            """);

    /// <summary>
    /// The order here is the order Built yields. Each name is written twice, here and in the JSON,
    /// and the two should be kept alike; a grazing entry must keep its "graze-" prefix or Grazing
    /// turns false. Each board marks exactly one ball as the cue. Spacing and delays are chosen per
    /// case: the long row in "chains" sits 0.62 apart (1, 1.62, 2.24 and so on), and "sinking"
    /// staggers its start delays at 0.3, 0.6 and 1, with two tiles giving none.
    /// </summary>
    private static readonly (string Name, string Json)[] s_boards =
    {
        ("corners", Board("corners", new[] { ".....F", "..  ..", ". .. .", "..  ..", "......", "......" },
            """ "balls":[{"x":2.5,"z":0.5,"cue":true},{"x":1,"z":4},{"x":4,"z":4}] """)),
        ("corridors", Board("corridors", new[] { "......", ".    .", ". ...F", ". .  .", "......", ".    .", "......" },
            """ "airFriction":0.98,"balls":[{"x":0,"z":0,"cue":true},{"x":3,"z":4,"colour":2}] """)),
        ("ice-corridor", Board("ice-corridor", new[] { "III", "I I", "I I", "I I", "I I", "III", "I.I", "III" },
            """ "airFriction":1,"balls":[{"x":0,"z":0,"cue":true},{"x":2,"z":6}] """)),
        ("graze-cushion", Graze("Cushion")),
        ("graze-bumper", Graze("Bumper")),
        ("graze-bounce", Graze("Bounce")),
        ("graze-attract", Graze("Attract")),
        ("graze-plain", Graze("")),
        ("chains", Board("chains", new[] { "FFFFF", ".....", ".....", ".....", ".....", "....." },
            """ "balls":[{"x":2,"z":0,"cue":true},{"x":1,"z":2.5},{"x":1.62,"z":2.5},{"x":2.24,"z":2.5},{"x":2.86,"z":2.5},{"x":3.48,"z":2.5},{"x":2,"z":4,"colour":1},{"x":2.6,"z":4,"colour":1}] """)),
        ("sticky-chain", Board("sticky-chain", new[] { "TTTTT", "T...T", "T...T", "T...T", "TTTTT" },
            """ "balls":[{"x":2,"z":1,"cue":true},{"x":1.5,"z":2.5},{"x":2.1,"z":2.5},{"x":2.7,"z":2.5}] """)),
        ("vanishing", Board("vanishing", new[] { ".....", ".....", ".....", ".....", "....." },
            """
            "vanishing":[{"x":1,"z":1},{"x":2,"z":2},{"x":3,"z":3},{"x":0,"z":4},{"x":4,"z":0},{"x":2,"z":4}],
            "balls":[{"x":2,"z":0,"cue":true},{"x":1,"z":3},{"x":1.6,"z":3},{"x":3,"z":1,"colour":1}]
            """)),
        ("sinking", Board("sinking", new[] { ".....", ".....", ".....", ".....", "....." },
            """
            "sinking":[{"x":0,"z":2},{"x":4,"z":2},{"x":2,"z":2,"startDelay":0.3},{"x":2,"z":4,"startDelay":0.6},{"x":1,"z":1,"startDelay":1}],
            "balls":[{"x":2,"z":0,"cue":true},{"x":1,"z":3},{"x":1.6,"z":3}]
            """)),
        ("fields", Board("fields", new[] { "......", "......", "......", "......", "......", "......" },
            """
            "attractors":[{"x":1,"z":4,"radius":1.5,"speed":100},{"x":4.6,"z":1.2,"radius":2,"speed":60}],
            "walls":[{"x":2.5,"z":4,"width":0.3,"depth":2,"tag":""},{"x":5.2,"z":2.5,"width":0.3,"depth":2,"tag":"Cushion"}],
            "balls":[{"x":2.5,"z":0.5,"cue":true},{"x":3.5,"z":3}]
            """)),
        ("ice-field", Board("ice-field", new[] { "IIIII", "IIIII", "IIIII", "IIIII", "IIIII" },
            """ "airFriction":1,"attractors":[{"x":2,"z":2.5,"radius":2,"speed":100}],"balls":[{"x":2,"z":0,"cue":true},{"x":3,"z":3}] """)),
        ("tiles", Board("tiles", new[] { "F>>vK", "^D.vU", "^.O.<", "^T.<<", "2..4K" },
            """ "walls":[{"x":4.6,"z":2,"width":0.2,"depth":1,"tag":"Bumper"}],"balls":[{"x":1,"z":0,"cue":true},{"x":2,"z":2}] """)),
        ("pickups", Board("pickups", new[] { "......", "......", "......", "......", "......" },
            """
            "walls":[{"x":2.5,"z":3,"width":2,"depth":0.3,"tag":"","breakable":true},{"x":4,"z":1.5,"width":0.3,"depth":2,"tag":"Cushion"}],
            "pickups":[{"x":1,"z":1,"type":"Wall"},{"x":3,"z":1,"type":"Brittle"},{"x":2,"z":4,"type":"Coin"},{"x":5,"z":3,"type":"Coin"}],
            "balls":[{"x":2,"z":0,"cue":true},{"x":4.8,"z":4}]
            """)),
        ("brittle-bumper", Board("brittle-bumper", new[] { "...", "...", "...", "...", "..." },
            """
            "walls":[{"x":1,"z":3,"width":3,"depth":0.3,"tag":"Bumper"}],
            "pickups":[{"x":1,"z":1,"type":"Brittle"}],
            "balls":[{"x":1,"z":0,"cue":true}]
            """)),
    };
}
