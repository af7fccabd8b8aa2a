/*
 * Checks how ball types come to be owned: through coins, level results, owning the other types,
 * completing an unlock level, or all at once. StartWith turns a list of (level, condition) rules
 * into a catalogue in which rule i becomes the type with id "ball" + i. A test then sets coins or
 * level results on m_run.Player, runs a check on the library and reads ownership back from the
 * library or from the saved text. The order matters, because a check judges the state as it stands
 * when called.
 */
using Korvane.Data;
using Spindrel.Engine.Logging;
using static Korvane.Data.BallUnlockCondition;

namespace Spindrel.Tests.Data;

public sealed class BallLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no theory row sees the balls
    /// or coins of another.
    /// </summary>
    private readonly PlayerDataWorld m_run = new(folder: null);

    /// <summary>
    /// Each pair sits one coin either side of a threshold: 249 is too little for Earn250Coins and
    /// 250 is enough. The last row shows that a type with condition None is not given away, however
    /// large the balance.
    /// </summary>
    public static TheoryData<int, BallUnlockCondition, bool> CoinThresholds => new()
    {
        { 249, Earn250Coins, false },
        { 250, Earn250Coins, true },
        { 499, Earn500Coins, false },
        { 500, Earn500Coins, true },
        { 999, Earn1000Coins, false },
        { 1000, Earn1000Coins, true },
        { 5000, None, false },
    };

    /// <summary>Per level (true rating, shown rating), then whether the silver and the gold condition are met.</summary>
    public static TheoryData<(int Rating, int Lie)[], bool, bool> LevelResults => new()
    {
        { new[] { (1, 1), (2, 2), (1, 1) }, true, false },
        { new[] { (0, 1), (1, 0), (2, 2) }, true, false },
        { new[] { (2, 2), (0, 2), (1, 2) }, true, true },
        { new[] { (2, 2), (2, 2), (0, 0) }, false, false },
        { new[] { (2, 2), (2, 2), (-1, -1) }, false, false },
    };

    public void Dispose() => m_run.Dispose();

    /// <summary>
    /// Index 0 is otherwise owned from the first start, so it is the index to probe: with no
    /// definitions it has to read as absent and not owned, and both unlock calls have to return
    /// without throwing.
    /// </summary>
    [Fact]
    public void An_empty_catalogue_is_reported_at_creation_and_offers_nothing()
    {
        PlayerDataManager player = m_run.Start(Array.Empty<BallTypeDefinition>());
        Assert.True(m_run.Log.Contains("<color=red>WARNING: No balls have been defined in the Ball Library!</color>"));
        Assert.Null(m_run.Library.GetBallDefinition(0));
        m_run.Library.CheckUnlocks();
        m_run.Library.UnlockAllBalls();
        Assert.False(player.IsBallUnlocked(0));
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Definitions_are_handed_out_by_index_within_the_catalogue(int index, bool inside)
    {
        m_run.Start(PlayerDataWorld.Balls(3));
        Assert.Equal(inside ? "ball" + index : null, m_run.Library.GetBallDefinition(index)?.id);
        Assert.Equal(inside ? "ball" + index : null, m_run.Library.GetBallDataForIndex(index).id);
        // Both lookups above ran with the same index, yet a bad index logs exactly one warning, so
        // just one of them reports it.
        Assert.Equal(inside ? 0 : 1, m_run.Log.Lines.Count(l => l is { Level: LogLevel.Warning, Message: "<color=red>WARNING: Requested ball data index exceeds definition array bounds.</color>" }));
    }

    [Fact]
    public void Completing_the_unlock_level_owns_every_type_it_unlocks_and_saves()
    {
        BallLibrary library = StartWith((0, None), (5, None), (3, None), (5, None));
        Assert.True(library.IsThereAnUnlockForLevel(5));
        // Types 1 and 3 both unlock at level 5; the lookup names the first in catalogue order.
        Assert.Equal("ball1", library.UnlockDefForLevel(5)?.id);
        Assert.False(library.IsThereAnUnlockForLevel(0));
        Assert.Null(library.UnlockDefForLevel(4));

        library.CheckUnlocksForLevel(5);
        // An unlock counts for a level only while it is still to be had, so the same question
        // turns false once the types are owned.
        Assert.False(library.IsThereAnUnlockForLevel(5));
        Assert.Null(library.UnlockDefForLevel(5));
        Assert.Equal(new[] { "ball0", "ball1", "ball3" }, library.GetUnlockedBalls().Select(b => b.id));
        Assert.Equal(3, library.GetNumberOfUnlockedBalls());
        Assert.Contains("\"unlockedBalls\":[true,true,false,true]", m_run.StoredText());
    }

    [Theory]
    [MemberData(nameof(CoinThresholds))]
    public void Coin_conditions_are_met_at_their_balance(int coins, BallUnlockCondition condition, bool owned)
    {
        BallLibrary library = StartWith((0, None), (0, condition));
        // Coins are set directly because AddCoins runs a check of its own, which would hide what
        // CheckUnlocks does here.
        m_run.Player.coins = coins;
        library.CheckUnlocks();
        Assert.Equal(owned, library.IsBallUnlocked(1));
    }

    /// <summary>
    /// The better of the two ratings decides each level: (0, 1) and (1, 0) both reach silver at 1,
    /// and (0, 2) reaches gold at 2. A single level at 0 or -1 fails both conditions.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelResults))]
    public void All_silver_and_all_gold_count_the_shown_rating_too((int Rating, int Lie)[] results, bool silver, bool gold)
    {
        BallLibrary library = StartWith((0, None), (0, CompleteAllSilver), (0, CompleteAllGold));
        m_run.SetLevelCount(results.Length);
        for (int i = 0; i < results.Length; i++)
        {
            // Levels start at build index 1, so result 0 belongs to build index 1.
            LevelData level = m_run.Player.GetLevelDataUsingBuildIndex(i + 1);
            (level.rating, level.lieRating) = results[i];
        }

        library.CheckUnlocks();
        Assert.Equal((silver, gold), (library.IsBallUnlocked(1), library.IsBallUnlocked(2)));
    }

    /// <summary>
    /// With no levels, "all levels are silver" would hold trivially. The count of 1 is ball 0
    /// alone, so neither condition may pass that way.
    /// </summary>
    [Fact]
    public void A_build_list_without_levels_meets_neither_all_levels_condition()
    {
        BallLibrary library = StartWith((0, None), (0, CompleteAllSilver), (0, CompleteAllGold));
        m_run.SetLevelCount(0);
        library.CheckUnlocks();
        Assert.Equal(1, library.GetNumberOfUnlockedBalls());
    }

    [Fact]
    public void Checking_all_levels_leaves_a_record_for_every_level()
    {
        BallLibrary library = StartWith((0, None), (0, CompleteAllGold));
        m_run.SetLevelCount(4);
        m_run.Player.GetLevelDataUsingBuildIndex(2).rating = 0; // an early miss does not stop the count

        library.CheckUnlocks();
        m_run.Player.SaveData();
        // Levels 3 and 4 appear although level 2 had already failed the condition, so the check
        // has to look up each level; stopping at the first miss would leave them out.
        Assert.Contains("\"levels\":[{\"id\":1,\"rating\":-1,\"lieRating\":-1},{\"id\":2,\"rating\":0,\"lieRating\":-1},{\"id\":3,\"rating\":-1,\"lieRating\":-1},{\"id\":4,\"rating\":-1,\"lieRating\":-1}]", m_run.StoredText());
    }

    /// <summary>
    /// Types are judged in index order. With coins first, type 2 is gained and type 3 then finds
    /// all others owned, giving 4. The other way round, type 2 is judged while type 3 is missing,
    /// giving 3 until the second check.
    /// </summary>
    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 3)]
    public void Unlocks_made_earlier_in_one_check_count_for_the_types_after_them(bool coinsFirst, int ownedAfterOneCheck)
    {
        (int, BallUnlockCondition) coins = (0, Earn250Coins), allOthers = (0, UnlockAllOtherBalls);
        BallLibrary library = coinsFirst
            ? StartWith((0, None), (7, None), coins, allOthers)
            : StartWith((0, None), (7, None), allOthers, coins);
        // Type 1 depends on level 7, which has no result here, so it is granted by hand; otherwise
        // UnlockAllOtherBalls could not be met.
        m_run.Player.SetBallUnlocked(1, true);
        m_run.Player.coins = 300;

        library.CheckUnlocks();
        Assert.Equal(ownedAfterOneCheck, library.GetNumberOfUnlockedBalls());
        library.CheckUnlocks();
        Assert.Equal(4, library.GetNumberOfUnlockedBalls());
    }

    /// <summary>
    /// Completion is read from rating alone, where 0 already counts and -1 means no result. This
    /// differs from the silver and gold conditions, which accept lieRating as well.
    /// </summary>
    [Fact]
    public void A_type_whose_level_already_has_a_result_is_owned_at_the_next_check()
    {
        BallLibrary library = StartWith((0, None), (3, None), (4, None));
        m_run.Player.GetLevelDataUsingBuildIndex(3).rating = 0; // completed before the type existed
        m_run.Player.GetLevelDataUsingBuildIndex(4).lieRating = 2; // only the shown rating: not completed

        library.CheckUnlocks();
        Assert.Equal(new[] { true, true, false }, new[] { 0, 1, 2 }.Select(library.IsBallUnlocked));
    }

    [Fact]
    public void Unlock_all_owns_every_type_and_saves()
    {
        BallLibrary library = StartWith((0, None), (9, None), (0, Earn1000Coins));
        library.UnlockAllBalls();
        Assert.Equal(3, library.GetNumberOfUnlockedBalls());
        Assert.Contains("\"unlockedBalls\":[true,true,true]", m_run.StoredText());
    }

    /// <summary>
    /// Rule positions are ball indexes. Tests put (0, None) first because ball 0 is owned from the
    /// start and could not show whether a condition was met.
    /// </summary>
    private BallLibrary StartWith(params (int Level, BallUnlockCondition Condition)[] rules)
    {
        m_run.Start(PlayerDataWorld.Balls(rules));
        return m_run.Library;
    }
}
