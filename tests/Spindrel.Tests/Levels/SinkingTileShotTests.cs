using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;
using Spindrel.Game.Levels;

namespace Spindrel.Tests.Levels;

public class SinkingTileShotTests
{
    // The cue ball at (0, 2) on a board three tiles wide; the tile at (2, 2) on the right edge sinks at
    // once and is down when the shot comes.
    private const string EDGE = """
        {
          "format": "spindrel-level", "version": 1, "name": "Edge pit",
          "grid": [ "FFF", "...", "...", "...", "..." ],
          "balls": [ { "x": 0, "z": 2, "cue": true } ],
          "sinking": [ { "x": 2, "z": 2, "startDelay": 0 } ]
        }
        """;

    // A lane five tiles wide with a sunk tile in its middle row, crossed by a small ball.
    private const string LANE = """
        {
          "format": "spindrel-level", "version": 1, "name": "Pit lane",
          "grid": [ "FFFFF", ".....", ".....", ".....", "....." ],
          "balls": [ { "x": 0, "z": 2, "cue": true, "radius": 0.2 } ],
          "sinking": [ { "x": 2, "z": 2, "startDelay": 0 } ]
        }
        """;

    // Two sinking tiles side by side in the middle column, out of step: (1, 2) rises at 2.5 s while
    // (1, 3), which sank at 1.5 s, stays down until 4 s.
    private const string STEPS = """
        {
          "format": "spindrel-level", "version": 1, "name": "Out of step",
          "grid": [ "FFF", "...", "...", "...", "...", "..." ],
          "balls": [ { "x": 0, "z": 0, "cue": true } ],
          "sinking": [ { "x": 1, "z": 2, "startDelay": 0 }, { "x": 1, "z": 3, "startDelay": 1.5 } ]
        }
        """;

    [Theory]
    [InlineData(0.02f)] // its centre just past the edge that rises
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void A_tile_rising_beside_a_ball_in_the_next_pit_lifts_it_on_its_edge_and_never_passes_through_it(float pastEdge)
    {
        using var level = new LevelShots(STEPS);
        SceneObject rising = level.Find("Tile 1,2");
        SceneObject pit = level.Find("Tile 1,3");
        RunUntil(level, () => pit.Transform.LocalScale.Y == 0f);
        Assert.Equal(0f, rising.Transform.LocalScale.Y); // both down

        Ball ball = level.Session.Manager.GetCueBall()!;
        float pitRest = pit.Transform.Position.Y + ball.radius * (1f + Ball.DIST_EPSILON);
        ball.position = new System.Numerics.Vector3(1f, pitRest, 2.5f + pastEdge);
        InsideWatch watch = level.World.CreateObject("Inside watch").AddComponent<InsideWatch>();
        RunUntil(level, () => rising.Transform.LocalScale.Y == 1f);

        Assert.True(watch.Inside is null, $"after a frame the ball lay inside {watch.Inside}");
        Assert.Equal(0f, pit.Transform.LocalScale.Y); // its own tile still down
        Assert.True(ball.position.Y > pitRest + 0.1f, $"the ball was not lifted: {ball.position}");
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, for at most ten seconds of play.</summary>
    private static void RunUntil(LevelShots level, Func<bool> done)
    {
        for (int frame = 0; frame < 600 && !done(); frame++)
        {
            level.Session.Host.RunFrames(1);
        }

        Assert.True(done(), "the board never came to the state the test waits for");
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.6f)]
    [InlineData(1f)]
    public void A_sunk_tile_at_the_edge_keeps_its_cushion_and_the_ball_stays_on_the_board(float power)
    {
        using var level = new LevelShots(EDGE);
        Assert.Equal(0f, level.Find("Tile 2,2").Transform.LocalScale.Y); // sunk and flat

        ShotResult result = level.Session.Shoot(90f, power);

        BallResult ball = Assert.Single(result.Balls);
        Assert.False(ball.Doomed, $"the ball left the board: {result.ToJson()}");
        Assert.True(ball.Position.X < 2.5f, $"the ball left the board: {result.ToJson()}");
    }

    [Theory]
    [InlineData(80f, 0.738f)]
    [InlineData(90f, 0.3f)]
    [InlineData(90f, 0.5f)]
    [InlineData(100f, 0.902f)]
    public void A_ball_crossing_a_sunk_tile_is_never_set_down_inside_the_next_tile(float angle, float power)
    {
        using var level = new LevelShots(LANE);
        InsideWatch watch = level.World.CreateObject("Inside watch").AddComponent<InsideWatch>();

        ShotResult result = level.Session.Shoot(angle, power);

        Assert.True(watch.Inside is null, $"after a frame the ball lay inside {watch.Inside}");
        Assert.False(Assert.Single(result.Balls).Doomed, result.ToJson());
    }

    /// <summary>After each frame's floor drop, names the first board surface the cue ball's sphere lies inside.</summary>
    private sealed class InsideWatch : Component
    {
        private readonly Collider[] m_found = new Collider[4];

        public string? Inside { get; private set; }

        protected internal override void OnLateFrame()
        {
            Ball? ball = BallManager.s_InstanceExists ? BallManager.s_Instance!.GetCueBall() : null;
            if (Inside is not null || ball is null || !ball.SceneObject.ActiveSelf)
            {
                return;
            }

            // A ball may touch what it rests on; inside means deeper than a hair.
            if (World.Physics.OverlapSphere(ball.position, ball.radius - 1e-3f, m_found, ball.collisionLayerMask) > 0)
            {
                Inside = $"{m_found[0].SceneObject.Name} at {ball.position}";
            }
        }
    }
}
