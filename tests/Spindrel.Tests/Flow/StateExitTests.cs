/*
 * Checks the game flow's state machine edge by edge against one table of exits. Each row is played
 * in a fresh run: GameRoad.Situation prepares the game, Reach drives it to the row's first state,
 * Give applies the trigger, and the state that follows is compared with the row's last column. Two
 * further tests cover what the table can't, namely how a run starts from a title or a level scene.
 * The last test reads the same table as plain data and compares its first column with the State
 * enum, so the table must grow along with the enum.
 */
using Korvane.Data;
using Korvane.Managers;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>
/// Every way out of every state: the game is played along the real road into the state
/// (<see cref="GameRoad"/>), then the trigger is given, and the state it leads to is checked.
/// </summary>
public class StateExitTests
{
    /// <summary>
    /// Each row holds the state to leave, the situation, the trigger and the state expected next.
    /// The situation is a set of words parted by spaces, and it decides between exits that share a
    /// state and a trigger. Skip in LevelFailed, for example, has four rows: "lastTry" leads to
    /// LevelFailedToLevelComplete, adding "tier" to GameplayToLevelLocked, adding "gift" to
    /// LevelFailedToUnlockToLevelComplete, and adding both to GameplayToUnlockToLevelLocked. The
    /// trigger "frame" marks exits taken with no player input.
    /// </summary>
    public static TheoryData<State, string, string, State> Exits() => new()
    {
        { State.IntroToTitle, "", "frame", State.Title },
        { State.Title, "", "GoForward", State.TitleToBetweenLevels },
        { State.Title, "played", "GoForward", State.TitleToLevelSelect },
        { State.Title, "", "Action", State.TitleToAddCoins },
        { State.Title, "", "MoreAction", State.TitleToGift },
        { State.Title, "", "Shop", State.TitleToShop },
        { State.Title, "", "Pause", State.TitleToSettings },
        { State.TitleToSettings, "", "frame", State.Settings },
        { State.Settings, "", "Pause", State.SettingsToTitle },
        { State.SettingsToTitle, "", "frame", State.Title },
        { State.TitleToAddCoins, "", "frame", State.AddCoins_Title },
        { State.AddCoins_Title, "", "Pause", State.AddCoinsToTitle },
        { State.AddCoins_Title, "", "adsRemoved", State.AddCoinsToTitle },
        { State.AddCoinsToTitle, "", "frame", State.Title },
        { State.TitleToGift, "", "frame", State.Gift },
        { State.Gift, "", "Pause", State.GiftToTitle },
        { State.GiftToTitle, "", "frame", State.Title },
        { State.TitleToShop, "", "frame", State.Shop },
        { State.Shop, "", "Pause", State.ShopToTitle },
        { State.ShopToTitle, "", "frame", State.Title },
        { State.TitleToLevelSelect, "played", "frame", State.LevelSelect },
        { State.LevelSelect, "played", "GoForward", State.LevelSelectToBetweenLevels },
        { State.LevelSelect, "played", "GoBack", State.LevelSelectToTitle },
        { State.LevelSelect, "played", "Pause", State.LevelSelectToTitle },
        { State.LevelSelect, "played", "Action", State.LevelSelectToAddCoins },
        { State.LevelSelectToTitle, "played", "frame", State.Title },
        { State.LevelSelectToBetweenLevels, "played", "frame", State.BetweenLevels },
        { State.TitleToBetweenLevels, "", "frame", State.BetweenLevels },
        { State.LevelSelectToAddCoins, "played", "frame", State.AddCoins_LevelSelect },
        { State.AddCoins_LevelSelect, "played", "Pause", State.AddCoinsToLevelSelect },
        { State.AddCoinsToLevelSelect, "played", "frame", State.LevelSelect },
        { State.BetweenLevels, "", "frame", State.LevelIntro },
        { State.LevelIntro, "", "frame", State.Gameplay },
        { State.Gameplay, "gift", "win", State.GameplayToUnlockScreen },
        { State.Gameplay, "", "win", State.GameplayToLevelCompleteScreen },
        { State.Gameplay, "", "lose", State.GameplayToLevelFailed },
        { State.Gameplay, "", "Pause", State.GameplayToPause },
        { State.Gameplay, "", "Action", State.GameplayToAddCoins },
        { State.Gameplay, "gift", "Unlocks", State.GameplayToUnlocks },
        { State.GameplayToLevelCompleteScreen, "tier", "GoForward", State.LevelCompleteScreenToLevelLocked },
        { State.GameplayToLevelCompleteScreen, "", "GoForward", State.LevelCompleteScreenToLevelComplete },
        { State.GameplayToLevelCompleteScreen, "", "Retry", State.LevelCompleteToLevelRetry },
        { State.GameplayToLevelCompleteScreen, "noads", "Pause", State.LevelQuit },
        { State.GameplayToLevelCompleteScreen, "", "Pause", State.QuitLevelAd },
        { State.LevelCompleteScreenToLevelComplete, "", "frame", State.LevelComplete },
        { State.LevelCompleteScreenToLevelLocked, "tier", "frame", State.LevelLockedToLevelSelect },
        { State.GameplayToLevelFailed, "", "frame", State.LevelFailedToLevelAutoRetry },
        { State.GameplayToLevelFailed, "lastTry", "frame", State.LevelFailed },
        { State.LevelFailedToLevelAutoRetry, "", "frame", State.LevelRetryToBetweenLevels },
        { State.GameplayToPause, "", "frame", State.Pause },
        { State.Pause, "", "Pause", State.PauseToGameplay },
        { State.Pause, "noads", "Quit", State.LevelQuit },
        { State.Pause, "", "Quit", State.QuitLevelAd },
        { State.PauseToGameplay, "", "frame", State.Gameplay },
        { State.LevelFailedToLevelComplete, "lastTry", "frame", State.LevelComplete },
        { State.LevelFailedToLevelRetry, "lastTry", "frame", State.LevelRetryToBetweenLevels },
        { State.LevelRetryToBetweenLevels, "", "frame", State.BetweenLevels },
        { State.LevelCompleteToLevelRetry, "", "frame", State.LevelRetryToBetweenLevels },
        { State.GameplayToAddCoins, "", "frame", State.AddCoins_Gameplay },
        { State.AddCoins_Gameplay, "", "Pause", State.AddCoinsToGameplay },
        { State.AddCoinsToGameplay, "", "frame", State.Gameplay },
        { State.QuitLevelAd, "lastTry", "advert", State.LevelQuit },
        { State.LevelComplete, "", "frame", State.BetweenLevels },
        { State.LevelFailed, "lastTry", "Retry", State.LevelFailedToLevelRetry },
        { State.LevelFailed, "lastTry", "Skip", State.LevelFailedToLevelComplete },
        { State.LevelFailed, "lastTry tier", "Skip", State.GameplayToLevelLocked },
        { State.LevelFailed, "lastTry gift", "Skip", State.LevelFailedToUnlockToLevelComplete },
        { State.LevelFailed, "lastTry gift tier", "Skip", State.GameplayToUnlockToLevelLocked },
        { State.LevelFailed, "lastTry noads", "Pause", State.LevelQuit },
        { State.LevelFailed, "lastTry noads", "Quit", State.LevelQuit },
        { State.LevelFailed, "lastTry", "Pause", State.QuitLevelAd },
        { State.LevelFailed, "lastTry", "Quit", State.QuitLevelAd },
        { State.LevelQuit, "lastTry noads", "frame", State.LevelQuitToTitle },
        { State.LevelQuitToTitle, "lastTry noads", "frame", State.Title },
        { State.GameplayToLevelLocked, "lastTry tier", "frame", State.LevelLockedToLevelSelect },
        { State.LevelLockedToLevelSelect, "tier", "frame", State.LevelSelect },
        { State.GameplayToUnlocks, "gift", "frame", State.Unlocks },
        { State.Unlocks, "gift", "Pause", State.UnlocksToGameplay },
        { State.UnlocksToGameplay, "gift", "frame", State.Gameplay },
        { State.GameplayToUnlockScreen, "gift", "GoForward", State.UnlockScreenToLevelCompleteScreen },
        { State.UnlockScreenToLevelCompleteScreen, "gift", "frame", State.GameplayToLevelCompleteScreen },
        { State.GameplayToUnlockToLevelLocked, "lastTry gift tier", "GoForward", State.UnlockToLevelLocked },
        { State.LevelFailedToUnlockToLevelComplete, "lastTry gift", "GoForward", State.UnlockToLevelComplete },
        { State.UnlockToLevelLocked, "lastTry gift tier", "frame", State.LevelLockedToLevelSelect },
        { State.UnlockToLevelComplete, "lastTry gift", "frame", State.BetweenLevels },
    };

