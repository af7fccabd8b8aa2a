using Spindrel.Engine.Rendering;

namespace Spindrel.Engine.Assets;

/// <summary>Small textures made in code once: white, soft discs (shadows, particles), a dot, a dash and a spark.</summary>
public static class ProceduralTextures
{
    private static readonly Lazy<Texture> s_white = new(() => Fill("White", 4, 4, static (_, _) => 1f, TextureWrap.Repeat));
    private static readonly Lazy<Texture> s_softDisc = new(() => Fill("Soft disc", 64, 64, static (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float t = Math.Clamp(1f - r, 0f, 1f);
        return t * t * (3f - 2f * t);
    }, TextureWrap.Clamp));

    private static readonly Lazy<Texture> s_shadow = new(() => Fill("Shadow", 64, 64, static (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float t = Math.Clamp((1f - r) / 0.65f, 0f, 1f);
        return t * t * (3f - 2f * t);
    }, TextureWrap.Clamp));

    private static readonly Lazy<Texture> s_dot = new(() => Fill("Dot", 64, 64, static (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        return Math.Clamp((0.92f - r) * 16f, 0f, 1f);
    }, TextureWrap.Clamp));

    private static readonly Lazy<Texture> s_spark = new(() => Fill("Spark", 64, 64, static (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float core = MathF.Max(0f, 1f - r * 2.2f);
        float rays = MathF.Max(0f, 1f - MathF.Abs(x) * 9f) * MathF.Max(0f, 1f - MathF.Abs(y)) + MathF.Max(0f, 1f - MathF.Abs(y) * 9f) * MathF.Max(0f, 1f - MathF.Abs(x));
        return Math.Clamp(core * core + rays * 0.8f, 0f, 1f);
    }, TextureWrap.Clamp));

    private static readonly Lazy<Texture> s_dash = new(() => MakeDash(64, 16));

    public static Texture White => s_white.Value;

    /// <summary>White with alpha falling smoothly from the centre to the edge.</summary>
    public static Texture SoftDisc => s_softDisc.Value;

    /// <summary>A soft shadow disc: a full core fading out over the outer two thirds.</summary>
    public static Texture Shadow => s_shadow.Value;

    /// <summary>A crisp round dot.</summary>
    public static Texture Dot => s_dot.Value;

    /// <summary>A glowing point with four rays.</summary>
    public static Texture Spark => s_spark.Value;

    /// <summary>One rounded dash and a gap along u; repeats, for dashed lines.</summary>
    public static Texture Dash => s_dash.Value;

    /// <summary>A white texture whose alpha is <paramref name="alpha"/>(x, y) over −1..1.</summary>
    public static Texture Fill(string name, int width, int height, Func<float, float, float> alpha, TextureWrap wrap)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float fx = (x + 0.5f) / width * 2f - 1f;
                float fy = (y + 0.5f) / height * 2f - 1f;
                int i = (y * width + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(alpha(fx, fy), 0f, 1f) * 255f);
            }
        }

        return new Texture(name, width, height, pixels, wrap);
    }

    private static Texture MakeDash(int width, int height)
    {
        // A capsule filling 55 % of the period, so round ends meet round gaps.
        float r = height * 0.5f - 1f;
        float length = width * 0.55f;
        return Fill("Dash", width, height, (fx, fy) =>
        {
            float px = (fx + 1f) * 0.5f * width;
            float py = (fy + 1f) * 0.5f * height - height * 0.5f;
            float cx = Math.Clamp(px, r + 1f, length - r);
            float d = MathF.Sqrt((px - cx) * (px - cx) + py * py) - r;
            return Math.Clamp(0.5f - d, 0f, 1f);
        }, TextureWrap.Repeat);
    }
}
