using System.Numerics;
using Spindrel.Engine.Scene;

/// <summary>Shakes the camera: for a while its local position drifts towards random points around where it was, then snaps back.</summary>
public sealed class CameraShake : Component
{
    /// <summary>Share of the way to the shaken point covered per second.</summary>
    public const float SHAKE_FOLLOW_RATE = 3f;

    public Transform? camTransform;
    public float shakeDuration;
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1f;
    public bool shaketrue;
    public Vector3 originalPos;
    public float originalShakeDuration;

    /// <summary>Starts a shake with the current duration and amount.</summary>
    public void shakecamera() => shaketrue = true;

    /// <summary>Starts a shake of <paramref name="_shakeDuration"/> seconds and radius <paramref name="_shakeAmount"/>.</summary>
    public void shakecamera(float _shakeDuration, float _shakeAmount)
    {
        shaketrue = true;
        shakeDuration = _shakeDuration;
        shakeAmount = _shakeAmount;
    }

    protected override void OnCreate() => camTransform ??= Transform;

    protected override void OnEnable()
    {
        originalPos = camTransform!.LocalPosition;
        originalShakeDuration = shakeDuration;
    }

    protected override void OnFrame()
    {
        if (!shaketrue || World.SimulationOnly)
        {
            return;
        }

        Transform shaken = camTransform!;

        // With reduced motion asked for, a shake ends where it starts: the camera stays put.
        if (Korvane.Data.AccessOptions.ReducedMotion)
        {
            shakeDuration = originalShakeDuration;
            shaken.LocalPosition = originalPos;
            shaketrue = false;
            return;
        }

        float dt = World.Time.DeltaTime;
        if (shakeDuration > 0f)
        {
            Vector3 target = originalPos + World.CosmeticRandom.InsideUnitSphere() * shakeAmount;
            shaken.LocalPosition = Vector3.Lerp(shaken.LocalPosition, target, MathF.Min(1f, SHAKE_FOLLOW_RATE * dt));
            shakeDuration -= dt * decreaseFactor;
        }
        else
        {
            shakeDuration = originalShakeDuration;
            shaken.LocalPosition = originalPos;
            shaketrue = false;
        }
    }
}
