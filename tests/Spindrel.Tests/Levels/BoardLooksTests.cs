/*
 * Checks that finish tiles, coloured balls and the cue ball can be told apart by the shape of
 * their symbols, and that the high-contrast look reaches the board. Some tests compare the symbol
 * textures pixel by pixel, without a world. Others play level 64 in a shot session, or build it
 * under the colour themes, and search the scene tree for tiles, balls and marks. The look is a
 * player setting that must be chosen before the board is built, so the helpers follow that order.
 * Worlds made directly from a host are shut down by the test, while sessions are disposed.
 */
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Game.Levels;

namespace Spindrel.Tests.Levels;

/// <summary>Finish tiles and balls told apart by shape as well as hue, and the high-contrast board.</summary>
public class BoardLooksTests
{
    /// <summary>
    /// Shared by the tests, which only load levels from it.
    /// </summary>
    private static readonly LevelCatalog s_catalog = new(LevelCatalog.DefaultFolder);

    // Two symbols read as different shapes when at least this share of their pixels is ink in one and bare in the other.
    private const double SHAPE_DIFFERENCE = 0.03;

    /// <summary>
    /// Gives the share of pixels, from 0 to 1, that are ink in just one of the two symbols. Colour
    /// is ignored, so two symbols of one shape in different hues score 0. In a 64 by 64 texture,
    /// 123 differing pixels give 123 / 4096 = 0.03003, just over the threshold.
    /// </summary>
    private static double ShapeDifference(Material a, Material b)
    {
        byte[] pa = a.mainTexture!.Pixels;
        byte[] pb = b.mainTexture!.Pixels;
        // Pixels are compared by index, which has a meaning only for textures of equal size.
        Assert.Equal(pa.Length, pb.Length);
        int differ = 0;
        // Pixels are four bytes each with alpha last, so the walk starts at byte 3. An alpha of
        // 128 or more counts as ink, which keeps faint antialiased edges from counting.
        for (int i = 3; i < pa.Length; i += 4)
        {
            differ += (pa[i] >= 128) != (pb[i] >= 128) ? 1 : 0;
        }

        return differ / (pa.Length / 4.0);
    }

