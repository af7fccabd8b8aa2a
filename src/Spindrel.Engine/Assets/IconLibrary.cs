/*
 * Describes each icon as a short list of shapes and bakes them all into one texture whose alpha
 * stores distance to the outline. The first use of Atlas or Get runs Build, which walks every
 * pixel of every cell and asks Distance for its value. Distance gets the list from Shapes and
 * folds it in order, joining plain shapes and carving out cut ones. IconShape holds the geometry
 * and measures a point against one primitive. Shapes live in a 0..1 box with y up, while the atlas
 * has its first row at the top, so Build flips y.
 */
using System.Numerics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.UI;

namespace Spindrel.Engine.Assets;

/// <summary>The interface's icons.</summary>
public enum Icon
{
    Play,
    Pause,
    Settings,
    SoundOn,
    SoundOff,
    Coin,
    Star,
    Lock,
    Retry,
    Close,
    Check,
    ArrowLeft,
    ArrowRight,
    Home,
    Trophy,
    Gift,
    Shop,
    Heart,
    Magnet,
    Aim,
    Ball,
    Burst,
    Skip,
    Video,
    Trash,
    Music,
    /// <summary>
    /// The number of icons, not an icon: Build sizes the atlas and its loop by it, so it must stay
    /// last. The other values choose the atlas cell and the index in the sprite array.
    /// </summary>
    Count,
}

/// <summary>
/// Icons drawn from vector paths (polygons, circles, rings, arcs and strokes, some cut out of others)
/// into one distance-field atlas, so they stay sharp at any size. Built once on first use.
/// </summary>
public static class IconLibrary
{
    /// <summary>Pixels per icon cell in the atlas.</summary>
    public const int CELL = 96;

    /// <summary>
    /// With 26 icons this makes 5 rows, the last one partly empty, and an atlas of 576 x 480
    /// pixels.
    /// </summary>
    private const int COLUMNS = 6;
    /// <summary>
    /// Pixels on either side of the outline over which alpha runs from one half to 0 or 1;
    /// distances beyond it are clamped.
    /// </summary>
    private const float SPREAD = 10f;

    /// <summary>
    /// Lazy runs Build once even when several threads ask together; the others wait for the result.
    /// WarmUp relies on this when it touches the atlas from its own thread.
    /// </summary>
    private static readonly Lazy<(Texture Atlas, Sprite[] Sprites)> s_atlas = new(Build);

    public static Texture Atlas => s_atlas.Value.Atlas;

    /// <summary>
    /// Icon.Count has no sprite, so passing it throws an index error.
    /// </summary>
    public static Sprite Get(Icon icon) => s_atlas.Value.Sprites[(int)icon];

    /// <summary>The signed distance (icon units, negative inside) of an icon at a point of its 0..1 box.</summary>
    public static float Distance(Icon icon, Vector2 p)
    {
        IconShape[] shapes = Shapes(icon);
        // Starts as empty space, infinitely far from any shape. A cut placed first would therefore
        // remove nothing.
        float d = float.MaxValue;
        for (int i = 0; i < shapes.Length; i++)
        {
            float s = shapes[i].Distance(p);
            // The minimum joins two shapes, and the maximum with the negated distance subtracts
            // one. A point 0.1 inside the body and 0.05 inside a cut gives max(-0.1, 0.05) = 0.05,
            // so it ends up outside. A cut does not touch shapes listed after it.
            d = shapes[i].Cut ? MathF.Max(d, -s) : MathF.Min(d, s);
        }

        return d;
    }

    private static (Texture, Sprite[]) Build()
    {
        int count = (int)Icon.Count;
        // Rounds up, so a partly filled last row still gets its space: (26 + 5) / 6 = 5.
        int rows = (count + COLUMNS - 1) / COLUMNS;
        int width = COLUMNS * CELL;
        int height = rows * CELL;
        var pixels = new byte[width * height * 4];
        // Colour is white throughout and only alpha carries the shape, which is written further
        // down.
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
            pixels[i + 1] = 255;
            pixels[i + 2] = 255;
        }

