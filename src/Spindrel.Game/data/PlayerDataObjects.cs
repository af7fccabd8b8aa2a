using Spindrel.Engine.Audio;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.DailyRewards;

namespace Korvane.Data;

/// <summary>
/// Creates the run-long player-data objects of the first scene in the order their start-up needs: the
/// ball library and both daily calendars before the player data manager, whose record reads them.
/// </summary>
public static class PlayerDataObjects
{
    /// <summary>Rewarded adverts allowed per day of a streak (calendar 0).</summary>
    public static List<DailyReward> DefaultAdAllowance() => new()
    {
        new(3), new(3), new(4), new(4), new(5), new(5), new(6),
    };

    /// <summary>Coins of the daily gift per day of a streak (calendar 1).</summary>
    public static List<DailyReward> DefaultDailyGift() => new()
    {
        new(5), new(10), new(15), new(20), new(25), new(30), new(50),
    };

    /// <summary>
    /// Creates the objects, in start-up order, kept across scene loads, and returns the manager. Outside
    /// a build each object is created and enabled at once, so each one finds the ones before it.
    /// </summary>
    public static PlayerDataManager Create(World world, BallTypeDefinition[] ballDefinitions, IAudioMixer? audioMixer)
    {
        world.CreateObject("BallLibrary").AddComponent<BallLibrary>(library => library.ballDefinitions = ballDefinitions);

        // The calendars hold the day's claims for the whole run, so their objects outlive every scene.
        SceneObject adRewards = world.CreateObject("DailyAdRewards");
        adRewards.SurviveSceneLoads();
        adRewards.AddComponent<DailyRewardCalendar>(calendar =>
        {
            calendar.instanceId = PlayerDataManager.AD_REWARDS_CALENDAR;
            calendar.rewards = DefaultAdAllowance();
        });
        SceneObject gift = world.CreateObject("DailyRewards");
        gift.SurviveSceneLoads();
        gift.AddComponent<DailyRewardCalendar>(calendar =>
        {
            calendar.instanceId = PlayerDataManager.DAILY_GIFT_CALENDAR;
            calendar.rewards = DefaultDailyGift();
        });
        return world.CreateObject("PlayerDataManager").AddComponent<PlayerDataManager>(player => player.audioMixer = audioMixer);
    }
}
