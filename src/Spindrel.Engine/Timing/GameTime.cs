namespace Spindrel.Engine.Timing;

/// <summary>
/// Clock values of the logical game loop. Frames are logical and always last <see cref="FRAME_DELTA"/>;
/// fixed steps last <see cref="FIXED_DELTA"/>, and during a fixed step <see cref="DeltaTime"/> reads it.
/// Time is counted in whole ticks of 1/300 s, so the interleaving of frames and steps never drifts.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one logical frame: 1/60 s.</summary>
    public const float FRAME_DELTA = 1f / 60f;

    /// <summary>Length of one fixed physics step.</summary>
    public const float FIXED_DELTA = 0.02f;

    internal const int TICKS_PER_FRAME = 5;
    internal const int TICKS_PER_FIXED_STEP = 6;
    internal const int TICKS_PER_SECOND = 300;

    private long m_frameTicks;

    /// <summary>Seconds of the current frame, or of the current fixed step while one runs.</summary>
    public float DeltaTime { get; internal set; } = FRAME_DELTA;

    /// <summary>Length of a fixed step.</summary>
    public float FixedDeltaTime => FIXED_DELTA;

    /// <summary>Seconds since the loop started, at the start of the current frame.</summary>
    public float TimeSinceStart => (float)(m_frameTicks / (double)TICKS_PER_SECOND);

    /// <summary>Seconds of simulated fixed steps so far.</summary>
    public float FixedTime => (float)(FixedStepCount * (double)FIXED_DELTA);

    /// <summary>Logical frames started so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>True while the fixed-step callbacks and the physics step run.</summary>
    public bool InFixedStep { get; private set; }

    /// <summary>Frames per second a game component asked for; the desktop host paces its window by it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The counters, to be put back by <see cref="Restore"/>.</summary>
    internal (long FrameTicks, long Frames, long Steps) Save() => (m_frameTicks, FrameCount, FixedStepCount);

    internal void Restore((long FrameTicks, long Frames, long Steps) saved)
    {
        (m_frameTicks, FrameCount, FixedStepCount) = saved;
        DeltaTime = FRAME_DELTA;
        InFixedStep = false;
    }

    internal void BeginFrame()
    {
        FrameCount++;
        m_frameTicks += TICKS_PER_FRAME;
        DeltaTime = FRAME_DELTA;
    }

    internal void BeginFixedStep()
    {
        FixedStepCount++;
        InFixedStep = true;
        DeltaTime = FIXED_DELTA;
    }

    internal void EndFixedStep()
    {
        InFixedStep = false;
        DeltaTime = FRAME_DELTA;
    }
}
