using System.Numerics;
using Korvane.Data;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using IconShape = Spindrel.Engine.Assets.IconLibrary.IconShape;

namespace Spindrel.Game.Levels;

/// <summary>
/// The symbols painted on tiles, walls and pickups so that each says what it does at a glance, by shape as
/// well as colour: push tiles point the way they push, finish tiles carry one to three stars (bronze,
/// silver, gold), kill tiles a cross, and each ball colour its own mark (one bar, two bars, three dots, a
/// chevron), so nothing is told apart by hue alone. With high contrast on, finish stars and ball marks are
/// white with a dark rim. Drawn from vector shapes into small anti-aliased textures, once per process
/// and look, and shared.
/// </summary>
public static class BoardSymbols
{
    private const int SIZE = 128;

    // The dark rim of a high-contrast symbol, as a share of the texture's size.
    private const float CONTRAST_RIM = 0.05f;

    // The rim of a ball's mark, which sits on every hue (and the theme's), so it always has one.
    private const float BALL_MARK_RIM = 0.045f;

    /// <summary>Height of a ball's mark above the ball's top, so it never fights the sphere for depth.</summary>
    public const float BALL_MARK_LIFT = 0.004f;

    /// <summary>Width of a ball's mark as a share of the ball's diameter.</summary>
    public const float BALL_MARK_SIZE = 0.95f;

    private static readonly Dictionary<string, Material> s_materials = new();

    /// <summary>The decal material of a tile character, or null for tiles that need none; high-contrast finish stars in the current world when it asks for them.</summary>
    public static Material? ForTile(char tile) => ForTile(tile, AccessOptions.HighContrast);

    /// <summary>The decal material of a tile character with or without the high-contrast look.</summary>
    public static Material? ForTile(char tile, bool highContrast) => tile switch
    {
        'F' or 'S' or 'G' when highContrast => Decal("stars contrast " + tile, () => Stars(StarCount(tile)), Paint(1f), CONTRAST_RIM),
        'F' => Decal("stars1", () => Stars(1), Ink(0.55f)),
        'S' => Decal("stars2", () => Stars(2), Ink(0.6f)),
        'G' => Decal("stars3", () => Stars(3), Ink(0.6f)),
        '>' or '<' or '^' or 'v' => Decal("push", Chevrons, Paint(0.75f)),
        'U' => Decal("bolt", Bolt, Paint(0.8f)),
        'O' => Decal("boost", Boost, Paint(0.8f)),
        'I' => Decal("snowflake", Snowflake, Paint(0.75f)),
        'D' => Decal("waves", Waves, Ink(0.35f)),
        'T' => Decal("drops", Drops, Paint(0.45f)),
        'K' => Decal("cross", Cross, new Color(1f, 0.82f, 0.78f, 0.9f)),
        '2' => Decal("times2", () => Times(2), Ink(0.45f)),
        '4' => Decal("times4", () => Times(4), Ink(0.45f)),
        _ => null,
    };

    /// <summary>Stars on a finish tile: one bronze, two silver, three gold (none on other tiles).</summary>
    public static int StarCount(char tile) => tile switch
    {
        'F' => 1,
        'S' => 2,
        'G' => 3,
        _ => 0,
    };

    /// <summary>Number of distinct ball marks: one per ball colour of <see cref="BoardPalette.BallColours"/> but the plain one.</summary>
    public static int BallMarkCount => BoardPalette.BallColours.Length - 1;

    /// <summary>
    /// The mark on top of a ball of <paramref name="colour"/> (taken round the palette as the ball's own
    /// colour is), or null for a plain ball (colour 0, the cue ball's and the unlinked kind), which is told
    /// by carrying none.
    /// </summary>
    public static Material? ForBall(int colour, bool highContrast)
    {
        int kind = Math.Abs(colour) % BoardPalette.BallColours.Length;
        if (kind == 0)
        {
            return null;
        }

        string key = (highContrast ? "ball mark contrast " : "ball mark ") + kind;
        return Decal(key, () => BallMark(kind), Paint(highContrast ? 1f : 0.92f), highContrast ? BALL_MARK_RIM * 1.4f : BALL_MARK_RIM, TextureWrap.Clamp);
    }

