using System.Text.Json;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The built-in player as the program runs it: through the title page, the pause and resume screens and lost games.</summary>
[Collection(ProcessWide.Name)]
public class AutoplayerTests : IDisposable
{
    private readonly string dir = KeptStore.TempDir("autoplay");

    public void Dispose()
    {
        NativeBridge.host = null;
        KeptStore.Fresh();
        KeptStore.Remove(dir);
    }

    private JsonElement Play(int rounds)
    {
        KeptStore.Fresh();
        var options = AppOptions.Parse(["--headless", "--autoplay", "--seed", "7", "--rounds", rounds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--report", "--data-dir", dir], out _)!;
        using var app = new GameApp(options, new HeadlessBackend(), new SilentAudioDevice(), dir);
        var output = new StringWriter();
        Assert.Equal(0, app.Run(output));
        return JsonDocument.Parse(output.ToString()).RootElement.Clone();
    }

    [Fact]
    public void It_starts_from_the_title_page_pauses_and_continues_and_plays_on_after_lost_games()
    {
        var report = Play(120);
        var screens = report.GetProperty("screens").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.Equal("LoadingPanel", screens[0]);
        Assert.Contains("GamePanel", screens);
        Assert.Contains("PausePanel", screens);
        Assert.Contains("PassPanel", screens); // every lost game is handed over to the game-over screen
        Assert.Equal(120, report.GetProperty("rounds").GetInt32());
        Assert.True(report.GetProperty("games").GetInt32() >= 2, "no game was lost: " + report);
        Assert.True(report.GetProperty("revives").GetInt32() >= 1, "no revive was taken: " + report);
        Assert.Equal(0, report.GetProperty("invariantViolations").GetInt32());
        var pauses = File.ReadLines(Path.Combine(dir, "native-journal.jsonl")).Count(l => l.Contains("\"text\":\"pause\"", StringComparison.Ordinal));
        // One every few rounds; a round that loses the game gives no chance to pause after it.
        Assert.True(pauses >= 120 / Autoplayer.PauseEvery / 2, pauses + " pauses in 120 rounds");
    }
}
