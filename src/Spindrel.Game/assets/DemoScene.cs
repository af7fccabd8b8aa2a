/*
 * Fills a world with a tile board, balls, effects and an interface, then animates part of it with
 * two components. DemoScene.Build runs its steps inside one world.Build callback, and their order
 * matters: the aim step needs the cue ball's transform and the camera's rotation from earlier
 * steps. Placement on the board goes through TilePosition. BuildInterface hands the card, the coin
 * label and the buttons to DemoController, which from its first frame moves them with tweens,
 * while DemoOrbit moves the trail ball frame by frame.
 */
using System.Numerics;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;
using Spindrel.Engine.UI;

namespace Spindrel.Game.Assets;

/// <summary>
/// A scene that exercises the whole platform until the game's own screens exist: a lit board of
/// tiles with finish tiles and cushions, balls with soft shadows, an arrow with a width profile, a
/// dashed trajectory, sparkles and drifting background particles, a ball with a trail, a power number
/// in the world, and an interface card with text, icons, a level grid, buttons that fade and slide in,
/// and a sound toggle that switches the master volume.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Board size in tiles, one world unit per tile. The floor, base, cushions and finish tiles
    /// follow these two values, but the balls stand on fixed tiles (up to column 4, row 6) and the
    /// camera has a fixed aim, so a smaller board needs those changed too.
    /// </summary>
    public const int COLUMNS = 6;
    public const int ROWS = 9;

    public static readonly Color Background = Color.FromBytes(38, 44, 74);
    public static readonly Color Tile = Color.FromBytes(216, 213, 232);
    public static readonly Color TileLines = Color.FromBytes(198, 193, 218);
    public static readonly Color FinishOuter = Color.FromBytes(120, 214, 190);
    public static readonly Color FinishInner = Color.FromBytes(88, 190, 168);
    public static readonly Color FinishCenter = Color.FromBytes(255, 204, 92);
    public static readonly Color Cushion = Color.FromBytes(104, 112, 176);
    public static readonly Color Grout = Color.FromBytes(150, 146, 168);
    public static readonly Color CueBall = Color.FromBytes(255, 110, 96);
    public static readonly Color Teal = Color.FromBytes(64, 196, 214);
    /// <summary>
    /// Also read by DemoController.ToggleSound to restore the sound button's face, so it must stay
    /// the colour that BuildInterface gives that button.
    /// </summary>
    public static readonly Color Violet = Color.FromBytes(150, 120, 230);
    public static readonly Color Ink = Color.FromBytes(44, 48, 78);
    public static readonly Color Gold = Color.FromBytes(255, 196, 70);

    /// <summary>Builds the demo into the world's active scene.</summary>
    public static void Build(World world)
    {
        world.Build(() =>
        {
            // The camera comes first because BuildAim copies its rotation, and the balls come
            // before the aim because the arrow, the trajectory and the highlight start from the
            // cue ball.
            Transform camera = BuildCamera(world);
            BuildBoard(world);
            BuildBalls(world, out Transform cue);
            BuildAim(world, cue, camera);
            BuildEffects(world);
            BuildInterface(world);
        });
        world.Audio.Music.PlayMusic(SoundLibrary.Music(0), 0.7f, 1f);
    }

    /// <summary>
    /// Returns the camera's transform so that BuildAim can turn the power number to face the view.
    /// </summary>
    private static Transform BuildCamera(World world)
    {
        SceneObject cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MAIN_CAMERA_TAG;
        // The eye looks from (0, 20.3, -12.1) to z = -3.45, about 67 degrees downward from 22
        // units away. Aiming nearer than the board's centre at z = 0 moves the board up the
        // screen, which leaves the lower part for the card.
        var eye = new Vector3(0f, 20.3f, -12.1f);
        var target = new Vector3(0f, 0f, -3.45f);
        cameraObject.Transform.SetPositionAndRotation(eye, VectorMath.LookRotation(target - eye, Vector3.UnitY));
        cameraObject.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 44f;
            c.nearClipPlane = 1f;
            c.farClipPlane = 60f;
            c.backgroundColor = Background;
        });
        Lighting light = world.Rendering.Light;
        // Light travels down, towards +X and -Z. The ball shadows are quads with a hand-set offset
        // in that same direction (see AddBall), so turning the light means moving them as well.
        light.direction = Vector3.Normalize(new Vector3(0.45f, -1f, -0.4f));
        light.intensity = 0.62f;
        light.ambientSky = new Color(0.5f, 0.52f, 0.62f);
        light.ambientGround = new Color(0.24f, 0.22f, 0.3f);
        return cameraObject.Transform;
    }

    /// <summary>
    /// Lays the tiles out in a grid under one board object. The tile mesh and the materials are
    /// created once before the loop and shared by the tiles.
    /// </summary>
    private static void BuildBoard(World world)
    {
        Mesh tile = ProceduralMeshes.Tile("Tile", 0.94f, 0.35f, 0.045f);
        var floor = new Material("Tile", Tile) { specular = 0.05f };
        var lines = new Material("Tile lines", TileLines) { specular = 0f };
        var finish = new Material("Finish", FinishOuter) { specular = 0.1f };
        var finishLines = new Material("Finish lines", FinishInner);
        var inner = new Material("Finish inner", FinishInner);
        var center = new Material("Finish centre", FinishCenter) { emission = new Color(0.15f, 0.1f, 0f, 0f) };
        var cushion = new Material("Cushion", Cushion) { specular = 0.25f };
        SceneObject board = world.CreateObject("Board");
        for (int row = 0; row < ROWS; row++)
        {
            for (int column = 0; column < COLUMNS; column++)
            {
                // With 9 rows this picks tiles (1, 7) and (4, 6). BuildEffects places its sparkles
                // on the first of them by the same ROWS - 2 rule, so the two must change together.
                bool isFinish = (row == ROWS - 2 && column == 1) || (row == ROWS - 3 && column == 4);
                SceneObject t = world.CreateObject($"Tile {column},{row}", board.Transform);
                t.Transform.LocalPosition = TilePosition(column, row);
                t.AddComponent<MeshRenderer>(r =>
                {
                    r.mesh = tile;
                    r.isStatic = true;
                    // Both arrays keep the same order, surface material first and line material
                    // second.
                    r.SetMaterials(isFinish ? new[] { finish, finishLines } : new[] { floor, lines });
                });
                if (isFinish)
                {
                    // The ring and the centre sit at slightly different heights, 0.004 and 0.008,
                    // because faces in the same plane would flicker as they compete for depth.
                    AddDisc(world, t.Transform, "Inner ring", ProceduralMeshes.Ring("Finish ring", 0.22f, 0.36f, 48), inner, 0.004f);
                    AddDisc(world, t.Transform, "Centre", ProceduralMeshes.Cylinder("Finish centre", 0.14f, 0.01f, 40), center, 0.008f);
                }
            }
        }

        // A dark base under the tiles, so the gaps between them read as grout.
        SceneObject baseSlab = world.CreateObject("Board base", board.Transform);
        // The slab is 0.3 high and centred at -0.2, so its top lies at -0.05, just below the tile
        // origins at 0.
        baseSlab.Transform.LocalPosition = new Vector3(0f, -0.2f, 0f);
        baseSlab.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.Box("Board base", new Vector3(COLUMNS, 0.3f, ROWS));
            r.material = new Material("Grout", Grout) { specular = 0f };
            r.isStatic = true;
        });

        // Cushions: low rails around the board.
        float halfW = COLUMNS * 0.5f;
        float halfD = ROWS * 0.5f;
        const float rail = 0.28f;
        // Half a rail is added to the edge so that the inner face lies on it: 4.5 + 0.14 = 4.64
        // for the centre. The two end rails are 6 + 2 × 0.28 = 6.56 long and fill the corners, so
        // the side rails need only the board's 9 units.
        AddRail(world, board.Transform, new Vector3(0f, 0.05f, halfD + rail * 0.5f), new Vector3(COLUMNS + rail * 2f, 0.5f, rail), cushion);
        AddRail(world, board.Transform, new Vector3(0f, 0.05f, -halfD - rail * 0.5f), new Vector3(COLUMNS + rail * 2f, 0.5f, rail), cushion);
        AddRail(world, board.Transform, new Vector3(halfW + rail * 0.5f, 0.05f, 0f), new Vector3(rail, 0.5f, ROWS), cushion);
        AddRail(world, board.Transform, new Vector3(-halfW - rail * 0.5f, 0.05f, 0f), new Vector3(rail, 0.5f, ROWS), cushion);
    }

    /// <summary>
    /// Hands back the cue ball's transform, which BuildAim reads for its position and uses as the
    /// parent of the highlight.
    /// </summary>
    private static void BuildBalls(World world, out Transform cue)
    {
        // One shadow material serves the four balls, so a change to it shows under all of them.
        var shadow = new Material("Ball shadow", new Color(0.12f, 0.1f, 0.3f, 0.7f)) { unlit = true, mainTexture = ProceduralTextures.Shadow };
        cue = AddBall(world, "Cue ball", TilePosition(2, 1), CueBall, shadow).Transform;
        AddBall(world, "Ball", TilePosition(4, 5) + new Vector3(0.1f, 0f, 0.2f), Violet, shadow);
        AddBall(world, "Ball", TilePosition(0, 6) + new Vector3(0.1f, 0f, -0.1f), Gold, shadow);
        SceneObject orbiting = AddBall(world, "Orbiting ball", TilePosition(3, 3), Teal, shadow);
        orbiting.AddComponent<DemoOrbit>(o =>
        {
            // The midpoint of tiles (2, 3) and (3, 4) is (0, 0, -0.5), raised by 0.3 to the height
            // of a resting ball. DemoOrbit overwrites the ball's position each frame, so the tile
            // passed to AddBall above does not decide the path.
            o.center = (TilePosition(2, 3) + TilePosition(3, 4)) * 0.5f + new Vector3(0f, 0.3f, 0f);
            o.radius = 1.35f;
            o.speed = 1.6f;
        });
        orbiting.AddComponent<TrailRenderer>(t =>
        {
            t.time = 0.7f;
            t.minVertexDistance = 0.06f;
            t.widthMultiplier = 0.5f;
            t.widthCurve = Curve.Linear(1f, 0.1f);
            t.startColor = Teal with { A = 0.75f };
            t.endColor = Teal with { A = 0f };
            t.material = new Material("Trail", Color.White) { unlit = true, blend = BlendMode.Transparent };
        });
    }

    /// <summary>
    /// Draws the shot from the cue ball along one fixed direction: an arrow, a path with one
    /// bounce, the power number and a ring at the ball. Nothing here is updated later, so the aim
    /// does not follow a moved ball, except for the ring, which is its child.
    /// </summary>
    private static void BuildAim(World world, Transform cue, Transform camera)
    {
        Vector3 c = cue.Position;
        const float ballRadius = 0.3f;
        Vector3 direction = Vector3.Normalize(new Vector3(0.62f, 0f, 1f));
        float pull = 3.4f;
        Vector3 tip = c + direction * pull;
        // The arrow starts at the ball's surface, not its centre, so its length is 3.4 - 0.3 =
        // 3.1.
        Vector3 baseP = c + direction * ballRadius;
        float length = Vector3.Distance(baseP, tip);

        SceneObject arrow = world.CreateObject("Aim arrow");
        // A quarter turn about X points the local Z axis straight down. With the TransformZ
        // alignment below, the ribbon then lies flat over the board.
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);
        arrow.AddComponent<LineRenderer>(line =>
        {
            line.alignment = LineAlignment.TransformZ;
            line.material = new Material("Arrow", new Color(1f, 1f, 1f, 0.92f)) { unlit = true };
            // The head takes up exactly one unit at the tip: 1 / 3.1 is 0.323 of the length, so
            // head is 0.677 and shaft is 0.676. The 0.001 between them makes the width jump from
            // 0.05 to 0.1 almost at once. The arrow must be longer than about one unit, or these
            // fractions turn negative.
            float shaft = 0.999f - 1f / length;
            float head = 1f - 1f / length;
            line.widthCurve = new Curve(new CurveKey(0f, 0.05f), new CurveKey(shaft, 0.05f), new CurveKey(head, 0.1f), new CurveKey(1f, 0f));
            line.startWidth = line.endWidth = pull * 1.25f;
            Vector3 lifted = new(0f, 0.02f, 0f);
            // The points sit at the same fractions as the curve's keys, so the line has a vertex
            // wherever its width changes direction.
            line.SetPositions(new[] { baseP + lifted, Vector3.Lerp(baseP, tip, shaft) + lifted, Vector3.Lerp(baseP, tip, head) + lifted, tip + lifted });
        });

        // The dashed trajectory: to the right cushion and its mirror beyond.
        Vector3 origin = c with { Y = 0.02f };
        // The ball's centre turns back one radius before the cushion, at x = 3 - 0.3 = 2.7.
        float wallX = COLUMNS * 0.5f - ballRadius;
        // Distance along the unit direction until x reaches the wall: (2.7 + 0.5) / 0.527 is about
        // 6.07, which puts the hit at z = 2.16. This needs a direction with positive X; zero would
        // divide by zero, and a negative one would never meet the right cushion.
        float t = (wallX - origin.X) / direction.X;
        Vector3 hit = origin + direction * t;
        // The wall is a plane of constant x, so the bounce flips only X and keeps Z. The 2.6 units
        // that follow end near (1.33, 4.37), still inside the board's edge at 4.5.
        Vector3 mirrored = new(-direction.X, 0f, direction.Z);
        Vector3 end = hit + mirrored * 2.6f;
        // Starts 0.45 from the centre, clear of the ball's 0.3 radius.
        AddDashed(world, "Trajectory 1", origin + direction * 0.45f, hit);
        AddDashed(world, "Trajectory 2", hit, end);

        SceneObject power = world.CreateObject("Power");
        power.Transform.SetPositionAndRotation(c + new Vector3(-0.55f, 0.9f, 0.35f), camera.Rotation);
        power.AddComponent<WorldText>(text =>
        {
            text.color = Ink;
            text.characterSize = 0.7f;
            text.SetNumber(87);
        });

        SceneObject highlight = world.CreateObject("Highlight", cue);
        highlight.Transform.LocalPosition = new Vector3(0f, -ballRadius + 0.012f, 0f);
        highlight.Transform.LocalScale = new Vector3(1.25f, 1f, 1.25f);
        highlight.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.UnitRing;
            r.material = new Material("Highlight", new Color(1f, 1f, 1f, 0.85f)) { unlit = true };
        });
    }

    /// <summary>
    /// Adds two looping emitters: sparkles over the first finish tile and slow motes around the
    /// whole board.
    /// </summary>
    private static void BuildEffects(World world)
    {
        SceneObject sparkles = world.CreateObject("Sparkles");
        sparkles.Transform.LocalPosition = TilePosition(1, ROWS - 2) + new Vector3(0f, 0.05f, 0f);
        sparkles.AddComponent<ParticleEmitter>(p =>
        {
            p.shape = EmitterShape.Cone;
            p.coneAngle = 28f;
            p.shapeRadius = 0.2f;
            p.emissionRate = 34f;
            p.startLifetime = new FloatRange(0.9f, 1.6f);
            p.startSpeed = new FloatRange(1.4f, 2.6f);
            p.startSize = new FloatRange(0.3f, 0.55f);
            p.gravityModifier = 0.22f;
            p.angularVelocity = new FloatRange(-90f, 90f);
            p.startColor = Gold;
            p.colorOverLifetime = new ColorGradient(new GradientKey(0f, Color.White), new GradientKey(0.6f, new Color(1f, 0.9f, 0.7f, 0.9f)), new GradientKey(1f, new Color(1f, 0.6f, 0.3f, 0f)));
            p.sizeOverLifetime = Curve.Linear(1f, 0.3f);
            p.material = new Material("Sparkle", Color.White) { mainTexture = ProceduralTextures.Spark, blend = BlendMode.Additive, unlit = true };
        });

        SceneObject motes = world.CreateObject("Background motes");
        motes.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        motes.AddComponent<ParticleEmitter>(p =>
        {
            p.shape = EmitterShape.Sphere;
            p.shapeRadius = 6f;
            p.emissionRate = 7f;
            p.startLifetime = new FloatRange(4f, 7f);
            p.startSpeed = new FloatRange(0.05f, 0.25f);
            p.startSize = new FloatRange(0.12f, 0.34f);
            p.gravityModifier = -0.01f;
            p.startColor = new Color(0.8f, 0.9f, 1f, 0.6f);
            // Fading in from clear and back out hides the moment a mote appears or disappears.
            p.colorOverLifetime = new ColorGradient(new GradientKey(0f, Color.Clear), new GradientKey(0.3f, Color.White), new GradientKey(1f, Color.Clear));
            p.material = new Material("Mote", Color.White) { mainTexture = ProceduralTextures.SoftDisc, blend = BlendMode.Additive, unlit = true };
        });
        // Seeds the motes so the air is not empty at the start. At 7 per second and an average
        // life of 5.5 seconds about 38 are alive at once, and without this the count would take
        // seconds to build up.
        motes.GetComponent<ParticleEmitter>()!.Emit(30);
    }

    /// <summary>
    /// Builds the canvas from back to front, with shadows created before the faces and labels they
    /// lie under. Decorative images turn raycastTarget off so that pointer hits go to the button
    /// beneath. At the end the animated parts are handed to DemoController.
    /// </summary>
    private static void BuildInterface(World world)
    {
        RectTransform canvas = UiBuilder.CreateCanvas(world, "Interface");
        var top = new Vector2(0.5f, 1f);

        // Top bar: level number and the coin counter.
        RectTransform level = UiBuilder.CreateRect(canvas, "Level", top, new Vector2(0f, -112f), new Vector2(600f, 120f));
        UiBuilder.AddText(UiBuilder.CreateRect(level, "Shadow", new Vector2(0.5f, 0.5f), new Vector2(0f, -6f), new Vector2(600f, 120f)), "Level 12", 84f, new Color(0f, 0f, 0.1f, 0.25f));
        UiBuilder.AddText(UiBuilder.CreateRect(level, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 120f)), "Level 12", 84f, Color.White);

        // Anchor and pivot are both the top right corner, so the offset is simply the gap to that
        // corner: 40 in and 60 down. The options button mirrors this on the left.
        RectTransform coins = UiBuilder.CreateRect(canvas, "Coins", Vector2.One, new Vector2(-40f, -60f), new Vector2(300f, 104f), new Vector2(1f, 1f));
        UiBuilder.AddShape(coins, ImageShape.RoundedRectangle, new Color(0.06f, 0.07f, 0.16f, 0.45f), 52f);
        RectTransform coinIcon = UiBuilder.CreateRect(coins, "Coin", new Vector2(0f, 0.5f), new Vector2(58f, 0f), new Vector2(76f, 76f));
        UiBuilder.AddSprite(coinIcon, IconLibrary.Get(Icon.Coin), Gold);
        coinIcon.SceneObject.AddComponent<Animator>(a => a.AddState(new AnimatorState("Idle", MotionKind.Wiggle, 2.4f, 8f)));
        RectTransform coinCount = UiBuilder.CreateRect(coins, "Count", new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(170f, 80f), new Vector2(0f, 0.5f));
        TextLabel coinText = UiBuilder.AddText(coinCount, "0", 58f, Color.White, TextAnchor.MiddleLeft);

        RectTransform options = UiBuilder.CreateRect(canvas, "Options", new Vector2(0f, 1f), new Vector2(40f, -60f), new Vector2(104f, 104f), new Vector2(0f, 1f));
        UiBuilder.AddShape(options, ImageShape.Circle, new Color(0.06f, 0.07f, 0.16f, 0.45f));
        UiBuilder.AddSprite(UiBuilder.CreateRect(options, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70f, 70f)), IconLibrary.Get(Icon.Settings), Color.White).raycastTarget = false;
        UiBuilder.AddButton(options);

        // The card at the bottom.
        RectTransform card = UiBuilder.CreateRect(canvas, "Card", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(1000f, 740f), new Vector2(0.5f, 0f));
        // DemoController.SetCard fades the card through this group; without it the card would only
        // slide.
        card.SceneObject.AddComponent<CanvasGroup>();
        UiBuilder.AddShape(UiBuilder.CreateRect(card, "Card shadow", new Vector2(0.5f, 0.5f), new Vector2(0f, -12f), new Vector2(1000f, 740f)), ImageShape.RoundedRectangle, new Color(0.02f, 0.02f, 0.1f, 0.3f), 64f).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateFill(card, "Card face"), ImageShape.RoundedRectangle, new Color(0.99f, 0.98f, 0.96f, 0.97f), 64f);

        UiBuilder.AddText(UiBuilder.CreateRect(card, "Title", top, new Vector2(0f, -95f), new Vector2(900f, 120f)), "Spindrel", 104f, Ink);
        UiBuilder.AddText(UiBuilder.CreateRect(card, "Subtitle", top, new Vector2(0f, -180f), new Vector2(860f, 60f)), "Drag, aim, release. Link every ball.", 40f, new Color(0.42f, 0.44f, 0.56f));

        // A strip of level bubbles laid out by a grid.
        RectTransform levels = UiBuilder.CreateRect(card, "Levels", top, new Vector2(0f, -302f), new Vector2(860f, 120f));
        levels.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            // Five cells of 112 and four gaps of 36 take 704 of the strip's 860 units, so the row
            // fits and is centred.
            g.cellSize = new Vector2(112f, 112f);
            g.spacing = new Vector2(36f, 0f);
            g.constraint = GridConstraint.FixedColumnCount;
            g.constraintCount = 5;
            g.childAlignment = TextAnchor.MiddleCenter;
        });
        for (int i = 0; i < 5; i++)
        {
            // Position and anchor are left at zero because the grid places its children.
            RectTransform bubble = UiBuilder.CreateRect(levels, $"Level {i + 10}", Vector2.Zero, Vector2.Zero, new Vector2(112f, 112f));
            // The bubbles run from 10 to 14. Index 2 is level 12, matching the title at the top,
            // and index 4 is level 14, which gets a lock in place of its number and a button that
            // cannot be pressed.
            bool locked = i == 4;
            bool current = i == 2;
            Color face = locked ? new Color(0.86f, 0.86f, 0.9f) : current ? CueBall : FinishOuter;
            UiBuilder.AddShape(bubble, ImageShape.Circle, face);
            if (current)
            {
                UiBuilder.AddShape(UiBuilder.CreateRect(bubble, "Ring", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140f, 140f)), ImageShape.Ring, CueBall with { A = 0.5f }, 0f, 8f).raycastTarget = false;
                bubble.SceneObject.AddComponent<Animator>(a => a.AddState(new AnimatorState("Idle", MotionKind.Pulse, 1.2f, 0.08f)));
            }

            RectTransform inner = UiBuilder.CreateRect(bubble, "Face", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f));
            if (locked)
            {
                UiBuilder.AddSprite(inner, IconLibrary.Get(Icon.Lock), new Color(0.55f, 0.56f, 0.66f)).raycastTarget = false;
            }
            else
            {
                UiBuilder.AddText(inner, (i + 10).ToString(System.Globalization.CultureInfo.InvariantCulture), 48f, Color.White);
            }

            UiBuilder.AddButton(bubble).interactable = !locked;
        }

        // The play button and a row of round buttons below it.
        RectTransform play = UiBuilder.CreateRect(card, "Play", new Vector2(0.5f, 0f), new Vector2(0f, 262f), new Vector2(560f, 150f));
        UiBuilder.AddShape(UiBuilder.CreateRect(play, "Play shadow", new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(560f, 150f)), ImageShape.RoundedRectangle, Color.FromBytes(200, 70, 70), 75f).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateFill(play, "Play face"), ImageShape.RoundedRectangle, CueBall, 75f);
        UiBuilder.AddSprite(UiBuilder.CreateRect(play, "Play icon", new Vector2(0.5f, 0.5f), new Vector2(-110f, 0f), new Vector2(80f, 80f)), IconLibrary.Get(Icon.Play), Color.White).raycastTarget = false;
        UiBuilder.AddText(UiBuilder.CreateRect(play, "Play label", new Vector2(0.5f, 0.5f), new Vector2(40f, 4f), new Vector2(300f, 110f)), "Play", 80f, Color.White);
        Button playButton = UiBuilder.AddButton(play);
        play.SceneObject.AddComponent<Animator>(a => a.AddState(new AnimatorState("Idle", MotionKind.Pulse, 1.6f, 0.04f)));

        RectTransform row = UiBuilder.CreateRect(card, "Buttons", new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(600f, 120f));
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.spacing = 60f;
            h.childAlignment = TextAnchor.MiddleCenter;
        });
        Button shop = RoundButton(row, "Shop", Icon.Shop, Teal);
        Button sound = RoundButton(row, "Sound", Icon.SoundOn, Violet);
        Button trophies = RoundButton(row, "Trophies", Icon.Trophy, Gold);

        SceneObject controller = world.CreateObject("Demo controller");
        controller.AddComponent<DemoController>(d =>
        {
            d.card = card;
            d.coinText = coinText;
            d.soundButton = sound;
            d.playButton = playButton;
            // The order here is the order in which the buttons appear: Play, then the row from
            // left to right.
            d.staggered = new[] { playButton.GetComponent<RectTransform>()!, shop.GetComponent<RectTransform>()!, sound.GetComponent<RectTransform>()!, trophies.GetComponent<RectTransform>()! };
        });
        // DemoController.Click looks up this source on its own object; without it the clicks are
        // silent.
        controller.AddComponent<AudioSource>();
    }

    /// <summary>
    /// Makes a 120-unit button for a layout row, which sets its position. The face image sits on
    /// the button's own object and the icon is its first child; ToggleSound finds both in this way,
    /// so no child may be created before the icon.
    /// </summary>
    private static Button RoundButton(RectTransform parent, string name, Icon icon, Color color)
    {
        RectTransform rect = UiBuilder.CreateRect(parent, name, Vector2.Zero, Vector2.Zero, new Vector2(120f, 120f));
        // Lets DemoController fade the button in as it slides.
        rect.SceneObject.AddComponent<CanvasGroup>();
        UiBuilder.AddShape(rect, ImageShape.Circle, color);
        UiBuilder.AddSprite(UiBuilder.CreateRect(rect, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(74f, 74f)), IconLibrary.Get(icon), Color.White).raycastTarget = false;
        return UiBuilder.AddButton(rect);
    }

    /// <summary>
    /// Maps a tile to world space with the board's middle at the origin: tile (0, 0) is at (-2.5,
    /// 0, -4) and tile (5, 8) at (2.5, 0, 4). The indices are not checked against the board.
    /// </summary>
    private static Vector3 TilePosition(int column, int row)
        => new(column - (COLUMNS - 1) * 0.5f, 0f, row - (ROWS - 1) * 0.5f);

    private static void AddDisc(World world, Transform parent, string name, Mesh mesh, Material material, float height)
    {
        SceneObject disc = world.CreateObject(name, parent);
        disc.Transform.LocalPosition = new Vector3(0f, height, 0f);
        disc.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.material = material;
            r.isStatic = true;
        });
    }

    private static void AddRail(World world, Transform parent, Vector3 position, Vector3 size, Material material)
    {
        SceneObject railObject = world.CreateObject("Cushion", parent);
        railObject.Transform.LocalPosition = position;
        railObject.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.Box("Cushion", size);
            r.material = material;
            r.isStatic = true;
        });
    }

    private static SceneObject AddBall(World world, string name, Vector3 tile, Color color, Material shadow)
    {
        SceneObject ball = world.CreateObject(name);
        // The lift of 0.3 rests the ball on the floor, and the 0.6 scale gives it that radius.
        // BuildAim repeats the value as ballRadius, so the two must agree.
        ball.Transform.LocalPosition = tile + new Vector3(0f, 0.3f, 0f);
        ball.Transform.LocalScale = new Vector3(0.6f);
        ball.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.UnitSphere;
            r.material = new Material(name, color) { specular = 0.55f };
        });
        SceneObject shade = world.CreateObject("Shadow", ball.Transform);
        // The child inherits the ball's 0.6 scale, so the quad lies 0.294 below the centre, or
        // 0.006 above the floor, moved by 0.18 in X and -0.144 in Z away from the light.
        shade.Transform.LocalPosition = new Vector3(0.3f, -0.49f, -0.24f);
        shade.Transform.LocalScale = new Vector3(2.1f, 1f, 2.1f);
        shade.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.UnitQuad;
            r.material = shadow;
        });
        return ball;
    }

    private static void AddDashed(World world, string name, Vector3 from, Vector3 to)
    {
        SceneObject dashed = world.CreateObject(name);
        dashed.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);
        dashed.AddComponent<LineRenderer>(line =>
        {
            line.alignment = LineAlignment.TransformZ;
            line.widthMultiplier = 0.13f;
            // The texture repeats once per 0.42 units, so dashes keep one size on lines of
            // different length: the 2.6-unit second leg gets about 6.2 repeats.
            float length = Vector3.Distance(from, to);
            line.material = new Material("Dashes", new Color(1f, 1f, 1f, 0.8f))
            {
                mainTexture = ProceduralTextures.Dash,
                mainTextureScale = new Vector2(length / 0.42f, 1f),
                unlit = true,
            };
            line.SetPositions(new[] { from, to });
        });
    }
}

