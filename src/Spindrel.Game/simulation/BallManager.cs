using System.Numerics;
using Korvane.Managers;
using Korvane.Singletons;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>
/// Runs the level's balls: each fixed step of play it moves every ball, resolves ball contacts and
/// links, and relaxes the struts; after each frame it re-places the struts.
/// </summary>
public sealed partial class BallManager : Singleton<BallManager>
{
    /// <summary>Constraint passes per fixed step.</summary>
    public const int CONSTRAINT_ITERATIONS = 3;

    /// <summary>
    /// Seconds of play after the shot within which the rest rules bring every ball to rest (held,
    /// captured, cut loose or slowed by the late decay), so every shot is judged by then.
    /// </summary>
    public const float REST_BOUND_SECONDS = 60f;

    public bool shotsFired;
    public float ballRestSpeed = 0.2f;
    public Prefab? strutPrefab;
    public Material? linkedBallMaterial;
    public Ball[] m_balls = Array.Empty<Ball>();
    public List<Strut> m_struts = new();
    public AimLine? _aimLine;
    public Ball? _cueBall;
    public int maxRating;

    private readonly List<Ball> m_ballScratch = new();

    public Ball? GetCueBall() => _cueBall;

    /// <summary>The simulation's work of one fixed step: move, collide, relax the struts.</summary>
    public void StepBalls()
    {
        MoveBalls();
        CollideBalls();
        SatisfyConstraints(CONSTRAINT_ITERATIONS);
    }

    /// <summary><see cref="Ball.Move"/> on every ball, in order; doomed and broken balls included.</summary>
    public void MoveBalls()
    {
        float stillTolerance = ballRestSpeed * World.Time.DeltaTime;
        for (int i = 0; i < m_balls.Length; i++)
        {
            m_balls[i].Move();
            m_balls[i].CountStill(stillTolerance);
        }
    }

    /// <summary>
    /// Tests every ordered pair for contact one step ahead; links touching balls of one colour. A broken
    /// ball is gone from the board: nothing meets it.
    /// </summary>
    public void CollideBalls()
    {
        Ball[] balls = m_balls;
        for (int i = 0; i < balls.Length; i++)
        {
            Ball ball1 = balls[i];
            for (int j = 0; j < balls.Length; j++)
            {
                Ball ball2 = balls[j];
                if (i == j || (!ball1.moving && !ball2.moving) || ball1.isFucked || ball2.isFucked)
                {
                    continue;
                }

                if (Collide2Balls(ball1, ball2) <= 0f)
                {
                    continue;
                }

                MarkFirstContact(ball1);
                MarkFirstContact(ball2);
                if (ball1.colour != ball2.colour || FindStrut(ball1, ball2) is not null)
                {
                    continue;
                }

                if (!ball1.m_doomed && !ball2.m_doomed)
                {
                    CreateStrut(ball1, ball2);
                }
            }
        }
    }

    /// <summary>
    /// Contact test and response for one ordered pair, one step ahead. Pushes each ball away by half the
    /// predicted overlap; returns (R − L) / 2L, above 0 for an overlap and −1 when apart.
    /// </summary>
    public float Collide2Balls(Ball ball1, Ball ball2)
    {
        float dt = World.Time.DeltaTime;
        float r = ball1.radius * ball1.inflateBall + ball2.radius * ball2.inflateBall;
        Vector3 d = ball1.position - ball2.position + ball1.velocity * dt - ball2.velocity * dt;
        float lengthSquared = d.LengthSquared();
        if (lengthSquared > r * r)
        {
            return -1f;
        }

        float l = MathF.Sqrt(lengthSquared);
        if (l <= 0f)
        {
            // Coincident centres give no direction to separate along: a contact, but no push this step.
            return 1f;
        }

        float k = (l - r) / (l + l);
        Vector3 g = d * k;
        ball2.velocity += g / dt;
        ball1.velocity -= g / dt;
        return -k;
    }

