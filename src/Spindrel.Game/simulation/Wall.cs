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

    private Collider? _collider;

    /// <summary>Whether the current world's walls are breakable from the start because the ball type is a fireball.</summary>
    public static bool BreakableFudge => Current()?.breakableFudge ?? false;

    /// <summary>The current world's live walls.</summary>
    public static IReadOnlyList<Wall> Walls => (IReadOnlyList<Wall>?)Current()?.walls ?? Array.Empty<Wall>();

    /// <summary>Makes every live wall of the current world breakable or solid.</summary>
    public static void SetAllBreakable(bool onOff)
    {
        if (Current() is not { } registry)
        {
            return;
        }

        for (int i = 0; i < registry.walls.Count; i++)
        {
            registry.walls[i].SetBreakable(onOff);
        }
    }

    /// <summary>Remembers whether the ball type breaks walls, and applies it to every live wall; later walls follow at their start.</summary>
    public static void SetAllBreakableFudge(bool onOff)
    {
        Registry registry = (World.Current ?? throw new InvalidOperationException("No world runs on this thread.")).State.Get<Registry>();
        registry.breakableFudge = onOff;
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
        Registry registry = World.State.Get<Registry>();
        registry.walls.Add(this);
        if (registry.breakableFudge)
        {
            SetBreakable(true);
        }
    }

    protected override void OnDestroy() => World.State.Get<Registry>().walls.Remove(this);

    private static Registry? Current() => World.Current?.State.Get<Registry>();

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

    // The walls of one world, and whether its ball type breaks them.
    private sealed class Registry
    {
        public readonly List<Wall> walls = new();
        public bool breakableFudge;
    }
}
