using System.Globalization;
using System.Text;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// The shipped skin table and the ball pictures drawn for it: the skin screen and the ball dressing
/// index the table by row position and load "tex/{code}-1/-2", so a broken row or a missing picture
/// only shows up when a player scrolls to it.
/// </summary>
[SharesNoState]
public class SkinAssetsTests
{
    private static readonly string TablePath = Path.Combine(AppContext.BaseDirectory, "assets", "binaryData", "dotskins.txt");

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // Rows as the game's table reader cuts them: LF lines, empty lines skipped, "|" fields, no trimming.
    private static List<string[]> Rows()
    {
        var text = Encoding.UTF8.GetString(File.ReadAllBytes(TablePath));
        return text.Split('\n').Where(l => l.Length > 0).Select(l => l.Split('|')).ToList();
    }

    private static List<string[]> Skins() => Rows().Skip(1).ToList();

    private static int Whole(string field)
    {
        double d = double.Parse(field, NumberStyles.Float, Inv);
        Assert.True(d == Math.Truncate(d), $"'{field}' is not a whole number");
        return (int)d;
    }

    private static bool IsHexColour(string s) =>
        s.Length is 7 or 9 && s[0] == '#' && s.Skip(1).All(Uri.IsHexDigit);

    // Colour bands of a not-yet-owned skin's cell, by points still needed; 0 means owned from the start.
    private static int Band(int price) => price switch
    {
        0 => 0,
        <= 4 => 1,
        <= 15 => 2,
        <= 30 => 3,
        <= 51 => 4,
        _ => 5,
    };

    [Fact]
    public void Table_ships_with_the_game_and_is_found_by_its_resource_key()
    {
        Assert.True(File.Exists(TablePath), TablePath);
        var bytes = File.ReadAllBytes(TablePath);
        Assert.DoesNotContain((byte)'\r', bytes); // a CR would stay glued to each row's last field
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "byte-order mark");

        var store = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets"));
        Assert.Equal(Encoding.UTF8.GetString(bytes), store.LoadText(Res.DATA_DOTSKINS));
    }

    [Fact]
    public void Every_row_is_a_complete_skin_at_its_own_position()
    {
        var skins = Skins();
        Assert.True(skins.Count >= 24, $"{skins.Count} skins");
        var sounds = Enumerable.Range(0, 8).Select(i => $"hit_{i}").ToHashSet();
        for (int k = 0; k < skins.Count; k++)
        {
            var f = skins[k];
            string row = $"row {k}: {string.Join('|', f)}";
            Assert.True(f.Length >= 7, row);
            Assert.True(Whole(f[0]) == k, row);
            int type = Whole(f[1]);
            int price = Whole(f[2]);
            Assert.True(type is 0 or 1 or 2, row);
            // A free skin costs nothing; any other priced 0 would be owned from the start.
            Assert.True(type == 0 ? price == 0 : price > 0, row);
            Assert.True(f[3] is "0" or "1", row);
            Assert.True(IsHexColour(f[4]), row);
            float width = float.Parse(f[5], NumberStyles.Float, Inv);
            Assert.InRange(width, 0.1f, 0.4f);
            Assert.True(sounds.Contains(f[6]), row);
        }

        Assert.Equal(new[] { 0, 1, 2 }, skins.Select(f => Whole(f[1])).Distinct().Order());
        Assert.Equal(new[] { "0", "1" }, skins.Select(f => f[3]).Distinct().Order());
        Assert.Equal(new[] { 7, 9 }, skins.Select(f => f[4].Length).Distinct().Order());
        Assert.Contains(skins, f => float.Parse(f[5], Inv) > 0.3f); // wider than the start width allows
    }

    [Fact]
    public void First_skin_is_the_plain_white_ball_owned_from_the_start()
    {
        var f = Skins()[0];
        Assert.Equal(new[] { "0", "0", "0", "1", "#FFFFFF", "0.2" }, f[..6]);
    }

    [Fact]
    public void Prices_reach_every_colour_band_of_the_skin_screen()
    {
        var prices = Skins().Select(f => Whole(f[2])).ToList();
        Assert.Equal(Enumerable.Range(0, 6), prices.Select(Band).Distinct().Order());
        Assert.Contains(prices, p => p > 51);
    }

    public static IEnumerable<object[]> Codes() => Enumerable.Range(0, Skins().Count).Select(k => new object[] { k });

    private static (float lum, float cover) Brightness(Picture p)
    {
        double lum = 0, cover = 0;
        for (int i = 0; i < p.Pixels.Length; i += 4)
        {
            float a = p.Pixels[i + 3] / 255f;
            lum += a * (0.299 * p.Pixels[i] + 0.587 * p.Pixels[i + 1] + 0.114 * p.Pixels[i + 2]) / 255.0;
            cover += a;
        }
        return ((float)(lum / cover), (float)cover);
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_skin_has_a_round_shootable_picture_and_a_dimmer_waiting_one(int code)
    {
        var shoot = BallPictures.Make($"tex/{code}-1");
        var wait = BallPictures.Make($"tex/{code}-2");
        Assert.NotNull(shoot);
        Assert.NotNull(wait);
        foreach (var p in new[] { shoot!, wait! })
        {
            Assert.Equal((64, 64), (p.Width, p.Height));
            // Round: the corners are clear, the disc covers most of the square.
            foreach (int i in new[] { 0, 63, 63 * 64, 64 * 64 - 1 }) Assert.Equal(0, p.Pixels[i * 4 + 3]);
            Assert.InRange(Brightness(p).cover, 0.6f * 64 * 64, 0.8f * 64 * 64);
        }
        Assert.Equal($"tex/{code}-1", shoot!.Key);
        Assert.Equal($"tex/{code}-2", wait!.Key);
        Assert.True(Brightness(wait).lum < 0.85f * Brightness(shoot).lum,
            $"waiting {Brightness(wait).lum:F3} vs shootable {Brightness(shoot).lum:F3}");
    }

    [Fact]
    public void No_two_skins_look_alike()
    {
        int n = Skins().Count;
        var pictures = Enumerable.Range(0, n).Select(k => BallPictures.Make($"tex/{k}-1")!.Pixels).ToList();
        for (int a = 0; a < n; a++)
            for (int b = a + 1; b < n; b++)
            {
                // More than a few stray pixels apart, so two skins never pass for one on the skin screen.
                int differing = 0;
                for (int i = 0; i < pictures[a].Length; i += 4)
                    if (Math.Abs(pictures[a][i] - pictures[b][i]) + Math.Abs(pictures[a][i + 1] - pictures[b][i + 1]) +
                        Math.Abs(pictures[a][i + 2] - pictures[b][i + 2]) > 48) differing++;
                Assert.True(differing > 200, $"skins {a} and {b} differ in {differing} pixels");
            }
    }

    [Theory]
    [InlineData("tex/x-1")]
    [InlineData("tex/3-9")]
    [InlineData("tex/-1-1")]
    [InlineData("tex/3-")]
    [InlineData("tex/3")]
    [InlineData("tex/+3-1")]
    [InlineData("tex/3-12")]
    [InlineData("foo")]
    [InlineData("3-1")]
    public void Keys_that_name_no_ball_picture_give_nothing(string key)
    {
        Assert.Null(BallPictures.Make(key));
    }
}