    /// <summary>Links two balls with a rod, unless they are linked already.</summary>
    public void CreateStrut(Ball ball1, Ball ball2)
    {
        if (FindStrut(ball1, ball2) is not null)
        {
            return;
        }

        // The link decides the level's outcome, so it exists even where no rod template is set.
        SceneObject rod = TakeSpareStrut()
            ?? (strutPrefab is not null ? World.Spawn(strutPrefab, Transform) : World.CreateObject("Strut", Transform));
        Strut strut = rod.GetComponent<Strut>() ?? rod.AddComponent<Strut>();
        strut.Link(ball1, ball2);
        strut.UpdateMatrix();
        m_struts.Add(strut);
        ApplyLinkedMaterial(ball1);
        ApplyLinkedMaterial(ball2);
        VFXManager.Spawn(VFXManager.EVFXType.BallConnect, rod.Transform.Position);
    }

    /// <summary>
    /// Relaxes every strut towards its rest length, <paramref name="iterations"/> passes in list order.
    /// A rod to a ball that fell off the board is cut first (<see cref="Strut.CutIfFallen"/>): held to a
    /// point under the floor, its partner would be dragged into the floor for good.
    /// </summary>
    public void SatisfyConstraints(int iterations)
    {
        float dt = World.Time.DeltaTime;
        for (int pass = 0; pass < iterations; pass++)
        {
            for (int i = 0; i < m_struts.Count; i++)
            {
                Strut strut = m_struts[i];
                Ball? a = strut.ballA;
                Ball? b = strut.ballB;
                if (a is null || b is null || strut.CutIfFallen())
                {
                    continue;
                }

                Vector3 d = b.position - a.position + b.velocity * dt - a.velocity * dt;
                float l = d.Length();
                if (l <= 0f)
                {
                    continue; // no direction to correct along
                }

                Vector3 g = d * ((l - strut.distance) / (l + l));
                a.velocity += g / dt;
                b.velocity -= g / dt;
            }
        }
    }

    /// <summary>Hides every strut attached to <paramref name="ball"/>; the links themselves remain.</summary>
    public void UnlinkStruts(Ball ball)
    {
        for (int i = 0; i < m_struts.Count; i++)
        {
            Strut strut = m_struts[i];
            if ((strut.ballA == ball || strut.ballB == ball) && strut.IsAlive)
            {
                strut.SceneObject.SetActive(false);
            }
        }
    }

    protected override void OnFirstFrame()
    {
        World.Time.TargetFrameRate = 60;
        m_ballScratch.Clear();
        SceneObject.GetComponentsInChildren(m_ballScratch);
        m_balls = m_ballScratch.ToArray();
        m_struts = new List<Strut>(m_balls.Length); // room for the links of a level, made at its start
        _aimLine = GetComponent<AimLine>();
        _cueBall = _aimLine?.cueBall?.GetComponent<Ball>();
        _cueBall?.PlaySpawnSound();
    }

    protected override void OnFixedStep()
    {
        if (GameFlowManager.CurrentStateOrNone != GameFlowManager.State.Gameplay)
        {
            return;
        }

        if (TutorialManager.s_InstanceExists && TutorialManager.s_Instance!.Blocking)
        {
            return;
        }

        StepBalls();
    }

    protected override void OnLateFrame()
    {
        if (World.SimulationOnly)
        {
            return; // the rods are only seen
        }

        for (int i = 0; i < m_struts.Count; i++)
        {
            m_struts[i].UpdateMatrix();
        }
    }

    private static void MarkFirstContact(Ball ball)
    {
        if (ball.stickyBall is not null && ball.stickyBall.IsAlive)
        {
            ball.stickyBall.SetActive(false);
        }

        ball.inflateBall = 1f;
        ball.airTime = 0f;
    }

    private void ApplyLinkedMaterial(Ball ball)
    {
        Renderer? renderer = ball.GetComponent<Renderer>();
        if (renderer is not null && linkedBallMaterial is not null)
        {
            renderer.material = linkedBallMaterial;
        }
    }

    private Strut? FindStrut(Ball ball1, Ball ball2)
    {
        for (int i = 0; i < m_struts.Count; i++)
        {
            Strut strut = m_struts[i];
            if ((strut.ballA == ball1 && strut.ballB == ball2) || (strut.ballA == ball2 && strut.ballB == ball1))
            {
                return strut;
            }
        }

        return null;
    }
}
