/*
 * Checks the save record and its JSON form: start values, level results made on demand, ball
 * arrays fitted to the ball library, and reading that either accepts a text or leaves the record
 * alone. The first test goes through a started player manager and the in-memory store; the others
 * work on a DataStore or its static helpers without a manager. RecordWithLibrary puts a ball
 * library in the world before it builds a record, because the record takes its array lengths from
 * there. Comparing complete JSON texts lets one assertion cover all the written fields and their
 * order.
 */
using Korvane.Data;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Data;

/// <summary>The save record: a new record, its level map, its JSON text and reading text back.</summary>
public sealed class DataStoreTests : IDisposable
{
    /// <summary>
    /// Compared character for character, so a renamed, added or reordered key fails the test. The
    /// two-element arrays come from a library of two balls, and the single level entry is the one
    /// the test fills in.
    /// </summary>
    private const string FIRST_RUN_TEXT =
        "{\"selectedBall\":0,\"unlockedBalls\":[true,false],\"adViewCount\":[0,0],\"selectedLevel\":0,\"highestLevel\":0,"
        + "\"highestTier\":0,\"highestTutorial\":0,\"coins\":10,\"best\":0,\"adViewsRemaining\":3,\"adsRemoved\":false,"
        + "\"boughtMagnet\":false,\"boughtAim\":false,\"aimLineActive\":true,\"boughtLife\":false,\"boughtMultiplier\":false,"
        + "\"settingsData\":{\"musicVolume\":0,\"sfxVolume\":0,\"masterVolume\":0,\"highContrast\":false,\"reducedMotion\":false,\"analyticsEnabled\":true,"
        + "\"keyBindings\":{\"turnLeft\":[\"Left\",\"A\"],\"turnRight\":[\"Right\",\"D\"],\"pullMore\":[\"Up\",\"W\"],"
        + "\"pullLess\":[\"Down\",\"S\"],\"shoot\":[\"Space\",\"Enter\"],\"fine\":[\"LeftShift\",\"RightShift\"]},\"language\":\"\"},"
        + "\"levels\":[{\"id\":4,\"rating\":1,\"lieRating\":2}]}";

    private readonly PlayerDataWorld m_run = new(folder: null);

    /// <summary>
    /// Columns are the case name, the library's ball count, the stored array and the array expected
    /// after reading. With 4 balls and [true,true] stored, two false entries are added; with 2
    /// balls and three stored, all three stay. The "missing" case is an explicit JSON null, not an
    /// absent key.
    /// </summary>
    public static TheoryData<string, int, string, string> StoredArrays => new()
    {
        { "shorter", 4, "[true,true]", "[true,true,false,false]" },
        { "equal", 2, "[false,true]", "[false,true]" },
        { "longer kept whole", 2, "[true,false,true]", "[true,false,true]" },
        { "missing", 3, "null", "[false,false,false]" },
    };

    /// <summary>
    /// Covers broken syntax, a wrong root type, wrong value types, a number beyond the int range
    /// and a level without an id. The last text has a valid coins value before its bad lieRating,
    /// so it catches a reader that applies keys as it goes.
    /// </summary>
    public static TheoryData<string> UnreadableTexts => new()
    {
        "not json at all",
        "",
        "[1,2]",
        "{\"coins\":5",
        "{\"coins\":\"5\"}",
        "{\"coins\":1.5}",
        "{\"coins\":null}",
        "{\"coins\":99999999999}",
        "{\"unlockedBalls\":[true,1]}",
        "{\"adViewCount\":{}}",
        "{\"adsRemoved\":0}",
        "{\"settingsData\":{\"masterVolume\":\"loud\"}}",
        "{\"settingsData\":{\"language\":5}}",
        "{\"levels\":[{\"rating\":1}]}",
        "{\"levels\":{\"id\":1}}",
        "{\"coins\":5,\"levels\":[{\"id\":1,\"lieRating\":true}]}",
    };

    /// <summary>
    /// Destroys the root objects, the ball library among them; RecordWithLibrary looks at the
    /// static s_InstanceExists before it makes one.
    /// </summary>
    public void Dispose() => m_run.Dispose();

