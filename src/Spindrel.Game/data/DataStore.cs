using Spindrel.Engine.Logging;
using Spindrel.Engine.Services.DailyRewards;

namespace Korvane.Data;

/// <summary>
/// The player's save record: everything kept between runs. Its serialized fields, in declared order,
/// are the keys of its JSON text (<see cref="DataStoreJson"/>). Level results live in a map keyed by
/// build index; <see cref="levels"/> only carries them through the text (filled before each write,
/// emptied after each read). While the ball library exists, the per-ball arrays are never shorter
/// than its number of definitions.
/// </summary>
public sealed class DataStore
{
    public int selectedBall;
    public bool[] unlockedBalls;
    public int[] adViewCount;
    public int selectedLevel;
    public int highestLevel;
    public int highestTier;
    public int highestTutorial;
    public int coins;
    public int best;
    public int adViewsRemaining;
    public bool adsRemoved;
    public bool boughtMagnet;
    public bool boughtAim;
    public bool aimLineActive = true;
    public bool boughtLife;
    public bool boughtMultiplier;
    public SettingsData settingsData = new();
    public List<LevelData> levels = new();

    /// <summary>
    /// Transaction ids of the last purchases granted, oldest first, at most
    /// <see cref="PlayerDataManager.GRANTED_PURCHASES_KEPT"/>. Written in the same save as the grant, so a
    /// purchase the store reports again after a crash is known as granted. A record saved before this
    /// field existed reads it as empty.
    /// </summary>
    public List<string> grantedPurchases = new();

    private Dictionary<int, LevelData> m_LevelsDictionary = new();

    /// <summary>
    /// A new record: sized to the ball library, <see cref="PlayerDataManager.startWithCoins"/> coins and the
    /// day-1 amount of the advert-allowance calendar (0). Missing pieces are reported to <paramref name="log"/>.
    /// </summary>
    public DataStore(EngineLog? log = null)
    {
        if (BallLibrary.s_InstanceExists)
        {
            int count = BallLibrary.s_Instance!.GetNumberOfDefinitions();
            unlockedBalls = new bool[count];
            adViewCount = new int[count];
        }
        else
        {
            log?.Error("No ball library. Failed to init unlocked balls");
            unlockedBalls = Array.Empty<bool>();
            adViewCount = Array.Empty<int>();
        }

        coins = PlayerDataManager.s_InstanceExists ? PlayerDataManager.s_Instance!.startWithCoins : PlayerDataManager.DEFAULT_START_WITH_COINS;
        adViewsRemaining = DailyRewardCalendar.GetInstance(PlayerDataManager.AD_REWARDS_CALENDAR)?.GetReward(1)?.amount ?? 0;
    }

    /// <summary>A copy of <paramref name="array"/> at <paramref name="length"/>: leading elements kept, the rest false.</summary>
    public static bool[] ResizeBoolArray(bool[] array, int length)
    {
        var resized = new bool[length];
        Array.Copy(array, resized, Math.Min(array.Length, length));
        return resized;
    }

    /// <summary>A copy of <paramref name="array"/> at <paramref name="length"/>: leading elements kept, the rest 0.</summary>
    public static int[] ResizeIntArray(int[] array, int length)
    {
        var resized = new int[length];
        Array.Copy(array, resized, Math.Min(array.Length, length));
        return resized;
    }

    /// <summary>The record of build index <paramref name="id"/>, created (ratings -1) when there is none.</summary>
    public LevelData GetLevelDataUsingBuildIndex(int id)
    {
        if (!m_LevelsDictionary.TryGetValue(id, out LevelData? level))
        {
            level = new LevelData(id);
            m_LevelsDictionary.Add(id, level);
        }

        return level;
    }

    public void ClearLevelDataUsingBuildIndex(int id) => m_LevelsDictionary.Remove(id);

    /// <summary>A new list of every level record.</summary>
    public List<LevelData> GetAllLevelData() => new(m_LevelsDictionary.Values);

    /// <summary>Runs before the record is written.</summary>
    public void OnBeforeSerialize() => LevelDataSerialize();

    /// <summary>Runs after the record has been overwritten from text.</summary>
    public void OnAfterDeserialize()
    {
        LevelDataDeserialize();
        if (!BallLibrary.s_InstanceExists)
        {
            return;
        }

        int count = BallLibrary.s_Instance!.GetNumberOfDefinitions();
        if (unlockedBalls.Length < count)
        {
            unlockedBalls = ResizeBoolArray(unlockedBalls, count);
        }

        if (adViewCount.Length < count)
        {
            adViewCount = ResizeIntArray(adViewCount, count);
        }
    }

    /// <summary>Replaces <see cref="levels"/> with the map's records, by build index so equal records give equal text.</summary>
    private void LevelDataSerialize()
    {
        levels = new List<LevelData>(m_LevelsDictionary.Values);
        levels.Sort(static (a, b) => a.id.CompareTo(b.id));
    }

    /// <summary>Replaces the map with the records of <see cref="levels"/> (a later duplicate id wins), then empties the list.</summary>
    private void LevelDataDeserialize()
    {
        m_LevelsDictionary = new Dictionary<int, LevelData>();
        foreach (LevelData level in levels)
        {
            m_LevelsDictionary[level.id] = level;
        }

        levels = new List<LevelData>();
    }
}
