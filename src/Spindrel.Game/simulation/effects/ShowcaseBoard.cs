/*
 * Builds the board, balls and camera that showcase scenes are put together from. One tile is one
 * unit, tile centres lie on whole coordinates and the floor is at the board's height. Board turns
 * the Layout text into tiles and frames them with four cushions; Ball needs a parent transform, so
 * the scenes call Board first. Materials are looked up directly through
 * MaterialSwapper.ThemeMaterials, which lets boards of different themes stand side by side
 * whatever the current theme is.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>
/// Small themed boards for the showcase scenes that the desktop's screenshot command renders: tiles,
/// a finish target, cushions and balls in one colour theme, seen from straight above.
/// </summary>
internal static class ShowcaseBoard
{
    public const int BOARD_LAYER = 0;
    public const int BALL_LAYER = 8;
    public const float BALL_RADIUS = 0.28f;

    private const float VERTICAL_FOV = 50f;
    /// <summary>
    /// Shared by the tile mesh, its collider and the cushion height, which have to agree for floor
    /// and edges to line up.
    /// </summary>
    private const float TILE_THICKNESS = 0.25f;

    /// <summary>
    /// Made on first use and then shared by the tiles of every board.
    /// </summary>
    private static readonly Lazy<Mesh> s_tile = new(() => ProceduralMeshes.Tile("Showcase tile", 1f, TILE_THICKNESS, 0.05f));

    /// <summary>
    /// A board 6 wide and 9 deep: '.' plain tile, 'o', 'i', 'c' the finish target's outer ring, inner
    /// ring and centre, ' ' a hole.
    /// </summary>
    public static readonly string[] Layout =
    {
        "......",
        "......",
        "......",
        "......",
        "......",
        "...ooo",
        "...oio",
        "..oici",
        "...oio",
    };

    /// <summary>A perspective camera straight above the centre of a board of the given size, fitting it in a portrait view.</summary>
    public static Camera TopDownCamera(World world, Vector3 centre, float columns, float rows, Color background, ViewportRect rect, int depth = 0)
    {
        SceneObject cameraObject = world.CreateObject("Showcase camera");
        // With several cameras, as in the themes scene, only the one at depth 0 is tagged as the
        // main camera.
        if (depth == 0)
        {
            cameraObject.Tag = Camera.MAIN_CAMERA_TAG;
        }

        // Width over height of this camera's part of a 9:16 screen: 0.5625 for the full view,
        // 0.5625 * 1.5 = 0.84 for half the width and a third of the height.
        float aspect = 9f / 16f * (rect.Width / rect.Height);
        float halfV = VERTICAL_FOV * 0.5f * (MathF.PI / 180f);
        float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        // The larger distance wins, so both directions fit, with 0.8 to spare on each side for the
        // cushions. For 6 by 9 in the full view, width needs 3.8 / 0.262 = 14.5 and depth 5.3 /
        // 0.466 = 11.4, so the camera sits 14.5 up.
        float distance = MathF.Max((columns * 0.5f + 0.8f) / MathF.Tan(halfH), (rows * 0.5f + 0.8f) / MathF.Tan(halfV));
        cameraObject.Transform.SetPositionAndRotation(centre + Vector3.UnitY * distance, VectorMath.AngleAxis(90f, Vector3.UnitX));
        return cameraObject.AddComponent<Camera>(c =>
        {
            c.fieldOfView = VERTICAL_FOV;
            c.backgroundColor = background;
            c.rect = rect;
            c.depth = depth;
        });
    }

    /// <summary>Builds <see cref="Layout"/> with its lower-left tile at <paramref name="origin"/>, in <paramref name="theme"/>'s materials.</summary>
    public static SceneObject Board(World world, in ThemeManager.Theme theme, Vector3 origin)
    {
        SceneObject board = world.CreateObject("Showcase board");
        board.Transform.Position = origin;
        // A theme without a line material falls back to white, which Shade turns into light grey.
        var cushion = new Material("Showcase cushion", Shade(theme.gridLinesMaterial?.color ?? Color.White, 0.7f));
        int rows = Layout.Length;
        for (int row = 0; row < rows; row++)
        {
            string line = Layout[row];
            // The first text line is the far edge, so the text reads as the board looks on screen:
            // row 0 goes to z = 8 and row 8 to z = 0.
            int z = rows - 1 - row;
            for (int x = 0; x < line.Length; x++)
            {
                MaterialSwapper.ObjectType? kind = line[x] switch
                {
                    '.' => MaterialSwapper.ObjectType.Tile,
                    'o' => MaterialSwapper.ObjectType.EndTile,
                    'i' => MaterialSwapper.ObjectType.EndTileInner,
                    'c' => MaterialSwapper.ObjectType.EndTileCenter,
                    _ => null,
                };
                if (kind is { } type)
                {
                    Tile(world, board, theme, type, x, z);
                }
            }
        }

        float width = Layout[0].Length;
        // Tiles end at -0.5, so a 0.3 deep cushion centred on -0.65 just touches them. The extra
        // 0.6 of length carries the near and far cushions past the side ones and closes the
        // corners.
        Cushion(world, board, cushion, new Vector3(width * 0.5f - 0.5f, 0f, -0.65f), new Vector3(width + 0.6f, 0.4f, 0.3f));
        Cushion(world, board, cushion, new Vector3(width * 0.5f - 0.5f, 0f, rows - 0.35f), new Vector3(width + 0.6f, 0.4f, 0.3f));
        Cushion(world, board, cushion, new Vector3(-0.65f, 0f, rows * 0.5f - 0.5f), new Vector3(0.3f, 0.4f, rows));
        Cushion(world, board, cushion, new Vector3(width - 0.35f, 0f, rows * 0.5f - 0.5f), new Vector3(0.3f, 0.4f, rows));
        return board;
    }

    /// <summary>A ball resting on the board at <paramref name="at"/> (a point of the floor), with its shadow.</summary>
    public static SceneObject Ball(World world, in ThemeManager.Theme theme, Transform parent, Vector3 at, bool cue)
    {
        SceneObject ball = world.CreateObject(cue ? "Cue ball" : "Ball", parent);
        ball.Layer = BALL_LAYER;
        // A world position, so callers add the board's origin to the point themselves. Lifting by
        // the radius makes the ball touch the floor.
        ball.Transform.Position = at + Vector3.UnitY * BALL_RADIUS;
        ball.AddComponent<SphereCollider>(c => c.radius = BALL_RADIUS);
        ball.AddComponent<Rigidbody>();

        SceneObject outer = world.CreateObject("Outer", ball.Transform);
        outer.Transform.LocalScale = new Vector3(BALL_RADIUS * 2f);
        // Looked up before the callback because a lambda cannot capture theme, an `in` parameter.
        Material? look = MaterialSwapper.ThemeMaterials(theme, cue ? MaterialSwapper.ObjectType.PlayerBall : MaterialSwapper.ObjectType.Ball).First;
        outer.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.UnitSphere;
            r.material = look;
        });

        SceneObject shadow = world.CreateObject("Shadow", ball.Transform);
        // Measured from the ball's centre: one radius down is the floor, and the extra 0.01 keeps
        // the shadow from flickering against the tile top.
        shadow.Transform.LocalPosition = new Vector3(0.07f, -BALL_RADIUS + 0.01f, -0.09f);
        shadow.Transform.LocalScale = new Vector3(BALL_RADIUS * 3f);
        Material? shade = MaterialSwapper.ThemeMaterials(theme, cue ? MaterialSwapper.ObjectType.PlayerBallShadow : MaterialSwapper.ObjectType.BallShadow).First;
        shadow.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.UnitQuad;
            r.material = shade;
        });

        ball.AddComponent<Ball>(b =>
        {
            // Names the board's layer only, which holds tiles and cushions; balls are on
            // BALL_LAYER and stay out of the mask.
            b.collisionLayerMask = LayerMask.FromLayers(BOARD_LAYER);
            b.outerObject = outer;
            b.shadowObject = shadow;
        });
        return ball;
    }

    private static void Tile(World world, SceneObject board, in ThemeManager.Theme theme, MaterialSwapper.ObjectType type, int x, int z)
    {
        SceneObject tile = world.CreateObject($"Tile {x},{z}", board.Transform);
        tile.Layer = BOARD_LAYER;
        tile.Transform.LocalPosition = new Vector3(x, 0f, z);
        tile.AddComponent<BoxCollider>(c =>
        {
            // Half the thickness down, which puts the collider's top face at floor height.
            c.center = new Vector3(0f, -TILE_THICKNESS * 0.5f, 0f);
            c.size = new Vector3(1f, TILE_THICKNESS, 1f);
        });
        (Material? top, Material? lines) = MaterialSwapper.ThemeMaterials(theme, type);
        tile.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = s_tile.Value;
            // Order matters: entry 0 is the top and entry 1 the lines, as in MaterialSwapper.
            r.SetMaterials(new[] { top, lines });
        });

        // A drop shadow on the void below, seen past the board's edges.
        Material? shade = theme.gridShadowMaterial;
        SceneObject shadow = world.CreateObject("Tile shadow", tile.Transform);
        shadow.Transform.LocalPosition = new Vector3(-0.18f, -1.2f, -0.22f);
        shadow.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.UnitQuad;
            r.material = shade;
        });
    }

    private static void Cushion(World world, SceneObject board, Material material, Vector3 centre, Vector3 size)
    {
        SceneObject edge = world.CreateObject("Cushion", board.Transform);
        edge.Tag = "Cushion";
        edge.Layer = BOARD_LAYER;
        // Puts the underside level with the bottom of the tiles. A 0.4 high cushion is centred at
        // 0.2 - 0.25 = -0.05 and so rises 0.15 above the floor.
        edge.Transform.LocalPosition = centre + new Vector3(0f, size.Y * 0.5f - TILE_THICKNESS, 0f);
        edge.Transform.LocalScale = size;
        edge.AddComponent<BoxCollider>();
        edge.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.Cube;
            r.material = material;
        });
    }

    /// <summary>
    /// Alpha becomes 1 whatever it was, so a see-through line colour still gives solid cushions.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, 1f);
}
