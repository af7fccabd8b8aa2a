using Korvane.Managers;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>
/// A wall that balls can break once it is breakable: its collider turns into a trigger volume, which
/// the balls' sweeps ignore, so they pass into it, and a ball that enters it breaks it.
/// </summary>
public sealed class Wall : Component
{
    /// <summary>Seconds and radius of the camera shake when a wall breaks.</summary>
    public const float BREAK_SHAKE_DURATION = 0.1f;
    public const float BREAK_SHAKE_AMOUNT = 5f;

    private static readonly List<Wall> _walls = new();
    private static bool _breakableFudge;

    private Collider? _collider;

    /// <summary>Whether walls are breakable from the start because the ball type is a fireball.</summary>
    public static bool BreakableFudge => _breakableFudge;

    /// <summary>The live walls.</summary>
    public static IReadOnlyList<Wall> Walls => _walls;

    /// <summary>Makes every live wall breakable or solid.</summary>
    public static void SetAllBreakable(bool onOff)
    {
        for (int i = 0; i < _walls.Count; i++)
        {
            _walls[i].SetBreakable(onOff);
        }
    }

    /// <summary>Remembers whether the ball type breaks walls, and applies it to every live wall; later walls follow at their start.</summary>
    public static void SetAllBreakableFudge(bool onOff)
    {
        _breakableFudge = onOff;
        SetAllBreakable(onOff);
    }

    public void SetBreakable(bool onOff)
    {
        if (_collider is not null)
        {
            _collider.IsTrigger = onOff;
        }
    }

    protected override void OnFirstFrame()
    {
        _collider = GetComponent<Collider>();
        _walls.Add(this);
        if (_breakableFudge)
        {
            SetBreakable(true);
        }
    }

    protected override void OnDestroy() => _walls.Remove(this);

    protected override void OnTriggerEnter(Collider other)
    {
        Ball? ball = other.GetComponent<Ball>();
        if (ball is null || _collider is not { IsTrigger: true })
        {
            return;
        }

        Camera? camera = World.Rendering.MainCamera;
        camera?.GetComponent<CameraShake>()?.shakecamera(BREAK_SHAKE_DURATION, BREAK_SHAKE_AMOUNT);
        ball.PlayHitWallSound();
        VFXManager.Spawn(VFXManager.EVFXType.WallBreak, Transform.Position);
        SceneObject.SetActive(false);
    }
}
