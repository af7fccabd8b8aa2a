/*
 * Turns the engine's float colours into raylib's byte colours, one channel at a time and without
 * shared state.
 */
using Raylib_cs;
using EngineColor = Spindrel.Engine.Mathematics.Color;

namespace Spindrel.Desktop;

/// <summary>Value conversions between the engine's types and raylib's.</summary>
internal static class Convert
{
    /// <summary>
    /// Clamping precedes the byte cast, which would otherwise wrap: 1.2 gives 306, stored as 255
    /// rather than 50; 0.5 gives 127.5, rounded to 128.
    /// </summary>
    public static Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
