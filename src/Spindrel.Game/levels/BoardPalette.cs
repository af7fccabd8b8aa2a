using Korvane.Data;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;

namespace Spindrel.Game.Levels;

/// <summary>
/// The colours a built board starts with, one shared material per surface: soft, light floors so the
/// balls and the special tiles read at a glance. A level's colour theme may recolour them. Where the
/// current world asks for high contrast, the grout between tiles is dark and the ring round each ball a
/// dark outline.
/// </summary>
public static class BoardPalette
{
    private static readonly Dictionary<string, Material> s_tiles = new();
    private static readonly Dictionary<int, Material> s_balls = new();

    public static readonly Color[] BallColours =
    {
        Color.FromBytes(245, 246, 250),
        Color.FromBytes(255, 112, 92),
        Color.FromBytes(82, 170, 255),
        Color.FromBytes(255, 200, 60),
        Color.FromBytes(140, 220, 120),
    };

    public static Material Tile(string tag) => Shared(s_tiles, tag, () => new Material("Tile " + tag, TileColour(tag)));

    /// <summary>The grout between tiles: the high-contrast grout where the current world asks for it.</summary>
    public static Material TileLines => AccessOptions.HighContrast ? ContrastGrout : PlainGrout;

    /// <summary>Soft light grout.</summary>
    public static Material PlainGrout { get; } = new("Tile lines", Color.FromBytes(255, 255, 255, 70)) { unlit = true };

    /// <summary>Dark grout that sets every tile apart from its neighbours, whatever their colours.</summary>
    public static Material ContrastGrout { get; } = new("Tile lines contrast", Color.FromBytes(22, 18, 40, 235)) { unlit = true };

    public static Material Wall(string tag) => Shared(s_tiles, "wall " + tag, () => new Material("Wall " + tag, Lit(tag switch
    {
        "Bumper" => Color.FromBytes(255, 92, 140),
        "Bounce" => Color.FromBytes(255, 170, 60),
        "Attract" => Color.FromBytes(180, 120, 255),
        "" => Color.FromBytes(130, 134, 160),
        _ => Color.FromBytes(104, 116, 180),
    })));

    public static Material Ball(int colour) => Shared(s_balls, colour, () => new Material("Ball " + colour, BallColours[Math.Abs(colour) % BallColours.Length]));

    public static Material LinkedBall { get; } = new("Linked ball", Color.FromBytes(90, 255, 180)) { unlit = true };

    /// <summary>The ring round a ball: a dark outline where the current world asks for high contrast.</summary>
    public static Material BallRing => AccessOptions.HighContrast ? ContrastBallRing : PlainBallRing;

    /// <summary>A faint light ring.</summary>
    public static Material PlainBallRing { get; } = new("Ball ring", Color.FromBytes(255, 255, 255, 60)) { unlit = true };

    /// <summary>A dark ring that outlines the ball against any floor.</summary>
    public static Material ContrastBallRing { get; } = new("Ball ring contrast", Color.FromBytes(16, 12, 30, 235)) { unlit = true };

    public static Material Strut { get; } = new("Strut", Color.FromBytes(250, 250, 255)) { emission = Color.FromBytes(60, 60, 70) };

    public static Material Shadow { get; } = new("Shadow", new Color(0.05f, 0.05f, 0.12f, 0.35f)) { mainTexture = Spindrel.Engine.Assets.ProceduralTextures.SoftDisc, unlit = true };

    public static Material Pickup(string type) => Shared(s_tiles, "pickup " + type, () => new Material("Pickup " + type, type switch
    {
        "Coin" => Color.FromBytes(255, 206, 60),
        "Brittle" => Color.FromBytes(150, 230, 255),
        _ => Color.FromBytes(255, 120, 70),
    })
    {
        emission = type == "Coin" ? Color.FromBytes(120, 90, 10) : Color.FromBytes(60, 40, 30),
    });

    public static Material PickupHalo { get; } = new("Pickup halo", Color.FromBytes(255, 255, 255, 110)) { unlit = true };

    public static Material AttractorField { get; } = new("Attractor field", Color.FromBytes(180, 120, 255, 120)) { unlit = true };

    public static Material Marker { get; } = new("Sticky marker", Color.FromBytes(255, 255, 255, 120)) { unlit = true };

    public static Material Trail { get; } = new("Trail", Color.FromBytes(255, 255, 255, 150)) { unlit = true };

    // Authored as they should look; the light from above brightens lit surfaces by about a third.
    private static Color TileColour(string tag) => Lit(tag switch
    {
        "Finish" => Color.FromBytes(232, 150, 92),
        "FinishSilver" => Color.FromBytes(178, 190, 214),
        "FinishGold" => Color.FromBytes(255, 200, 40),
        "Ice" => Color.FromBytes(150, 222, 255),
        "SpeedUp" => Color.FromBytes(90, 220, 140),
        "SpeedUpXPlus" or "SpeedUpXMinus" or "SpeedUpZPlus" or "SpeedUpZMinus" or "SpeedUpAnyDirection" => Color.FromBytes(60, 200, 190),
        "SlowDownFloor" => Color.FromBytes(176, 138, 102),
        "Sticky" => Color.FromBytes(150, 100, 200),
        "Kill" => Color.FromBytes(120, 28, 44),
        _ => Color.FromBytes(230, 228, 240),
    });

    private static Color Lit(Color seen) => new(seen.R * 0.76f, seen.G * 0.76f, seen.B * 0.76f, seen.A);

    private static Material Shared<TKey>(Dictionary<TKey, Material> cache, TKey key, Func<Material> make)
        where TKey : notnull
    {
        lock (cache)
        {
            if (!cache.TryGetValue(key, out Material? material))
            {
                material = make();
                cache[key] = material;
            }

            return material;
        }
    }
}