/// <summary>Moves its object around a circle (the demo's trail ball).</summary>
public sealed class DemoOrbit : Component
{
    public Vector3 center;
    public float radius = 1f;

    /// <summary>Radians per second.</summary>
    public float speed = 1f;

    /// <summary>
    /// Angle in radians, summed from frame times so that a change of speed does not make the ball
    /// jump.
    /// </summary>
    private float m_angle;

    protected override void OnFrame()
    {
        m_angle += speed * World.Time.DeltaTime;
        // Z uses only 0.8 of the radius, so the path is an ellipse: with the demo's 1.35 it
        // reaches 1.08 in Z. At 1.6 radians per second a lap takes about 3.9 seconds.
        Transform.Position = center + new Vector3(MathF.Cos(m_angle) * radius, 0f, MathF.Sin(m_angle) * radius * 0.8f);
    }
}

/// <summary>
/// The demo interface's behaviour: the card slides up and fades in with the tweening library, its
/// buttons follow one by one; Play sends the card down and brings it back; the sound button toggles
/// the master volume between full and off (0 dB and −80 dB on the mixer) and swaps its icon; the coin
/// counter counts up.
/// </summary>
public sealed class DemoController : Component
{
    /// <summary>
    /// Distance the card drops when hidden. It rests 40 above the bottom edge and is 740 high, so
    /// at full slide only its top 20 units remain above that edge, and there its alpha is 0.
    /// </summary>
    private const float SLIDE = 760f;
    private const float DURATION = 0.55f;
    private const float STAGGER = 0.09f;

