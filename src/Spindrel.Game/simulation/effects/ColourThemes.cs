using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>
/// The game's colour themes, made in code. Each pairs a deep background with light floor tiles (the
/// board is seen from above, so the tiles fill most of the screen and must stay calm), a finish target
/// that deepens from its outer ring to its centre in the theme's accent, and two balls in colours
/// that stand out from the tiles, the target and each other. Interface text is light on the background.
/// </summary>
public static class ColourThemes
{
    private static readonly Palette[] s_palettes =
    {
        new("Lagoon", Hex(0x10293B), Hex(0xE6F0EE), Hex(0xC3D6D4), Hex(0x8FD9C8), Hex(0x3DBFA6), Hex(0x178F7B), Hex(0xFF6F59), Hex(0xFFC145), Hex(0xF2FBF8), Hex(0x7FE0D0), Motes.Bubbles),
        new("Ember", Hex(0x2E1A2B), Hex(0xF5E6D3), Hex(0xE2CBB0), Hex(0xF7B267), Hex(0xF4845F), Hex(0xD1495B), Hex(0x3EC1D3), Hex(0x6C4BA6), Hex(0xFFF1E0), Hex(0xFFB26B), Motes.Embers),
        new("Meadow", Hex(0x18362B), Hex(0xEEF3D9), Hex(0xD3DDB3), Hex(0xB8DE8C), Hex(0x7CC46A), Hex(0x3E9E4F), Hex(0xF25C54), Hex(0x4F86C6), Hex(0xF3F8E8), Hex(0xE8F59A), Motes.Fireflies),
        new("Twilight", Hex(0x1C1A3A), Hex(0xECE8F8), Hex(0xD2CAEE), Hex(0xBBA6F2), Hex(0x9274E6), Hex(0x6845CF), Hex(0xFFB627), Hex(0x2EC4B6), Hex(0xF4F1FF), Hex(0xCFC4FF), Motes.Stars),
        new("Glacier", Hex(0x1D3557), Hex(0xF1F6FB), Hex(0xD5E2EF), Hex(0xA8DADC), Hex(0x5FB3D9), Hex(0x2A7FC1), Hex(0xFF8A3D), Hex(0xE63970), Hex(0xEAF4FF), Hex(0xDDEBFF), Motes.Snow),
    };

    private enum Motes
    {
        Bubbles,
        Embers,
        Fireflies,
        Stars,
        Snow,
    }

    /// <summary>How many themes <see cref="CreateAll"/> makes.</summary>
    public static int Count => s_palettes.Length;

    /// <summary>Every theme, in the order levels cycle through them; each call makes fresh materials.</summary>
    public static List<ThemeManager.Theme> CreateAll()
    {
        var themes = new List<ThemeManager.Theme>(s_palettes.Length);
        foreach (Palette palette in s_palettes)
        {
            themes.Add(Create(palette));
        }

        return themes;
    }

    private static ThemeManager.Theme Create(Palette p)
    {
        // Shadows are the background's own hue, deepened, so they sit in the scene instead of greying it.
        Color shade = new(p.Background.R * 0.35f, p.Background.G * 0.35f, p.Background.B * 0.35f, 0.45f);
        Material tileShadow = Flat($"{p.Name} tile shadow", shade, null);
        Material ballShadow = Flat($"{p.Name} ball shadow", shade with { A = 0.55f }, ProceduralTextures.SoftDisc);
        return new ThemeManager.Theme
        {
            name = p.Name,
            gridMaterial = Surface($"{p.Name} tile", p.Tile),
            gridLinesMaterial = Lines($"{p.Name} tile lines", p.Lines),
            gridShadowMaterial = tileShadow,
            gridEndMaterial = Surface($"{p.Name} finish", p.End),
            gridEndLinesMaterial = Lines($"{p.Name} finish lines", Darker(p.End)),
            gridEndShadowMaterial = tileShadow,
            gridEndInnerMaterial = Surface($"{p.Name} finish inner", p.EndInner),
            gridEndInnerLinesMaterial = Lines($"{p.Name} finish inner lines", Darker(p.EndInner)),
            gridEndInnerShadowMaterial = tileShadow,
            gridEndCenterMaterial = Surface($"{p.Name} finish centre", p.EndCenter),
            gridEndCenterLinesMaterial = Lines($"{p.Name} finish centre lines", Darker(p.EndCenter)),
            gridEndCenterShadowMaterial = tileShadow,
            mainBallMaterial = Ball($"{p.Name} cue ball", p.MainBall),
            mainBallShadowMaterial = ballShadow,
            otherBallMaterial = Ball($"{p.Name} ball", p.OtherBall),
            otherBallShadowMaterial = ballShadow,
            cameraBackgroundColor = p.Background,
            textColor = p.Text,
            bgParticles = BackgroundMotes(p),
        };
    }

