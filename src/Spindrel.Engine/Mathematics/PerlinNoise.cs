namespace Spindrel.Engine.Mathematics;

/// <summary>
/// Smooth 2D gradient noise in 0..1 (improved Perlin noise with a fixed permutation), so decorations
/// that wobble look the same on every run.
/// </summary>
public static class PerlinNoise
{
    private static readonly byte[] s_perm = BuildPermutation();

    /// <summary>Noise at (x, y): continuous, 0.5 at integer lattice points, within 0..1.</summary>
    public static float Sample(float x, float y)
    {
        int xi = (int)MathF.Floor(x);
        int yi = (int)MathF.Floor(y);
        float xf = x - xi;
        float yf = y - yi;
        int x0 = xi & 255;
        int y0 = yi & 255;
        int x1 = (x0 + 1) & 255;
        int y1 = (y0 + 1) & 255;

        float u = Fade(xf);
        float v = Fade(yf);
        float n00 = Gradient(s_perm[s_perm[x0] + y0], xf, yf);
        float n10 = Gradient(s_perm[s_perm[x1] + y0], xf - 1f, yf);
        float n01 = Gradient(s_perm[s_perm[x0] + y1], xf, yf - 1f);
        float n11 = Gradient(s_perm[s_perm[x1] + y1], xf - 1f, yf - 1f);
        float n = Lerp(Lerp(n00, n10, u), Lerp(n01, n11, u), v);

        // The gradients below (diagonals of length √2 and axes) keep |n| ≤ 1, reached at cell centres;
        // halving maps it onto 0..1 without clipping. The clamp only guards rounding.
        return Math.Clamp(0.5f + n * 0.5f, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Gradient(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static byte[] BuildPermutation()
    {
        var random = new GameRandom(0x5eed);
        var p = new byte[256];
        for (int i = 0; i < 256; i++)
        {
            p[i] = (byte)i;
        }

        for (int i = 255; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }

        var doubled = new byte[512];
        for (int i = 0; i < 512; i++)
        {
            doubled[i] = p[i & 255];
        }

        return doubled;
    }
}
