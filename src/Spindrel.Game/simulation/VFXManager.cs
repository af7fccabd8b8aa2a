/*
 * Turns an effect kind and a world position into a fresh prefab copy in the scene. Gameplay code
 * such as walls, pickups and vanishing tiles goes through the static entry, which forwards to the
 * live singleton; the instance method then looks up the template, reports the spawn to the effects
 * service and instantiates it. The manager keeps no reference to the copies, so nothing here moves
 * or removes them later.
 */
using System.Numerics;
using Korvane.Singletons;
using Spindrel.Engine.Scene;

namespace Korvane.Managers;

/// <summary>Spawns the game's one-shot effects by kind; each kind has its own template.</summary>
public sealed partial class VFXManager : Singleton<VFXManager>
{
    /// <summary>
    /// Each template may stay null, which silences that one kind and leaves the others working.
    /// </summary>
    public Prefab? releasePrefab;
    public Prefab? cushionReboundPrefab;
    public Prefab? bumperReboundPrefab;
    public Prefab? ballFailPrefab;
    public Prefab? ballSucceedGoldPrefab;
    public Prefab? ballSucceedSilverPrefab;
    public Prefab? ballSucceedBronzePrefab;
    public Prefab? ballConnectPrefab;
    public Prefab? ballSpawnBouncePrefab;
    public Prefab? wallBreakPrefab;
    public Prefab? wallPickupPrefab;
    public Prefab? brittlePickupPrefab;
    public Prefab? brittleImpactPrefab;
    public Prefab? coinPickupPrefab;
    public Prefab? scoreGoldPrefab;
    public Prefab? scoreSilverPrefab;
    public Prefab? scoreBronzePrefab;
    public Prefab? vanishingFloorPrefab;
    public Prefab? levelFailPrefab;

    /// <summary>
    /// The numeric value is handed to the effects service as a plain int, so renumbering a member
    /// changes what that service receives.
    /// </summary>
    public enum EVFXType
    {
        Release = 0,
        CushionRebound = 1,
        BumperRebound = 2,
        BallFail = 3,
        BallSucceedGold = 4,
        BallSucceedSilver = 5,
        BallSucceedBronze = 6,
        BallConnect = 7,
        BallSpawnBounce = 8,
        WallBreak = 9,
        WallPickup = 10,
        BrittlePickup = 11,
        BrittleImpact = 12,
        CoinPickup = 13,
        ScoreGold = 14,
        ScoreSilver = 15,
        ScoreBronze = 16,
        VanishingFloor = 17,
        LevelFail = 18,
    }

    /// <summary><see cref="SpawnVFX"/> on the live manager; nothing when there is none.</summary>
    public static void Spawn(EVFXType vfxType, Vector3 position)
    {
        // Lets callers spawn without checking for a manager themselves, and is what justifies the
        // null-forgiving access below.
        if (s_InstanceExists)
        {
            s_Instance!.SpawnVFX(vfxType, position);
        }
    }

    /// <summary>Creates a copy of the kind's template at <paramref name="position"/>; an unknown kind or unset template does nothing.</summary>
    public void SpawnVFX(EVFXType vfxType, Vector3 position)
    {
        Prefab? template = TemplateOf(vfxType);
        if (template is null)
        {
            return;
        }

        // Reached only with a template in hand, so a kind without one is not reported either; a
        // wall break with its prefab set reports 9.
        World.Services.Effects.Spawned((int)vfxType, position);
        // The identity rotation means the copy ignores the orientation of whatever triggered it.
        World.Instantiate(template, position, Quaternion.Identity);
    }

    /// <summary>
    /// A new kind needs an arm here as well as its enum member and field; without one it falls to
    /// the last arm, as the value 19 would, and silently yields null.
    /// </summary>
    private Prefab? TemplateOf(EVFXType vfxType) => vfxType switch
    {
        EVFXType.Release => releasePrefab,
        EVFXType.CushionRebound => cushionReboundPrefab,
        EVFXType.BumperRebound => bumperReboundPrefab,
        EVFXType.BallFail => ballFailPrefab,
        EVFXType.BallSucceedGold => ballSucceedGoldPrefab,
        EVFXType.BallSucceedSilver => ballSucceedSilverPrefab,
        EVFXType.BallSucceedBronze => ballSucceedBronzePrefab,
        EVFXType.BallConnect => ballConnectPrefab,
        EVFXType.BallSpawnBounce => ballSpawnBouncePrefab,
        EVFXType.WallBreak => wallBreakPrefab,
        EVFXType.WallPickup => wallPickupPrefab,
        EVFXType.BrittlePickup => brittlePickupPrefab,
        EVFXType.BrittleImpact => brittleImpactPrefab,
        EVFXType.CoinPickup => coinPickupPrefab,
        EVFXType.ScoreGold => scoreGoldPrefab,
        EVFXType.ScoreSilver => scoreSilverPrefab,
        EVFXType.ScoreBronze => scoreBronzePrefab,
        EVFXType.VanishingFloor => vanishingFloorPrefab,
        EVFXType.LevelFail => levelFailPrefab,
        _ => null,
    };
}
