using Spindrel.Engine.Scene;
using Spindrel.Engine.Timing;

namespace Spindrel.Engine.Hosting;

/// <summary>A source of real (or fake) time in seconds.</summary>
public interface IClock
{
    double NowSeconds { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch m_watch = System.Diagnostics.Stopwatch.StartNew();

    public double NowSeconds => m_watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told; drives the headless host.</summary>
public sealed class FakeClock : IClock
{
    public double NowSeconds { get; private set; }

    public void Advance(double seconds) => NowSeconds += seconds;
}

/// <summary>
/// Turns elapsed clock time into logical frames of 1/60 s. When the host falls behind, several frames
/// run before the next draw, up to <see cref="MaxFramesPerTick"/>; time beyond that is dropped so a
/// stall cannot spiral.
/// </summary>
public sealed class GameLoop
{
    private readonly IClock m_clock;
    private double m_last;
    private double m_owed;

    public GameLoop(World world, IClock clock)
    {
        World = world;
        m_clock = clock;
        m_last = clock.NowSeconds;
    }

    public World World { get; }

    public int MaxFramesPerTick { get; set; } = 4;

    /// <summary>Runs the logical frames that are due; returns how many ran (0 means no new picture).</summary>
    public int Tick()
    {
        double now = m_clock.NowSeconds;
        m_owed += now - m_last;
        m_last = now;
        int frames = 0;
        while (m_owed >= GameTime.FRAME_DELTA - 1e-9 && frames < MaxFramesPerTick)
        {
            m_owed -= GameTime.FRAME_DELTA;
            World.RunFrame();
            frames++;
        }

        // The same tolerance as the loop: a whole frame still owed after the cap is dropped too.
        if (frames == MaxFramesPerTick && m_owed >= GameTime.FRAME_DELTA - 1e-9)
        {
            m_owed = 0;
        }

        return frames;
    }
}

/// <summary>A window-less host on a fake clock, for tests and command-line tools.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(int seed = 0)
    {
        World = new World(seed);
        Clock = new FakeClock();
        Loop = new GameLoop(World, Clock);
    }

    public World World { get; }

    public FakeClock Clock { get; }

    public GameLoop Loop { get; }

    /// <summary>Runs exactly <paramref name="frames"/> logical frames.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(GameTime.FRAME_DELTA);
            Loop.Tick();
        }
    }

    /// <summary>Runs the frames that fit in <paramref name="seconds"/> of game time.</summary>
    public void RunSeconds(double seconds) => RunFrames((int)Math.Round(seconds / GameTime.FRAME_DELTA));

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> ran; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrames(1);
        }

        return condition();
    }
}