    /// <summary>
    /// Runs a test once with the usual look and once with high contrast.
    /// </summary>
    public static TheoryData<bool> Looks => new() { false, true };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Bronze_silver_and_gold_finish_tiles_carry_one_two_and_three_stars_of_distinct_shape(bool highContrast)
    {
        Material bronze = BoardSymbols.ForTile('F', highContrast)!;
        Material silver = BoardSymbols.ForTile('S', highContrast)!;
        Material gold = BoardSymbols.ForTile('G', highContrast)!;

        Assert.Equal(new[] { 1, 2, 3 }, new[] { BoardSymbols.StarCount('F'), BoardSymbols.StarCount('S'), BoardSymbols.StarCount('G') });
        Assert.True(ShapeDifference(bronze, silver) > SHAPE_DIFFERENCE);
        Assert.True(ShapeDifference(silver, gold) > SHAPE_DIFFERENCE);
        // Bronze against gold is checked on its own, since two pairs that differ do not prove that
        // the third does.
        Assert.True(ShapeDifference(bronze, gold) > SHAPE_DIFFERENCE);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_ball_colour_but_the_plain_one_carries_a_mark_of_its_own_shape(bool highContrast)
    {
        // Colour 0 is the plain ball and has no mark, so the marks are collected from colour 1 on.
        Assert.Null(BoardSymbols.ForBall(0, highContrast));
        var marks = new List<Material>();
        for (int colour = 1; colour <= BoardSymbols.BallMarkCount; colour++)
        {
            marks.Add(BoardSymbols.ForBall(colour, highContrast)!);
        }

        for (int i = 0; i < marks.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no mark with itself. Index i holds
            // colour i + 1, hence the shift in the message.
            for (int j = i + 1; j < marks.Count; j++)
            {
                Assert.True(ShapeDifference(marks[i], marks[j]) > SHAPE_DIFFERENCE, $"colours {i + 1} and {j + 1} have marks of one shape");
            }
        }
    }

    [Fact]
    public void A_ball_colour_past_the_palette_takes_the_mark_of_the_colour_it_is_drawn_in()
    {
        int count = BoardPalette.BallColours.Length;
        // Colours wrap round the palette: with count colours, 1 + count is drawn as colour 1 and
        // shares its very material, while count itself wraps to 0, the plain ball without a mark.
        Assert.Same(BoardSymbols.ForBall(1, false), BoardSymbols.ForBall(1 + count, false));
        Assert.Null(BoardSymbols.ForBall(count, false));
    }

    [Theory]
    [InlineData('F')]
    [InlineData('S')]
    [InlineData('G')]
    public void High_contrast_stars_are_white_with_a_dark_rim_and_fully_opaque(char tile)
    {
        Material plain = BoardSymbols.ForTile(tile, false)!;
        Material contrast = BoardSymbols.ForTile(tile, true)!;
        Assert.NotSame(plain, contrast);
        Assert.Equal(1f, contrast.color.A);
        // This also requires the usual star to be partly transparent, so that the two looks differ
        // in opacity as well as in material.
        Assert.True(contrast.color.A > plain.color.A);

        byte[] pixels = contrast.mainTexture!.Pixels;
        bool white = false, rim = false;
        for (int i = 0; i < pixels.Length; i += 4)
        {
            // Only fully opaque pixels are judged, because the colour stored in transparent ones
            // is not seen.
            if (pixels[i + 3] == 255)
            {
                // The first byte of the pixel alone decides: 255 counts as the white fill and
                // anything below 64 as the dark rim. One pixel of each is enough.
                white |= pixels[i] == 255;
                rim |= pixels[i] < 64;
            }
        }

        Assert.True(white && rim, "a high-contrast star has both a white fill and a dark rim");
    }

    /// <summary>Level 64 (two coloured balls, a plain one, every finish) as played, with the usual look.</summary>
    private static ShotSession Played()
    {
        var session = new ShotSession(s_catalog, 64);
        // The tests go on to read the static BallManager.s_Instance, so the session's world is
        // made current before they start.
        session.World.MakeCurrent();
        return session;
    }

    /// <summary>Level 64 built in a world of its own after the look was chosen, under the game's colour themes.</summary>
    private static World BuiltWith(bool highContrast)
    {
        var host = new Spindrel.Engine.Hosting.HeadlessHost(1);
        World world = host.World;
        // The player data and the themes must exist, and have run a frame, before the look is set
        // and the level built. The caller owns the returned world and has to shut it down.
        PlayerDataManager player = PlayerDataObjects.Create(world, new[] { new BallTypeDefinition { maxSpeed = 50f, friction = 0.97f, attractFactor = 1f } }, null);
        world.CreateObject("Themes").AddComponent<ThemeManager>(t =>
        {
            t.themes = ColourThemes.CreateAll();
            t._currentTheme = 1;
        });
        host.RunFrames(1);
        // Set before Build, since this helper is about a board that is built with the look already
        // chosen.
        player.highContrast = highContrast;
        LevelBuilder.Build(world, s_catalog.Load(64));
        // Gives the new objects frames to run in before their materials are inspected.
        host.RunFrames(2);
        return world;
    }

    // The board's balls, found in the world.
    private static List<Ball> BallsOf(World world)
    {
        var balls = new List<Ball>();
        foreach (SceneObject o in All(world, o => o.GetComponent<Ball>() is not null))
        {
            balls.Add(o.GetComponent<Ball>()!);
        }

        // Without this, a test that loops over the balls would pass on a board that has none.
        Assert.NotEmpty(balls);
        return balls;
    }

    /// <summary>
    /// Collects the matching objects of the active scene, roots included, by walking each tree
    /// depth first, so a parent comes before its children. The result is a new list, which is empty
    /// when nothing matches.
    /// </summary>
    private static List<SceneObject> All(World world, Func<SceneObject, bool> which)
    {
        var found = new List<SceneObject>();
        void Walk(Transform t)
        {
            if (which(t.SceneObject))
            {
                found.Add(t.SceneObject);
            }

            for (int i = 0; i < t.ChildCount; i++)
            {
                Walk(t.GetChild(i));
            }
        }

        foreach (SceneObject root in world.Scenes.ActiveScene.Roots)
        {
            Walk(root.Transform);
        }

        return found;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_board_built_with_high_contrast_has_dark_grout_on_every_tile_and_outlined_balls(bool highContrast)
    {
        World world = BuiltWith(highContrast);
        try
        {
            BoardHasItsGrout(world, highContrast);
        }
        finally
        {
            world.Shutdown();
        }
    }

    private static void BoardHasItsGrout(World world, bool highContrast)
    {
        Material grout = highContrast ? BoardPalette.ContrastGrout : BoardPalette.PlainGrout;

        // The renderer condition leaves out objects that bear a tile's name but draw nothing
        // themselves.
        List<SceneObject> tiles = All(world, o => o.Name.StartsWith("Tile ", StringComparison.Ordinal) && o.GetComponent<MeshRenderer>() is not null);
        Assert.NotEmpty(tiles);
        foreach (SceneObject tile in tiles)
        {
            // Slot 1 holds the lines between tiles and slot 0 the tile's face.
            Material? lines = tile.GetComponent<MeshRenderer>()!.GetMaterial(1);
            if (highContrast)
            {
                Assert.Same(grout, lines);
            }
            else
            {
                // In the usual look a theme may put its own lines here, so the test only rules out
                // the contrast grout.
                Assert.NotSame(BoardPalette.ContrastGrout, lines);
            }

        }

        foreach (Ball ball in BallsOf(world))
        {
            // The ball's own material carries the outline and is swapped whole, so identity is
            // enough to tell the two looks apart.
            Material? ring = ball.GetComponent<MeshRenderer>()!.material;
            Assert.Same(highContrast ? BoardPalette.ContrastBallRing : BoardPalette.PlainBallRing, ring);
        }
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_cue_balls_ring_is_a_shape_of_its_own_among_the_colour_marks(bool highContrast)
    {
        // The cue ball wears a ring as well as any colour mark, so the ring must not resemble one
        // of the marks.
        Material cue = BoardSymbols.ForCue(highContrast);
        for (int colour = 1; colour <= BoardSymbols.BallMarkCount; colour++)
        {
            Assert.True(ShapeDifference(cue, BoardSymbols.ForBall(colour, highContrast)!) > SHAPE_DIFFERENCE, $"the cue ring and colour {colour}'s mark are one shape");
        }
    }

    [Fact]
    public void Each_coloured_ball_wears_its_mark_on_top_and_a_plain_ball_none()
    {
        using ShotSession session = Played();
        foreach (Ball ball in BallsOf(session.World))
        {
            bool cue = ball == BallManager.s_Instance!.GetCueBall();
            // Compares two truths: the cue ball has exactly one ring as a direct child, and for
            // any other ball that must be false.
            Assert.Equal(cue, All(session.World, o => o.Name == "Cue mark" && o.Transform.Parent == ball.Transform).Count == 1);
            List<SceneObject> marks = All(session.World, o => o.Name == "Mark" && o.Transform.Parent == ball.Transform);
            if (ball.colour == 0)
            {
                // A plain ball has no mark to inspect, so the checks below are skipped for it.
                Assert.Empty(marks);
                continue;
            }

            SceneObject mark = Assert.Single(marks);
            // The mark uses the shared material from BoardSymbols and not a copy, so the same
            // reference is expected.
            Assert.Same(BoardSymbols.ForBall(ball.colour, false), mark.GetComponent<MeshRenderer>()!.material);
            float radius = ball.GetComponent<Spindrel.Engine.Physics.SphereCollider>()!.radius;
            // The local position is measured from the ball's centre, so a length beyond the radius
            // puts the mark outside the sphere, where the ball cannot hide it.
            Assert.True(mark.Transform.LocalPosition.Length() > radius, "the mark sits outside the ball's surface");
        }
    }

    [Fact]
    public void A_balls_mark_stays_on_its_top_when_the_ball_grows()
    {
        using ShotSession session = Played();
        Ball cue = BallManager.s_Instance!.GetCueBall()!;
        SceneObject ring = All(session.World, o => o.Name == "Cue mark" && o.Transform.Parent == cue.Transform).Single();
        var sphere = cue.GetComponent<Spindrel.Engine.Physics.SphereCollider>()!;

        sphere.radius *= 1.5f; // as a larger ball type makes it
        // The mark follows the collider's radius in a frame, not at the moment the radius is set.
        session.Host.RunFrames(1);

        // Both values must come from the new radius. If it grew from 0.3 to 0.45, the ring would
        // sit 0.45 plus the lift from the centre and be scaled to 0.9 times BALL_MARK_SIZE.
        Assert.Equal(sphere.radius + BoardSymbols.BALL_MARK_LIFT, ring.Transform.LocalPosition.Length(), 4);
        Assert.Equal(sphere.radius * 2f * BoardSymbols.BALL_MARK_SIZE, ring.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void A_balls_mark_faces_the_camera_from_the_middle_of_the_ball_as_seen()
    {
        using ShotSession session = Played();
        Ball cue = BallManager.s_Instance!.GetCueBall()!;
        SceneObject ring = All(session.World, o => o.Name == "Cue mark" && o.Transform.Parent == cue.Transform).Single();
        Camera camera = session.World.Rendering.MainCamera!;

        System.Numerics.Vector3 toCamera = System.Numerics.Vector3.Normalize(camera.Transform.Position - cue.Transform.Position);
        // The mark's face looks along its local +Y, so turning that axis by the world rotation
        // gives the direction it faces.
        System.Numerics.Vector3 facing = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, ring.Transform.Rotation);
        System.Numerics.Vector3 offset = System.Numerics.Vector3.Normalize(ring.Transform.Position - cue.Transform.Position);
        // A dot product of unit vectors above 0.9999 allows an angle of about 0.8 degrees. Facing
        // and offset are tested apart, as a mark could be turned to the camera and still sit on
        // the wrong side of the ball.
        Assert.True(System.Numerics.Vector3.Dot(toCamera, facing) > 0.9999f, $"the mark faces {facing}, the camera lies along {toCamera}");
        Assert.True(System.Numerics.Vector3.Dot(toCamera, offset) > 0.9999f, "the mark sits on the point of the ball nearest the camera");
    }

    [Theory]
    [InlineData(false, "grid lines")]
    [InlineData(true, "Tile lines contrast")]
    public void A_themed_plain_tile_keeps_the_dark_grout_under_high_contrast(bool highContrast, string grout)
    {
        var host = new Spindrel.Engine.Hosting.HeadlessHost(1);
        World world = host.World;
        try
        {
            PlayerDataManager player = PlayerDataObjects.Create(world, new[] { new BallTypeDefinition { maxSpeed = 50f, friction = 0.97f, attractFactor = 1f } }, null);
            var theme = new ThemeManager.Theme { gridMaterial = new Material("grid", Spindrel.Engine.Mathematics.Color.White), gridLinesMaterial = new Material("grid lines", Spindrel.Engine.Mathematics.Color.White) };
            world.CreateObject("Themes").AddComponent<ThemeManager>(t =>
            {
                // The current theme is index 1, so the first entry only fills index 0.
                t.themes = new List<ThemeManager.Theme> { default, theme };
                t._currentTheme = 1;
            });
            host.RunFrames(1);
            // The look is chosen before the tile and its swapper exist, so the swapper meets it on
            // its first frame.
            player.highContrast = highContrast;
            SceneObject tile = world.CreateObject("Tile");
            // The tile starts with the plain palette materials, so the names checked below can
            // only come from the swapper.
            MeshRenderer renderer = tile.AddComponent<MeshRenderer>(r => r.SetMaterials(new[] { BoardPalette.Tile(""), BoardPalette.TileLines }));
            tile.AddComponent<MaterialSwapper>(m => m.objectType = MaterialSwapper.ObjectType.Tile);
            host.RunFrames(1);

            // The theme still sets the tile's face under high contrast. Only the lines are held
            // back from it.
            Assert.Equal("grid", renderer.GetMaterial(0)!.Name);
            Assert.Equal(grout, renderer.GetMaterial(1)!.Name);
        }
        finally
        {
            world.Shutdown();
        }
    }
}
