using Korvane.Singletons;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.DailyRewards;
using Spindrel.Engine.Services.Storage;

namespace Korvane.Data;

/// <summary>
/// The one owner of the player's record and keeper of the economy: coins (pinned at 9999 once advert
/// removal is owned), retry and tier prices, per-ball ownership and advert counts, the daily advert
/// allowance and daily gift from two calendars, the stored volumes, and saving. Every other part reads
/// and changes player data here and calls <see cref="SaveData"/> after a change it wants kept.
/// Start-up order: the ball library and both calendars exist before this manager is created.
/// Storage comes from the world's <see cref="PlatformServices"/>.
/// </summary>
public sealed class PlayerDataManager : Singleton<PlayerDataManager>
{
    public const int DEFAULT_START_WITH_COINS = 10;

    /// <summary>The balance once advert removal is owned.</summary>
    public const int PINNED_COINS = 9999;

    /// <summary>
    /// How many granted purchases the record remembers by transaction id (the newest). As many as the
    /// local store's ledger keeps granted coin packs, so any purchase it could report again is known.
    /// </summary>
    public const int GRANTED_PURCHASES_KEPT = 100;

    /// <summary>Id of the calendar that sets the daily advert allowance.</summary>
    public const int AD_REWARDS_CALENDAR = 0;

    /// <summary>Id of the calendar that serves the daily gift.</summary>
    public const int DAILY_GIFT_CALENDAR = 1;

    public int startWithCoins = DEFAULT_START_WITH_COINS;
    public int coinsAwardedPerAdView = 2;
    public int coinsAwardedPerIAP = 10;
    public int coinsAwardedPerIAP2 = 50;
    public int coinsAwardedPerIAP3 = 500;
    public int initialLevelRetryCost = 2;
    public int levelRetryCostIncrease = 2;
    public int levelCompleteCost = 20;
    public int levelAutoRetryCost = 1;
    public int levelTierCost = 250;
    public int levelTierCostIncrease = 50;
    public int levelCompleteBronze = 1;
    public int levelCompleteSilver = 2;
    public int levelCompleteGold = 5;
    public int coinsAwardedPerCoinPickup = 1;
    public int coinMagnetCost = 200;
    public int aimLineCost = 500;
    public int lifeCost = 1000;
    public int multiplierCost = 1500;

    private DataStore? m_Data;
    private EncryptedJsonSaver? m_Saver;
    private JsonSaverCloud? m_SaverCloud;
    private IAudioMixer? m_AudioMixer;
    private DailyRewardCalendar? _dailyAdRewards;
    private DailyRewardCalendar? _dailyRewards;

    private int m_levelsCompleted;
    private int m_levelRetryCost;
    private int m_retries;
    private int m_coinsCollectedThisLevel;
    private float m_quitAdChance;
    private bool m_fbInitialised;
    private int m_cheekySelectedBall = -1;
    private bool m_rewardsReady;
    private bool m_adRewardsReady;

    /// <summary>The current world's advert-allowance display, registered by the GUI manager; none by default.</summary>
    public static IWatchTextView? WatchTextView
    {
        get => Spindrel.Engine.Scene.World.Current?.State.Get<WatchTextHolder>().View;
        set => (Spindrel.Engine.Scene.World.Current ?? throw new InvalidOperationException("No world runs on this thread.")).State.Get<WatchTextHolder>().View = value;
    }

    /// <summary>The game's audio mixer. The scene sets it when the manager is built; game code only reads it.</summary>
    public IAudioMixer? audioMixer
    {
        get => m_AudioMixer;
        set => m_AudioMixer = value;
    }

    public int levelsCompleted { get => m_levelsCompleted; set => m_levelsCompleted = value; }

    public int levelRetryCost { get => m_levelRetryCost; set => m_levelRetryCost = value; }

    public int retries { get => m_retries; set => m_retries = value; }

    public int coinsCollectedThisLevel { get => m_coinsCollectedThisLevel; set => m_coinsCollectedThisLevel = value; }

    public float quitAdChance { get => m_quitAdChance; set => m_quitAdChance = value; }

    public bool fbInitialised { get => m_fbInitialised; set => m_fbInitialised = value; }

    public int cheekySelectedBall { get => m_cheekySelectedBall; set => m_cheekySelectedBall = value; }

    public int selectedBall { get => Data.selectedBall; set => Data.selectedBall = value; }

    public int selectedLevel { get => Data.selectedLevel; set => Data.selectedLevel = value; }

    public int highestLevel { get => Data.highestLevel; set => Data.highestLevel = value; }

    public int highestTutorial { get => Data.highestTutorial; set => Data.highestTutorial = value; }

    public int highestTier { get => Data.highestTier; set => Data.highestTier = value; }