        var texture = new Texture("Icons", width, height, pixels, TextureWrap.Clamp, isDistanceField: true);
        var sprites = new Sprite[count];
        for (int icon = 0; icon < count; icon++)
        {
            // Cells fill left to right, then down. Icon 8 is in column 2 of row 1, so its corner
            // is at (192, 96).
            int cx = icon % COLUMNS * CELL;
            int cy = icon / COLUMNS * CELL;
            for (int y = 0; y < CELL; y++)
            {
                for (int x = 0; x < CELL; x++)
                {
                    // Row 0 is the top of the picture; icon space has y up.
                    var p = new Vector2((x + 0.5f) / CELL, 1f - (y + 0.5f) / CELL);
                    // Distance is in box units, and one box is CELL pixels wide, so this converts
                    // it to pixels, positive outside the shape.
                    float pixelsOutside = Distance((Icon)icon, p) * CELL;
                    // The outline itself gets 0.5. Five pixels inside gives 0.75, stored as 191,
                    // and ten or more pixels outside gives 0.
                    float a = Math.Clamp(0.5f - pixelsOutside / (2f * SPREAD), 0f, 1f);
                    pixels[((cy + y) * width + cx + x) * 4 + 3] = (byte)MathF.Round(a * 255f);
                }
            }

            // The sprite's rectangle is given as fractions of the atlas, from the cell's top left
            // corner.
            sprites[icon] = Sprite.FromTexture(((Icon)icon).ToString(), texture, cx / (float)width, cy / (float)height, CELL / (float)width, CELL / (float)height);
        }

