namespace Spindrel.Engine.Services.Storage;

/// <summary>
/// Calendar time for services that count days (daily rewards, file stamps). Kept apart from the game
/// loop's clock, which is logical and deterministic; this one is the player's local wall clock.
/// </summary>
public interface IWallClock
{
    /// <summary>The local time now, with the local offset from UTC.</summary>
    DateTimeOffset Now { get; }
}

/// <summary>The machine's local clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public DateTimeOffset Now => DateTimeOffset.Now;
}

/// <summary>A wall clock that moves only when told; lets tests and tools step across days.</summary>
public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTimeOffset start) => Now = start;

    public DateTimeOffset Now { get; set; }

    public void Advance(TimeSpan span) => Now += span;
}
