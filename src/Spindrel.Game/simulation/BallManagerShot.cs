using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Services;

/// <summary>The level's one shot, the rest and outcome queries, the rating and the end-of-level show.</summary>
public sealed partial class BallManager
{
    /// <summary>Fires the cue ball away from the drag: the pull from <paramref name="to"/> back to <paramref name="from"/>.</summary>
    public void ShootBall(Vector3 from, Vector3 to)
    {
        if (shotsFired)
        {
            return;
        }

        World.Services.Haptics.Pulse(HapticKind.MediumImpact);
        // The aim line's own pull, so the shot goes where its arrow pointed.
        Vector3 pull = _aimLine is not null ? _aimLine.Pull(from, to) : new Vector3(from.X - to.X, 0f, from.Z - to.Z);
        float lengthMax = _aimLine?.LengthMax ?? 0f;
        float strength = lengthMax > 0f ? pull.Length() / lengthMax : 0f;
        if (_cueBall is not null)
        {
            _cueBall.Shoot(VectorMath.Normalize(pull), strength);
            _cueBall.ForgetStillness(); // shot: it has not stayed put since, whatever it did while aimed
            VFXManager.Spawn(VFXManager.EVFXType.Release, _cueBall.position);
        }

        shotsFired = true;
    }

    /// <summary>
    /// True when no ball that is still in play (neither doomed nor broken) moves faster than
    /// <see cref="ballRestSpeed"/> across the board. A held ball (sticky) rests whatever its struts ask of it: its next move discards its
    /// velocity. So does a ball that has not moved across the board for <see cref="Ball.STILL_STEPS"/>
    /// steps (pressed against a surface that stops it), and one whose late decay has run its course. A ball in an attractor field rests only once
    /// the field has captured it, since the pull never lets it settle and a swing is slowest just where
    /// it turns.
    /// </summary>
    public bool AllBallsAtRest()
    {
        for (int i = 0; i < m_balls.Length; i++)
        {
            Ball ball = m_balls[i];
            if (ball.m_doomed || ball.isFucked || ball.m_dontMove || ball.m_decayedOut || ball.IsStill)
            {
                continue;
            }

            if (ball.isBeingAttracted ? !ball.IsCapturedByField : HorizontalSpeed(ball) > ballRestSpeed)
            {
                return false;
            }
        }

        return true;
    }

    private static float HorizontalSpeed(Ball ball) => new Vector2(ball.velocity.X, ball.velocity.Z).Length();

    /// <summary>True when every ball rests on a finish tile, none doomed or broken.</summary>
    public bool AllBallsSafe()
    {
        for (int i = 0; i < m_balls.Length; i++)
        {
            Ball ball = m_balls[i];
            if (ball.isFucked || ball.m_doomed || !ball.m_safe)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>How many balls belong to some link, hidden links included.</summary>
    public int GetLinkedCount()
    {
        int count = 0;
        for (int i = 0; i < m_balls.Length; i++)
        {
            if (IsLinked(m_balls[i]))
            {
                count++;
            }
        }

        return count;
    }

    public int GetBallCount() => m_balls.Length;

    /// <summary>
    /// The worst finish under a ball in play (2 gold down to 0 bronze); with <paramref name="fudge"/>,
    /// measured against the best finish the level offers.
    /// </summary>
    public int GetRating(bool fudge)
    {
        if (m_balls is null)
        {
            return 0;
        }

        int rating = 2;
        for (int i = 0; i < m_balls.Length; i++)
        {
            Ball ball = m_balls[i];
            if (ball is not null && !ball.isFucked && ball.m_safe)
            {
                rating = Math.Min(rating, ball.m_rating);
            }
        }

        return fudge ? rating - maxRating + 2 : rating;
    }

    /// <summary>The level is complete: pay and record unless <paramref name="cheat"/>, save, and celebrate.</summary>
    public void YayBalls(bool cheat)
    {
        int trueRating = GetRating(false);
        int relativeRating = GetRating(true);
        PlayerDataManager? player = PlayerDataManager.s_InstanceExists ? PlayerDataManager.s_Instance : null;

        if (!cheat && player is not null)
        {
            int reward = trueRating switch
            {
                1 => player.levelCompleteSilver,
                2 => player.levelCompleteGold,
                _ => player.levelCompleteBronze,
            };
            if (player.boughtMultiplier)
            {
                reward *= 2;
            }

            GUIManager.CollectCoinOrCredit(World, _cueBall?.Transform, reward, addCoinsImmediately: true, fudge: false);
            string itemId = trueRating switch
            {
                1 => "LevelCompleteSilverCoins",
                2 => "LevelCompleteGoldCoins",
                _ => "LevelCompleteBronzeCoins",
            };
            GameServices.For(World).Analytics.ResourceEvent(ResourceFlow.Source, GameFlowManager.CURRENCY, reward, "LevelComplete", itemId);
            LevelData? level = player.GetLevelDataUsingLevelIndex(World.Scenes.ActiveSceneBuildIndex - 1);
            if (level is not null)
            {
                level.rating = Math.Max(level.rating, trueRating);
                level.lieRating = Math.Max(level.lieRating, relativeRating);
            }
        }

        player?.SaveData();
        _cueBall?.PlaySuccessSound();
        if (!cheat && _cueBall is not null)
        {
            Vector3 at = _cueBall.position;
            (VFXManager.EVFXType burst, VFXManager.EVFXType score) = trueRating switch
            {
                1 => (VFXManager.EVFXType.BallSucceedSilver, VFXManager.EVFXType.ScoreSilver),
                2 => (VFXManager.EVFXType.BallSucceedGold, VFXManager.EVFXType.ScoreGold),
                _ => (VFXManager.EVFXType.BallSucceedBronze, VFXManager.EVFXType.ScoreBronze),
            };
            VFXManager.Spawn(burst, at);
            VFXManager.Spawn(score, at);
        }
    }

    /// <summary>The level is lost: the fail sound and a fail effect on every ball, and one for the level.</summary>
    public void NayBalls()
    {
        _cueBall?.PlayFailSound();
        for (int i = 0; i < m_balls.Length; i++)
        {
            VFXManager.Spawn(VFXManager.EVFXType.BallFail, m_balls[i].position);
        }

        if (_cueBall is not null)
        {
            VFXManager.Spawn(VFXManager.EVFXType.LevelFail, _cueBall.position);
        }
    }

    /// <summary>Shatters every ball that no strut names.</summary>
    public void ShatterUnlinkedBalls()
    {
        for (int i = 0; i < m_balls.Length; i++)
        {
            if (!IsLinked(m_balls[i]))
            {
                m_balls[i].Shatter();
            }
        }
    }

    /// <summary>Makes <paramref name="ballID"/> the selected ball type, saves, and gives the cue ball its look at once.</summary>
    public void SwapToBall(int ballID)
    {
        if (PlayerDataManager.s_InstanceExists)
        {
            PlayerDataManager player = PlayerDataManager.s_Instance!;
            player.selectedBall = ballID;
            player.SaveData();
        }

        _cueBall?.RefreshBall();
    }

    private bool IsLinked(Ball ball)
    {
        for (int i = 0; i < m_struts.Count; i++)
        {
            if (m_struts[i].ballA == ball || m_struts[i].ballB == ball)
            {
                return true;
            }
        }

        return false;
    }
}
