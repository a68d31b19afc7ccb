using System.Globalization;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>Who may play when, read against the wall clock: of age at any time, a minor only 20:00 to 20:59 from Friday to Sunday.</summary>
[Collection(ProcessWide.Name)]
public class PlayTimeTests : IDisposable
{
    private const string Minor = "110105201205010012";   // born 1 May 2012
    private const string Adult = "110105198001010016";   // born 1 January 1980

    public void Dispose() => WallClock.Current = null!;

    private static bool CanPlayAt(string number, string local, TimeZoneInfo? zone = null)
    {
        WallClock.Current = SettableWallClock.AtLocal(DateTime.ParseExact(local, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), zone);
        return ChinaNonagePanel.IsNonageCanPlay(number);
    }

    [Theory]
    [InlineData(Minor, "2026-12-26 20:30:00", true)]    // Saturday
    [InlineData(Minor, "2026-12-26 20:00:00", true)]
    [InlineData(Minor, "2026-12-26 20:59:59", true)]
    [InlineData(Minor, "2026-12-26 21:00:00", false)]
    [InlineData(Minor, "2026-12-26 19:59:59", false)]
    [InlineData(Minor, "2026-12-25 20:30:00", true)]    // Friday
    [InlineData(Minor, "2026-12-27 20:30:00", true)]    // Sunday
    [InlineData(Minor, "2026-12-24 20:30:00", false)]   // Thursday
    [InlineData(Minor, "2026-12-28 20:30:00", false)]   // Monday
    [InlineData(Adult, "2026-12-24 03:00:00", true)]
    [InlineData(Adult, "2026-12-28 20:30:00", true)]
    // Born eighteen years ago tomorrow: a minor today, of age tomorrow.
    [InlineData("110105200812250013", "2026-12-24 10:00:00", false)]
    [InlineData("110105200812250013", "2026-12-25 10:00:00", true)]
    [InlineData("110105200812240018", "2026-12-24 10:00:00", true)]
    // Eighteen by the year but the birthday months away.
    [InlineData("110105200812250013", "2026-01-05 10:00:00", false)]
    // The older 15-character form: two-digit years 00 to 29 are this century, 30 to 99 the last.
    [InlineData("110105120501001", "2026-12-24 10:00:00", false)]
    [InlineData("110105290101001", "2026-12-24 10:00:00", false)]
    [InlineData("110105300101001", "2026-12-24 10:00:00", true)]
    [InlineData("110105800101001", "2026-12-24 10:00:00", true)]
    // Any other length carries no birth date and counts as of age; an empty one never plays.
    [InlineData("12345", "2026-12-24 10:00:00", true)]
    [InlineData("", "2026-12-26 20:30:00", false)]
    // A birth date that cannot be read fails the check.
    [InlineData("110105200002300015", "2026-12-24 10:00:00", false)]
    public void The_play_time_rule_at_given_dates_and_times(string number, string local, bool may) =>
        Assert.Equal(may, CanPlayAt(number, local));

    [Fact]
    public void The_rule_reads_the_devices_local_time_not_UTC()
    {
        var beijing = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        Assert.True(CanPlayAt(Minor, "2026-12-26 20:30:00", beijing));
        Assert.Equal(new DateTime(2026, 12, 26, 12, 30, 0), WallClock.UtcNow);
        WallClock.Current = new SettableWallClock(new DateTime(2026, 12, 26, 20, 30, 0, DateTimeKind.Utc), beijing);
        Assert.False(ChinaNonagePanel.IsNonageCanPlay(Minor));   // 04:30 on Sunday in Beijing
    }
}
