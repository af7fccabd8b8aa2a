using Spindrel.Engine.Scene;

namespace Korvane.Data;

/// <summary>
/// The looks and motion settings as the rest of the game reads them, for the world being run: off
/// while there is no player data. Reduced motion's particle thinning is carried into the world's
/// rendering by <see cref="ApplyMotion"/>.
/// </summary>
public static class AccessOptions
{
    /// <summary>Share of the particles made with reduced motion on.</summary>
    public const float REDUCED_PARTICLE_DENSITY = 0.35f;

    /// <summary>Particle size with reduced motion on, as a share of the usual.</summary>
    public const float REDUCED_PARTICLE_SIZE = 0.6f;

    public static bool ReducedMotion => PlayerDataManager.s_InstanceExists && PlayerDataManager.s_Instance!.reducedMotion;

    public static bool HighContrast => PlayerDataManager.s_InstanceExists && PlayerDataManager.s_Instance!.highContrast;

    /// <summary>What screen transitions' durations are multiplied by (1 without player data).</summary>
    public static float MotionFactor => PlayerDataManager.s_InstanceExists ? PlayerDataManager.s_Instance!.motionFactor : 1f;

    /// <summary>Sets <paramref name="world"/>'s particle density and size for <paramref name="reduced"/> motion.</summary>
    public static void ApplyMotion(World world, bool reduced)
    {
        world.Rendering.ParticleDensity = reduced ? REDUCED_PARTICLE_DENSITY : 1f;
        world.Rendering.ParticleSizeScale = reduced ? REDUCED_PARTICLE_SIZE : 1f;
    }
}
