namespace Tumblewick.Platform;

/// <summary>
/// A wall clock that stands where it is put, in a time zone of its own (UTC unless given), so
/// a test can play at any date and hour. It stands still unless moved with <see cref="Advance"/>,
/// or, after <see cref="Follow"/>, runs on with an engine clock's real time.
/// </summary>
public sealed class SettableWallClock : IWallClock
{
    private DateTime anchorUtc;
    private Clock? follows;
    private double anchorReal;

    /// <summary>Stands at <paramref name="utc"/> (a time of kind Local is converted; Unspecified counts as UTC).</summary>
    public SettableWallClock(DateTime utc, TimeZoneInfo? zone = null)
    {
        Zone = zone ?? TimeZoneInfo.Utc;
        Set(utc);
    }

    /// <summary>A clock whose local time in <paramref name="zone"/> is <paramref name="local"/>.</summary>
    public static SettableWallClock AtLocal(DateTime local, TimeZoneInfo? zone = null)
    {
        var clock = new SettableWallClock(DateTime.UnixEpoch, zone);
        clock.SetLocal(local);
        return clock;
    }

    /// <summary>The time zone that <see cref="Now"/> is read in.</summary>
    public TimeZoneInfo Zone { get; set; }

    public DateTime UtcNow
    {
        get
        {
            if (follows == null) return anchorUtc;
            return anchorUtc.AddSeconds(Math.Max(0, follows.unscaledTime - anchorReal));
        }
    }

    public DateTime Now => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(UtcNow, Zone), DateTimeKind.Local);

    /// <summary>Puts the clock at <paramref name="utc"/> (kind Local is converted; Unspecified counts as UTC).</summary>
    public void Set(DateTime utc)
    {
        anchorUtc = utc.Kind switch
        {
            DateTimeKind.Local => utc.ToUniversalTime(),
            _ => DateTime.SpecifyKind(utc, DateTimeKind.Utc),
        };
        if (follows != null) anchorReal = follows.unscaledTime;
    }

    /// <summary>Puts the clock where its local time in <see cref="Zone"/> reads <paramref name="local"/>.</summary>
    public void SetLocal(DateTime local) =>
        Set(TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), Zone));

    public void Advance(TimeSpan by) => Set(UtcNow + by);

    /// <summary>From now on the clock runs with <paramref name="clock"/>'s real (unscaled) time; null stops it again.</summary>
    public void Follow(Clock? clock)
    {
        var now = UtcNow;
        follows = clock;
        Set(now);
    }
}
