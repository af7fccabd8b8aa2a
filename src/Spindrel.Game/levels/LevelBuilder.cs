using Spindrel.Game.Assets;
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

namespace Spindrel.Game.Levels;

/// <summary>What the builder made that callers (runner, simulator, tests) need to reach.</summary>
public sealed class BuiltLevel
{
    public BuiltLevel(LevelFile file, SceneObject board, BallManager manager, Camera camera)
    {
        File = file;
        Board = board;
        Manager = manager;
        Camera = camera;
    }

    public LevelFile File { get; }

    public SceneObject Board { get; }

    public BallManager Manager { get; }

    public Camera Camera { get; }
}

/// <summary>
/// Turns a level file into scene objects: the camera, the effect manager, the board (tiles, walls,
/// edges, a kill volume under holes) and the ball manager with the aim line and the balls.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Layer of floor tiles and walls: what the balls' sweeps and floor probe test.</summary>
    public const int BOARD_LAYER = 0;

    /// <summary>Layer of the balls' own spheres, outside their collision mask (contacts are the manager's).</summary>
    public const int BALL_LAYER = 8;

    /// <summary>Thickness of a floor tile below its top at y = 0.</summary>
    public const float TILE_THICKNESS = 0.25f;

    /// <summary>Depth of the kill volume that catches balls falling through holes or off the board.</summary>
    public const float KILL_DEPTH = 3f;

    // Symbols sit just above the surface they are painted on, so they never fight it for depth.
    private const float DECAL_LIFT = 0.004f;

    /// <summary>World units of drag below which a release is no shot.</summary>
    public const float CANCEL_DISTANCE = 0.5f;

    private const float VERTICAL_FOV = 50f;
    private const float PORTRAIT_ASPECT = 9f / 16f;

    /// <summary>Builds <paramref name="level"/> into the world's active scene; creation hooks run once it is all there.</summary>
    public static BuiltLevel Build(World world, LevelFile level)
    {
        BuiltLevel? built = null;
        world.Build(() => built = BuildObjects(world, level));
        return built!;
    }

    /// <summary>How far two start shapes may run into each other and still count as touching.</summary>
    public const float START_OVERLAP_TOLERANCE = 1e-4f;

    /// <summary>
    /// Refuses a level whose balls cannot start at rest where they stand: on a kill tile, over a hole,
    /// into a wall or an edge cushion, or into another ball (by the contact radius the balls link at).
    /// Such a shot would be judged at once or never start. Shapes as <see cref="Build"/> makes them.
    /// </summary>
    public static void CheckStart(LevelFile level, string file)
    {
        List<BallEntry> balls = level.Balls;
        for (int i = 0; i < balls.Count; i++)
        {
            BallEntry ball = balls[i];
            string place = $"balls[{i}]";
            string who = $"the {(ball.Cue ? "cue ball" : "ball")} at ({LevelParser.Show(ball.X)}, {LevelParser.Show(ball.Z)})";
            var centre = new Vector3(ball.X, ball.Radius, ball.Z);
            char tile = LevelParser.TileUnder(level, ball.X, ball.Z);
            if (tile == TileKinds.HOLE)
            {
                throw new LevelFormatException(file, place, who + " starts over a hole");
            }

            if (TileKinds.TryGetTag(tile, out string tag) && tag == "Kill")
            {
                throw new LevelFormatException(file, place, who + " starts on a kill tile");
            }

            for (int w = 0; w < level.Walls.Count; w++)
            {
                WallEntry wall = level.Walls[w];
                var half = new Vector3(wall.Width * 0.5f, wall.Height * 0.5f, wall.Depth * 0.5f);
                if (Overlaps(centre, ball.Radius, new Vector3(wall.X, wall.Height * 0.5f, wall.Z), half))
                {
                    throw new LevelFormatException(file, place, $"{who} overlaps walls[{w}]");
                }
            }

            if (OverlapsEdge(level, centre, ball.Radius, out int edgeX, out int edgeZ))
            {
                throw new LevelFormatException(file, place, $"{who} overlaps the edge cushion of tile ({edgeX}, {edgeZ})");
            }

            for (int j = 0; j < i; j++)
            {
                BallEntry other = balls[j];
                float reach = ball.Radius * ball.Inflate + other.Radius * other.Inflate - START_OVERLAP_TOLERANCE;
                if (Vector3.DistanceSquared(centre, new Vector3(other.X, other.Radius, other.Z)) < reach * reach)
                {
                    throw new LevelFormatException(file, place, $"{who} overlaps balls[{j}]");
                }
            }
        }
    }

    /// <summary>Whether the sphere runs into the box (centre, half extents) by more than the tolerance.</summary>
    private static bool Overlaps(Vector3 centre, float radius, Vector3 boxCentre, Vector3 half)
    {
        Vector3 closest = Vector3.Clamp(centre, boxCentre - half, boxCentre + half);
        float reach = radius - START_OVERLAP_TOLERANCE;
        return Vector3.DistanceSquared(centre, closest) < reach * reach;
    }

    /// <summary>
    /// Whether the sphere runs into one of the cushions the edge builder puts on the open sides of the
    /// tiles near it: walls of no thickness, one unit high, on the tile's edge.
    /// </summary>
    private static bool OverlapsEdge(LevelFile level, Vector3 centre, float radius, out int tileX, out int tileZ)
    {
        int cx = (int)MathF.Round(centre.X);
        int cz = (int)MathF.Round(centre.Z);
        for (int z = cz - 1; z <= cz + 1; z++)
        {
            for (int x = cx - 1; x <= cx + 1; x++)
            {
                if (LevelParser.TileAt(level, x, z) == TileKinds.HOLE)
                {
                    continue;
                }

                foreach ((int dx, int dz) in s_sides)
                {
                    if (LevelParser.TileAt(level, x + dx, z + dz) != TileKinds.HOLE)
                    {
                        continue;
                    }

                    var edgeCentre = new Vector3(x + dx * 0.5f, 0.5f, z + dz * 0.5f);
                    var half = new Vector3(dx != 0 ? 0f : 0.5f, 0.5f, dz != 0 ? 0f : 0.5f);
                    if (Overlaps(centre, radius, edgeCentre, half))
                    {
                        tileX = x;
                        tileZ = z;
                        return true;
                    }
                }
            }
        }

        tileX = 0;
        tileZ = 0;
        return false;
    }

    private static readonly (int Dx, int Dz)[] s_sides = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    private static BuiltLevel BuildObjects(World world, LevelFile level)
    {
        int rows = level.Grid.Length;
        int columns = LevelParser.Columns(level);

        Camera camera = BuildCamera(world, level, columns, rows);
        world.CreateObject("Effects").AddComponent<VFXManager>(EffectTemplates.WireInto);
        world.CreateObject("Themes").AddComponent<ThemeManager>(t => t.themes = ColourThemes.CreateAll());

        SceneObject board = world.CreateObject("Board");
        board.AddComponent<TransitionManager>();
        SceneObject tiles = world.CreateObject("Tiles", board.Transform);
        for (int z = 0; z < rows; z++)
        {
            for (int x = 0; x < columns; x++)
            {
                char tile = LevelParser.TileAt(level, x, z);
                if (tile != TileKinds.HOLE)
                {
                    BuildTile(world, tiles, level, x, z, tile);
                }
            }
        }

        // The edge builder lines the open sides of its direct children (the tiles) with cushions.
        tiles.AddComponent<Collidotron3000>(c =>
        {
            c.cushionTag = "Cushion";
            c.groundLayers = LayerMask.FromLayers(BOARD_LAYER);
        });

        for (int i = 0; i < level.Walls.Count; i++)
        {
            BuildWall(world, board, level.Walls[i]);
        }

        foreach (PickupEntry pickup in level.Pickups)
        {
            BuildPickup(world, board, pickup);
        }

        foreach (AttractorEntry attractor in level.Attractors)
        {
            BuildAttractor(world, board, attractor);
        }

        BuildEdgeVisuals(world, board, level, columns, rows);
        BuildKillVolume(world, board, columns, rows);

        SceneObject managerObject = world.CreateObject("Balls", board.Transform);
        (Prefab arrow, Prefab path, Prefab highlight) = AimTemplates.Shared(world);
        AimLine aimLine = managerObject.AddComponent<AimLine>(a =>
        {
            a.LengthMax = level.PullLength;
            a.LinePrefab = arrow;
            a.DashedLinePrefab = path;
            a.highlightPrefab = highlight;
        });
        BallLauncher launcher = managerObject.AddComponent<BallLauncher>(l => l.cancelDistance = CANCEL_DISTANCE);
        aimLine.OnReleasedFromTo += launcher.OnReleasedFromTo;
        BallManager manager = managerObject.AddComponent<BallManager>(m =>
        {
            m.linkedBallMaterial = BoardPalette.LinkedBall;
            m.strutPrefab = StrutTemplate;
        });
        foreach (BallEntry entry in level.Balls)
        {
            SceneObject ball = BuildBall(world, managerObject, entry, level.AirFriction);
            if (entry.Cue)
            {
                aimLine.cueBall = ball;
            }
        }

        // The level's guided steps, when it has any.
        TutorialSteps.Attach(world, level, board);

        return new BuiltLevel(level, board, manager, camera);
    }

    private static Camera BuildCamera(World world, LevelFile level, int columns, int rows)
    {
        SceneObject cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MAIN_CAMERA_TAG;
        Camera camera = cameraObject.AddComponent<Camera>(c => c.fieldOfView = VERTICAL_FOV);
        cameraObject.AddComponent<CameraShake>();

        // Fit the board (and a margin for the edges) in a portrait view, then back off along the view.
        float halfV = VERTICAL_FOV * 0.5f * (MathF.PI / 180f);
        float halfH = MathF.Atan(MathF.Tan(halfV) * PORTRAIT_ASPECT);
        float fitWidth = (columns * 0.5f + 1f) / MathF.Tan(halfH);
        float fitDepth = (rows * 0.5f + 1.5f) / MathF.Tan(halfV);
        float distance = MathF.Max(fitWidth, fitDepth) + level.Camera.ExtraDistance;
        float pitch = level.Camera.Pitch * (MathF.PI / 180f);
        var forward = new Vector3(0f, -MathF.Sin(pitch), MathF.Cos(pitch));
        var up = new Vector3(0f, MathF.Cos(pitch), MathF.Sin(pitch));
        var centre = new Vector3((columns - 1) * 0.5f, 0f, (rows - 1) * 0.5f);
        cameraObject.Transform.SetPositionAndRotation(centre - forward * distance, VectorMath.LookRotation(forward, up));
        return camera;
    }

    private static void BuildTile(World world, SceneObject parent, LevelFile level, int x, int z, char tile)
    {
        TileKinds.TryGetTag(tile, out string tag);
        SceneObject tileObject = world.CreateObject($"Tile {x},{z}", parent.Transform);
        tileObject.Tag = tag;
        tileObject.Layer = BOARD_LAYER;
        tileObject.Transform.LocalPosition = new Vector3(x, 0f, z);
        tileObject.AddComponent<BoxCollider>(c =>
        {
            c.center = new Vector3(0f, -TILE_THICKNESS * 0.5f, 0f);
            c.size = new Vector3(1f, TILE_THICKNESS, 1f);
        });
        tileObject.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = TileMesh;
            r.SetMaterials(new[] { BoardPalette.Tile(tag), BoardPalette.TileLines });
        });
        if (tile == '.')
        {
            tileObject.AddComponent<MaterialSwapper>(m => m.objectType = MaterialSwapper.ObjectType.Tile);
        }
        if (TileKinds.IsFinish(tile))
        {
            tileObject.AddComponent<BellEnd>();
        }

        tileObject.AddComponent<ImYourDaddy>();
        AddDecal(world, tileObject, BoardSymbols.ForTile(tile), BoardSymbols.TileTurn(tile), 0.9f);
        if (level.Vanishing.Exists(t => t.X == x && t.Z == z))
        {
            tileObject.AddComponent<OffYouFuck>();
            AddDecal(world, tileObject, BoardSymbols.Cracks, 0f, 1f);
        }

        SinkingEntry? sinking = level.Sinking.Find(t => t.X == x && t.Z == z);
        if (sinking is not null)
        {
            tileObject.AddComponent<UpDown>(u => u.startDelay = sinking.StartDelay);
            AddDecal(world, tileObject, BoardSymbols.Steps, 0f, 1f);
        }
    }

    /// <summary>Lays a symbol flat on top of a tile, turned about the vertical by <paramref name="turn"/> degrees.</summary>
    private static void AddDecal(World world, SceneObject tile, Material? symbol, float turn, float size)
    {
        if (symbol is null)
        {
            return;
        }

        SceneObject decal = world.CreateObject("Symbol", tile.Transform);
        decal.Transform.LocalPosition = new Vector3(0f, DECAL_LIFT, 0f);
        decal.Transform.LocalRotation = VectorMath.AngleAxis(turn, Vector3.UnitY);
        decal.Transform.LocalScale = new Vector3(size, 1f, size);
        decal.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.UnitQuad;
            r.material = symbol;
        });
    }

    private static void BuildWall(World world, SceneObject board, WallEntry entry)
    {
        SceneObject wall = world.CreateObject("Wall " + entry.Tag, board.Transform);
        wall.Tag = entry.Tag.Length == 0 ? SceneObject.UNTAGGED : entry.Tag;
        wall.Layer = BOARD_LAYER;
        wall.Transform.LocalPosition = new Vector3(entry.X, entry.Height * 0.5f, entry.Z);
        wall.Transform.LocalScale = new Vector3(entry.Width, entry.Height, entry.Depth);
        wall.AddComponent<BoxCollider>();
        wall.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.Cube;
            r.material = BoardPalette.Wall(entry.Tag);
        });
        if (entry.Breakable)
        {
            wall.AddComponent<Wall>();
        }

        wall.AddComponent<ImYourDaddy>();
        AddWallTop(world, wall, entry, entry.Breakable ? BoardSymbols.Cracks : BoardSymbols.ForWall(entry.Tag));
    }

    /// <summary>Paints a wall's top with its pattern, repeated along the wall's long side so it never stretches.</summary>
    private static void AddWallTop(World world, SceneObject wall, WallEntry entry, Material? pattern)
    {
        if (pattern is null)
        {
            return;
        }

        bool alongX = entry.Width >= entry.Depth;
        float across = MathF.Max(0.01f, MathF.Min(entry.Width, entry.Depth));
        float repeats = MathF.Max(1f, MathF.Round(MathF.Max(entry.Width, entry.Depth) / across));
        Material material = pattern.Clone();
        // The quad's u runs along z and v along x.
        material.mainTextureScale = alongX ? new Vector2(1f, repeats) : new Vector2(repeats, 1f);
        SceneObject top = world.CreateObject("Wall top", wall.Transform);
        // In the wall's unit cube: the top face, lifted by a fixed distance whatever the wall's height.
        top.Transform.LocalPosition = new Vector3(0f, 0.5f + DECAL_LIFT / MathF.Max(0.01f, entry.Height), 0f);
        top.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.UnitQuad;
            r.material = material;
        });
    }

    private static void BuildPickup(World world, SceneObject board, PickupEntry entry)
    {
        var type = Enum.Parse<Pickup.EPickupType>(entry.Type);
        SceneObject pickup = world.CreateObject("Pickup " + entry.Type, board.Transform);
        pickup.Layer = BOARD_LAYER;
        pickup.Transform.LocalPosition = new Vector3(entry.X, 0.35f, entry.Z);
        pickup.AddComponent<BoxCollider>(c =>
        {
            c.size = new Vector3(0.6f, 0.7f, 0.6f);
            c.IsTrigger = true;
        });
        SceneObject body = world.CreateObject("Body", pickup.Transform);
        bool coin = type == Pickup.EPickupType.Coin;
        body.Transform.LocalScale = coin ? new Vector3(0.5f, 0.08f, 0.5f) : new Vector3(0.34f);
        // A coin lies nearly flat, tipped towards the viewer so that it wobbles as it turns: from above it
        // reads as a coin, never as a bar seen edge-on.
        body.Transform.LocalRotation = coin ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.45f) : Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 0f, 1f)), 0.6f);
        MeshRenderer bodyRenderer = body.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = coin ? ProceduralMeshes.UnitCylinder : ProceduralMeshes.Cube;
            r.material = BoardPalette.Pickup(entry.Type);
        });
        if (coin)
        {
            SceneObject face = world.CreateObject("Face", body.Transform);
            face.Transform.LocalPosition = new Vector3(0f, 0.5f + DECAL_LIFT * 4f, 0f);
            face.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = ProceduralMeshes.UnitQuad;
                r.material = BoardSymbols.CoinFace;
            });
        }
        SceneObject halo = world.CreateObject("Halo", pickup.Transform);
        halo.Transform.LocalPosition = new Vector3(0f, -0.33f, 0f);
        halo.Transform.LocalScale = new Vector3(0.8f);
        MeshRenderer haloRenderer = halo.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.UnitRing;
            r.material = BoardPalette.PickupHalo;
        });
        pickup.AddComponent<Pickup>(p =>
        {
            p.pickupType = type;
            p.RotateSpeed = 90f;
            p.thisRend = bodyRenderer;
            p.thatRend = haloRenderer;
        });
        pickup.AddComponent<ImYourDaddy>();
    }

    private static void BuildAttractor(World world, SceneObject board, AttractorEntry entry)
    {
        SceneObject field = world.CreateObject("Attractor", board.Transform);
        field.Tag = "Attract";
        field.Layer = BOARD_LAYER;
        field.Transform.LocalPosition = new Vector3(entry.X, 0.3f, entry.Z);
        field.AddComponent<SphereCollider>(c =>
        {
            c.radius = entry.Radius;
            c.IsTrigger = true;
        });
        field.AddComponent<ImYourDaddy>();
        field.AddComponent<Attractor>(a => a.attractSpeed = entry.Speed);
        SceneObject ring = world.CreateObject("Field", field.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, -0.28f, 0f);
        ring.Transform.LocalScale = new Vector3(entry.Radius * 2f);
        ring.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.UnitRing;
            r.material = BoardPalette.AttractorField;
        });
    }

    // Board pieces are not marked static for merging: the transition scales every one of them in and out.

    /// <summary>Draws a cushion rail on every tile side that borders a hole or the outside (the edge builder adds their colliders).</summary>
    private static void BuildEdgeVisuals(World world, SceneObject board, LevelFile level, int columns, int rows)
    {
        const float thickness = 0.18f;
        const float height = 0.35f;
        for (int z = 0; z < rows; z++)
        {
            for (int x = 0; x < columns; x++)
            {
                if (LevelParser.TileAt(level, x, z) == TileKinds.HOLE)
                {
                    continue;
                }

                (int dx, int dz)[] sides = { (1, 0), (-1, 0), (0, 1), (0, -1) };
                foreach ((int dx, int dz) in sides)
                {
                    if (LevelParser.TileAt(level, x + dx, z + dz) != TileKinds.HOLE)
                    {
                        continue;
                    }

                    // A rail reaches past its tile's corner only where the board turns outwards there, so
                    // rails close round the board's corners and never cross into a hole's neighbours.
                    (int ex, int ez) = (dz, dx);
                    float before = ConvexCorner(level, x, z, dx, dz, -ex, -ez) ? thickness : 0f;
                    float after = ConvexCorner(level, x, z, dx, dz, ex, ez) ? thickness : 0f;
                    float length = 1f + before + after;
                    float shift = (after - before) * 0.5f;
                    var centre = new Vector3(x + dx * (0.5f + thickness * 0.5f) + ex * shift, height * 0.5f - TILE_THICKNESS, z + dz * (0.5f + thickness * 0.5f) + ez * shift);
                    var size = dx != 0
                        ? new Vector3(thickness, height + TILE_THICKNESS, length)
                        : new Vector3(length, height + TILE_THICKNESS, thickness);
                    SceneObject edge = world.CreateObject("Edge rail", board.Transform);
                    edge.Transform.LocalPosition = centre;
                    edge.Transform.LocalScale = size;
                    edge.AddComponent<ImYourDaddy>();
                    edge.AddComponent<MeshRenderer>(r =>
                    {
                        r.mesh = ProceduralMeshes.Cube;
                        r.material = BoardPalette.Wall("Cushion");
                    });
                }
            }
        }
    }

    /// <summary>Whether the side (dx, dz) of tile (x, z) turns a convex corner at its end towards (ex, ez).</summary>
    private static bool ConvexCorner(LevelFile level, int x, int z, int dx, int dz, int ex, int ez)
        => LevelParser.TileAt(level, x + ex, z + ez) == TileKinds.HOLE
           && LevelParser.TileAt(level, x + dx + ex, z + dz + ez) == TileKinds.HOLE;

    private static void BuildKillVolume(World world, SceneObject board, int columns, int rows)
    {
        SceneObject kill = world.CreateObject("Kill volume", board.Transform);
        kill.Tag = "Kill";
        kill.Layer = BOARD_LAYER;
        kill.Transform.LocalPosition = new Vector3((columns - 1) * 0.5f, -KILL_DEPTH, (rows - 1) * 0.5f);
        kill.AddComponent<BoxCollider>(c => c.size = new Vector3(columns + 20f, 1f, rows + 20f));
    }

    private static SceneObject BuildBall(World world, SceneObject manager, BallEntry entry, float airFriction)
    {
        SceneObject ball = world.CreateObject(entry.Cue ? "Cue ball" : "Ball", manager.Transform);
        ball.Layer = BALL_LAYER;
        ball.Transform.LocalPosition = new Vector3(entry.X, entry.Radius, entry.Z);
        ball.AddComponent<SphereCollider>(c => c.radius = entry.Radius);

        // The ring round the ball is the renderer on the ball's own object: it takes the linked look.
        ball.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.Ring("Ball ring", entry.Radius * 1.18f, entry.Radius * 1.42f, 40);
            r.material = BoardPalette.BallRing;
        });
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<AudioSource>();

        SceneObject outer = world.CreateObject("Outer", ball.Transform);
        outer.Transform.LocalScale = new Vector3(entry.Radius * 2f);
        outer.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.UnitSphere;
            r.material = BoardPalette.Ball(entry.Colour);
        });
        if (entry.Cue || entry.Colour == 0)
        {
            // The theme colours the cue ball and the plain balls; coloured balls keep their link colour.
            outer.AddComponent<MaterialSwapper>(m => m.objectType = entry.Cue ? MaterialSwapper.ObjectType.PlayerBall : MaterialSwapper.ObjectType.Ball);
        }

        SceneObject shadow = world.CreateObject("Shadow", ball.Transform);
        shadow.Transform.LocalPosition = new Vector3(0.08f, -entry.Radius + 0.01f, -0.08f);
        shadow.Transform.LocalScale = new Vector3(entry.Radius * 3f);
        shadow.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.UnitQuad;
            r.material = BoardPalette.Shadow;
        });
        shadow.AddComponent<MaterialSwapper>(m => m.objectType = entry.Cue ? MaterialSwapper.ObjectType.PlayerBallShadow : MaterialSwapper.ObjectType.BallShadow);
        BoardSymbols.MarkBall(world, ball, entry.Colour, entry.Radius, entry.Cue);

        SceneObject trail = world.CreateObject("Trail", ball.Transform);
        trail.AddComponent<TrailRenderer>(t =>
        {
            t.material = BoardPalette.Trail;
            t.widthMultiplier = entry.Radius * 1.4f;
            t.time = 0.35f;
            t.startColor = BoardPalette.Ball(entry.Colour).color.WithAlpha(0.6f);
            t.endColor = BoardPalette.Ball(entry.Colour).color.WithAlpha(0f);
        });

        SceneObject? marker = null;
        if (entry.Sticky)
        {
            marker = world.CreateObject("Sticky marker", ball.Transform);
            marker.Transform.LocalPosition = new Vector3(0f, -entry.Radius + 0.02f, 0f);
            marker.Transform.LocalScale = new Vector3(entry.Radius * entry.Inflate * 2.2f);
            marker.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = ProceduralMeshes.UnitRing;
                r.material = BoardPalette.Marker;
            });
        }

        ball.AddComponent<ImYourDaddy>();
        ball.AddComponent<Ball>(b =>
        {
            b.collisionLayerMask = LayerMask.FromLayers(BOARD_LAYER);
            b.colour = entry.Colour;
            b.inflateBall = entry.Inflate;
            b.airTime = entry.AirTime;
            b.airFriction = airFriction;
            b.outerObject = outer;
            b.shadowObject = shadow;
            b.stickyBall = marker;
            AddSounds(b);
        });
        return ball;
    }

    private static void AddSounds(Ball ball)
    {
        ball.m_bounceSounds.Add(SoundLibrary.Get(SoundEffect.Bounce));
        ball.m_shootSounds.Add(SoundLibrary.Get(SoundEffect.Shoot));
        ball.m_successSounds.Add(SoundLibrary.Get(SoundEffect.Success));
        ball.m_failSounds.Add(SoundLibrary.Get(SoundEffect.Fail));
        ball.m_connectSounds.Add(SoundLibrary.Get(SoundEffect.Connect));
        ball.m_pickupWallSounds.Add(SoundLibrary.Get(SoundEffect.Coin));
        ball.m_pickupBrittleSounds.Add(SoundLibrary.Get(SoundEffect.BrittleBreak));
        ball.m_pickupCoinSounds.Add(SoundLibrary.Get(SoundEffect.Coin));
        ball.m_hitWallSounds.Add(SoundLibrary.Get(SoundEffect.WallBreak));
        ball.m_hitBrittleSounds.Add(SoundLibrary.Get(SoundEffect.BrittleBreak));
        ball.m_spawnSounds.Add(SoundLibrary.Get(SoundEffect.Connect));
        ball.m_speedupSounds.Add(SoundLibrary.Get(SoundEffect.SpeedUp));
    }

    private static readonly Mesh TileMesh = ProceduralMeshes.Tile("Floor tile", 1f, TILE_THICKNESS, 0.06f);

    private static readonly Prefab StrutTemplate = new("Strut", root =>
    {
        root.AddComponent<Strut>(s => s.offsetY = 0f);
        SceneObject rod = root.World.CreateObject("Rod", root.Transform);
        rod.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        rod.Transform.LocalScale = new Vector3(0.12f, 0.5f, 0.12f);
        rod.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.UnitCylinder;
            r.material = BoardPalette.Strut;
        });
    });
}
