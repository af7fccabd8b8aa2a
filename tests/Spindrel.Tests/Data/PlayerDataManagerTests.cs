/*
 * Exercises PlayerDataManager through whole game runs: loading, coins, prices, ball ownership,
 * daily rewards, volumes and saving. Run opens a PlayerDataWorld on the test's temporary folder,
 * so disposing one world and starting another acts as quitting and restarting the game on the same
 * stored data. Start creates the manager, and a test then changes it and compares its fields, the
 * log or StoredText. Days pass through run.Clock.Advance and take effect when the manager next
 * checks its calendars.
 */
using Korvane.Data;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.DailyRewards;
using Spindrel.Engine.Services.Storage;
using Spindrel.Tests.Engine.Services;

namespace Spindrel.Tests.Data;

public sealed class PlayerDataManagerTests : IDisposable
{
    /// <summary>
    /// Shared by the worlds of one test and not by other tests; it is what carries a record from
    /// one run to the next.
    /// </summary>
    private readonly TempFolder m_folder = new();
    /// <summary>
    /// Holds the worlds still to be disposed. Some tests end a world early to act out a restart, so
    /// it is disposed a second time here and has to allow that.
    /// </summary>
    private readonly List<PlayerDataWorld> m_runs = new();

    /// <summary>
    /// The balance tells where the record came from: 222 is the store, 111 the file and 10 a new
    /// record.
    /// </summary>
    public static TheoryData<string, string, string, int> RecordSources => new()
    {
        { "nothing kept: a new record", "none", "none", 10 },
        { "the file when the store is empty", "none", "coins 111", 111 },
        { "the store wins over the file", "coins 222", "coins 111", 222 },
        { "the store wins and the file is not even read", "coins 222", "damaged", 222 },
        { "a damaged store value falls back to the file", "damaged", "coins 111", 111 },
        { "both damaged: a new record", "damaged", "damaged", 10 },
    };

    /// <summary>
    /// Columns are start balance, adsRemoved, operation, amount and expected balance. Results are
    /// held between 0 and int.MaxValue: 20 - 50 and 5 + (-10) both end at 0, and a sum past the top
    /// stays there without wrapping. With adsRemoved, either operation sets 9999, even for an
    /// amount of 0.
    /// </summary>
    public static TheoryData<int, bool, string, int, int> CoinRules => new()
    {
        { 3, false, "add", 5, 8 },
        { 3, true, "add", 5, 9999 },
        { 20, false, "subtract", 50, 0 },
        { 20, true, "subtract", 50, 9999 },
        { 20, false, "subtract", 5, 15 },
        { 0, true, "subtract", 0, 9999 },
        { int.MaxValue - 1, false, "add", 10, int.MaxValue },
        { 5, false, "add", -10, 0 },
    };

    /// <summary>
    /// Worlds go before the folder, because a manager saves its record as its world ends and still
    /// needs somewhere to write.
    /// </summary>
    public void Dispose()
    {
        foreach (PlayerDataWorld run in m_runs)
        {
            run.Dispose();
        }

        m_folder.Dispose();
    }

    [Fact]
    public void A_first_run_owns_ball_zero_holds_the_start_values_and_refills_the_allowance()
    {
        PlayerDataWorld run = Run();
        PlayerDataManager player = run.Start(PlayerDataWorld.Balls(3));

        Assert.Equal(new[] { true, false, false }, new[] { 0, 1, 2 }.Select(player.IsBallUnlocked));
        Assert.Equal((10, 3, 2, -1), (player.coins, player.adViewsRemaining, player.levelRetryCost, player.cheekySelectedBall));
        Assert.True(player.aimLineActive);
        Assert.Equal((0, 0, 0, 0, 0, 0, 0, 0, 0), (player.selectedBall, player.selectedLevel, player.highestLevel, player.highestTier, player.highestTutorial, player.best,
            player.levelsCompleted, player.retries, player.coinsCollectedThisLevel));
        Assert.False(player.adsRemoved || player.boughtMagnet || player.boughtAim || player.boughtLife || player.boughtMultiplier || player.fbInitialised);
        Assert.Equal((0f, 0f, 0f, 0f), (player.masterVolume, player.musicVolume, player.sfxVolume, player.quitAdChance));
        // The value is a day number, not a count: 1 means that the gift of day 1 is waiting, and 0
        // means that there is none.
        Assert.Equal(1, player.DailyRewardAvailable());
        Assert.True(player.SceneObject.SurvivesSceneLoads);
        Assert.Contains("\"adViewsRemaining\":3", run.StoredText()); // the day-1 refill was saved
        Assert.Contains("\"levels\":[]", run.StoredText());
    }

