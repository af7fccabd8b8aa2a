using Spindrel.Engine.Logging;

namespace Spindrel.Engine.Services;

/// <summary>The platform services a world talks to; hosts replace the recorders with real ones.</summary>
public sealed class EngineServices
{
    public EngineLog Log { get; } = new();

    public IAudioOutput Audio { get; set; } = new RecordingAudioOutput();

    public IHaptics Haptics { get; set; } = new RecordingHaptics();

    public IEffectSpawner Effects { get; set; } = new RecordingEffectSpawner();
}