    public int coins { get => Data.coins; set => Data.coins = value; }

    public int best { get => Data.best; set => Data.best = value; }

    public int adViewsRemaining { get => Data.adViewsRemaining; set => Data.adViewsRemaining = value; }

    public bool adsRemoved { get => Data.adsRemoved; set => Data.adsRemoved = value; }

    public bool boughtMagnet { get => Data.boughtMagnet; set => Data.boughtMagnet = value; }

    public bool boughtAim { get => Data.boughtAim; set => Data.boughtAim = value; }

    public bool aimLineActive { get => Data.aimLineActive; set => Data.aimLineActive = value; }

    public bool boughtLife { get => Data.boughtLife; set => Data.boughtLife = value; }

    public bool boughtMultiplier { get => Data.boughtMultiplier; set => Data.boughtMultiplier = value; }

    public float masterVolume { get => Data.settingsData.masterVolume; set => Data.settingsData.masterVolume = value; }

    public float musicVolume { get => Data.settingsData.musicVolume; set => Data.settingsData.musicVolume = value; }

    public float sfxVolume { get => Data.settingsData.sfxVolume; set => Data.settingsData.sfxVolume = value; }

    /// <summary>High-contrast boards (darker grout, brighter finish symbols, outlined balls), from the next board built.</summary>
    public bool highContrast { get => Data.settingsData.highContrast; set => Data.settingsData.highContrast = value; }

    /// <summary>Reduced motion: no camera shake, fewer and smaller particles, shorter screen transitions.</summary>
    public bool reducedMotion
    {
        get => Data.settingsData.reducedMotion;
        set
        {
            Data.settingsData.reducedMotion = value;
            AccessOptions.ApplyMotion(World, value);
        }
    }

    /// <summary>Whether the analytics service records events; while off they are dropped, not kept for later.</summary>
    public bool analyticsEnabled { get => Data.settingsData.analyticsEnabled; set => Data.settingsData.analyticsEnabled = value; }

    /// <summary>The keys of keyboard aiming; a level takes them as it starts.</summary>
    public KeyBindings keyBindings => Data.settingsData.keyBindings;

    /// <summary>What screen transitions' durations are multiplied by: 1, or <see cref="SettingsData.REDUCED_MOTION_FACTOR"/> with reduced motion.</summary>
    public float motionFactor => Data.settingsData.MotionFactor;

    /// <summary>The player's chosen language code; empty while the game follows the system's locale.</summary>
    public string language => Data.settingsData.language;

    /// <summary>
    /// Shows the texts in <paramref name="languageCode"/> (one of <see cref="Spindrel.Engine.Text.PhraseTable.Languages"/>,
    /// or empty to follow the system's locale again) and saves the choice; an unknown code is logged and changes nothing.
    /// </summary>
    public void SetLanguage(string languageCode)
    {
        languageCode ??= string.Empty;
        if (languageCode.Length > 0 && !Spindrel.Engine.Text.PhraseTable.IsShipped(languageCode))
        {
            World.Services.Log.Error($"The language '{languageCode}' is not shipped; the texts stay as they are.");
            return;
        }

        Data.settingsData.language = languageCode;
        Spindrel.Engine.Text.PhraseTable phrases = World.Services.Phrases;
        string shown = phrases.Resolve(languageCode);
        if (shown != phrases.Language || phrases.Folder is null)
        {
            phrases.ChangeLanguage(shown, World.Services.Log);
        }

        SaveData();
    }

    private DataStore Data => m_Data ?? throw new InvalidOperationException("The player data manager has not been created yet.");

    /// <summary>Writes the whole record to the secure key-value store.</summary>
    public void SaveData() => m_SaverCloud?.Save(Data);

    /// <summary>Wipes what is kept (store value and file); the live record stays, so the next save writes it again.</summary>
    public void DeleteSave()
    {
        m_SaverCloud?.Delete();
        m_Saver?.Delete();
    }

    /// <summary>Adds coins (pinned at 9999 with advert removal), then lets the ball library unlock what the balance allows. Does not save.</summary>
    public void AddCoins(int valueToAdd)
    {
        coins = ClampCoins((long)coins + valueToAdd);
        if (adsRemoved)
        {
            coins = PINNED_COINS;
        }

        if (BallLibrary.s_InstanceExists)
        {
            BallLibrary.s_Instance!.CheckUnlocks();
        }
    }

    /// <summary>Takes coins away, never below 0 (pinned at 9999 with advert removal). Does not save.</summary>
    public void SubtractCoins(int valueToAdd)
    {
        coins = ClampCoins((long)coins - valueToAdd);
        if (adsRemoved)
        {
            coins = PINNED_COINS;
        }
    }