    public RectTransform? card;
    public TextLabel? coinText;
    public Button? soundButton;
    public Button? playButton;
    public RectTransform[] staggered = Array.Empty<RectTransform>();

    /// <summary>
    /// Resting place of the card, read once on the first frame; the slide is computed from it, so
    /// repeated runs do not drift.
    /// </summary>
    private Vector2 m_cardRest;
    private Vector2[] m_rests = Array.Empty<Vector2>();
    /// <summary>
    /// One setter per entry of staggered, at the same index. The setters are kept in fields so that
    /// each run of the animation reuses them.
    /// </summary>
    private Action<float>[] m_setButtons = Array.Empty<Action<float>>();
    private Action<float>? m_setCard;
    private Action? m_showCard;
    private float m_coins;
    private bool m_muted;

    public bool Muted => m_muted;

    /// <summary>
    /// Records the resting positions, builds the setters, connects the buttons and starts the first
    /// entrance. The row's layout must have placed its buttons by then, since their current
    /// positions become the resting ones.
    /// </summary>
    protected override void OnFirstFrame()
    {
        // Without a card nothing is connected or animated; only the coin counter in OnFrame still
        // runs.
        if (card is null)
        {
            return;
        }

        m_cardRest = card.AnchoredPosition;
        m_setCard = SetCard;
        m_showCard = () => ShowCard(0.35f);
        m_rests = new Vector2[staggered.Length];
        m_setButtons = new Action<float>[staggered.Length];
        for (int i = 0; i < staggered.Length; i++)
        {
            // These locals belong to a single pass of the loop, so each setter below captures its
            // own button, position and group.
            RectTransform rect = staggered[i];
            Vector2 rest = rect.AnchoredPosition;
            CanvasGroup? group = rect.GetComponent<CanvasGroup>();
            m_rests[i] = rest;
            m_setButtons[i] = t =>
            {
                // At t = 0 the button is 90 units below its place and at t = 1 it is there.
                // OutBack runs past 1 before settling, so t = 1.1 lifts it 9 units too high for a
                // moment; alpha is clamped because it has no such room.
                rect.AnchoredPosition = rest - new Vector2(0f, 90f * (1f - t));
                if (group is not null)
                {
                    group.alpha = Math.Clamp(t, 0f, 1f);
                }
            };
        }

        soundButton?.onClick.AddListener(ToggleSound);
        playButton?.onClick.AddListener(HideCard);
        foreach (RectTransform rect in staggered)
        {
            // Sound and Play are left out because ToggleSound and HideCard already call Click, and
            // a second listener would play the sound twice.
            if (rect.GetComponent<Button>() is { } button && button != soundButton && button != playButton)
            {
                button.onClick.AddListener(Click);
            }
        }

        ShowCard(0f);
    }

