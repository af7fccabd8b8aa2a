/*
 * Checks the builder that puts cushion colliders on the open sides of floor tiles. BuildTiles
 * turns rows of text into tile objects under one root and adds the builder either inside the same
 * scene build or afterwards, and the tests then look for the edge child under a tile. The last
 * test rolls a ball into a generated edge to show that it behaves as a cushion in play.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Simulation.BoardElements;

public class Collidotron3000Tests
{
    /// <summary>
    /// Expected boxes by side letter, relative to the edge object: panels of zero thickness, one
    /// unit high, half a unit out from the tile's centre.
    /// </summary>
    private static readonly Dictionary<char, (Vector3 Center, Vector3 Size)> s_sides = new()
    {
        ['F'] = (new Vector3(0f, 0.5f, 0.5f), new Vector3(1f, 1f, 0f)),
        ['B'] = (new Vector3(0f, 0.5f, -0.5f), new Vector3(1f, 1f, 0f)),
        ['R'] = (new Vector3(0.5f, 0.5f, 0f), new Vector3(0f, 1f, 1f)),
        ['L'] = (new Vector3(-0.5f, 0.5f, 0f), new Vector3(0f, 1f, 1f)),
    };

    /// <summary>
    /// The side letters must stay in the order F, B, R, L, because the boxes are compared as a
    /// sequence. In the fourth layout the probed tile has a neighbour only behind it (row 0), which
    /// leaves F, R and L open.
    /// </summary>
    public static TheoryData<string[], int, int, string, bool> Layouts => new()
    {
        // Rows run along +z, columns along +x; the probed tile and its open sides (forward, back, right, left).
        { new[] { "#" }, 0, 0, "FBRL", true },
        { new[] { "###" }, 1, 0, "FB", true },
        { new[] { "###", "###", "###" }, 1, 1, "", true },
        { new[] { "##", "#." }, 0, 1, "FRL", true },
        { new[] { "#.", "##" }, 0, 0, "BRL", true },
        { new[] { "###" }, 0, 0, "FBL", false },
        { new[] { "###", "###", "###" }, 1, 1, "", false },
    };

    /// <summary>Tiles one unit square, tops at y = 0, under an edge builder; in one scene build or added to existing tiles.</summary>
    private static Transform BuildTiles(Board board, string[] rows, bool inOneBuild, Vector3 offset = default)
    {
        Transform? root = null;
        void Create()
        {
            root = board.World.CreateObject("Tiles").Transform;
            for (int z = 0; z < rows.Length; z++)
            {
                for (int x = 0; x < rows[z].Length; x++)
                {
                    if (rows[z][x] == '#')
                    {
                        SceneObject tile = board.World.CreateObject($"Tile {x},{z}", root);
                        tile.Layer = Board.FLOOR_LAYER;
                        tile.Transform.Position = new Vector3(x, -Board.TILE_THICKNESS / 2f, z) + offset;
                        tile.AddComponent<BoxCollider>(c => c.size = new Vector3(1f, Board.TILE_THICKNESS, 1f));
                    }
                }
            }

            // Here the builder is added while the scene build is still running, together with the
            // tiles it has to find.
            if (inOneBuild)
            {
                root.SceneObject.AddComponent<Collidotron3000>(c => c.groundLayers = LayerMask.FromLayers(Board.FLOOR_LAYER));
            }
        }

        if (inOneBuild)
        {
            board.World.Build(Create);
        }
        else
        {
            Create();
            // Create has assigned root by now, and the tiles already exist in the world when the
            // builder arrives.
            root!.SceneObject.AddComponent<Collidotron3000>(c => c.groundLayers = LayerMask.FromLayers(Board.FLOOR_LAYER));
        }

        return root!;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_open_side_of_a_tile_gets_a_cushion_on_its_edge(string[] rows, int x, int z, string open, bool inOneBuild)
    {
        using var board = new Board();
        Transform tiles = BuildTiles(board, rows, inOneBuild);
        Transform tile = tiles.Find($"Tile {x},{z}")!;

        Transform? edge = tile.Find(Collidotron3000.EDGE_NAME);
        // A tile with neighbours on its four sides gets no edge object at all, so there is nothing
        // further to compare.
        if (open.Length == 0)
        {
            Assert.Null(edge);
            return;
        }

        Assert.NotNull(edge);
        Assert.Equal("Cushion", edge.SceneObject.Tag);
        Assert.Equal(tile.Position, edge.Position);
        var boxes = edge.SceneObject.GetComponentsInChildren<BoxCollider>();
        Assert.Equal(open.Select(side => s_sides[side]), boxes.Select(b => (b.center, b.size)));
    }

    [Fact]
    public void The_edge_sits_at_the_tile_position_rounded_to_tenths_halves_to_even()
    {
        using var board = new Board();
        // The tile lands at (0.04, -0.1, 1.25). In tenths, 0.4 rounds to 0 and the tie 12.5 goes
        // to the even 12, hence 1.2.
        Transform tiles = BuildTiles(board, new[] { "#" }, inOneBuild: true, offset: new Vector3(0.04f, 0f, 1.25f));

        Transform edge = tiles.GetChild(0).Find(Collidotron3000.EDGE_NAME)!;

        Assert.Equal(new Vector3(0f, -0.1f, 1.2f), edge.Position);
        Assert.Equal(new[] { new Vector3(0f, -0.2f, 0.8f), new Vector3(-0.2f, 0.4f, 2f) },
            new[] { Collidotron3000.RoundToTenths(new Vector3(0.05f, -0.25f, 0.75f)), Collidotron3000.RoundToTenths(new Vector3(-0.15f, 0.35f, 1.96f)) });
    }

    [Fact]
    public void A_ball_rebounds_from_a_generated_edge_as_from_a_cushion()
    {
        using var board = new Board();
        BuildTiles(board, new[] { "####" }, inOneBuild: true);
        board.Ball(new Vector3(1f, 0f, 0f));
        board.Start();
        Ball ball = board.Balls[0];
        // At 20 units a second the ball covers 0.4 a step. It meets the edge at x = 3.5 when its
        // centre reaches 3.25, in the sixth step, and has rolled back for the rest of the ten.
        ball.velocity = new Vector3(20f, 0f, 0f);

        board.RunFixedSteps(10);

        Assert.True(ball.velocity.X < -10f);
        Assert.InRange(ball.position.X, 0f, 3.5f - ball.radius);
        // A single rebound also shows that the seams between neighbouring tiles carry no cushion,
        // as the ball crosses two of them first.
        Assert.Equal(1, board.EffectCount(VFXManager.EVFXType.CushionRebound));
    }
}
