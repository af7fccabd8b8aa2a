using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>
/// A field that pulls every ball inside its trigger volume towards its centre, across the board only
/// and with the same strength wherever the ball is; its effect plays once the level has appeared.
/// </summary>
public sealed class Attractor : Component
{
    public float attractSpeed = 100f;
    public Collider? _collider;
    public ParticleEmitter? particles;

    /// <summary>The start operation: the field effect begins.</summary>
    public void StartStuff() => particles?.Play();

    protected override void OnFirstFrame()
    {
        _collider = GetComponent<Collider>();
        ImYourDaddy? hub = ImYourDaddy.FindFrom(SceneObject);
        if (hub is not null)
        {
            hub.startCuntyDelegate += StartStuff;
        }

        particles?.Stop();
    }

    protected override void OnTriggerStay(Collider other)
    {
        Ball? ball = other.GetComponent<Ball>();
        if (ball is null)
        {
            return;
        }

        Vector3 towards = Transform.Position - ball.position;
        towards.Y = 0f;
        ball.isBeingAttracted = true;
        ball.attractVel = VectorMath.Normalize(towards) * attractSpeed;
    }
}