    protected override void OnFrame()
    {
        // Counts 420 coins per second and stops at 1250 after about 3 seconds. The fraction stays
        // in the float and is cut off only for display.
        m_coins = MathF.Min(1250f, m_coins + World.Time.DeltaTime * 420f);
        coinText?.SetNumber((long)m_coins);
    }

    private void ShowCard(float delay)
    {
        // Applied at once, so the card is already hidden while the delay runs.
        SetCard(0f);
        World.Tweens.Value(SceneObject, 0f, 1f, DURATION, m_setCard).SetEase(Ease.OutBack).SetDelay(delay);
        for (int i = 0; i < staggered.Length; i++)
        {
            m_setButtons[i](0f);
            // Buttons start halfway through the card's slide, 0.09 seconds apart. With no delay
            // the first starts at 0.275 and the fourth at 0.545 seconds, and each takes 0.44, so
            // the entrance ends after about 0.99 seconds.
            World.Tweens.Value(SceneObject, 0f, 1f, DURATION * 0.8f, m_setButtons[i]).SetEase(Ease.OutBack).SetDelay(delay + DURATION * 0.5f + i * STAGGER);
        }
    }

    private void HideCard()
    {
        Click();
        // The tweens of the card and the buttons are registered on this one object, so a press
        // during a running animation only clicks. Otherwise two tweens would write the card's
        // position at once.
        if (World.Tweens.IsTweening(SceneObject))
        {
            return;
        }

        // Runs the card's setter backwards from 1 to 0, then m_showCard brings everything back
        // after a further 0.35 seconds. The buttons are children of the card and travel down with
        // it.
        World.Tweens.Value(SceneObject, 1f, 0f, DURATION, m_setCard).SetEase(Ease.InSine).SetOnComplete(m_showCard);
    }

