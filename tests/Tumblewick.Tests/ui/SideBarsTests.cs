/*
 * Paints SideBars onto a RecordingSurface and checks the texts and polygons it recorded, so no
 * window is needed. Paint adds games to the shared profile, paints once and hands back the
 * surface; Lines then joins the pieces drawn at one height in one bar into strings that can be
 * compared. The bar rectangles come from the window's viewport or are given outright. The profile
 * and the language belong to the process, which is why the class joins the ProcessWide collection
 * and Paint puts the language back.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The bars beside the field in a landscape window: what they show and that it stays inside them, readable.</summary>
[Collection(ProcessWide.Name)]
public class SideBarsTests
{
    /// <summary>Paints the bars; <paramref name="scores"/> are the best, the newest and the oldest game's score as the language writes them.</summary>
    private static RecordingSurface Paint(PixelRect left, PixelRect right, out string[] scores, string language = "English", int games = 14)
    {
        using var game = new TestGame();
        Localization.switchLang(language);
        // The expected scores are formatted inside the try, while the chosen language is still
        // active, so they match what was painted. The language outlives the test, so English is
        // restored even when painting throws.
        try
        {
            var user = GameUser.Instance;
            user.bestRecord = 123456;
            // Game i scores 1000 + i and lasts 60 + i seconds: of 14 games the newest has 1014
            // points and 74 seconds, shown as 01:14.
            for (int i = 1; i <= games; i++) user.AddRecord(new DataRecords { score = 1000 + i, speedTim = 60 + i });
            var surface = new RecordingSurface { CharWidth = 0.55f };
            new SideBars().Paint(surface, left, right);
            scores = [GameText.FormatScore(123456), GameText.FormatScore(1000 + games), GameText.FormatScore(1001)];
            return surface;
        }
        finally
        {
            Localization.switchLang("English");
        }
    }

    private static RecordingSurface Paint(PixelRect left, PixelRect right, int games = 14) => Paint(left, right, out _, "English", games);

    /// <summary>The texts drawn on one line of one bar joined, without spaces (tabular digits come one piece each).</summary>
    private static List<string> Lines(RecordingSurface s, PixelRect left) =>
        s.Texts.GroupBy(t => (MathF.Round(t.At.Y), left.Contains(t.At.X, t.At.Y)))
            .Select(g => Bare(string.Concat(g.OrderBy(t => t.At.X).Select(t => t.Text)))).ToList();

    /// <summary>
    /// Used on painted and expected text alike, so white space inside a formatted number cannot
    /// make them differ.
    /// </summary>
    private static string Bare(string text) => string.Concat(text.Where(c => !char.IsWhiteSpace(c)));

    // Window sizes, with the bars the 9:16 viewport leaves.
    [Theory]
    [InlineData(900, 300, "English")]
    [InlineData(900, 587, "German")]
    [InlineData(1920, 1080, "Russian")]
    [InlineData(1200, 1200, "China")]
    public void The_best_score_the_newest_games_and_the_keys_fit_inside_the_bars_and_stay_readable(int w, int h, string language)
    {
        var v = WindowPlacement.Shape.Viewport(w, h);
        var left = new PixelRect(0, 0, v.X, h);
        var right = new PixelRect(v.Right, 0, w - v.Right, h);
        var s = Paint(left, right, out var scores, language);

        var lines = Lines(s, left);
        Assert.Contains(Bare(scores[0]), lines);
        Assert.Contains(Bare(scores[1]) + "01:14", lines); // the newest game and its time, first
        Assert.DoesNotContain(Bare(scores[2]) + "01:01", lines); // the oldest is past the list's end
        Assert.Contains(s.Texts, t => right.Contains(t.At.X, t.At.Y) && t.Text.StartsWith("F11", StringComparison.Ordinal));
        foreach (var t in s.Texts)
        {
            Assert.True(t.Size >= WindowPlacement.ReadablePixels, $"\"{t.Text}\" at {t.Size} px");
            // The same 0.55 per character as the surface's CharWidth. At is taken as the text's
            // left edge at mid height, and the 0.01 lets a text end exactly on the bar's far edge.
            float width = t.Text.Length * t.Size * 0.55f;
            var bar = left.Contains(t.At.X, t.At.Y) ? left : right;
            Assert.True(bar.Contains(t.At.X, t.At.Y - t.Size / 2f) && bar.Contains(t.At.X + width - 0.01f, t.At.Y + t.Size / 2f - 0.01f),
                $"\"{t.Text}\" at {t.At} runs out of its bar {bar}");
        }
        foreach (var p in s.Polygons)
            Assert.True(p.All(c => left.Contains(c.X, c.Y)) || p.All(c => right.Contains(c.X, c.Y)), "a card leaves its bar");
    }

    [Fact]
    public void Bars_above_and_below_or_too_narrow_stay_plain()
    {
        // Two strips of 330 x 65, at the top and the bottom of a window 900 high (835 + 65).
        var above = Paint(new PixelRect(0, 0, 330, 65), new PixelRect(0, 835, 330, 65));
        Assert.Empty(above.Texts);
        Assert.Empty(above.Polygons);
        var narrow = Paint(new PixelRect(0, 0, 40, 960), new PixelRect(580, 0, 40, 960));
        Assert.Empty(narrow.Texts);
    }

    [Fact]
    public void No_games_yet_says_so()
    {
        var s = Paint(new PixelRect(0, 0, 656, 1080), new PixelRect(1264, 0, 656, 1080), 0);
        Assert.Contains(s.Texts, t => t.Text.StartsWith("No games yet", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_finished_while_the_bars_show_appears_at_once_also_with_a_full_history()
    {
        using var game = new TestGame();
        var user = GameUser.Instance;
        for (int i = 0; i < GameUser.MaxRecords; i++) user.AddRecord(new DataRecords { score = 10 + i % 7, speedTim = 30 });
        var left = new PixelRect(0, 0, 656, 1080);
        var right = new PixelRect(1264, 0, 656, 1080);
        var bars = new SideBars();
        bars.Paint(new RecordingSurface { CharWidth = 0.55f }, left, right);

        // The same SideBars has already painted MaxRecords games, so anything it kept from that
        // paint would now be stale, and a check on the number of games alone could miss the
        // change. 125 seconds read as 02:05.
        user.AddRecord(new DataRecords { score = 987654, speedTim = 125 });
        var s = new RecordingSurface { CharWidth = 0.55f };
        bars.Paint(s, left, right);
        Assert.Contains(Bare(GameText.FormatScore(987654)) + "02:05", Lines(s, left));
    }
}
