/*
 * Turns the tag of a touched collider into hit flags, and takes a ball out of play by hiding it or
 * breaking it into pieces. Surface reading only reports: it returns flags and may leave a velocity
 * in m_incVel, but moves nothing itself. Both exits hide the ball's rods through BallManager, set
 * m_doomed and deactivate the object, while the ball stays in the manager's array and its links
 * stay listed. The sound methods all pass their own clip list to PlayFrom.
 */
using Korvane.Managers;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>How a ball reads the surfaces it touches, and the ways it leaves play.</summary>
public sealed partial class Ball
{
    /// <summary>
    /// Reused by each Shatter, which clears it before filling, so its contents mean nothing between
    /// calls.
    /// </summary>
    private readonly List<Rigidbody> m_pieceScratch = new();

    /// <summary>
    /// Classifies a surface by its exact tag. Always contains <see cref="HitFlag.Floor"/>; the six
    /// add-velocity tags also set <see cref="m_incVel"/>.
    /// </summary>
    public HitFlag CalcHitFlags(Collider coll)
    {
        // With a speed of 5, "SpeedUpXMinus" gives (-5, 0, 0). Other tags leave m_incVel as it
        // was, so its value belongs to this surface only when AddVel is returned.
        float s = speedupIncSpeed;
        switch (coll.SceneObject.Tag)
        {
            case "Cushion":
                return HitFlag.Floor | HitFlag.Cushion;
            case "Ice":
                return HitFlag.Floor | HitFlag.Ice;
            case "SpeedUp":
                return HitFlag.Floor | HitFlag.SpeedUp;
            case "Times2Floor":
                return HitFlag.Floor | HitFlag.MultiplierX2;
            case "Times4Floor":
                return HitFlag.Floor | HitFlag.MultiplierX4;
            case "SlowDownFloor":
                return HitFlag.Floor | HitFlag.SlowDown;
            case "SpeedUpXPlus":
                m_incVel = new(s, 0f, 0f);
                return HitFlag.Floor | HitFlag.AddVel;
            case "SpeedUpXMinus":
                m_incVel = new(-s, 0f, 0f);
                return HitFlag.Floor | HitFlag.AddVel;
            case "SpeedUpZPlus":
                m_incVel = new(0f, 0f, s);
                return HitFlag.Floor | HitFlag.AddVel;
            case "SpeedUpZMinus":
                m_incVel = new(0f, 0f, -s);
                return HitFlag.Floor | HitFlag.AddVel;
            // Takes its direction from the ball's velocity at the moment of the call, vertical
            // part included, so the result depends on when the surface is read.
            case "SpeedUpAnyDirection":
                m_incVel = VectorMath.Normalize(velocity) * s;
                return HitFlag.Floor | HitFlag.AddVel;
            case "SpeedUpAlongUVs":
                m_incVel = -coll.Transform.Forward * s;
                return HitFlag.Floor | HitFlag.AddVel;
            case "SpeedUpRandom":
                return HitFlag.Floor | HitFlag.RandVel;
            case "ColourVel":
                return HitFlag.Floor | HitFlag.ColVel;
            case "Sticky":
                return HitFlag.Floor | HitFlag.Sticky;
            case "Bumper":
                return HitFlag.Floor | HitFlag.Bumper;
            case "Bounce":
                return HitFlag.Floor | HitFlag.Bounce;
            case "Kill":
                return HitFlag.Floor | HitFlag.Kill;
            // The three finish tags must stay in step with BellEnd.RatingOfTag, which matches the
            // same strings to set the level's best rating.
            case "Finish":
                return HitFlag.Floor | HitFlag.Finished;
            case "FinishSilver":
                return HitFlag.Floor | HitFlag.FinishedSilver;
            case "FinishGold":
                return HitFlag.Floor | HitFlag.FinishedGold;
            case "Attract":
                return HitFlag.Floor | HitFlag.Attract;
            default:
                return HitFlag.Floor;
        }
    }

    /// <summary>Kills the ball: its struts are hidden, it is marked doomed and its object deactivated.</summary>
    public void Doomed()
    {
        if (BallManager.s_InstanceExists)
        {
            BallManager manager = BallManager.s_Instance!;
            // Only hides the rods: the links keep naming this ball, so GetLinkedCount still counts
            // it.
            manager.UnlinkStruts(this);
            if (manager.GetCueBall() == this)
            {
                VFXManager.Spawn(VFXManager.EVFXType.BallFail, position);
            }
        }

        // AllBallsAtRest skips a ball with this flag, so it can't hold up the end of a shot, while
        // AllBallsSafe fails because of it. Strut.CutIfFallen also needs it before it lets go of
        // the partner.
        m_doomed = true;
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Breaks the ball into pieces that fly on with its velocity. Without piece templates the ball is
    /// still doomed and hidden.
    /// </summary>
    public void Shatter()
    {
        if (BallManager.s_InstanceExists)
        {
            BallManager.s_Instance!.UnlinkStruts(this);
        }

        if (smashedPrefabs.Length > 0)
        {
            // This pick draws from World.Random, whereas PlayFrom draws from World.CosmeticRandom.
            Prefab template = smashedPrefabs[World.Random.Range(0, smashedPrefabs.Length)];
            SceneObject pieces = World.Instantiate(template, position, Transform.Rotation);
            m_pieceScratch.Clear();
            pieces.GetComponentsInChildren(m_pieceScratch);
            for (int i = 0; i < m_pieceScratch.Count; i++)
            {
                // Every piece gets the ball's full velocity, undivided, so the pieces set off
                // together.
                m_pieceScratch[i].velocity = velocity;
            }
        }

        m_doomed = true;
        SceneObject.SetActive(false);
    }

    public void PlayBounceSound() => PlayFrom(m_bounceSounds);

    public void PlayShootSound() => PlayFrom(m_shootSounds);

    public void PlaySuccessSound() => PlayFrom(m_successSounds);

    public void PlayFailSound() => PlayFrom(m_failSounds);

    public void PlayConnectSound() => PlayFrom(m_connectSounds);

    public void PlayPickupWallSound() => PlayFrom(m_pickupWallSounds);

    public void PlayPickupBrittleSound() => PlayFrom(m_pickupBrittleSounds);

    public void PlayPickupCoinSound() => PlayFrom(m_pickupCoinSounds);

    public void PlayHitWallSound() => PlayFrom(m_hitWallSounds);

    public void PlayHitBrittleSound() => PlayFrom(m_hitBrittleSounds);

    public void PlaySpawnSound() => PlayFrom(m_spawnSounds);

    public void PlaySpeedSound() => PlayFrom(m_speedupSounds);

    private void PlayFrom(List<Spindrel.Engine.Audio.AudioClip> pool)
    {
        // Leaves before the random draw, so a silent ball or a simulation-only world uses up no
        // cosmetic random number, and an empty list is never indexed.
        if (pool.Count == 0 || m_audioSource is null || World.SimulationOnly)
        {
            return;
        }

        m_audioSource.PlayOneShot(pool[World.CosmeticRandom.Range(0, pool.Count)], SOUND_VOLUME);
    }
}