    [Fact]
    public void A_first_run_record_holds_the_start_values_and_its_text_follows_the_declared_key_order()
    {
        PlayerDataManager player = m_run.Start(PlayerDataWorld.Balls(2));
        // The query hands out the live level object, so the ratings set on it reach the saved text
        // without being put back.
        LevelData level = player.GetLevelDataUsingBuildIndex(4);
        level.rating = 1;
        level.lieRating = 2;
        player.SaveData();

        Assert.Equal(FIRST_RUN_TEXT, m_run.StoredText());
    }

    [Fact]
    public void A_record_built_without_a_ball_library_has_empty_ball_arrays_and_says_so()
    {
        // Built directly rather than through RecordWithLibrary, so that no library exists when the
        // constructor looks for one.
        var record = new DataStore(m_run.World.Services.Log);
        Assert.Empty(record.unlockedBalls);
        Assert.Empty(record.adViewCount);
        Assert.Equal(PlayerDataManager.DEFAULT_START_WITH_COINS, record.coins);
        Assert.True(m_run.Log.Contains("No ball library. Failed to init unlocked balls"));
    }

    [Fact]
    public void Level_records_are_created_on_query_written_once_each_and_gone_after_clearing()
    {
        DataStore record = RecordWithLibrary(2);
        LevelData five = record.GetLevelDataUsingBuildIndex(5);
        Assert.Same(five, record.GetLevelDataUsingBuildIndex(5));
        Assert.Equal((5, -1, -1), (five.id, five.rating, five.lieRating));
        five.rating = 2;
        // The query alone creates level 2. It is made after level 5 yet expected before it in the
        // text, which pins the ordering by id.
        record.GetLevelDataUsingBuildIndex(2);

        string text = DataStoreJson.ToJson(record);
        Assert.EndsWith("\"levels\":[{\"id\":2,\"rating\":-1,\"lieRating\":-1},{\"id\":5,\"rating\":2,\"lieRating\":-1}]}", text);
        Assert.DoesNotContain("Dictionary", text);

        record.ClearLevelDataUsingBuildIndex(5);
        // Level 99 was never queried: clearing an unknown level must pass without an error.
        record.ClearLevelDataUsingBuildIndex(99);
        Assert.Equal((-1, -1), (record.GetLevelDataUsingBuildIndex(5).rating, record.GetLevelDataUsingBuildIndex(5).lieRating));
        // Emptying the returned list must not touch the record, which still holds two levels: 2,
        // and 5 as recreated by the queries just above.
        List<LevelData> all = record.GetAllLevelData();
        all.Clear();
        Assert.Equal(2, record.GetAllLevelData().Count);
    }

    [Theory]
    [MemberData(nameof(StoredArrays))]
    public void Reading_extends_short_ball_arrays_to_the_library_and_never_cuts_them(string name, int libraryCount, string stored, string expected)
    {
        DataStore record = RecordWithLibrary(libraryCount);
        // Derives the ad-view array from the same case: [true,true] becomes [7,7], while null
        // stays null. The 7 tells kept values from padded zeros.
        string adViews = stored.Replace("true", "7").Replace("false", "0");
        Assert.True(DataStoreJson.TryOverwrite(record, $"{{\"unlockedBalls\":{stored},\"adViewCount\":{adViews}}}", out _), name);

        Assert.Equal(expected, Json(record.unlockedBalls));
        Assert.Equal(expected.Replace("true", "7").Replace("false", "0"), Json(record.adViewCount));
    }

