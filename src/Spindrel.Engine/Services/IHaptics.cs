namespace Spindrel.Engine.Services;

/// <summary>Kinds of haptic pulse the game asks for.</summary>
public enum HapticKind
{
    SelectionChange,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    Success,
    Failure,
}

/// <summary>Haptic feedback. Desktops have none; tests record the pulses.</summary>
public interface IHaptics
{
    void Pulse(HapticKind kind);
}

/// <summary>Records pulses in order.</summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly List<HapticKind> m_pulses = new();

    public IReadOnlyList<HapticKind> Pulses => m_pulses;

    public void Pulse(HapticKind kind)
    {
        if (m_pulses.Count < 4096)
        {
            m_pulses.Add(kind);
        }
    }

    public void Clear() => m_pulses.Clear();
}

/// <summary>Drops every pulse: for hosts without a vibration motor, so play keeps no record that grows.</summary>
public sealed class NoHaptics : IHaptics
{
    public void Pulse(HapticKind kind)
    {
    }
}
