/*
 * Runs the level commands without a window and checks the exit code, standard output and standard
 * error separately. Results are expected as JSON on standard output, while complaints go to
 * standard error as a single line, so a tool can parse one without meeting the other. The tests
 * point --file at a shipped level copied into m_folder or at a small one made with Write, and
 * Dispose removes the folder after each test.
 */
using System.Text.Json;

namespace Spindrel.Tests.Desktop;

/// <summary>The `solve` and `simulate` commands as a designer runs them: exit codes, JSON and the map picture.</summary>
public sealed class SolveCommandTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("spindrel-solve-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>
    /// The number is padded to two digits, so level 1 is level01.json, looked up beside the built
    /// tests.
    /// </summary>
    private static string Shipped(int level) => Path.Combine(AppContext.BaseDirectory, "content", "levels", $"level{level:00}.json");

    /// <summary>
    /// Returns the full path, ready to be passed to --file.
    /// </summary>
    private string Write(string name, string text)
    {
        string path = Path.Combine(m_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Solving_a_level_file_prints_the_medal_shots_and_draws_the_shot_space()
    {
        // The search that follows is kept small, with a coarse grid of 12 angles by 5 powers and
        // one level of refinement, so it must still find a gold shot at that resolution.
        string level = Path.Combine(m_folder, "draft.json");
        File.Copy(Shipped(1), level);
        string png = Path.Combine(m_folder, "map.png");

        (int exit, string stdout, string stderr) = DesktopProgram.RunHeadless("solve", "--file", level, "--angles", "12", "--powers", "5", "--depth", "1", "--map", png, "--quiet");

        Assert.True(exit == 0, stderr);
        using JsonDocument json = JsonDocument.Parse(stdout);
        JsonElement root = json.RootElement;
        JsonElement gold = root.GetProperty("gold");
        Assert.True(gold.GetProperty("checked").GetBoolean(), gold.ToString());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("silver").ValueKind); // a bronze-only board shows every win as gold
        Assert.True(root.GetProperty("shares").GetProperty("gold").GetDouble() > 0);
        Assert.True(root.GetProperty("goldWindow").GetProperty("angleTolerance").GetDouble() > 0);
        Assert.True(root.GetProperty("stored").GetProperty("wins").GetBoolean());

        PngImage image = PngImage.Read(png);
        Assert.Equal((1060, 560, 3), (image.Width, image.Height, image.Channels));
        var colours = new HashSet<(byte, byte, byte)>();
        // Stepping by 2 reads a quarter of the pixels, yet cannot miss a patch of at least 2 x 2
        // pixels.
        for (int y = 0; y < image.Height; y += 2)
        {
            for (int x = 0; x < image.Width; x += 2)
            {
                colours.Add(image[x, y]);
            }
        }

        // The match is exact, which works because PNG loses nothing; changing the map's palette
        // means changing these two values as well.
        Assert.Contains(((byte)246, (byte)198, (byte)30), colours); // gold on the map
        Assert.Contains(((byte)40, (byte)48, (byte)70), colours); // failed on the map
    }

    [Fact]
    public void A_level_that_cannot_be_won_at_gold_exits_with_4()
    {
        // The grid is made of plain '.' tiles only, so there is no finish for the ball to reach.
        string level = Write("no-finish.json", """
            { "format": "spindrel-level", "version": 1, "name": "Nowhere to stop",
              "grid": ["...", "...", "..."], "balls": [{ "x": 1, "z": 1, "cue": true }] }
            """);

        (int exit, string stdout, string stderr) = DesktopProgram.RunHeadless("solve", "--file", level, "--angles", "4", "--powers", "2", "--depth", "0", "--quiet");

        // Failing to find a gold shot is an answer, not a bad request: the code is 4 instead of 2,
        // and the JSON is still printed, with nulls for what was not found.
        Assert.True(exit == 4, $"exit {exit}: {stderr}");
        using JsonDocument json = JsonDocument.Parse(stdout);
        Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("gold").ValueKind);
        Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("goldWindow").ValueKind);
    }

    /// <summary>
    /// Each row pairs a command line with a piece of the message it must bring. The row for level
    /// 999 stops before the upper limit, so adding levels does not break it.
    /// </summary>
    public static TheoryData<string[], string> BadOptions() => new()
    {
        { new[] { "solve" }, "give --level N or --file PATH" },
        { new[] { "solve", "--level", "999" }, "--level must be from 1 to" },
        { new[] { "solve", "--level", "1", "--file", "x.json" }, "not both" },
        { new[] { "solve", "--file", "/no/such/level.json" }, "there is no file" },
        { new[] { "solve", "--level", "1", "--depth", "9" }, "refinement depth" },
        { new[] { "solve", "--level", "1", "--angles", "0" }, "coarse grid" },
        { new[] { "solve", "--level", "1", "--threads", "0" }, "1 to 256 threads" },
        { new[] { "solve", "--level", "1", "--map", "/no/such/folder/map.png" }, "--map takes a .png file" },
        { new[] { "simulate", "--file", "/no/such/level.json", "--angle", "0", "--power", "0.5" }, "there is no file" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Bad_options_are_one_clear_line_and_exit_2(string[] arguments, string says)
    {
        (int exit, string stdout, string stderr) = DesktopProgram.RunHeadless(arguments);

        Assert.Equal(2, exit);
        // Nothing may reach standard output on a refusal, or a caller reading JSON would get half
        // a result.
        Assert.Equal("", stdout);
        // Empty entries are kept here, so even a trailing newline in stderr would count as a
        // second line and fail.
        string line = Assert.Single(stderr.Split('\n'));
        Assert.StartsWith("spindrel: ", line);
        Assert.Contains(says, line);
    }

    [Fact]
    public void A_broken_level_file_is_named_with_its_place_and_exits_2()
    {
        // The '?' is the second character of the first row; the message counts both rows and
        // columns from 1.
        string level = Write("broken.json", "{ \"format\": \"spindrel-level\", \"version\": 1, \"grid\": [\"F?\"], \"balls\": [{\"cue\": true}] }");

        (int exit, _, string stderr) = DesktopProgram.RunHeadless("solve", "--file", level);

        Assert.Equal(2, exit);
        Assert.Contains("broken.json: grid row 1, column 2: unknown tile '?'", Assert.Single(stderr.Split('\n')));
    }
}
