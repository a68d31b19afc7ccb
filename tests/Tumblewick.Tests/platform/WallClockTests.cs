/*
 * Checks the wall clock that the game reads through the static WallClock, with a SettableWallClock
 * put in as its source. A test sets WallClock.Current, moves the clock by hand or lets it follow
 * an engine's clock, and reads the time back. The source is shared by the whole process, so
 * Dispose takes it out after each test and the class runs in a collection that is not parallel
 * within itself.
 */
using System.Globalization;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

[Collection(ProcessWide.Name)]
public class WallClockTests : IDisposable
{
    /// <summary>
    /// Zones built by hand have a fixed offset and no daylight saving, so the results do not depend
    /// on the machine's time zone data.
    /// </summary>
    private static readonly TimeZoneInfo Beijing = TimeZoneInfo.CreateCustomTimeZone("test+8", TimeSpan.FromHours(8), "test+8", "test+8");
    private static readonly TimeZoneInfo Azores = TimeZoneInfo.CreateCustomTimeZone("test-1", TimeSpan.FromHours(-1), "test-1", "test-1");

    /// <summary>
    /// Assigning null brings back the system's clock, as the last test shows.
    /// </summary>
    public void Dispose() => WallClock.Current = null!;

    /// <summary>
    /// AdjustToUniversal keeps the result in UTC; with AssumeUniversal alone the parser would
    /// convert it to the machine's local time.
    /// </summary>
    private static DateTime Utc(string s) => DateTime.ParseExact(s, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

    /// <summary>
    /// The cases cross midnight both ways: 16:00 UTC is already Sunday at +8, and 00:30 UTC is
    /// still 29 February at -1.
    /// </summary>
    [Theory]
    [InlineData("2024-03-01 12:30:00", "+8", "2024-03-01 20:30", DayOfWeek.Friday)]
    [InlineData("2024-03-02 16:00:00", "+8", "2024-03-03 00:00", DayOfWeek.Sunday)]
    [InlineData("2024-03-01 00:30:00", "-1", "2024-02-29 23:30", DayOfWeek.Thursday)]
    [InlineData("2024-03-01 00:30:00", "0", "2024-03-01 00:30", DayOfWeek.Friday)]
    public void The_game_reads_the_clock_it_is_given_in_that_clocks_time_zone(string utc, string zone, string local, DayOfWeek day)
    {
        var tz = zone switch { "+8" => Beijing, "-1" => Azores, _ => TimeZoneInfo.Utc };
        WallClock.Current = new SettableWallClock(Utc(utc), tz);

        Assert.Equal(Utc(utc), WallClock.UtcNow);
        // DateTime equality ignores Kind, so it needs its own assert.
        Assert.Equal(DateTimeKind.Utc, WallClock.UtcNow.Kind);
        Assert.Equal(local, WallClock.Now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture));
        Assert.Equal(day, WallClock.Now.DayOfWeek);
        Assert.Equal(DateTimeKind.Local, WallClock.Now.Kind);
    }

    [Fact]
    public void A_clock_put_at_a_local_hour_stands_there_until_moved()
    {
        var clock = SettableWallClock.AtLocal(new DateTime(2024, 3, 2, 20, 59, 58), Beijing);
        WallClock.Current = clock;
        Assert.Equal(Utc("2024-03-02 12:59:58"), WallClock.UtcNow);
        Assert.Equal(20, WallClock.Now.Hour);

        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(21, WallClock.Now.Hour);
        clock.SetLocal(new DateTime(2024, 3, 7, 20, 30, 0));
        Assert.Equal(DayOfWeek.Thursday, WallClock.Now.DayOfWeek);
        // The same digits as just before, but now read as UTC and not as the clock's local time.
        clock.Set(new DateTime(2024, 3, 7, 20, 30, 0, DateTimeKind.Utc));
        Assert.Equal(Utc("2024-03-07 20:30:00"), WallClock.UtcNow);
    }

    [Fact]
    public void A_following_clock_runs_with_the_engines_real_time_and_not_with_the_time_scale()
    {
        using var e = new Bare();
        var clock = new SettableWallClock(Utc("2024-03-01 10:00:00"));
        clock.Follow(e.Clock);
        WallClock.Current = clock;
        Time.timeScale = 0f; // a paused game: the wall clock still runs
        // 60 steps make one second of real time; the tolerance absorbs the rounding of the summed
        // steps.
        e.Step(60);
        Assert.Equal(Utc("2024-03-01 10:00:01"), WallClock.UtcNow, TimeSpan.FromMilliseconds(1));

        // Setting a following clock moves its starting point, so only the 30 steps after it count:
        // half a second.
        clock.Set(Utc("2024-03-01 21:00:00"));
        e.Step(30);
        Assert.Equal(Utc("2024-03-01 21:00:00").AddMilliseconds(500), WallClock.UtcNow, TimeSpan.FromMilliseconds(1));

        clock.Follow(null);
        var standing = WallClock.UtcNow;
        e.Step(30);
        Assert.Equal(standing, WallClock.UtcNow);
        Time.timeScale = 1f;
    }

    [Theory]
    [InlineData("1970-01-01 00:00:00", 0)]
    [InlineData("2024-03-01 00:00:00", 1709251200)]
    [InlineData("2038-01-19 03:14:07", int.MaxValue)]
    public void The_current_seconds_helper_counts_from_1970_on_the_clock_in_use(string utc, int seconds)
    {
        // The zone at +8 must not shift the count: 0 is midnight UTC, when this clock shows 08:00.
        // The last case is the largest second an int holds.
        WallClock.Current = new SettableWallClock(Utc(utc), Beijing);
        Assert.Equal(seconds, utils.CurrentSeconds());
    }

    [Fact]
    public void Without_a_clock_put_in_the_systems_clock_is_read()
    {
        // A clock far in the past goes in first, so the null has something to remove and a
        // leftover would miss by years.
        WallClock.Current = new SettableWallClock(Utc("2000-01-01 00:00:00"));
        WallClock.Current = null!;
        Assert.Same(SystemWallClock.Instance, WallClock.Current);
        Assert.Equal(DateTime.UtcNow, WallClock.UtcNow, TimeSpan.FromSeconds(5));
    }
}
