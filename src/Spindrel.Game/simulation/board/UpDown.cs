using System.Numerics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;

/// <summary>
/// A tile that keeps sinking and rising once the level has appeared: down (flattening to no height),
/// a pause, up again, a pause, and so on.
/// </summary>
public sealed class UpDown : Component
{
    public float upTime = 0.5f;
    public float upPause = 2f;
    public float downTime = 0.5f;
    public float downPause = 2f;
    public float startDelay;
    public Ease upTweenType = Ease.OutSine;
    public Ease downTweenType = Ease.OutSine;
    public float movementDistance = 0.25f;
    public Vector3 startPosition;

    private static readonly Vector3 s_flat = new(1f, 0f, 1f);

    private Action? m_afterDown;
    private Action? m_afterUp;

    /// <summary>The start operation: the first sinking, after <see cref="startDelay"/>.</summary>
    public void StartStuff() => GoDown(startDelay);

    /// <summary>From the top: sinks after <paramref name="delay"/>, then rises after <see cref="downPause"/>.</summary>
    public void GoDown(float delay)
    {
        Transform.Position = startPosition;
        World.Tweens.MoveY(Transform, startPosition.Y - movementDistance, downTime).SetEase(downTweenType).SetDelay(delay).SetOnComplete(m_afterDown);
        World.Tweens.Scale(Transform, s_flat, downTime).SetEase(downTweenType).SetDelay(delay);
    }

    /// <summary>From the bottom: rises after <paramref name="delay"/>, then sinks after <see cref="upPause"/>.</summary>
    public void GoUp(float delay)
    {
        Transform.Position = startPosition - Vector3.UnitY * movementDistance;
        World.Tweens.MoveY(Transform, startPosition.Y, upTime).SetEase(upTweenType).SetDelay(delay).SetOnComplete(m_afterUp);
        World.Tweens.Scale(Transform, Vector3.One, upTime).SetEase(upTweenType).SetDelay(delay);
    }

    protected override void OnCreate()
    {
        m_afterDown = () => GoUp(downPause);
        m_afterUp = () => GoDown(upPause);
    }

    protected override void OnFirstFrame()
    {
        ImYourDaddy? hub = GetComponent<ImYourDaddy>();
        if (hub is not null)
        {
            hub.startCuntyDelegate += StartStuff;
        }

        startPosition = Transform.Position;
    }
}