    /// <summary>
    /// Runs once per row, each time with a new GameRun that is disposed at the end, so no row
    /// depends on the state another one left behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Exits))]
    public void Each_trigger_leads_out_of_its_state_to_the_state_its_row_names(State from, string situation, string trigger, State next)
    {
        using GameRun run = GameRoad.Situation(situation);
        // The situation is passed a second time because the road depends on it as well:
        // LevelSelect, for instance, is entered from Title only in the rows marked "played".
        GameRoad.Reach(run, from, situation);
        // Checked before the trigger is given, so that a road ending in the wrong state fails here
        // and is not mistaken for a wrong exit.
        Assert.Equal(from, run.State);

        GameRoad.Give(run, trigger);

        // This test runs no frames of its own, so whatever frames a trigger needs to take effect
        // must already have been run inside Give.
        Assert.Equal(next, run.State);
    }

    /// <summary>
    /// Scene 0 is the title scene and scene 3 a level scene; the state is read straight after
    /// Start, before the test runs any further frames.
    /// </summary>
    [Theory]
    [InlineData(0, State.IntroToTitle)]
    [InlineData(3, State.TitleToBetweenLevels)]
    public void Start_up_enters_the_title_in_the_title_scene_and_the_level_in_a_level_scene(int scene, State first)
    {
        using var run = new GameRun();
        // A run that has been built but not started is in None, which is why None needs no row in
        // the table.
        Assert.Equal(State.None, run.State);

        run.Start(scene);

        Assert.Equal(first, run.State);
        // FromTitle must be true for scene 0 and false for scene 3.
        Assert.Equal(scene == 0, run.Flow.FromTitle);
    }

    [Fact]
    public void A_game_started_in_a_level_scene_plays_that_level()
    {
        using var run = new GameRun().Start(3);

        // By the table's rows the way from a level scene is TitleToBetweenLevels, BetweenLevels,
        // LevelIntro, Gameplay, all without player input.
        run.RunUntil(State.Gameplay);

        Assert.Equal(3, run.Level);
    }

    /// <summary>
    /// Guards the table's completeness: a State member added without a row turns up in the missing
    /// list and fails this test, and so does a row added for BetweenLevelAd until the expected list
    /// is changed.
    /// </summary>
    [Fact]
    public void Every_table_state_but_the_between_level_advert_has_a_way_out()
    {
        // The first column comes back as object and is cast to State; the set folds together the
        // several rows that leave the same state.
        var left = Exits().Select(r => (State)r[0]).ToHashSet();
        // Enum.GetValues returns members ordered by their value, not by the table, so the expected
        // array below has to keep that order too.
        var missing = Enum.GetValues<State>().Where(s => !left.Contains(s)).ToArray();
        Assert.Equal(new[] { State.None, State.BetweenLevelAd }, missing);
    }
}
