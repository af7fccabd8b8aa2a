using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;

namespace Spindrel.Game.Levels;

/// <summary>
/// The colours a built board starts with, one shared material per surface: soft, light floors so the
/// balls and the special tiles read at a glance. A level's colour theme may recolour them.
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

    public static Material TileLines { get; } = new("Tile lines", Color.FromBytes(255, 255, 255, 70)) { unlit = true };

    public static Material Wall(string tag) => Shared(s_tiles, "wall " + tag, () => new Material("Wall " + tag, tag switch
    {
        "Bumper" => Color.FromBytes(255, 92, 140),
        "Bounce" => Color.FromBytes(255, 170, 60),
        "Attract" => Color.FromBytes(180, 120, 255),
        "" => Color.FromBytes(120, 124, 150),
        _ => Color.FromBytes(92, 104, 160),
    }));

    public static Material Ball(int colour) => Shared(s_balls, colour, () => new Material("Ball " + colour, BallColours[Math.Abs(colour) % BallColours.Length]));

    public static Material LinkedBall { get; } = new("Linked ball", Color.FromBytes(120, 255, 190)) { emission = Color.FromBytes(30, 90, 60) };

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

    private static Color TileColour(string tag) => tag switch
    {
        "Finish" => Color.FromBytes(214, 150, 96),
        "FinishSilver" => Color.FromBytes(196, 206, 222),
        "FinishGold" => Color.FromBytes(255, 208, 70),
        "Ice" => Color.FromBytes(170, 232, 255),
        "SpeedUp" => Color.FromBytes(110, 235, 160),
        "SpeedUpXPlus" or "SpeedUpXMinus" or "SpeedUpZPlus" or "SpeedUpZMinus" or "SpeedUpAnyDirection" => Color.FromBytes(90, 210, 200),
        "SlowDownFloor" => Color.FromBytes(170, 140, 110),
        "Sticky" => Color.FromBytes(150, 110, 190),
        "Kill" => Color.FromBytes(60, 40, 60),
        _ => Color.FromBytes(236, 232, 244),
    };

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
