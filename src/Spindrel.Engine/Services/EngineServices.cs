using Spindrel.Engine.Logging;
using Spindrel.Engine.Text;

namespace Spindrel.Engine.Services;

/// <summary>The platform services a world talks to; hosts replace the recorders with real ones.</summary>
public sealed class EngineServices
{
    public EngineLog Log { get; } = new();

    public IAudioOutput Audio { get; set; } = new RecordingAudioOutput();

    public IHaptics Haptics { get; set; } = new RecordingHaptics();

    public IEffectSpawner Effects { get; set; } = new RecordingEffectSpawner();

    /// <summary>The texts a player reads; empty until the host loads the shipped tables.</summary>
    public PhraseTable Phrases { get; } = new();
}