        return (texture, sprites);
    }

    /// <summary>
    /// The order within a list matters, as cuts act only on what stands before them. Rounded pushes
    /// a polygon outwards, so its corners must leave room for the radius inside the box. Ball has
    /// no arm of its own and takes the default, as would a new icon without one.
    /// </summary>
    private static IconShape[] Shapes(Icon icon) => icon switch
    {
        Icon.Play => new[] { IconShape.Polygon(0.32f, 0.2f, 0.82f, 0.5f, 0.32f, 0.8f).Rounded(0.04f) },
        Icon.Pause => new[] { IconShape.Stroke(0.36f, 0.27f, 0.36f, 0.73f, 0.09f), IconShape.Stroke(0.64f, 0.27f, 0.64f, 0.73f, 0.09f) },
        Icon.Settings => Gear(),
        Icon.SoundOn => new[]
        {
            Speaker(), IconShape.Arc(0.47f, 0.5f, 0.17f, -50f, 50f, 0.065f), IconShape.Arc(0.47f, 0.5f, 0.31f, -50f, 50f, 0.065f),
        },
        Icon.SoundOff => new[] { Speaker(), IconShape.Stroke(0.62f, 0.38f, 0.84f, 0.62f, 0.06f), IconShape.Stroke(0.62f, 0.62f, 0.84f, 0.38f, 0.06f) },
        Icon.Coin => new[]
        {
            IconShape.Circle(0.5f, 0.5f, 0.42f), IconShape.Ring(0.5f, 0.5f, 0.3f, 0.045f).Cutting(),
            IconShape.Stroke(0.5f, 0.36f, 0.5f, 0.64f, 0.06f).Cutting(),
        },
        Icon.Star => new[] { Star(0.5f, 0.52f, 0.45f, 0.2f).Rounded(0.03f) },
        Icon.Lock => new[]
        {
            IconShape.Polygon(0.22f, 0.1f, 0.78f, 0.1f, 0.78f, 0.55f, 0.22f, 0.55f).Rounded(0.05f),
            IconShape.Arc(0.5f, 0.55f, 0.17f, 0f, 180f, 0.075f), IconShape.Stroke(0.33f, 0.5f, 0.33f, 0.55f, 0.0375f), IconShape.Stroke(0.67f, 0.5f, 0.67f, 0.55f, 0.0375f),
            IconShape.Circle(0.5f, 0.36f, 0.06f).Cutting(), IconShape.Stroke(0.5f, 0.22f, 0.5f, 0.34f, 0.03f).Cutting(),
        },
        Icon.Retry => new[] { IconShape.Arc(0.5f, 0.5f, 0.28f, 60f, 350f, 0.085f), IconShape.Polygon(0.56f, 0.86f, 0.76f, 0.7f, 0.5f, 0.6f).Rounded(0.02f) },
        Icon.Close => new[] { IconShape.Stroke(0.26f, 0.26f, 0.74f, 0.74f, 0.08f), IconShape.Stroke(0.26f, 0.74f, 0.74f, 0.26f, 0.08f) },
        Icon.Check => new[] { IconShape.Stroke(0.2f, 0.52f, 0.42f, 0.3f, 0.08f), IconShape.Stroke(0.42f, 0.3f, 0.8f, 0.72f, 0.08f) },
        Icon.ArrowLeft => new[] { IconShape.Stroke(0.4f, 0.5f, 0.8f, 0.5f, 0.08f), IconShape.Polygon(0.16f, 0.5f, 0.46f, 0.8f, 0.46f, 0.2f).Rounded(0.03f) },
        Icon.ArrowRight => new[] { IconShape.Stroke(0.2f, 0.5f, 0.6f, 0.5f, 0.08f), IconShape.Polygon(0.84f, 0.5f, 0.54f, 0.2f, 0.54f, 0.8f).Rounded(0.03f) },
        Icon.Home => new[]
        {
            IconShape.Polygon(0.5f, 0.86f, 0.1f, 0.5f, 0.9f, 0.5f).Rounded(0.03f), IconShape.Polygon(0.22f, 0.12f, 0.78f, 0.12f, 0.78f, 0.55f, 0.22f, 0.55f).Rounded(0.03f),
            IconShape.Polygon(0.42f, 0.12f, 0.58f, 0.12f, 0.58f, 0.36f, 0.42f, 0.36f).Cutting(),
        },
        Icon.Trophy => new[]
        {
            IconShape.Polygon(0.26f, 0.85f, 0.74f, 0.85f, 0.68f, 0.5f, 0.5f, 0.4f, 0.32f, 0.5f).Rounded(0.03f),
            IconShape.Arc(0.26f, 0.7f, 0.11f, 90f, 270f, 0.05f), IconShape.Arc(0.74f, 0.7f, 0.11f, -90f, 90f, 0.05f),
            IconShape.Stroke(0.5f, 0.4f, 0.5f, 0.22f, 0.06f), IconShape.Polygon(0.3f, 0.1f, 0.7f, 0.1f, 0.66f, 0.22f, 0.34f, 0.22f).Rounded(0.02f),
        },
        Icon.Gift => new[]
        {
            IconShape.Polygon(0.18f, 0.1f, 0.82f, 0.1f, 0.82f, 0.52f, 0.18f, 0.52f).Rounded(0.03f), IconShape.Polygon(0.12f, 0.56f, 0.88f, 0.56f, 0.88f, 0.7f, 0.12f, 0.7f).Rounded(0.03f),
            IconShape.Stroke(0.5f, 0.1f, 0.5f, 0.7f, 0.05f).Cutting(), IconShape.Ring(0.38f, 0.8f, 0.09f, 0.045f), IconShape.Ring(0.62f, 0.8f, 0.09f, 0.045f),
        },
        Icon.Shop => new[] { IconShape.Polygon(0.16f, 0.1f, 0.84f, 0.1f, 0.78f, 0.62f, 0.22f, 0.62f).Rounded(0.04f), IconShape.Arc(0.5f, 0.62f, 0.16f, 0f, 180f, 0.06f) },
        Icon.Heart => new[] { IconShape.Circle(0.34f, 0.62f, 0.2f), IconShape.Circle(0.66f, 0.62f, 0.2f), IconShape.Polygon(0.16f, 0.55f, 0.84f, 0.55f, 0.5f, 0.14f).Rounded(0.02f) },
        Icon.Magnet => new[]
        {
            IconShape.Arc(0.5f, 0.5f, 0.24f, 180f, 360f, 0.14f), IconShape.Stroke(0.26f, 0.5f, 0.26f, 0.82f, 0.07f), IconShape.Stroke(0.74f, 0.5f, 0.74f, 0.82f, 0.07f),
            IconShape.Stroke(0.19f, 0.72f, 0.33f, 0.72f, 0.02f).Cutting(), IconShape.Stroke(0.67f, 0.72f, 0.81f, 0.72f, 0.02f).Cutting(),
        },
        Icon.Aim => new[]
        {
            IconShape.Ring(0.5f, 0.5f, 0.3f, 0.06f), IconShape.Circle(0.5f, 0.5f, 0.07f),
            IconShape.Stroke(0.5f, 0.06f, 0.5f, 0.26f, 0.035f), IconShape.Stroke(0.5f, 0.74f, 0.5f, 0.94f, 0.035f),
            IconShape.Stroke(0.06f, 0.5f, 0.26f, 0.5f, 0.035f), IconShape.Stroke(0.74f, 0.5f, 0.94f, 0.5f, 0.035f),
        },
        Icon.Burst => Burst(),
        Icon.Skip => new[]
        {
            IconShape.Polygon(0.12f, 0.24f, 0.44f, 0.5f, 0.12f, 0.76f).Rounded(0.03f), IconShape.Polygon(0.44f, 0.24f, 0.76f, 0.5f, 0.44f, 0.76f).Rounded(0.03f),
            IconShape.Stroke(0.84f, 0.25f, 0.84f, 0.75f, 0.08f),
        },
        Icon.Video => new[]
        {
            IconShape.Polygon(0.14f, 0.24f, 0.86f, 0.24f, 0.86f, 0.76f, 0.14f, 0.76f).Rounded(0.07f),
            IconShape.Polygon(0.42f, 0.36f, 0.64f, 0.5f, 0.42f, 0.64f).Rounded(0.02f).Cutting(),
        },
        Icon.Trash => new[]
        {
            IconShape.Polygon(0.24f, 0.7f, 0.76f, 0.7f, 0.7f, 0.12f, 0.3f, 0.12f).Rounded(0.03f),
            IconShape.Stroke(0.18f, 0.79f, 0.82f, 0.79f, 0.07f), IconShape.Stroke(0.42f, 0.86f, 0.58f, 0.86f, 0.07f),
            IconShape.Stroke(0.42f, 0.58f, 0.42f, 0.24f, 0.05f).Cutting(), IconShape.Stroke(0.58f, 0.58f, 0.58f, 0.24f, 0.05f).Cutting(),
        },
        Icon.Music => new[]
        {
            IconShape.Circle(0.3f, 0.26f, 0.12f), IconShape.Circle(0.7f, 0.34f, 0.12f),
            IconShape.Stroke(0.39f, 0.26f, 0.39f, 0.78f, 0.065f), IconShape.Stroke(0.79f, 0.34f, 0.79f, 0.86f, 0.065f),
            IconShape.Polygon(0.36f, 0.7f, 0.82f, 0.8f, 0.82f, 0.92f, 0.36f, 0.82f).Rounded(0.02f),
        },
        _ => new[] { IconShape.Circle(0.5f, 0.5f, 0.4f), IconShape.Arc(0.5f, 0.5f, 0.28f, 100f, 170f, 0.05f).Cutting() },
    };

    /// <summary>Twelve rays round a bare centre: the glow behind a trophy or a gift.</summary>
    private static IconShape[] Burst()
    {
        // The rays are 30 degrees apart and each is 15 degrees wide at its outer end, so the gaps
        // there match the rays.
        var shapes = new IconShape[12];
        for (int i = 0; i < shapes.Length; i++)
        {
            float a = i * MathF.Tau / shapes.Length;
            // Half a ray's angle, 7.5 degrees. The inner corners use a quarter of it, so each ray
            // widens from a narrow root at radius 0.14 to its end at 0.48.
            float half = MathF.PI / shapes.Length * 0.5f;
            shapes[i] = IconShape.Polygon(
                0.5f + MathF.Cos(a - half * 0.25f) * 0.14f, 0.5f + MathF.Sin(a - half * 0.25f) * 0.14f,
                0.5f + MathF.Cos(a - half) * 0.48f, 0.5f + MathF.Sin(a - half) * 0.48f,
                0.5f + MathF.Cos(a + half) * 0.48f, 0.5f + MathF.Sin(a + half) * 0.48f,
                0.5f + MathF.Cos(a + half * 0.25f) * 0.14f, 0.5f + MathF.Sin(a + half * 0.25f) * 0.14f);
        }

        return shapes;
    }

    /// <summary>
    /// Box and cone as one outline, shared by SoundOn and SoundOff, which add their marks to its
    /// right.
    /// </summary>
    private static IconShape Speaker() => IconShape.Polygon(0.12f, 0.38f, 0.28f, 0.38f, 0.48f, 0.2f, 0.48f, 0.8f, 0.28f, 0.62f, 0.12f, 0.62f).Rounded(0.03f);

    /// <summary>A five-pointed star centred at (<paramref name="cx"/>, <paramref name="cy"/>), point up.</summary>
    public static IconShape Star(float cx, float cy, float outer, float inner)
    {
        // Ten corners, stored as x and y in turn.
        var points = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Starts straight up and steps 36 degrees counter-clockwise, so even corners are the
            // tips on the outer radius and odd ones the notches on the inner.
            float a = MathF.PI * 0.5f + i * MathF.PI / 5f;
            points[i * 2] = cx + MathF.Cos(a) * r;
            points[i * 2 + 1] = cy + MathF.Sin(a) * r;
        }

        return IconShape.Polygon(points);
    }

    /// <summary>
    /// Joins a disc and eight teeth 45 degrees apart, then cuts the hub hole.
    /// </summary>
    private static IconShape[] Gear()
    {
        var shapes = new List<IconShape> { IconShape.Circle(0.5f, 0.5f, 0.29f) };
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // A tooth begins at radius 0.3, just beyond the disc's 0.29, but its round end reaches
            // back 0.0375, so the two overlap without a gap.
            shapes.Add(IconShape.Stroke(0.5f + d.X * 0.3f, 0.5f + d.Y * 0.3f, 0.5f + d.X * 0.38f, 0.5f + d.Y * 0.38f, 0.075f));
        }

        // Must come after the disc, or the disc would fill the hole again.
        shapes.Add(IconShape.Circle(0.5f, 0.5f, 0.12f).Cutting());
        return shapes.ToArray();
    }

    /// <summary>One primitive of an icon; <see cref="Cut"/> ones are removed from what came before.</summary>
    public readonly struct IconShape
    {
        private const int POLYGON = 0;
        private const int CIRCLE = 1;
        private const int RING = 2;
        private const int STROKE = 3;
        private const int ARC = 4;

        private readonly int m_kind;
        /// <summary>
        /// Corners of a polygon, both ends of a stroke, or the centre alone for the other kinds.
        /// Copies made by Rounded and Cutting share this array, which works because nothing writes
        /// to it after construction.
        /// </summary>
        private readonly Vector2[] m_points;
        /// <summary>
        /// The circle's radius, or the middle line of a ring or arc; zero for polygons and strokes.
        /// </summary>
        private readonly float m_radius;
        /// <summary>
        /// Half the line thickness of a ring, stroke or arc.
        /// </summary>
        private readonly float m_half;
        /// <summary>
        /// Start angle of an arc in radians; like m_to, it is read for arcs only.
        /// </summary>
        private readonly float m_from;
        private readonly float m_to;
        /// <summary>
        /// Read only by PolygonDistance, so rounding another kind has no effect.
        /// </summary>
        private readonly float m_round;

        private IconShape(int kind, Vector2[] points, float radius, float half, float from = 0f, float to = 0f, float round = 0f, bool cut = false)
        {
            m_kind = kind;
            m_points = points;
            m_radius = radius;
            m_half = half;
            m_from = from;
            m_to = to;
            m_round = round;
            Cut = cut;
        }

        public bool Cut { get; }

        /// <summary>
        /// Takes x and y in turn. The last corner joins the first by itself, and either winding
        /// works, since the inside test counts crossings.
        /// </summary>
        public static IconShape Polygon(params float[] xy)
        {
            var points = new Vector2[xy.Length / 2];
            for (int i = 0; i < points.Length; i++)
            {
                points[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
            }

            return new IconShape(POLYGON, points, 0f, 0f);
        }

        public static IconShape Circle(float x, float y, float r) => new(CIRCLE, new[] { new Vector2(x, y) }, r, 0f);

        /// <summary>
        /// The radius is the middle of the band: radius 0.3 with thickness 0.045 covers 0.2775 to
        /// 0.3225.
        /// </summary>
        public static IconShape Ring(float x, float y, float r, float thickness) => new(RING, new[] { new Vector2(x, y) }, r, thickness * 0.5f);

        /// <summary>
        /// The ends are round and reach half the thickness past both points.
        /// </summary>
        public static IconShape Stroke(float x0, float y0, float x1, float y1, float thickness) => new(STROKE, new[] { new Vector2(x0, y0), new Vector2(x1, y1) }, 0f, thickness * 0.5f);

        /// <summary>A thick arc from <paramref name="from"/> to <paramref name="to"/> degrees (counter-clockwise from +x), round ends.</summary>
        public static IconShape Arc(float x, float y, float r, float from, float to, float thickness)
            => new(ARC, new[] { new Vector2(x, y) }, r, thickness * 0.5f, from * MathF.PI / 180f, to * MathF.PI / 180f);

        /// <summary>Grows a polygon by <paramref name="radius"/>, which rounds its outer corners.</summary>
        public IconShape Rounded(float radius) => new(m_kind, m_points, m_radius, m_half, m_from, m_to, radius, Cut);

        /// <summary>
        /// Returns a changed copy that keeps the rounding, just as Rounded keeps the cut, so the
        /// two can be chained in either order.
        /// </summary>
        public IconShape Cutting() => new(m_kind, m_points, m_radius, m_half, m_from, m_to, m_round, true);

        /// <summary>
        /// Negative inside, zero on the outline. Rings, strokes and arcs measure to their middle
        /// line and then subtract half the thickness.
        /// </summary>
        public float Distance(Vector2 p) => m_kind switch
        {
            POLYGON => PolygonDistance(p),
            CIRCLE => Vector2.Distance(p, m_points[0]) - m_radius,
            RING => MathF.Abs(Vector2.Distance(p, m_points[0]) - m_radius) - m_half,
            STROKE => SegmentDistance(p, m_points[0], m_points[1]) - m_half,
            _ => ArcDistance(p),
        };

        private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
        {
            Vector2 ab = b - a;
            // Finds the nearest place on the segment as a fraction, clamped so that points past an
            // end measure to that end. The small floor avoids dividing by zero when both ends
            // coincide, and the result is then the distance to that point.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-9f, ab.LengthSquared()), 0f, 1f);
            return Vector2.Distance(p, a + ab * t);
        }

        private float PolygonDistance(Vector2 p)
        {
            Vector2[] v = m_points;
            float d = float.MaxValue;
            bool inside = false;
            // j trails i by one and starts at the last corner, so the closing edge is measured
            // too.
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            {
                d = MathF.Min(d, SegmentDistance(p, v[j], v[i]));
                // Casts a ray towards +x and flips the flag at each edge it crosses; an odd count
                // means inside. The first test also skips horizontal edges, whose division would
                // be by zero.
                if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                {
                    inside = !inside;
                }
            }

            // Subtracting the rounding moves the outline outwards by that much and turns its outer
            // corners into curves.
            return (inside ? -d : d) - m_round;
        }

        /// <summary>
        /// Expects the end angle not to be below the start angle.
        /// </summary>
        private float ArcDistance(Vector2 p)
        {
            Vector2 c = m_points[0];
            Vector2 d = p - c;
            float span = m_to - m_from;
            float rel = MathF.Atan2(d.Y, d.X) - m_from;
            // Wraps the angle past the start into one full turn. For an arc from 60 to 350
            // degrees, a point at -30 gives -90, which wraps to 270 and lies within the span of
            // 290; a point at 0 gives 300 and falls in the gap.
            rel -= MathF.Floor(rel / MathF.Tau) * MathF.Tau;
            if (rel <= span)
            {
                return MathF.Abs(d.Length() - m_radius) - m_half;
            }

            // In the gap the nearest part of the arc is one of its ends, and measuring to those
            // points is what makes the ends round.
            Vector2 e0 = c + new Vector2(MathF.Cos(m_from), MathF.Sin(m_from)) * m_radius;
            Vector2 e1 = c + new Vector2(MathF.Cos(m_to), MathF.Sin(m_to)) * m_radius;
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - m_half;
        }
    }
}
