using System.Numerics;
using Korvane.Singletons;
using Spindrel.Engine.Input;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

namespace Korvane.Managers;

/// <summary>
/// Spawns the game's one-shot effects by kind (each kind has its own template), shows the power number
/// above the cue ball while aiming, and keeps a touch effect under the pointer while it is held down.
/// </summary>
public sealed class VFXManager : Singleton<VFXManager>
{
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

    /// <summary>Template of the power number: a text in the world carrying a disabled floating-score widget.</summary>
    public Prefab? powerPrefab;

    /// <summary>Height of the power number above the cue ball.</summary>
    public float powerOffset = 0.5f;

    /// <summary>The live power number (kept after a release until it has floated away or the next drag begins).</summary>
    public SceneObject? _powerEffect;

    public WorldText? _powerText;

    /// <summary>Template of the touch effect.</summary>
    public Prefab? touchPrefab;

    public SceneObject? _touchEffect;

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
        if (s_InstanceExists)
        {
            s_Instance!.SpawnVFX(vfxType, position);
        }
    }

    /// <summary>Creates a copy of the kind's template at <paramref name="position"/>; an unknown kind or unset template does nothing.</summary>
    public void SpawnVFX(EVFXType vfxType, Vector3 position)
    {
        Prefab? template = TemplateFor(vfxType);
        if (template is null || World.SimulationOnly)
        {
            return;
        }

        World.Services.Effects.Spawned((int)vfxType, position);
        World.Spawn(template, position, Quaternion.Identity);
    }

    /// <summary>
    /// On: replaces any power number with a new one above the cue ball. Off: lets the live one float up,
    /// fade and remove itself.
    /// </summary>
    public void ShowPowerVFX(bool onOff)
    {
        if (!onOff)
        {
            if (_powerEffect is { IsAlive: true } && _powerEffect.GetComponentInChildren<ScoreEffect>(includeInactive: true) is { } leaving)
            {
                leaving.Enabled = true;
            }

            return;
        }

        World.Destroy(_powerEffect);
        _powerEffect = null;
        _powerText = null;
        Ball? cue = BallManager.s_InstanceExists ? BallManager.s_Instance!._cueBall : null;
        if (powerPrefab is null || cue is null || !cue.IsAlive)
        {
            return;
        }

        Transform ball = cue.Transform;
        _powerEffect = World.Spawn(powerPrefab, ball.Position + Vector3.UnitY * powerOffset, ball.Rotation);
        // Its text is the one that carries the floating-score widget (a shadow copy may come first).
        ScoreEffect? floating = _powerEffect.GetComponentInChildren<ScoreEffect>(includeInactive: true);
        _powerText = floating?.GetComponent<WorldText>() ?? _powerEffect.GetComponentInChildren<WorldText>(includeInactive: true);
    }

    /// <summary>Shows <paramref name="power"/> in decimal on the power number, turned to face the way the main camera looks.</summary>
    public void SetPower(int power)
    {
        if (_powerText is not { IsAlive: true })
        {
            return;
        }

        _powerText.SetNumber(power);
        Camera? camera = World.Rendering.MainCamera;
        if (camera is not null)
        {
            _powerText.Transform.Rotation = camera.Transform.Rotation;
        }
    }

    /// <summary>On: creates the touch effect at <paramref name="pos"/> unless one exists. Off: lets the live one die out.</summary>
    public void ShowTouchVFX(Vector3 pos, bool onOff)
    {
        if (onOff)
        {
            if (touchPrefab is not null && _touchEffect is not { IsAlive: true })
            {
                _touchEffect = World.Spawn(touchPrefab, pos, Quaternion.Identity);
            }
        }
        else if (_touchEffect is { IsAlive: true })
        {
            LetDieOut(_touchEffect);
        }
    }

    protected override void OnFrame()
    {
        if (World.SimulationOnly)
        {
            return;
        }

        Finger? pointer = PrimaryPointer();
        if (touchPrefab is not null && pointer is not null)
        {
            // The effect is placed in screen fractions; its template maps them onto the view.
            var p = new Vector3(pointer.ScreenPosition.X / World.Rendering.ScreenWidth, pointer.ScreenPosition.Y / World.Rendering.ScreenHeight, 0f);
            if (_touchEffect is not { IsAlive: true })
            {
                _touchEffect = World.Spawn(touchPrefab, p, Quaternion.Identity);
            }

            _touchEffect.Transform.Position = p;
        }
        else if (_touchEffect is not null)
        {
            if (_touchEffect.IsAlive)
            {
                LetDieOut(_touchEffect);
            }

            _touchEffect = null;
        }
    }

    private static void LetDieOut(SceneObject effect)
    {
        // The touch template carries it switched off, so letting a pooled copy die out adds nothing.
        if (effect.GetComponent<ParticleAutoDestroy>() is { } dieOut)
        {
            dieOut.Enabled = true;
        }
        else
        {
            effect.AddComponent<ParticleAutoDestroy>();
        }
    }

    /// <summary>The first finger held down (the mouse when there are no touch points), or none.</summary>
    private Finger? PrimaryPointer()
    {
        IReadOnlyList<Finger> fingers = World.Input.Fingers;
        for (int i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].Set)
            {
                return fingers[i];
            }
        }

        return null;
    }

    /// <summary>The template of a kind, or none when unset or unknown.</summary>
    public Prefab? TemplateFor(EVFXType vfxType) => vfxType switch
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
