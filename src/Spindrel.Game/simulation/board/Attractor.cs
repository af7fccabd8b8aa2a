using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>
/// A field that pulls every ball inside its trigger volume towards its centre, across the board only
/// and with the same strength wherever the ball is; its effect plays once the level has appeared.
/// A pull of one strength never lets a ball settle by itself (it swings through the centre, then
/// jitters across it), so the field captures a ball that has stayed within one step's pull of one point
/// (or of the centre) for <see cref="CAPTURE_STEPS"/> steps: it is set at the centre when that is within
/// the same reach (else held where something pins it) and held still until something moves it further.
/// </summary>
public sealed class Attractor : Component
{
    /// <summary>Steps (0.2 s) a ball must stay within one step's pull of a point to be captured; a swing turns in far fewer.</summary>
    public const int CAPTURE_STEPS = 10;

    public float attractSpeed = 100f;
    public Collider? _collider;
    public ParticleEmitter? particles;

    private readonly Collider[] m_overlap = new Collider[1];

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
        if (Capture(ball, towards))
        {
            ball.attractVel = Vector3.Zero;
            return;
        }

        ball.attractVel = VectorMath.Normalize(towards) * attractSpeed;
    }

    /// <summary>Counts the steps the ball has stayed put under the pull; once captured, holds it still.</summary>
    private bool Capture(Ball ball, Vector3 towards)
    {
        float dt = World.Time.DeltaTime;
        float reach = attractSpeed * ball.attractFactor * dt * dt; // how far one step's pull moves a ball from rest
        Vector3 drift = ball.position - ball.m_fieldAnchor;
        drift.Y = 0f;
        bool atCentre = towards.LengthSquared() <= reach * reach; // a jitter or a tiny orbit across the centre
        if (drift.LengthSquared() > reach * reach && !atCentre)
        {
            ball.m_fieldAnchor = ball.position;
            ball.m_fieldStillSteps = 0;
            return false;
        }

        if (ball.m_fieldStillSteps < CAPTURE_STEPS)
        {
            ball.m_fieldStillSteps++;
            if (ball.m_fieldStillSteps < CAPTURE_STEPS)
            {
                return false;
            }

            Vector3 centre = new(Transform.Position.X, ball.position.Y, Transform.Position.Z);
            if (atCentre && World.Physics.OverlapSphere(centre, ball.radius, m_overlap, ball.collisionLayerMask) == 0)
            {
                // Set at the centre only where the ball fits: a centre by a wall keeps it where it is.
                ball.position = centre;
                ball.m_fieldAnchor = centre;
            }
        }

        ball.velocity = Vector3.Zero;
        return true;
    }
}
