using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;

/// <summary>
/// Something a ball collects by rolling into its trigger volume, once: a wall key (every wall turns
/// breakable), a brittle curse (the ball breaks on its next hard impact) or a coin, which flies up and
/// is credited when it arrives.
/// </summary>
public sealed class Pickup : Component
{
    /// <summary>Frames the visuals stay hidden after start, so a pickup never flashes at its raw pose.</summary>
    public const int HIDDEN_FRAMES = 2;

    public float coinMagnetRadiusMultiplier = 4f;
    public float coinsRiseY = 3f;
    public float coinRiseTime = 1f;
    public EPickupType pickupType = EPickupType.Wall;
    public float RotateSpeed;
    public Prefab? replacementParticleSystem;
    public MeshRenderer? thisRend;
    public MeshRenderer? thatRend;
    public Collider? _collider;
    public int horrorBodge;

    private Ball? m_collector;
    private Action? m_onCoinRisen;
    private bool m_taken;

    /// <summary>True once a ball has run into it (a coin counts from then, though its flight to the counter takes a second).</summary>
    public bool Taken => m_taken;

    public enum EPickupType
    {
        Wall = 0,
        Brittle = 1,
        Coin = 2,
    }

    protected override void OnCreate() => m_onCoinRisen = OnCoinRisen;

    protected override void OnEnable()
    {
        BoxCollider? box = GetComponent<BoxCollider>();
        if (box is { IsTrigger: true } && pickupType == EPickupType.Coin
            && PlayerDataManager.s_InstanceExists && PlayerDataManager.s_Instance!.boughtMagnet)
        {
            box.size *= coinMagnetRadiusMultiplier;
        }
    }

    protected override void OnFirstFrame()
    {
        _collider = GetComponent<Collider>();
        Transform.Rotate(VectorMath.AngleAxis(World.Random.Range(0f, 360f), Vector3.UnitY), Space.Self);
        ShowVisuals(false);
        horrorBodge = HIDDEN_FRAMES;
    }

    protected override void OnFrame()
    {
        if (RotateSpeed > 0f)
        {
            Transform.Rotate(VectorMath.AngleAxis(RotateSpeed * World.Time.DeltaTime, Vector3.UnitY), Space.Self);
        }
    }

    protected override void OnLateFrame()
    {
        if (horrorBodge > 0)
        {
            horrorBodge--;
            if (horrorBodge == 0)
            {
                ShowVisuals(true);
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Ball? ball = other.GetComponent<Ball>();
        if (ball is null || m_taken)
        {
            return;
        }

        // Contacts already found in this step still arrive after the collider is off: only the first counts.
        m_taken = true;
        if (_collider is not null)
        {
            _collider.Enabled = false;
        }

        switch (pickupType)
        {
            case EPickupType.Coin:
                CollectCoin(ball);
                return;
            case EPickupType.Brittle:
                ball.isBrittle = true;
                VFXManager.Spawn(VFXManager.EVFXType.BrittlePickup, Transform.Position);
                ball.PlayPickupBrittleSound();
                break;
            default:
                VFXManager.Spawn(VFXManager.EVFXType.WallPickup, Transform.Position);
                Wall.SetAllBreakable(true);
                ball.PlayPickupWallSound();
                break;
        }

        Finish(ball);
    }

    private void CollectCoin(Ball ball)
    {
        m_collector = ball;
        VFXManager.Spawn(VFXManager.EVFXType.CoinPickup, Transform.Position);
        World.Tweens.MoveLocalY(Transform, coinsRiseY, coinRiseTime).SetEase(Ease.OutElastic).SetOnComplete(m_onCoinRisen);
    }

    private void OnCoinRisen()
    {
        if (PlayerDataManager.s_InstanceExists)
        {
            PlayerDataManager player = PlayerDataManager.s_Instance!;
            int reward = player.coinsAwardedPerCoinPickup * (player.boughtMultiplier ? 2 : 1);
            GUIManager.CollectCoinOrCredit(World, Transform, reward, addCoinsImmediately: true, fudge: false);
            player.coinsCollectedThisLevel++;
        }

        Ball ball = m_collector!;
        ball.PlayPickupCoinSound();
        Finish(ball);
    }

    private void Finish(Ball ball)
    {
        ReplaceParticles(ball);
        ShowVisuals(false);
        SceneObject.SetActive(false);
    }

    /// <summary>Gives the ball the pickup's particle look; the ball's own emitter reference stays as it was.</summary>
    private void ReplaceParticles(Ball ball)
    {
        ParticleEmitter? old = ball.SceneObject.GetComponentInChildren<ParticleEmitter>();
        if (old is null || replacementParticleSystem is null)
        {
            return;
        }

        World.Instantiate(replacementParticleSystem, old.Transform.Position, old.Transform.Rotation, ball.Transform);
        if (old.SceneObject == ball.SceneObject)
        {
            World.Destroy(old); // never the ball itself
        }
        else
        {
            World.Destroy(old.SceneObject);
        }
    }

    private void ShowVisuals(bool show)
    {
        if (thisRend is not null)
        {
            thisRend.Enabled = show;
        }

        if (thatRend is not null)
        {
            thatRend.Enabled = show;
        }
    }
}
