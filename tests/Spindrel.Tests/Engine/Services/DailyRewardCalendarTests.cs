/*
 * Plays a daily reward calendar through days and restarts by moving a manual clock and starting
 * new worlds over one temporary folder. StartCalendar stands for a run of the game: it clears the
 * earlier worlds, makes a new one with NewWorld and runs a frame so that the calendar is
 * initialised. Since only the folder, the clock and the log sink outlive a run, a streak seen in a
 * later run must have been read from its file. An AvailableReward of 0 means that no day can be
 * claimed now.
 */
using Spindrel.Engine.Logging;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.DailyRewards;
using Spindrel.Engine.Services.Storage;

namespace Spindrel.Tests.Engine.Services;

public sealed class DailyRewardCalendarTests : IDisposable
{
    /// <summary>
    /// 09:00 at an offset of one hour, so local midnight is 15 hours away. In the first script
    /// 14.98 hours lead to 23:58:48 and another 0.03 to 00:00:36 on the next day.
    /// </summary>
    private static readonly DateTimeOffset s_start = new(2025, 3, 10, 9, 0, 0, TimeSpan.FromHours(1));

    private readonly TempFolder m_folder = new();
    private readonly List<World> m_worlds = new();
    private readonly RecordingLogSink m_lines = new();
    private readonly ManualWallClock m_clock = new(s_start);

    /// <summary>Steps of a script: hours to move the clock, the day then available, whether to claim it.</summary>
    public static TheoryData<string, (double Hours, int Available, bool Claim)[]> DayRules => new()
    {
        { "a new day starts at local midnight", new[] { (0.0, 1, true), (14.98, 0, false), (0.03, 2, true), (23.9, 0, false) } },
        { "a streak runs to the last day, then starts again", new[] { (0.0, 1, true), (24, 2, true), (24, 3, true), (24, 4, true), (24, 5, true), (24, 6, true), (24, 7, true), (24, 1, true) } },
        { "a missed day restarts the streak", new[] { (0.0, 1, true), (24, 2, true), (48, 1, true), (24, 2, false) } },
        { "a clock set back before the last claim offers nothing until the day after it", new[] { (0.0, 1, true), (24, 2, true), (-72, 0, false), (48, 0, false), (24, 0, false), (24, 3, true) } },
        { "a clock set back a day after a claim offers nothing", new[] { (0.0, 1, true), (-24, 0, false), (-240, 0, false), (288, 2, true) } },
        { "an unclaimed day waits without breaking anything", new[] { (0.0, 1, false), (24, 1, false), (48, 1, true), (24, 2, false) } },
    };

    public void Dispose()
    {
        foreach (World world in m_worlds)
        {
            // Iterates over a copy because destroying a root can change the collection being
            // walked.
            foreach (SceneObject root in world.Scenes.ActiveScene.Roots.ToArray())
            {
                world.Destroy(root);
            }
        }

        m_folder.Dispose();
    }

    [Theory]
    [MemberData(nameof(DayRules))]
    public void Day_rules(string rule, (double Hours, int Available, bool Claim)[] steps)
    {
        DailyRewardCalendar calendar = StartCalendar();
        var claimed = new List<int>();
        calendar.PrizeClaimed += claimed.Add;
        var expectedClaims = new List<int>();
        // Hours add up from step to step and may be negative. In the script that goes back 72
        // hours, the claims fall on 10 and 11 March; the clock then shows the 8th, 10th and 11th,
        // which offer nothing, and the 12th, which offers day 3 because it follows the last claim.
        foreach ((double hours, int available, bool claim) in steps)
        {
            m_clock.Advance(TimeSpan.FromHours(hours));
            calendar.CheckRewards();
            Assert.True(available == calendar.AvailableReward, $"{rule}: at {m_clock.Now} expected day {available}, got {calendar.AvailableReward}");
            if (claim)
            {
                calendar.ClaimPrize();
                expectedClaims.Add(available);
                Assert.Equal(0, calendar.AvailableReward);
            }
        }

        // The event must have fired once per claim, in order, with the day that was on offer
        // before the claim.
        Assert.Equal(expectedClaims, claimed);
    }

    [Fact]
    public void The_streak_is_kept_in_the_calendars_own_file_across_runs()
    {
        StartCalendar().ClaimPrize();
        Assert.True(File.Exists(m_folder.File(DailyRewardCalendar.FileNameFor(3))));

        m_clock.Advance(TimeSpan.FromDays(1));
        DailyRewardCalendar nextRun = StartCalendar();
        // Day 2 can be on offer only if this new world read yesterday's claim from the file.
        Assert.Equal(2, nextRun.AvailableReward);
        Assert.Equal(1, StartCalendar(id: 4).AvailableReward); // another calendar has a history of its own
    }

    [Fact]
    public void An_unreadable_history_is_kept_aside_and_the_calendar_starts_afresh()
    {
        string path = m_folder.File(DailyRewardCalendar.FileNameFor(3));
        // The JSON lacks its closing brace and its date is no date, so no history can be taken
        // from it.
        File.WriteAllText(path, "{\"lastClaimDate\":\"yesterday\"");

        DailyRewardCalendar calendar = StartCalendar();
        Assert.Equal(1, calendar.AvailableReward);
        Assert.Single(m_lines.Lines);
        string kept = Assert.Single(Directory.GetFiles(m_folder.Path, "*" + AtomicFile.UNREADABLE_SUFFIX + "*"));
        Assert.Equal("{\"lastClaimDate\":\"yesterday\"", File.ReadAllText(kept));
        calendar.ClaimPrize();
        // The new claim was stored under the usual name again: a further run on the same day finds
        // it and offers nothing.
        Assert.Equal(0, StartCalendar().AvailableReward);
    }