    /// <summary>True when the purchase with <paramref name="transactionId"/> was granted to this record.</summary>
    public bool HasGrantedPurchase(string transactionId) => Data.grantedPurchases.Contains(transactionId);

    /// <summary>
    /// Remembers that the purchase with <paramref name="transactionId"/> is granted, forgetting the oldest
    /// past <see cref="GRANTED_PURCHASES_KEPT"/>. Does not save: the grant's own save keeps both together.
    /// </summary>
    public void RememberGrantedPurchase(string transactionId)
    {
        List<string> granted = Data.grantedPurchases;
        if (granted.Contains(transactionId))
        {
            return;
        }

        granted.Add(transactionId);
        if (granted.Count > GRANTED_PURCHASES_KEPT)
        {
            granted.RemoveRange(0, granted.Count - GRANTED_PURCHASES_KEPT);
        }
    }

    public void ResetLevelRetryCost() => m_levelRetryCost = initialLevelRetryCost;

    /// <summary>Multiplies the retry price by <see cref="levelRetryCostIncrease"/> (2, 4, 8, ... with the defaults).</summary>
    public void IncreaseLevelRetryCost() => m_levelRetryCost = ClampCoins((long)m_levelRetryCost * levelRetryCostIncrease);

    /// <summary>Price of tier <paramref name="tier"/>: tiers 0 and 1 cost <see cref="levelTierCost"/>, each later one <see cref="levelTierCostIncrease"/> more.</summary>
    public int GetLevelTierCost(int tier) => levelTierCost + (Math.Max(tier - 1, 0) * levelTierCostIncrease);

    public LevelData GetLevelDataUsingBuildIndex(int id) => Data.GetLevelDataUsingBuildIndex(id);

    public void ClearLevelDataUsingBuildIndex(int id) => Data.ClearLevelDataUsingBuildIndex(id);

    public LevelData GetLevelDataUsingLevelIndex(int id) => Data.GetLevelDataUsingBuildIndex(id + 1);

    public void ClearLevelDataUsingLevelIndex(int id) => Data.ClearLevelDataUsingBuildIndex(id + 1);

    public bool IsBallUnlocked(int index) => index >= 0 && index < Data.unlockedBalls.Length && Data.unlockedBalls[index];

    public void SetBallUnlocked(int index, bool setUnlocked)
    {
        if (index < 0 || index >= Data.unlockedBalls.Length)
        {
            World.Services.Log.Error("Ball index invalid");
            return;
        }

        Data.unlockedBalls[index] = setUnlocked;
        SaveData();
    }

    public int GetAdViewCount(int index) => index >= 0 && index < Data.adViewCount.Length ? Data.adViewCount[index] : 0;

    public void IncreaseAdViews(int index)
    {
        if (index < 0 || index >= Data.adViewCount.Length)
        {
            World.Services.Log.Error("Ball index invalid");
            return;
        }

        Data.adViewCount[index]++;
        SaveData();
    }

    /// <summary>Refills the advert allowance when the advert calendar has a day to claim.</summary>
    public void CheckAdsRemaining()
    {
        if (!m_adRewardsReady || !IsLive(_dailyAdRewards))
        {
            return;
        }

        _dailyAdRewards!.CheckRewards();
        if (_dailyAdRewards.rewards.Count > 0 && _dailyAdRewards.AvailableReward >= 1)
        {
            _dailyAdRewards.ClaimPrize();
        }
    }

    /// <summary>The advert calendar's claim: the allowance becomes that day's amount (not added to what is left).</summary>
    public void OnClaimAdPrize(int day)
    {
        DailyRewardCalendar? calendar = IsLive(_dailyAdRewards) ? _dailyAdRewards : DailyRewardCalendar.GetInstance(AD_REWARDS_CALENDAR);
        adViewsRemaining = calendar?.GetReward(day)?.amount ?? 0;
        if (World.State.Get<WatchTextHolder>().View is { } view && (view is not Component component || component.IsAlive))
        {
            view.UpdateWatchText();
        }

        if (s_InstanceExists)
        {
            s_Instance!.SaveData();
        }
    }

    public void CheckDailyRewards()
    {
        if (m_rewardsReady && IsLive(_dailyRewards))
        {
            _dailyRewards!.CheckRewards();
        }
    }

    /// <summary>The gift calendar's available day, 0 when no gift waits or the calendar is not ready.</summary>
    public int DailyRewardAvailable() => m_rewardsReady && IsLive(_dailyRewards) ? _dailyRewards!.AvailableReward : 0;

    /// <summary>The gift of <paramref name="day"/>, none for day 0 or before the gift calendar is ready.</summary>
    public DailyReward? GetDailyReward(int day)
        => day == 0 || !m_rewardsReady || !IsLive(_dailyRewards) ? null : _dailyRewards!.GetReward(day);