    [Fact]
    public void The_record_is_saved_when_the_manager_goes_and_read_back_by_the_next_run()
    {
        PlayerDataWorld first = Run();
        PlayerDataManager player = first.Start(PlayerDataWorld.Balls(2));
        player.coins = 55;
        player.GetLevelDataUsingLevelIndex(0).rating = 2;
        player.masterVolume = 0.01f;
        // Nothing above calls SaveData, so ending the world is what writes these three changes.
        first.Dispose();

        PlayerDataManager next = Run().Start(PlayerDataWorld.Balls(2));
        Assert.Equal(55, next.coins);
        Assert.Equal(2, next.GetLevelDataUsingBuildIndex(1).rating);
        Assert.Equal(0.01f, next.masterVolume);
    }

    [Theory]
    [MemberData(nameof(RecordSources))]
    public void Start_up_loads_the_store_first_and_the_file_only_when_the_store_gives_nothing(string name, string store, string file, int expectedCoins)
    {
        // Used only to plant stored data. No manager is started in it, so disposing it writes no
        // record over what was planted.
        PlayerDataWorld setup = Run();
        string Text(int coins) => "{\"coins\":" + coins + "}";
        if (store != "none")
        {
            setup.Services.SecureStore.Set(JsonSaverCloud.s_SaveName, store == "damaged" ? "{\"coins\":" : Text(222));
        }

        if (file != "none")
        {
            // Text that is not an encrypted save serves as the damaged file. For a good file, the
            // saver below writes over it.
            File.WriteAllText(m_folder.File(JsonSaver.s_Filename), "placeholder");
            if (file != "damaged")
            {
                var record = new DataStore { coins = 111 };
                new EncryptedJsonSaver(setup.Services).Save(record);
            }
        }

        setup.Dispose();
        PlayerDataManager player = Run().Start(PlayerDataWorld.Balls(2));
        Assert.True(expectedCoins == player.coins, name);
        bool fileRead = store != "coins 222" && file != "none";
        bool fileMovedAside = fileRead && file == "damaged";
        // A damaged file that was read is moved away from its name. When the store had already
        // supplied the record, the damaged file is still in place, which shows that it was never
        // opened.
        Assert.Equal(file != "none" && !fileMovedAside, File.Exists(m_folder.File(JsonSaver.s_Filename)));
    }

    [Fact]
    public void A_record_that_cannot_be_read_at_start_is_never_overwritten_and_the_game_plays_on_without_saving()
    {
        PlayerDataWorld first = Run();
        first.Start(PlayerDataWorld.Balls(2)).coins = 55;
        first.Dispose();
        // Asks the store for the path of the value's file, so that exactly this file can be
        // blocked for the second run.
        string valuePath = ((EncryptedFileStore)first.Services.SecureStore).GetValuePath(JsonSaverCloud.s_SaveName);

        PlayerDataWorld second = Run();
        using (TempFolder.HoldUnreadable(valuePath))
        {
            PlayerDataManager player = second.Start(PlayerDataWorld.Balls(2));
            Assert.Equal(10, player.coins);
            player.coins = 3;
            player.SaveData();
            player.DeleteSave();
            // Ends the run while the file is still held, so the save made on closing is covered
            // along with SaveData and DeleteSave.
            second.Dispose();
        }

        // The failed read is the one problem recorded: the later save and delete calls add none.
        // The third run then finds 55, not the 3 set in the second.
        Assert.Equal(new[] { StorageProblemKind.ReadFailed }, second.Services.Folder.Problems.Select(p => p.Kind));
        Assert.Equal(55, Run().Start(PlayerDataWorld.Balls(2)).coins);
    }