    private void SetCard(float t)
    {
        if (card is null)
        {
            return;
        }

        // Places the card by progress: 760 units below its rest at 0, 380 at 0.5 and none at 1.
        // OutBack values above 1 raise it briefly past the rest.
        card.AnchoredPosition = m_cardRest - new Vector2(0f, SLIDE * (1f - t));
        if (card.GetComponent<CanvasGroup>() is { } group)
        {
            group.alpha = Math.Clamp(t, 0f, 1f);
        }
    }

    private void Click() => GetComponent<AudioSource>()?.PlayOneShot(SoundLibrary.Get(SoundEffect.UiClick));

    private void ToggleSound()
    {
        Click();
        // Flipped before the lines below, which read the new state for volume, icon and colour. If
        // the button is missing, the volume still changes and only the visuals are skipped.
        m_muted = !m_muted;
        World.Audio.Mixer.SetFloat(AudioMixer.MASTER_VOLUME, m_muted ? AudioSystem.SILENT_DB : 0f);
        if (soundButton?.GetComponent<Image>() is { } face)
        {
            // Child 0 is the icon that RoundButton creates; the Image on the button itself is its
            // round face.
            if (soundButton.Transform.GetChild(0).SceneObject.GetComponent<Image>() is { } icon)
            {
                icon.sprite = IconLibrary.Get(m_muted ? Icon.SoundOff : Icon.SoundOn);
            }

            face.color = m_muted ? new Color(0.62f, 0.62f, 0.7f) : DemoScene.Violet;
        }
    }
}