    /// <summary>Claims the waiting gift; its coins are granted by whoever listens to the calendar's claim.</summary>
    public void ClaimDailyReward()
    {
        if (!m_rewardsReady || !IsLive(_dailyRewards))
        {
            return;
        }

        _dailyRewards!.CheckRewards();
        if (_dailyRewards.rewards.Count > 0 && _dailyRewards.AvailableReward >= 1)
        {
            _dailyRewards.ClaimPrize();
        }
    }

    /// <summary>The gift calendar's claim; the gift panel grants the coins, so nothing happens here.</summary>
    public void OnClaimPrize(int day)
    {
    }

    public void RewardsReady(bool error, string errorMessage)
    {
        if (!error)
        {
            m_rewardsReady = true;
        }
    }

    public void AdRewardsReady(bool error, string errorMessage)
    {
        if (!error)
        {
            m_adRewardsReady = true;
        }
    }

    public void ResetDailyRewards() => DailyRewardCalendar.GetInstance(DAILY_GIFT_CALENDAR)?.Reset();

    public void ResetAdRewards() => DailyRewardCalendar.GetInstance(AD_REWARDS_CALENDAR)?.Reset();

    protected override void OnCreate()
    {
        SceneObject.SurviveSceneLoads();
        base.OnCreate();
        if (s_Instance != this)
        {
            return; // a duplicate, already destroyed
        }

        PlatformServices services = PlatformServices.For(World);
        m_Saver = new EncryptedJsonSaver(services);
        m_SaverCloud = new JsonSaverCloud(services);
        m_Data = new DataStore(World.Services.Log);
        if (!m_SaverCloud.Load(m_Data))
        {
            m_Saver.Load(m_Data);
        }

        AccessOptions.ApplyMotion(World, m_Data.settingsData.reducedMotion);

        World.Services.Phrases.Show(m_Data.settingsData.language, World.Services.Log);
        InitialiseUnlocks();
    }

    protected override void OnEnable()
    {
        if (DailyRewardCalendar.GetInstance(AD_REWARDS_CALENDAR) is { } adCalendar)
        {
            adCalendar.Initialised += AdRewardsReady;
            adCalendar.PrizeClaimed += OnClaimAdPrize;
        }

        if (DailyRewardCalendar.GetInstance(DAILY_GIFT_CALENDAR) is { } giftCalendar)
        {
            giftCalendar.Initialised += RewardsReady;
            giftCalendar.PrizeClaimed += OnClaimPrize;
        }
    }

    protected override void OnDisable()
    {
        if (DailyRewardCalendar.GetInstance(AD_REWARDS_CALENDAR) is { } adCalendar)
        {
            adCalendar.Initialised -= AdRewardsReady;
            adCalendar.PrizeClaimed -= OnClaimAdPrize;
        }

        if (DailyRewardCalendar.GetInstance(DAILY_GIFT_CALENDAR) is { } giftCalendar)
        {
            giftCalendar.Initialised -= RewardsReady;
            giftCalendar.PrizeClaimed -= OnClaimPrize;
        }
    }

    protected override void OnFirstFrame()
    {
        if (m_AudioMixer is not null)
        {
            m_AudioMixer.SetFloat(AudioMixer.MUSIC_VOLUME, VolumeLevels.ToDecibels(musicVolume));
            m_AudioMixer.SetFloat(AudioMixer.SFX_VOLUME, VolumeLevels.ToDecibels(sfxVolume));
            m_AudioMixer.SetFloat(AudioMixer.MASTER_VOLUME, VolumeLevels.ToDecibels(masterVolume));
        }
        else
        {
            World.Services.Log.Error("Missing AudioMixer");
        }

        _dailyAdRewards = DailyRewardCalendar.GetInstance(AD_REWARDS_CALENDAR);
        _dailyRewards = DailyRewardCalendar.GetInstance(DAILY_GIFT_CALENDAR);
        CheckAdsRemaining();
        CheckDailyRewards();
        m_levelRetryCost = initialLevelRetryCost;
    }

    protected override void OnDestroy()
    {
        if (s_Instance == this)
        {
            SaveData();
        }

        base.OnDestroy();
    }

    private static int ClampCoins(long value) => (int)Math.Clamp(value, 0, int.MaxValue);

    private static bool IsLive(DailyRewardCalendar? calendar) => calendar is not null && calendar.IsAlive;

    /// <summary>The first ball type is always owned.</summary>
    private void InitialiseUnlocks()
    {
        if (Data.unlockedBalls.Length > 0)
        {
            Data.unlockedBalls[0] = true;
        }
    }

    private sealed class WatchTextHolder
    {
        public IWatchTextView? View;
    }
}
