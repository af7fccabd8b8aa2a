/*
 * Computes a 64 x 64 RGBA picture from each pixel's distance to the centre and hands it to Raylib,
 * which needs its window open by then.
 */
using Raylib_cs;

namespace Spindrel.Desktop;

/// <summary>The window icon, painted in code: a coral ball with a highlight, on a slate disc.</summary>
internal static unsafe class WindowIcon
{
    public static void Apply()
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Samples pixel centres, mapped to -1..1 with y down, so the highlight's negative
                // offsets put it at the upper left.
                float fx = (x + 0.5f) / size * 2f - 1f;
                float fy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(fx * fx + fy * fy);
                // One unit is 32 pixels, so coverage climbs from 0 at r = 1 to 1 one pixel further
                // in, which smooths the edge.
                float disc = Math.Clamp((1f - r) * size * 0.5f, 0f, 1f);
                float ball = Math.Clamp((0.62f - r) * size * 0.5f, 0f, 1f);
                float light = MathF.Max(0f, 1f - MathF.Sqrt((fx + 0.22f) * (fx + 0.22f) + (fy + 0.25f) * (fy + 0.25f)) * 2.6f);
                float red = Lerp(38, 255, ball) + light * 60f * ball;
                float green = Lerp(44, 110, ball) + light * 110f * ball;
                float blue = Lerp(74, 96, ball) + light * 110f * ball;
                int i = (y * size + x) * 4;
                pixels[i] = (byte)Math.Clamp(red, 0f, 255f);
                pixels[i + 1] = (byte)Math.Clamp(green, 0f, 255f);
                pixels[i + 2] = (byte)Math.Clamp(blue, 0f, 255f);
                pixels[i + 3] = (byte)(disc * 255f);
            }
        }

        // Pinned because the image holds a raw pointer, and the collector could otherwise move the
        // array during the call.
        fixed (byte* data = pixels)
        {
            Raylib.SetWindowIcon(new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
