using Spindrel.Engine.Scene;

namespace Korvane.Data;

/// <summary>Special condition under which a ball type becomes owned.</summary>
public enum BallUnlockCondition
{
    None = 0,
    Earn250Coins = 1,
    Earn500Coins = 2,
    Earn1000Coins = 3,
    CompleteAllSilver = 4,
    CompleteAllGold = 5,
    UnlockAllOtherBalls = 6,
}

/// <summary>One ball type: its look (templates), its tuning and how it is unlocked. Copied when handed out.</summary>
public struct BallTypeDefinition
{
    public string id;
    public string name;
    public string localizedDescription;
    public string? displayImage;
    public Prefab? innerPrefab;
    public Prefab? outerPrefab;
    public Prefab? particlePrefab;
    public Prefab? shadowPrefab;
    public int unlockCost;
    public int unlockLevel;
    public int unlockViaAd;
    public float attractFactor;
    public float maxSpeed;
    public float friction;
    public bool rotateInnerWithOuter;
    public bool isFireball;
    public BallUnlockCondition unlockCondition;
}
