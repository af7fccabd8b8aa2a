using System.Numerics;

namespace Spindrel.Engine.Input;

/// <summary>
/// One finger on the screen (the mouse is finger 0). Positions are screen pixels from the bottom-left
/// corner. A finger is kept for the frame it goes up in, with <see cref="Up"/> true, then recycled.
/// </summary>
public sealed class Finger
{
    internal Finger(int index) => Index = index;

    /// <summary>The platform's id for it: 0 for the mouse, touch ids otherwise.</summary>
    public int Index { get; internal set; }

    /// <summary>Down this frame.</summary>
    public bool Set { get; internal set; }

    /// <summary>Down last frame.</summary>
    public bool LastSet { get; internal set; }

    /// <summary>Went down this frame.</summary>
    public bool Down => Set && !LastSet;

    /// <summary>Went up this frame.</summary>
    public bool Up => !Set && LastSet;

    public Vector2 StartScreenPosition { get; internal set; }

    public Vector2 ScreenPosition { get; internal set; }

    public Vector2 LastScreenPosition { get; internal set; }

    /// <summary>Movement since last frame.</summary>
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>It went down over the interface.</summary>
    public bool StartedOverGui { get; internal set; }

    /// <summary>It is over the interface now.</summary>
    public bool IsOverGui { get; internal set; }

    /// <summary>Seconds since it went down.</summary>
    public float Age { get; internal set; }

    /// <summary>The selectable it went down on, if any.</summary>
    public TouchSelectable? Selected { get; internal set; }

    public override string ToString() => $"Finger {Index} at {ScreenPosition}";
}

/// <summary>Which fingers a gesture listens to.</summary>
public struct FingerFilter
{
    /// <summary>Skip fingers that went down over the interface.</summary>
    public bool ignoreStartedOverGui;

    /// <summary>Skip fingers that are over the interface now.</summary>
    public bool ignoreIsOverGui;

    /// <summary>When above 0, no finger counts unless exactly this many pass.</summary>
    public int requiredFingerCount;

    /// <summary>When set, only fingers that went down on it count.</summary>
    public TouchSelectable? requiredSelectable;

    public static FingerFilter Default => new() { ignoreStartedOverGui = true };
}
