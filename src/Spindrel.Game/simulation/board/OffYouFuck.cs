using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;

/// <summary>
/// A floor tile that vanishes once a ball has crossed it: when a ball whose centre was over the tile (or
/// whose step carried it across) is no longer over it. Balls that come there later find no floor and
/// fall. It pops from half size to full size when the level appears.
/// </summary>
public sealed class OffYouFuck : Component
{
    /// <summary>Height above the tile's top of the volume that notices balls on it.</summary>
    public const float WATCH_HEIGHT = 1f;

    public float wibbleTime = 0.5f;
    public float wibbleScale = 0.5f;

    private readonly List<Ball> m_ballsOver = new(4);
    private Action<float>? m_setWibble;
    private BoxCollider? m_floor;

    /// <summary>The start operation: the pop to full size.</summary>
    public void Wibble() => World.Tweens.Value(SceneObject, 0f, 1f, wibbleTime, m_setWibble);

    protected override void OnCreate()
    {
        m_setWibble = SetWibble;

        // The tile's own box is solid and trigger events need a trigger: a volume over the tile watches.
        m_floor = GetComponent<BoxCollider>();
        if (m_floor is not null && !m_floor.IsTrigger)
        {
            BoxCollider floor = m_floor;
            SceneObject.AddComponent<BoxCollider>(c =>
            {
                c.center = floor.center + new Vector3(0f, (floor.size.Y + WATCH_HEIGHT) * 0.5f, 0f);
                c.size = new Vector3(floor.size.X, WATCH_HEIGHT, floor.size.Z);
                c.IsTrigger = true;
            });
        }
    }

    protected override void OnFirstFrame()
    {
        ImYourDaddy? hub = GetComponent<ImYourDaddy>();
        if (hub is not null)
        {
            hub.startCuntyDelegate += Wibble;
        }
    }

    protected override void OnTriggerEnter(Collider other) => Watch(other, stillInside: true);

    protected override void OnTriggerStay(Collider other) => Watch(other, stillInside: true);

    protected override void OnTriggerExit(Collider other) => Watch(other, stillInside: false);

    private void Watch(Collider other, bool stillInside)
    {
        Ball? ball = other.GetComponent<Ball>();
        if (ball is null || m_floor is null || !SceneObject.ActiveSelf)
        {
            return;
        }

        Bounds tile = m_floor.Bounds;
        if (stillInside && IsOver(tile, ball.position))
        {
            if (!m_ballsOver.Contains(ball))
            {
                m_ballsOver.Add(ball);
            }

            return;
        }

        if (m_ballsOver.Contains(ball) || Crosses(tile, ball.prevPosition, ball.position))
        {
            Vanish();
        }
    }

    private void Vanish()
    {
        m_ballsOver.Clear();
        VFXManager.Spawn(VFXManager.EVFXType.VanishingFloor, Transform.Position);
        SceneObject.SetActive(false);
    }

    private static bool IsOver(Bounds tile, Vector3 p)
        => p.X >= tile.Min.X && p.X <= tile.Max.X && p.Z >= tile.Min.Z && p.Z <= tile.Max.Z;

    /// <summary>Whether the step from <paramref name="from"/> to <paramref name="to"/> passed over the tile's square.</summary>
    private static bool Crosses(Bounds tile, Vector3 from, Vector3 to)
    {
        float enter = 0f;
        float leave = 1f;
        return Slab(from.X, to.X - from.X, tile.Min.X, tile.Max.X, ref enter, ref leave)
            && Slab(from.Z, to.Z - from.Z, tile.Min.Z, tile.Max.Z, ref enter, ref leave);
    }

    private static bool Slab(float start, float delta, float min, float max, ref float enter, ref float leave)
    {
        if (delta == 0f)
        {
            return start >= min && start <= max;
        }

        float a = (min - start) / delta;
        float b = (max - start) / delta;
        enter = MathF.Max(enter, MathF.Min(a, b));
        leave = MathF.Min(leave, MathF.Max(a, b));
        return enter <= leave;
    }

    private void SetWibble(float v) => Transform.LocalScale = new Vector3(1f - wibbleScale * (1f - MathF.Sin(v * MathF.PI / 2f)));
}