    [Theory]
    [MemberData(nameof(CoinRules))]
    public void Coin_rules_keep_the_balance_whole_and_pinned_once_adverts_are_removed(int start, bool adsRemoved, string operation, int amount, int expected)
    {
        PlayerDataWorld run = Run();
        PlayerDataManager player = run.Start(PlayerDataWorld.Balls(1));
        // Set directly, because AddCoins would already apply the rules under test to the start
        // balance.
        player.coins = start;
        player.adsRemoved = adsRemoved;
        // The catalogue's one type is already owned, so AddCoins has nothing to unlock; an unlock
        // would save the record and change this text.
        string saved = run.StoredText();

        if (operation == "add")
        {
            player.AddCoins(amount);
        }
        else
        {
            player.SubtractCoins(amount);
        }

        Assert.Equal(expected, player.coins);
        Assert.Equal(saved, run.StoredText()); // coin operations do not save
    }

    [Fact]
    public void Adding_coins_unlocks_what_the_balance_allows_and_subtracting_does_not_check()
    {
        PlayerDataWorld run = Run();
        PlayerDataManager player = run.Start(PlayerDataWorld.Balls((0, BallUnlockCondition.None), (0, BallUnlockCondition.Earn250Coins)));
        player.coins = 300;
        // Leaves 299, still above the 250 needed, so a check here would have unlocked type 1.
        player.SubtractCoins(1);
        Assert.False(player.IsBallUnlocked(1));

        player.coins = 240;
        // Reaches exactly 250. The unlock is already in the saved text although the test never
        // saves.
        player.AddCoins(10);
        Assert.True(player.IsBallUnlocked(1));
        Assert.Contains("\"unlockedBalls\":[true,true]", run.StoredText());
    }

    [Fact]
    public void Paid_retries_cost_2_then_4_then_8_and_a_reset_starts_again_at_2()
    {
        PlayerDataManager player = Run().Start(PlayerDataWorld.Balls(1));
        var prices = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            prices.Add(player.levelRetryCost);
            player.IncreaseLevelRetryCost();
        }

        player.ResetLevelRetryCost();
        prices.Add(player.levelRetryCost);
        Assert.Equal(new[] { 2, 4, 8, 2 }, prices);

