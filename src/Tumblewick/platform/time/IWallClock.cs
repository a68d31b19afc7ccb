namespace Tumblewick.Platform;

/// <summary>
/// The date and time of day, beside the game clock (<see cref="Clock"/>), which only counts
/// frames. Game code reads it through <see cref="WallClock"/>, so tests can put it at any date.
/// </summary>
public interface IWallClock
{
    /// <summary>Now in UTC (kind Utc).</summary>
    DateTime UtcNow { get; }

    /// <summary>Now in the device's time zone (kind Local), what the player's own clock shows.</summary>
    DateTime Now { get; }
}