    /// <summary>
    /// Slow, soft motes drifting below the board over the whole view, so the background around the
    /// board is never flat. Each theme has its own kind.
    /// </summary>
    private static Prefab BackgroundMotes(Palette p) => new($"{p.Name} background", root =>
    {
        // Below the board, so the tiles cover them and they only show around it; a flattened sphere
        // spreads them over a field wider than the view.
        root.Transform.LocalPosition = new Vector3(0f, -1.5f, 0f);
        root.Transform.LocalScale = new Vector3(11f, 0.05f, 17f);
        (Texture texture, FloatRange size, FloatRange speed, float alpha) = p.Motes switch
        {
            Motes.Bubbles => (ProceduralTextures.SoftDisc, new FloatRange(0.6f, 1.8f), new FloatRange(0.1f, 0.3f), 0.16f),
            Motes.Embers => (ProceduralTextures.SoftDisc, new FloatRange(0.2f, 0.6f), new FloatRange(0.2f, 0.5f), 0.35f),
            Motes.Fireflies => (ProceduralTextures.Dot, new FloatRange(0.08f, 0.18f), new FloatRange(0.15f, 0.4f), 0.6f),
            Motes.Stars => (ProceduralTextures.Spark, new FloatRange(0.2f, 0.5f), new FloatRange(0.05f, 0.15f), 0.55f),
            _ => (ProceduralTextures.Dot, new FloatRange(0.06f, 0.16f), new FloatRange(0.1f, 0.3f), 0.5f),
        };
        root.AddComponent<ParticleEmitter>(e =>
        {
            e.material = new Material($"{p.Name} motes", Color.White) { mainTexture = texture, blend = BlendMode.Additive, unlit = true };
            e.looping = true;
            e.duration = 5f;
            e.emissionRate = 9f;
            e.startLifetime = new FloatRange(6f, 10f);
            e.startSpeed = speed;
            e.startSize = size;
            e.angularVelocity = new FloatRange(-20f, 20f);
            e.startColor = p.Particles;
            e.colorOverLifetime = new ColorGradient(
                new GradientKey(0f, Color.Clear),
                new GradientKey(0.2f, new Color(1f, 1f, 1f, alpha)),
                new GradientKey(0.8f, new Color(1f, 1f, 1f, alpha)),
                new GradientKey(1f, Color.Clear));
            e.shape = EmitterShape.Sphere;
            e.shapeRadius = 1f;
            e.maxParticles = 120;
        });
    });

    /// <summary>A matte floor whose top, under the scene's light from above, shows <paramref name="color"/>.</summary>
    private static Material Surface(string name, Color color) => new(name, UnderTopLight(color)) { specular = 0.04f };

    private static Material Lines(string name, Color color) => new(name, color) { unlit = true };

    /// <summary>A glossy ball whose top shows <paramref name="color"/>, lifted a little so it glows against the floor.</summary>
    private static Material Ball(string name, Color color)
    {
        Color body = UnderTopLight(color);
        return new Material(name, body) { emission = new Color(body.R * 0.1f, body.G * 0.1f, body.B * 0.1f, 0f), specular = 0.35f };
    }

    /// <summary>
    /// The colour a lit surface needs so that its upward face shows <paramref name="shown"/>: the sky's
    /// ambient plus the sun on a face turned up multiply it by about 1.3, which would wash light tiles out.
    /// </summary>
    private static Color UnderTopLight(Color shown)
    {
        var light = new Lighting();
        float sun = MathF.Max(0f, -Vector3.Normalize(light.direction).Y) * light.intensity;
        return new Color(
            Math.Clamp(shown.R / (light.ambientSky.R + light.color.R * sun), 0f, 1f),
            Math.Clamp(shown.G / (light.ambientSky.G + light.color.G * sun), 0f, 1f),
            Math.Clamp(shown.B / (light.ambientSky.B + light.color.B * sun), 0f, 1f),
            shown.A);
    }

    private static Material Flat(string name, Color color, Texture? texture) => new(name, color)
    {
        mainTexture = texture,
        blend = BlendMode.Transparent,
        unlit = true,
    };

    private static Color Darker(Color c) => new(c.R * 0.82f, c.G * 0.82f, c.B * 0.82f, c.A);

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private readonly record struct Palette(
        string Name,
        Color Background,
        Color Tile,
        Color Lines,
        Color End,
        Color EndInner,
        Color EndCenter,
        Color MainBall,
        Color OtherBall,
        Color Text,
        Color Particles,
        Motes Motes);
}
