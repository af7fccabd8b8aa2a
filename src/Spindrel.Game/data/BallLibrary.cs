using Korvane.Singletons;

namespace Korvane.Data;

/// <summary>
/// The catalogue of ball types (a type's index is its position here; index 0 is every player's first
/// ball) and the rules by which a type becomes owned: completing its level, a coin balance, every level
/// at silver or gold, or owning every other type. Ownership itself is the player's record, reached
/// through the player data manager; without one, nothing is owned and no rule does anything.
/// </summary>
public sealed class BallLibrary : PersistentSingleton<BallLibrary>
{
    /// <summary>The ball types, set when the scene is built.</summary>
    public BallTypeDefinition[] ballDefinitions = Array.Empty<BallTypeDefinition>();

    /// <summary>The definition at <paramref name="i"/>, or none when out of range.</summary>
    public BallTypeDefinition? GetBallDefinition(int i)
        => i >= 0 && i < ballDefinitions.Length ? ballDefinitions[i] : null;

    /// <summary>The definition at <paramref name="index"/>; out of range logs a warning and gives an empty definition.</summary>
    public BallTypeDefinition GetBallDataForIndex(int index)
    {
        if (index < 0 || index >= ballDefinitions.Length)
        {
            World.Services.Log.Warning("<color=red>WARNING: Requested ball data index exceeds definition array bounds.</color>");
            return default;
        }

        return ballDefinitions[index];
    }

    public int GetNumberOfDefinitions() => ballDefinitions.Length;

    public bool IsBallUnlocked(int i) => PlayerDataManager.s_InstanceExists && PlayerDataManager.s_Instance!.IsBallUnlocked(i);

    /// <summary>A new list of the owned definitions, in library order.</summary>
    public List<BallTypeDefinition> GetUnlockedBalls()
    {
        var unlocked = new List<BallTypeDefinition>();
        for (int i = 0; i < ballDefinitions.Length; i++)
        {
            if (IsBallUnlocked(i))
            {
                unlocked.Add(ballDefinitions[i]);
            }
        }

        return unlocked;
    }

    public int GetNumberOfUnlockedBalls()
    {
        int count = 0;
        for (int i = 0; i < ballDefinitions.Length; i++)
        {
            if (IsBallUnlocked(i))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>True when an unowned type is unlocked by completing the level with build index <paramref name="level"/>.</summary>
    public bool IsThereAnUnlockForLevel(int level) => FirstUnlockForLevel(level) >= 0;

    /// <summary>The first unowned type, in library order, that completing <paramref name="level"/> unlocks; none when there is none.</summary>
    public BallTypeDefinition? UnlockDefForLevel(int level)
    {
        int index = FirstUnlockForLevel(level);
        return index >= 0 ? ballDefinitions[index] : null;
    }

    /// <summary>Every unowned type that completing <paramref name="level"/> unlocks becomes owned (each saved).</summary>
    public void CheckUnlocksForLevel(int level)
    {
        for (int i = 0; i < ballDefinitions.Length; i++)
        {
            if (UnlocksWithLevel(i, level))
            {
                Unlock(i);
            }
        }
    }

    /// <summary>Every unowned type whose level already has a result becomes owned.</summary>
    public void CheckAllLevelUnlocks()
    {
        if (!PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        PlayerDataManager player = PlayerDataManager.s_Instance!;
        for (int i = 0; i < ballDefinitions.Length; i++)
        {
            int unlockLevel = ballDefinitions[i].unlockLevel;
            if (!IsBallUnlocked(i) && unlockLevel > 0 && player.GetLevelDataUsingBuildIndex(unlockLevel).rating >= 0)
            {
                Unlock(i);
            }
        }
    }

    /// <summary>
    /// Level unlocks, then each unowned type's special condition in library order; a type is tested when
    /// its turn comes, so unlocks made earlier in the same pass count.
    /// </summary>
    public void CheckUnlocks()
    {
        if (!PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        CheckAllLevelUnlocks();
        PlayerDataManager player = PlayerDataManager.s_Instance!;
        for (int i = 0; i < ballDefinitions.Length; i++)
        {
            if (!IsBallUnlocked(i) && ConditionMet(ballDefinitions[i].unlockCondition, player))
            {
                Unlock(i);
            }
        }
    }

    /// <summary>Every type not yet owned becomes owned, each with its own save. For a debug button.</summary>
    public void UnlockAllBalls()
    {
        for (int i = 0; i < ballDefinitions.Length; i++)
        {
            if (!IsBallUnlocked(i))
            {
                Unlock(i);
            }
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (s_Instance == this && ballDefinitions.Length == 0)
        {
            World.Services.Log.Warning("<color=red>WARNING: No balls have been defined in the Ball Library!</color>");
        }
    }

    private static void Unlock(int index)
    {
        if (PlayerDataManager.s_InstanceExists)
        {
            PlayerDataManager.s_Instance!.SetBallUnlocked(index, true);
        }
    }

    private bool ConditionMet(BallUnlockCondition condition, PlayerDataManager player) => condition switch
    {
        BallUnlockCondition.Earn250Coins => player.coins >= 250,
        BallUnlockCondition.Earn500Coins => player.coins >= 500,
        BallUnlockCondition.Earn1000Coins => player.coins >= 1000,
        BallUnlockCondition.CompleteAllSilver => AllLevelsRatedAtLeast(1, player),
        BallUnlockCondition.CompleteAllGold => AllLevelsRatedAtLeast(2, player),
        BallUnlockCondition.UnlockAllOtherBalls => GetNumberOfUnlockedBalls() + 1 == ballDefinitions.Length,
        _ => false,
    };

    /// <summary>
    /// Every level of the build list (scenes 1 and up) rated at least <paramref name="rating"/>, true or
    /// shown. Every level's record is fetched (so created) even after a miss. A build list without levels
    /// meets nothing.
    /// </summary>
    private bool AllLevelsRatedAtLeast(int rating, PlayerDataManager player)
    {
        int sceneCount = World.Scenes.SceneCountInBuildSettings;
        int rated = 0;
        for (int buildIndex = 1; buildIndex < sceneCount; buildIndex++)
        {
            LevelData level = player.GetLevelDataUsingBuildIndex(buildIndex);
            if (level.rating >= rating || level.lieRating >= rating)
            {
                rated++;
            }
        }

        return sceneCount > 1 && rated >= sceneCount - 1;
    }

    private int FirstUnlockForLevel(int level)
    {
        for (int i = 0; i < ballDefinitions.Length; i++)
        {
            if (UnlocksWithLevel(i, level))
            {
                return i;
            }
        }

        return -1;
    }

    private bool UnlocksWithLevel(int index, int level)
    {
        int unlockLevel = ballDefinitions[index].unlockLevel;
        return unlockLevel == level && unlockLevel > 0 && !IsBallUnlocked(index);
    }
}