    [Theory]
    [InlineData(new[] { true, false, true }, 5, "[true,false,true,false,false]")]
    [InlineData(new[] { true, true, true }, 2, "[true,true]")]
    [InlineData(new bool[0], 2, "[false,false]")]
    public void Resizing_copies_what_fits_and_pads_with_false_and_zero(bool[] source, int length, string expected)
    {
        // Unlike reading a text, resizing does cut: three values at length 2 leave two. The int
        // version gets the same case with true as 1 and false as 0.
        Assert.Equal(expected, Json(DataStore.ResizeBoolArray(source, length)));
        Assert.Equal(expected.Replace("true", "1").Replace("false", "0"), Json(DataStore.ResizeIntArray(source.Select(b => b ? 1 : 0).ToArray(), length)));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"coins\":42}")]
    [InlineData("{\"unknownKey\":[1,{\"x\":2}],\"coins\":42,\"settingsData\":{\"sfxVolume\":0.5,\"extra\":true}}")]
    public void Reading_replaces_only_the_keys_present_and_ignores_unknown_ones(string text)
    {
        DataStore record = RecordWithLibrary(2);
        // Sets values that none of the texts mention, so a reader that rebuilt the settings from
        // defaults would lose the 0.25.
        record.settingsData.masterVolume = 0.25f;
        record.GetLevelDataUsingBuildIndex(3).rating = 2;

        Assert.True(DataStoreJson.TryOverwrite(record, text, out string problem), problem);
        // For {} the start value of 10 coins must survive; the other two texts set 42.
        Assert.Equal(text.Contains("coins") ? 42 : 10, record.coins);
        Assert.True(record.aimLineActive);
        Assert.Equal(text.Contains("sfxVolume") ? 0.5f : 0f, record.settingsData.sfxVolume);
        Assert.Equal(0.25f, record.settingsData.masterVolume);
        Assert.Empty(record.GetAllLevelData()); // the live results are those of the text, which has none
    }

    [Fact]
    public void Reading_a_levels_list_replaces_the_map_and_empties_the_list()
    {
        DataStore record = RecordWithLibrary(1);
        // This result for level 1 must vanish, since the text's list replaces the map instead of
        // being merged into it.
        record.GetLevelDataUsingBuildIndex(1).rating = 2;

        Assert.True(DataStoreJson.TryOverwrite(record, "{\"levels\":[{\"id\":7,\"rating\":0},{\"id\":8,\"rating\":1,\"lieRating\":2}]}", out _));
        Assert.Empty(record.levels);
        // Level 7 has no lieRating in the text and so gets -1. Sorting by id keeps the check
        // independent of the order in which the map lists its levels.
        Assert.Equal(new[] { (7, 0, -1), (8, 1, 2) }, record.GetAllLevelData().OrderBy(l => l.id).Select(l => (l.id, l.rating, l.lieRating)));
    }

    [Fact]
    public void A_record_read_back_from_its_own_text_writes_the_same_text()
    {
        DataStore record = RecordWithLibrary(3);
        // The values differ from the start values, so a key that was written but not read back
        // would show up as a difference in the second text.
        record.coins = 321;
        record.unlockedBalls[2] = true;
        record.adViewCount[1] = 4;
        record.boughtLife = true;
        record.aimLineActive = false;
        record.settingsData.musicVolume = 0.01f;
        record.GetLevelDataUsingBuildIndex(9).lieRating = 1;
        string text = DataStoreJson.ToJson(record);

        DataStore copy = RecordWithLibrary(3);
        Assert.True(DataStoreJson.TryOverwrite(copy, text, out _));
        Assert.Equal(text, DataStoreJson.ToJson(copy));
    }

    [Theory]
    [MemberData(nameof(UnreadableTexts))]
    public void Text_that_is_not_a_whole_record_changes_nothing_and_says_why(string text)
    {
        DataStore record = RecordWithLibrary(2);
        record.coins = 77;
        record.GetLevelDataUsingBuildIndex(3).rating = 1;
        // Taken after the edits, so the comparison at the end proves that the 77 coins and the
        // level 3 rating survive the refused text.
        string before = DataStoreJson.ToJson(record);

        Assert.False(DataStoreJson.TryOverwrite(record, text, out string problem));
        Assert.NotEmpty(problem);
        Assert.Equal(before, DataStoreJson.ToJson(record));
    }

    private static string Json<T>(T[] values) => System.Text.Json.JsonSerializer.Serialize(values);

    private DataStore RecordWithLibrary(int balls)
    {
        // A library that already exists is reused and the count is then ignored, so only the first
        // call in a test decides the number of balls.
        if (!BallLibrary.s_InstanceExists)
        {
            m_run.World.CreateObject("BallLibrary").AddComponent<BallLibrary>(l => l.ballDefinitions = PlayerDataWorld.Balls(balls));
        }

        return new DataStore(m_run.World.Services.Log);
    }
}