    /// <summary>The ring on top of the cue ball, round its colour's mark if it has one: the ball the player shoots.</summary>
    public static Material ForCue(bool highContrast)
        => Decal(highContrast ? "cue mark contrast" : "cue mark", CueMark, Paint(highContrast ? 1f : 0.92f), highContrast ? BALL_MARK_RIM * 1.4f : BALL_MARK_RIM, TextureWrap.Clamp);

    /// <summary>
    /// Lays the mark of a ball's colour flat on its top, as a child of the ball that does not roll with
    /// its look (it must stay readable); plain balls get none. The cue ball also wears a ring, so it is
    /// told from a plain ball by more than the theme's colour. The high-contrast look is the current world's.
    /// </summary>
    public static void MarkBall(World world, SceneObject ball, int colour, float radius, bool cue)
    {
        bool highContrast = AccessOptions.HighContrast;
        if (cue)
        {
            AddBallDecal(world, ball, "Cue mark", ForCue(highContrast), radius);
        }

        Material? mark = ForBall(colour, highContrast);
        if (mark is not null)
        {
            AddBallDecal(world, ball, "Mark", mark, radius);
        }
    }

    private static void AddBallDecal(World world, SceneObject ball, string name, Material mark, float radius)
    {
        SceneObject decal = world.CreateObject(name, ball.Transform);
        decal.Transform.LocalPosition = new Vector3(0f, radius + BALL_MARK_LIFT, 0f);
        float size = radius * 2f * BALL_MARK_SIZE;
        decal.Transform.LocalScale = new Vector3(size, 1f, size);
        decal.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = ProceduralMeshes.UnitQuad;
            r.material = mark;
        });
        decal.AddComponent<BallMark>(m =>
        {
            m.lift = BALL_MARK_LIFT;
            m.size = BALL_MARK_SIZE;
            m.sphere = ball.GetComponent<Spindrel.Engine.Physics.SphereCollider>();
        });
    }

    /// <summary>Degrees about the vertical that turn a push tile's chevrons (drawn pointing up the board) its way.</summary>
    public static float TileTurn(char tile) => tile switch
    {
        '>' => 90f,
        'v' => 180f,
        '<' => 270f,
        _ => 0f,
    };

    /// <summary>Cracks: a tile that vanishes once crossed, a wall that can be broken.</summary>
    public static Material Cracks => Decal("cracks", CrackShapes, Ink(0.5f));

    /// <summary>Nested squares: a tile that sinks and rises.</summary>
    public static Material Steps => Decal("steps", StepShapes, Ink(0.4f));

    /// <summary>The face stamped on a coin.</summary>
    public static Material CoinFace => Decal("coin face", CoinShapes, Color.FromBytes(190, 120, 10, 255));

    /// <summary>The pattern on top of a wall of <paramref name="tag"/>, or null for a plain wall or cushion.</summary>
    public static Material? ForWall(string tag) => tag switch
    {
        "Bounce" => Decal("bounce", BounceShapes, Paint(0.7f)),
        "Bumper" => Decal("bumper", BumperShapes, Paint(0.7f)),
        "Attract" => Decal("attract", AttractShapes, Paint(0.75f)),
        _ => null,
    };

    private static Color Paint(float alpha) => new(1f, 1f, 1f, alpha);

    private static Color Ink(float alpha) => new(0.1f, 0.08f, 0.16f, alpha);

    private static Material Decal(string key, Func<IconShape[]> shapes, Color tint, float rim = 0f, TextureWrap wrap = TextureWrap.Repeat)
    {
        lock (s_materials)
        {
            if (!s_materials.TryGetValue(key, out Material? material))
            {
                // Unlit and see-through: the symbol is paint on the surface, not a light-catching object.
                material = new Material("Symbol " + key, tint) { mainTexture = Draw(key, shapes(), rim, wrap), unlit = true, blend = BlendMode.Transparent };
                s_materials[key] = material;
            }

            return material;
        }
    }

    // The rim's colour: the ink of the other symbols, so a rimmed symbol reads on light and dark alike.
    private const byte RIM_R = 26, RIM_G = 20, RIM_B = 41;

    /// <summary>
    /// The shapes as a white mask; with a <paramref name="rim"/> (a share of the size) the mask grows by
    /// it and the grown band is dark, so the symbol is outlined.
    /// </summary>
    private static Texture Draw(string name, IconShape[] shapes, float rim, TextureWrap wrap)
    {
        var pixels = new byte[SIZE * SIZE * 4];
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                // Shape space has y up the board; the flat quad's u runs down it and v right to left, so
                // the picture is stored transposed and turned.
                var p = new System.Numerics.Vector2(1f - (x + 0.5f) / SIZE, (y + 0.5f) / SIZE);
                float d = float.MaxValue;
                foreach (IconShape shape in shapes)
                {
                    float s = shape.Distance(p);
                    d = shape.Cut ? MathF.Max(d, -s) : MathF.Min(d, s);
                }

                int i = (x * SIZE + y) * 4;
                float fill = Math.Clamp(0.5f - d * SIZE, 0f, 1f);
                float cover = rim > 0f ? Math.Clamp(0.5f - (d - rim) * SIZE, 0f, 1f) : fill;
                pixels[i] = (byte)MathF.Round(RIM_R + (255 - RIM_R) * fill);
                pixels[i + 1] = (byte)MathF.Round(RIM_G + (255 - RIM_G) * fill);
                pixels[i + 2] = (byte)MathF.Round(RIM_B + (255 - RIM_B) * fill);
                if (rim <= 0f)
                {
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                }

                pixels[i + 3] = (byte)MathF.Round(cover * 255f);
            }
        }

        // Repeating, so wall tops can tile a pattern along their length; a ball's mark is clamped, since
        // its filtering would otherwise draw the far edge's rim in along the near one.
        return new Texture("Symbol " + name, SIZE, SIZE, pixels, wrap);
    }

    private static IconShape[] Stars(int count)
    {
        var shapes = new IconShape[count];
        float spacing = 0.3f;
        float first = 0.5f - spacing * (count - 1) * 0.5f;
        float size = count == 1 ? 0.3f : 0.17f;
        for (int i = 0; i < count; i++)
        {
            shapes[i] = IconLibrary.Star(first + spacing * i, 0.5f, size, size * 0.45f).Rounded(0.015f);
        }

        return shapes;
    }

    // A ball's mark: read from above at the size of a ball, so each is bold and of its own kind.
    private static IconShape[] BallMark(int kind) => kind switch
    {
        1 => new[] { IconShape.Stroke(0.24f, 0.5f, 0.76f, 0.5f, 0.15f) },
        2 => new[] { IconShape.Stroke(0.24f, 0.36f, 0.76f, 0.36f, 0.11f), IconShape.Stroke(0.24f, 0.64f, 0.76f, 0.64f, 0.11f) },
        3 => new[] { IconShape.Circle(0.5f, 0.71f, 0.13f), IconShape.Circle(0.29f, 0.35f, 0.13f), IconShape.Circle(0.71f, 0.35f, 0.13f) },
        _ => new[] { IconShape.Stroke(0.24f, 0.36f, 0.5f, 0.64f, 0.12f), IconShape.Stroke(0.5f, 0.64f, 0.76f, 0.36f, 0.12f) },
    };

    private static IconShape[] CueMark() => new[] { IconShape.Ring(0.5f, 0.5f, 0.36f, 0.07f) };

    private static IconShape[] Chevrons() => new[]
    {
        IconShape.Stroke(0.26f, 0.34f, 0.5f, 0.56f, 0.1f), IconShape.Stroke(0.5f, 0.56f, 0.74f, 0.34f, 0.1f),
        IconShape.Stroke(0.26f, 0.56f, 0.5f, 0.78f, 0.1f), IconShape.Stroke(0.5f, 0.78f, 0.74f, 0.56f, 0.1f),
    };

    private static IconShape[] Bolt() => new[]
    {
        IconShape.Polygon(0.56f, 0.86f, 0.3f, 0.46f, 0.48f, 0.46f, 0.42f, 0.14f, 0.7f, 0.56f, 0.52f, 0.56f).Rounded(0.015f),
    };

    private static IconShape[] Boost()
    {
        var shapes = new List<IconShape> { IconShape.Ring(0.5f, 0.5f, 0.2f, 0.07f) };
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI * 0.5f;
            float cx = 0.5f + MathF.Cos(a) * 0.34f;
            float cy = 0.5f + MathF.Sin(a) * 0.34f;
            float tx = -MathF.Sin(a) * 0.09f;
            float ty = MathF.Cos(a) * 0.09f;
            float ox = MathF.Cos(a) * 0.09f;
            float oy = MathF.Sin(a) * 0.09f;
            shapes.Add(IconShape.Stroke(cx - ox + tx, cy - oy + ty, cx, cy, 0.07f));
            shapes.Add(IconShape.Stroke(cx - ox - tx, cy - oy - ty, cx, cy, 0.07f));
        }

        return shapes.ToArray();
    }

    private static IconShape[] Snowflake()
    {
        var shapes = new List<IconShape>();
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI / 3f + MathF.PI / 2f;
            float dx = MathF.Cos(a) * 0.32f;
            float dy = MathF.Sin(a) * 0.32f;
            shapes.Add(IconShape.Stroke(0.5f - dx, 0.5f - dy, 0.5f + dx, 0.5f + dy, 0.055f));
        }

        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f + MathF.PI / 2f;
            float bx = 0.5f + MathF.Cos(a) * 0.22f;
            float by = 0.5f + MathF.Sin(a) * 0.22f;
            for (int side = -1; side <= 1; side += 2)
            {
                float b = a + side * 0.75f;
                shapes.Add(IconShape.Stroke(bx, by, bx + MathF.Cos(b) * 0.1f, by + MathF.Sin(b) * 0.1f, 0.045f));
            }
        }

        return shapes.ToArray();
    }

    private static IconShape[] Waves()
    {
        var shapes = new List<IconShape>();
        foreach (float y in new[] { 0.34f, 0.5f, 0.66f })
        {
            shapes.Add(IconShape.Arc(0.32f, y - 0.04f, 0.09f, 20f, 160f, 0.05f));
            shapes.Add(IconShape.Arc(0.5f, y + 0.04f, 0.09f, 200f, 340f, 0.05f));
            shapes.Add(IconShape.Arc(0.68f, y - 0.04f, 0.09f, 20f, 160f, 0.05f));
        }

        return shapes.ToArray();
    }

    private static IconShape[] Drops() => new[]
    {
        IconShape.Circle(0.36f, 0.4f, 0.11f), IconShape.Polygon(0.27f, 0.44f, 0.36f, 0.64f, 0.45f, 0.44f),
        IconShape.Circle(0.64f, 0.58f, 0.08f), IconShape.Polygon(0.575f, 0.61f, 0.64f, 0.76f, 0.705f, 0.61f),
        IconShape.Circle(0.62f, 0.3f, 0.05f),
    };

    private static IconShape[] Cross() => new[]
    {
        IconShape.Ring(0.5f, 0.5f, 0.33f, 0.06f),
        IconShape.Stroke(0.36f, 0.36f, 0.64f, 0.64f, 0.09f), IconShape.Stroke(0.36f, 0.64f, 0.64f, 0.36f, 0.09f),
    };

    private static IconShape[] Times(int factor)
    {
        var shapes = new List<IconShape>
        {
            IconShape.Stroke(0.2f, 0.38f, 0.38f, 0.56f, 0.055f), IconShape.Stroke(0.2f, 0.56f, 0.38f, 0.38f, 0.055f),
        };
        if (factor == 2)
        {
            shapes.Add(IconShape.Arc(0.62f, 0.6f, 0.12f, -40f, 180f, 0.07f));
            shapes.Add(IconShape.Stroke(0.71f, 0.52f, 0.5f, 0.3f, 0.07f));
            shapes.Add(IconShape.Stroke(0.5f, 0.3f, 0.76f, 0.3f, 0.07f));
        }
        else
        {
            shapes.Add(IconShape.Stroke(0.68f, 0.3f, 0.68f, 0.74f, 0.07f));
            shapes.Add(IconShape.Stroke(0.68f, 0.74f, 0.48f, 0.44f, 0.07f));
            shapes.Add(IconShape.Stroke(0.48f, 0.44f, 0.78f, 0.44f, 0.07f));
        }

        return shapes.ToArray();
    }

    private static IconShape[] CrackShapes() => new[]
    {
        IconShape.Stroke(0.12f, 0.62f, 0.34f, 0.52f, 0.03f), IconShape.Stroke(0.34f, 0.52f, 0.46f, 0.68f, 0.03f),
        IconShape.Stroke(0.46f, 0.68f, 0.66f, 0.46f, 0.03f), IconShape.Stroke(0.66f, 0.46f, 0.88f, 0.56f, 0.03f),
        IconShape.Stroke(0.34f, 0.52f, 0.4f, 0.26f, 0.025f), IconShape.Stroke(0.66f, 0.46f, 0.62f, 0.2f, 0.025f),
        IconShape.Stroke(0.46f, 0.68f, 0.44f, 0.88f, 0.025f),
    };

    private static IconShape[] StepShapes() => new[]
    {
        IconShape.Polygon(0.14f, 0.14f, 0.86f, 0.14f, 0.86f, 0.86f, 0.14f, 0.86f),
        IconShape.Polygon(0.2f, 0.2f, 0.8f, 0.2f, 0.8f, 0.8f, 0.2f, 0.8f).Cutting(),
        IconShape.Polygon(0.3f, 0.3f, 0.7f, 0.3f, 0.7f, 0.7f, 0.3f, 0.7f),
        IconShape.Polygon(0.36f, 0.36f, 0.64f, 0.36f, 0.64f, 0.64f, 0.36f, 0.64f).Cutting(),
        IconShape.Stroke(0.5f, 0.58f, 0.5f, 0.44f, 0.05f), IconShape.Stroke(0.44f, 0.5f, 0.5f, 0.44f, 0.05f),
        IconShape.Stroke(0.56f, 0.5f, 0.5f, 0.44f, 0.05f),
    };

    private static IconShape[] CoinShapes() => new[]
    {
        IconShape.Ring(0.5f, 0.5f, 0.36f, 0.05f), IconLibrary.Star(0.5f, 0.5f, 0.22f, 0.1f),
    };

    // Wall tops are long and thin; their patterns repeat along the wall (the material tiles them).
    private static IconShape[] BounceShapes() => new[]
    {
        IconShape.Stroke(0.1f, 0.2f, 0.5f, 0.8f, 0.14f), IconShape.Stroke(0.5f, 0.2f, 0.9f, 0.8f, 0.14f),
    };

    private static IconShape[] BumperShapes() => new[] { IconShape.Circle(0.5f, 0.5f, 0.26f) };

    private static IconShape[] AttractShapes() => new[]
    {
        IconShape.Stroke(0.3f, 0.5f, 0.7f, 0.5f, 0.1f), IconShape.Circle(0.5f, 0.5f, 0.16f).Cutting(),
        IconShape.Circle(0.5f, 0.5f, 0.08f),
    };
}
