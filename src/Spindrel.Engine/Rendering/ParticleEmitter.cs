using Spindrel.Engine.Scene;

namespace Spindrel.Engine.Rendering;

/// <summary>A particle emitter simulated in the engine; the desktop draws its particles.</summary>
public sealed class ParticleEmitter : Component
{
    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;
}
