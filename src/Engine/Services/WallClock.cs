namespace Tideworks.Engine;

/// <summary>
/// Wall-clock time, handed in by the host. The engine never reads the system clock itself: scenes run on their
/// own game clock, and the little that needs the date (the name a damaged save is moved aside to) asks this.
/// </summary>
public interface IWallClock
{
    /// <summary>The local date and time.</summary>
    DateTime Now { get; }
}

/// <summary>A clock that always reads the same time: tests and runs that must come out the same every time.</summary>
public sealed class FixedClock : IWallClock
{
    public FixedClock(DateTime now) => Now = now;

    public DateTime Now { get; }
}