    [Fact]
    public void A_history_that_exists_but_cannot_be_read_now_is_never_overwritten()
    {
        StartCalendar().ClaimPrize();
        string path = m_folder.File(DailyRewardCalendar.FileNameFor(3));
        string kept = File.ReadAllText(path);
        m_clock.Advance(TimeSpan.FromDays(3));

        // While the file is held, the claim may count for this run only. Saving it would replace a
        // good history with one made without knowing the old claims. The hold has to end before
        // the file is compared below.
        using (TempFolder.HoldUnreadable(path))
        {
            DailyRewardCalendar calendar = StartCalendar();
            calendar.ClaimPrize();
            Assert.Equal(new[] { StorageProblemKind.ReadFailed }, PlatformServices.For(calendar.World).Folder.Problems.Select(p => p.Kind));
        }

        Assert.Equal(kept, File.ReadAllText(path));
        // A single file also shows that nothing was moved aside or left as a temporary: unlike
        // damaged content, a failed read says nothing about the file.
        Assert.Equal(new[] { DailyRewardCalendar.FileNameFor(3) }, m_folder.FileNames());
    }

    [Fact]
    public void Reset_forgets_every_claim_for_good()
    {
        DailyRewardCalendar calendar = StartCalendar();
        calendar.ClaimPrize();
        m_clock.Advance(TimeSpan.FromDays(1));
        calendar.ClaimPrize();

        calendar.Reset();
        // Day 1 is back on the very day of a claim, so the date of the last claim is gone along
        // with the streak. The next run checks that the reset reached the disk.
        Assert.Equal(1, calendar.AvailableReward);
        Assert.Equal(1, StartCalendar().AvailableReward);
    }

    [Fact]
    public void An_empty_table_never_offers_a_day()
    {
        DailyRewardCalendar calendar = StartCalendar(rewards: 0);
        int claims = 0;
        calendar.PrizeClaimed += _ => claims++;
        // With no rewards the claim does nothing and raises no event, so a listener never gets a
        // day without a prize.
        calendar.ClaimPrize();

        Assert.Equal(0, calendar.AvailableReward);
        Assert.Equal(0, claims);
        Assert.Null(calendar.GetReward(1));
    }

    [Fact]
    public void Initialisation_is_reported_before_the_first_frame_to_objects_enabled_after_the_calendar()
    {
        // StartCalendar would not do here, as it runs a frame before returning and the listener
        // would be attached too late to hear the report.
        World world = NewWorld();
        var calendar = world.CreateObject("Calendar").AddComponent<DailyRewardCalendar>(c => c.rewards = Rewards(3));
        var reports = new List<(bool Error, string Message)>();
        calendar.Initialised += (error, message) => reports.Add((error, message));
        Assert.False(calendar.IsInitialised);

        world.RunFrames(3);
        // One report over three frames, with no error and an empty message.
        Assert.Equal(new[] { (false, string.Empty) }, reports);
        Assert.True(calendar.IsInitialised);
    }

    [Fact]
    public void Day_rewards_are_looked_up_from_day_one()
    {
        DailyRewardCalendar calendar = StartCalendar();
        // Days count from 1 while the list counts from 0: day 1 pays 10 and day 7 pays 70. Days 0
        // and 8 lie outside the table and give null instead of throwing.
        Assert.Equal(new int?[] { null, 10, 70, null }, new[] { 0, 1, 7, 8 }.Select(d => calendar.GetReward(d)?.amount).ToArray());
    }

    private static List<DailyReward> Rewards(int count) => Enumerable.Range(1, count).Select(d => new DailyReward(d * 10, "day" + d)).ToList();

    private World NewWorld()
    {
        // An exception inside a component fails the test instead of passing unnoticed.
        var world = new World { ThrowOnComponentError = true };
        world.Services.Log.AddSink(m_lines);
        // Registered before any object exists, so that the calendar works with this test's folder
        // and clock and not with the default in-memory services.
        PlatformServices.Register(world, PlatformServices.CreateLocal(new PlatformSettings(m_folder.Path), world.Services.Log, m_clock, new FixedDeviceIdentity("device-A")));
        m_worlds.Add(world);
        return world;
    }

    /// <summary>A calendar in a world of its own (a run of the game), initialised.</summary>
    private DailyRewardCalendar StartCalendar(int id = 3, int rewards = 7)
    {
        // Ends the earlier runs, so a calendar returned by a previous call must not be used after
        // this one.
        foreach (World world in m_worlds)
        {
            foreach (SceneObject root in world.Scenes.ActiveScene.Roots.ToArray())
            {
                world.Destroy(root);
            }
        }

        World run = NewWorld();
        var calendar = run.CreateObject("Calendar").AddComponent<DailyRewardCalendar>(c =>
        {
            c.instanceId = id;
            c.rewards = Rewards(rewards);
        });
        // Initialisation happens in this frame; until then the calendar has no day to offer.
        run.RunFrame();
        return calendar;
    }
}
