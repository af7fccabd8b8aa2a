/*
 * Shoots the cue ball up a short lane to check that a vanishing tile goes once the ball has
 * crossed it and stays when the shot passes beside it. Both tests use the same board and shot; the
 * second moves the tile one column to the left.
 */
using Spindrel.Engine.Scene;
using Spindrel.Game.Levels;

namespace Spindrel.Tests.Levels;

public class VanishingTileShotTests
{
    // A lane three tiles wide: the cue ball at the bottom, a vanishing tile across its path, finish at the top.
    private const string LANE = """
        {
          "format": "spindrel-level", "version": 1, "name": "Crossing",
          "grid": [ "FFF", "FFF", "...", "...", "...", "...", "..." ],
          "balls": [ { "x": 1, "z": 0, "cue": true } ],
          "vanishing": [ { "x": 1, "z": 2 } ]
        }
        """;

    [Fact]
    public void A_vanishing_tile_in_a_built_level_vanishes_once_the_shot_ball_has_crossed_it()
    {
        using var level = new LevelShots(LANE);
        SceneObject tile = level.Find("Tile 1,2");
        Assert.True(tile.ActiveSelf);

        ShotResult result = level.Session.Shoot(0f, 0.4f);

        Assert.False(tile.ActiveSelf, "the ball crossed the tile and it is still there");
        BallResult ball = Assert.Single(result.Balls);
        // Tiles are centred on whole coordinates, so the tile at z 2 ends at 2.5 and a larger Z
        // means the ball is past it.
        Assert.True(ball.Position.Z > 2.5f, $"the ball should have crossed the tile: {result.ToJson()}");
        Assert.False(ball.Doomed);
    }

    [Fact]
    public void A_vanishing_tile_beside_the_shot_stays()
    {
        // The replaced text matches the vanishing entry alone, since the ball has z 0.
        using var level = new LevelShots(LANE.Replace("\"x\": 1, \"z\": 2", "\"x\": 0, \"z\": 2"));
        SceneObject tile = level.Find("Tile 0,2");

        level.Session.Shoot(0f, 0.4f);

        Assert.True(tile.ActiveSelf);
    }
}