        // 1073741824 doubled is 2147483648, one more than an int can hold, so the price has to
        // stop at int.MaxValue and not turn negative.
        player.levelRetryCost = int.MaxValue / 2 + 1;
        player.IncreaseLevelRetryCost();
        Assert.Equal(int.MaxValue, player.levelRetryCost);
    }

    /// <summary>
    /// From tier 1 on the price is 250 + 50 * (tier - 1), so tier 3 costs 350. Lower tiers,
    /// including -1, cost the same 250 as tier 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 250)]
    [InlineData(0, 250)]
    [InlineData(1, 250)]
    [InlineData(2, 300)]
    [InlineData(3, 350)]
    public void Tier_prices_grow_from_the_second_tier_on(int tier, int price)
        => Assert.Equal(price, Run().Start(PlayerDataWorld.Balls(1)).GetLevelTierCost(tier));

    /// <summary>
    /// Three types make 0 to 2 valid, so 3 is the first index past the end and 40 lies far beyond
    /// it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(40)]
    public void A_ball_index_out_of_range_reads_false_and_zero_and_changes_nothing(int index)
    {
        PlayerDataWorld run = Run();
        PlayerDataManager player = run.Start(PlayerDataWorld.Balls(3));
        string saved = run.StoredText();

        Assert.False(player.IsBallUnlocked(index));
        Assert.Equal(0, player.GetAdViewCount(index));
        player.SetBallUnlocked(index, true);
        player.IncreaseAdViews(index);

        // Four calls were made with a bad index but exactly two errors are expected, so two of the
        // calls stay silent.
        Assert.Equal(2, run.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "Ball index invalid"));
        Assert.Equal(saved, run.StoredText());
    }

    /// <summary>
    /// The text is read without a SaveData call, so the setters themselves have to write. Two views
    /// of ball 1 are counted in its slot and leave its neighbours at 0.
    /// </summary>
    [Fact]
    public void Per_ball_changes_in_range_are_saved_at_once()
    {
        PlayerDataWorld run = Run();
        PlayerDataManager player = run.Start(PlayerDataWorld.Balls(3));
        player.SetBallUnlocked(2, true);
        player.IncreaseAdViews(1);
        player.IncreaseAdViews(1);

        Assert.Equal(2, player.GetAdViewCount(1));
        Assert.Contains("\"unlockedBalls\":[true,false,true],\"adViewCount\":[0,2,0]", run.StoredText());
    }

    [Fact]
    public void Before_the_calendars_are_ready_no_gift_is_offered_or_claimed()
    {
        PlayerDataWorld run = Run();
        // Holding back the first frame keeps the calendars unready, a state in which the manager
        // has to answer with 0 or null and ignore a claim.
        PlayerDataManager player = run.Start(PlayerDataWorld.Balls(1), runFirstFrame: false);
        int claims = 0;
        PlayerDataWorld.GiftCalendar.PrizeClaimed += _ => claims++;

        Assert.Equal(0, player.DailyRewardAvailable());
        Assert.Null(player.GetDailyReward(1));
        player.ClaimDailyReward();
        // Starting from 0 makes the refill visible: the check cannot grant it yet, and the frame
        // below brings it to 3.
        player.adViewsRemaining = 0;
        player.CheckAdsRemaining();
        Assert.Equal((0, 0), (claims, player.adViewsRemaining));

        run.World.RunFrame();
        Assert.Equal(1, player.DailyRewardAvailable());
        // Days count from 1, so day 0 has no reward.
        Assert.Null(player.GetDailyReward(0));
        Assert.Equal(5, player.GetDailyReward(1)!.amount);
        Assert.Equal(3, player.adViewsRemaining);
    }

    /// <summary>
    /// The objects are created by hand because Start with calendars would add the gift calendar
    /// too. With just the advert calendar, the allowance is filled as usual, while the gift reads
    /// as unavailable and a claim passes without effect.
    /// </summary>
    [Fact]
    public void The_gift_needs_its_own_calendar_whatever_the_advert_calendar_does()
    {
        PlayerDataWorld run = Run();
        run.World.CreateObject("BallLibrary").AddComponent<BallLibrary>(l => l.ballDefinitions = PlayerDataWorld.Balls(1));
        DailyRewardCalendar adCalendar = run.World.CreateObject("DailyAdRewards").AddComponent<DailyRewardCalendar>(c => c.rewards = PlayerDataObjects.DefaultAdAllowance());
        PlayerDataManager player = run.World.CreateObject("PlayerDataManager").AddComponent<PlayerDataManager>(p => p.audioMixer = run.Mixer);
        run.World.RunFrame();

        player.ClaimDailyReward();
        Assert.Equal(0, player.DailyRewardAvailable());
        Assert.Null(player.GetDailyReward(1));
        Assert.Equal(3, player.adViewsRemaining);
        Assert.Equal(0, adCalendar.AvailableReward); // calendar 0 works and was claimed at start
    }

    [Fact]
    public void The_daily_allowance_and_gift_keep_working_after_scene_loads()
    {
        PlayerDataWorld run = Run();
        // Gives the build list two levels, so that scenes 1 and 2 can be loaded below.
        run.SetLevelCount(2);
        PlayerDataManager player = PlayerDataObjects.Create(run.World, PlayerDataWorld.Balls(1), run.Mixer);
        run.World.RunFrame();
        run.World.Scenes.LoadScene(1);
        run.World.RunFrame();
        run.World.Scenes.LoadScene(2);
        run.World.RunFrame();
        var gifts = new List<int>();
        // Subscribed after the loads, so the claim below is heard only if the gift calendar in use
        // afterwards is this one.
        PlayerDataWorld.GiftCalendar.PrizeClaimed += gifts.Add;

        Assert.Equal(1, player.DailyRewardAvailable());
        player.ClaimDailyReward();
        player.adViewsRemaining = 0;
        // One day later both calendars have to move on: the allowance goes from 0 to day 2's 3 and
        // gift 2 is offered. It is not claimed, which is why the list ends with day 1 alone.
        run.Clock.Advance(TimeSpan.FromDays(1));
        run.World.Scenes.LoadScene(1);
        run.World.RunFrame();
        player.CheckAdsRemaining();
        player.CheckDailyRewards();

        Assert.Equal(3, player.adViewsRemaining); // day 2 of the allowance
        Assert.Equal(2, player.DailyRewardAvailable());
        Assert.Equal(new[] { 1 }, gifts);
    }

    [Fact]
    public void Setting_the_clock_back_never_hands_out_the_daily_gift_again()
    {
        PlayerDataWorld run = Run();
        run.SetLevelCount(1);
        PlayerDataManager player = PlayerDataObjects.Create(run.World, PlayerDataWorld.Balls(1), run.Mixer);
        run.World.RunFrame();
        var gifts = new List<int>();
        PlayerDataWorld.GiftCalendar.PrizeClaimed += gifts.Add;
        player.ClaimDailyReward();

        // The steps add up to -1, -6 and -2 days from the claim, so the clock jumps back, further
        // back and then forward without reaching the day after the claim. No gift may be offered,
        // even after the forward jump.
        foreach (int days in new[] { -1, -5, 4 })
        {
            run.Clock.Advance(TimeSpan.FromDays(days));
            run.World.Scenes.LoadScene(1);
            run.World.RunFrame();
            player.CheckDailyRewards();
            Assert.Equal(0, player.DailyRewardAvailable());
            player.ClaimDailyReward();
        }

        Assert.Equal(new[] { 1 }, gifts);
    }

    /// <summary>
    /// The allowance stays 0 here, so the 3 seen in other tests comes from the calendar and not
    /// from a start value of the record.
    /// </summary>
    [Fact]
    public void Without_calendars_there_is_no_allowance_and_no_gift_and_nothing_fails()
    {
        PlayerDataManager player = Run().Start(PlayerDataWorld.Balls(1), withCalendars: false);
        player.CheckAdsRemaining();
        player.ClaimDailyReward();
        player.ResetDailyRewards();

        Assert.Equal((0, 0), (player.adViewsRemaining, player.DailyRewardAvailable()));
    }

    [Fact]
    public void Claiming_the_gift_announces_the_day_once_and_grants_no_coins_itself()
    {
        PlayerDataWorld run = Run();
        PlayerDataManager player = run.Start(PlayerDataWorld.Balls(1));
        var claimed = new List<int>();
        PlayerDataWorld.GiftCalendar.PrizeClaimed += claimed.Add;

        player.ClaimDailyReward();
        player.ClaimDailyReward();
        Assert.Equal(new[] { 1 }, claimed);
        // Day 1 is worth 5, but the balance stays at its initial 10: the manager only announces
        // the day, and paying out is left to whoever handles PrizeClaimed.
        Assert.Equal((0, 10), (player.DailyRewardAvailable(), player.coins));

        run.Clock.Advance(TimeSpan.FromDays(1));
        player.CheckDailyRewards();
        Assert.Equal(2, player.DailyRewardAvailable());
        Assert.Equal(10, player.GetDailyReward(2)!.amount);
    }

    [Fact]
    public void Each_new_day_sets_the_advert_allowance_to_that_days_amount_and_saves_it()
    {
        PlayerDataWorld run = Run();
        var view = new CountingWatchTextView();
        // Set before Start so that the refill made during start-up is counted as well.
        PlayerDataManager.WatchTextView = view;
        PlayerDataManager player = run.Start(PlayerDataWorld.Balls(1));
        var allowances = new List<int> { player.adViewsRemaining };

        player.adViewsRemaining = 0;
        player.CheckAdsRemaining(); // same day: nothing new
        allowances.Add(player.adViewsRemaining);
        for (int day = 2; day <= 3; day++)
        {
            // Tells setting from adding: day 2 gives 3 and day 3 gives 4, where adding to the
            // remaining 1 would give 4 and 5.
            player.adViewsRemaining = 1; // adverts left over are not added
            run.Clock.Advance(TimeSpan.FromDays(1));
            player.CheckAdsRemaining();
            allowances.Add(player.adViewsRemaining);
        }

        Assert.Equal(new[] { 3, 0, 3, 4 }, allowances);
        // One update for each of the three refills; the repeated check on day 1 must not cause a
        // fourth.
        Assert.Equal(3, view.Updates);
        Assert.Contains("\"adViewsRemaining\":4", run.StoredText());
    }

    /// <summary>
    /// The non-zero rows follow 40 * log10(volume): 0.1 gives -40 dB, 0.01 gives -80 dB and 1 gives
    /// 0 dB. A stored 0 has no logarithm and is expected as 0 dB.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.1f, 1f, 0.01f, -40f, 0f, -80f)]
    public void Start_up_puts_the_stored_volumes_into_the_mixer_through_the_volume_mapping(float music, float sfx, float master, float musicDb, float sfxDb, float masterDb)
    {
        PlayerDataWorld setup = Run();
        // Invariant formatting keeps the decimal point whatever the machine's culture; a decimal
        // comma would make the JSON invalid.
        setup.Services.SecureStore.Set(JsonSaverCloud.s_SaveName, FormattableString.Invariant($"{{\"settingsData\":{{\"musicVolume\":{music},\"sfxVolume\":{sfx},\"masterVolume\":{master}}}}}"));
        setup.Dispose();
        PlayerDataWorld run = Run();
        // A level that none of the rows expects, so the master check passes only if start-up
        // really writes to the mixer.
        run.Mixer.SetFloat(AudioMixer.MASTER_VOLUME, 12f);
        run.Start(PlayerDataWorld.Balls(1));

        // NaN stands for a parameter the mixer does not have and equals no expected level, so a
        // missing name fails the test.
        float Level(string name) => run.Mixer.GetFloat(name, out float db) ? db : float.NaN;
        Assert.Equal(musicDb, Level(AudioMixer.MUSIC_VOLUME), 3);
        Assert.Equal(sfxDb, Level(AudioMixer.SFX_VOLUME), 3);
        Assert.Equal(masterDb, Level(AudioMixer.MASTER_VOLUME), 3);
    }

    /// <summary>
    /// The retry price and the refilled allowance show that the rest of start-up still ran without
    /// the mixer.
    /// </summary>
    [Fact]
    public void Without_an_audio_mixer_start_up_logs_it_and_goes_on()
    {
        PlayerDataWorld run = Run();
        PlayerDataManager player = run.Start(PlayerDataWorld.Balls(1), withMixer: false);
        Assert.True(run.Log.Contains("Missing AudioMixer"));
        Assert.Equal(2, player.levelRetryCost);
        Assert.Equal(3, player.adViewsRemaining);
    }

    [Fact]
    public void Deleting_the_save_wipes_store_and_file_and_the_next_save_writes_the_live_record_again()
    {
        PlayerDataWorld run = Run();
        PlayerDataManager player = run.Start(PlayerDataWorld.Balls(1));
        player.coins = 64;
        player.SaveData();
        string saved = run.StoredText();
        // Normal saving leaves no such file, so one is written here to give DeleteSave both places
        // to clear.
        new EncryptedJsonSaver(run.Services).Save(new DataStore());

        player.DeleteSave();
        Assert.Equal(string.Empty, run.StoredText());
        Assert.False(File.Exists(m_folder.File(JsonSaver.s_Filename)));
        // DeleteSave removes stored data but leaves the record in memory, so a later save brings
        // the same text back, including the 64 coins.
        player.SaveData();
        Assert.Equal(saved, run.StoredText());
    }

    [Fact]
    public void A_second_manager_is_destroyed_and_does_not_save()
    {
        PlayerDataWorld run = Run();
        PlayerDataManager player = run.Start(PlayerDataWorld.Balls(1));
        // Left unsaved on purpose: a save by either manager would change the stored text, whether
        // it wrote these 77 coins or the duplicate's own record.
        player.coins = 77;
        string saved = run.StoredText();

        PlayerDataManager duplicate = run.World.CreateObject("Another").AddComponent<PlayerDataManager>();
        // The duplicate is checked after a full frame, which gives its removal time to take
        // effect.
        run.World.RunFrame();
        Assert.False(duplicate.IsAlive);
        Assert.Same(player, PlayerDataManager.s_Instance);
        Assert.Equal(saved, run.StoredText());
    }

    /// <summary>
    /// Build index = level index + 1, so level index 4 and build index 5 must give the same object.
    /// The rating of 0 makes the clearing visible, as it falls back to -1.
    /// </summary>
    [Fact]
    public void Level_indexes_address_the_record_of_the_next_build_index()
    {
        PlayerDataManager player = Run().Start(PlayerDataWorld.Balls(1));
        LevelData level = player.GetLevelDataUsingLevelIndex(4);
        level.rating = 0;

        Assert.Equal(5, level.id);
        Assert.Same(level, player.GetLevelDataUsingBuildIndex(5));
        player.ClearLevelDataUsingLevelIndex(4);
        Assert.Equal(-1, player.GetLevelDataUsingBuildIndex(5).rating);
    }

    [Fact]
    public void With_an_unwritable_data_folder_one_clear_line_is_logged_and_the_game_goes_on_in_memory()
    {
        // A file standing where a folder is needed makes creating the data folder beneath it fail.
        string blocker = m_folder.File("blocker");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var run = new PlayerDataWorld(Path.Combine(blocker, "Spindrel"));
        // Run would use the normal folder, so this world is built directly and has to be
        // registered by hand to be disposed.
        m_runs.Add(run);
        PlayerDataManager player = run.Start(PlayerDataWorld.Balls(2));
        player.AddCoins(5);
        player.SetBallUnlocked(1, true);
        player.SaveData();
        player.ClaimDailyReward();

        // Several calls above save, but the failure is reported once and not once per save.
        var line = Assert.Single(run.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(blocker, line.Message);
        Assert.Contains("kept in memory", line.Message);
        // The 10 starting coins plus 5 can still be read back, so the stored value lives on in
        // memory for this run.
        Assert.Contains("\"coins\":15,\"best\"", run.StoredText());
        Assert.True(player.IsBallUnlocked(1));
        Assert.Equal(0, player.DailyRewardAvailable());
    }

    /// <summary>
    /// Each call opens another world on the same folder and registers it for Dispose. Tests that
    /// act out a restart dispose the earlier world first, so that its closing save is there to be
    /// read.
    /// </summary>
    private PlayerDataWorld Run()
    {
        var run = new PlayerDataWorld(m_folder.Path);
        m_runs.Add(run);
        return run;
    }

    /// <summary>
    /// Counts refresh requests in place of showing any text, so a test can tell how often the
    /// manager asked for one.
    /// </summary>
    private sealed class CountingWatchTextView : IWatchTextView
    {
        public int Updates { get; private set; }

        public void UpdateWatchText() => Updates++;
    }
}
