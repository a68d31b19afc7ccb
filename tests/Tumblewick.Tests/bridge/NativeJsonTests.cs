/*
 * Checks that NativeJson escapes values for JSON requests and leaves the fixed text around them as
 * it was written. Results are compared character for character, and several are then parsed with
 * System.Text.Json, so they must be both exact and valid.
 */
using System.Text.Json;

namespace Tumblewick.Tests;

[SharesNoState]
public class NativeJsonTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("say \"hi\"", "say \\\"hi\\\"")]
    [InlineData("C:\\tmp\\a.png", "C:\\\\tmp\\\\a.png")]
    [InlineData("a\nb\r\tc", "a\\nb\\r\\tc")]
    [InlineData("\b\f", "\\b\\f")]
    [InlineData("\u0001\u001f", "\\u0001\\u001f")]
    [InlineData("x\u2028y\u2029", "x\\u2028y\\u2029")]
    [InlineData("Ça « va » 你好 🎉", "Ça « va » 你好 🎉")]
    [InlineData("/ and ' stay", "/ and ' stay")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Texts_are_escaped_for_the_inside_of_a_json_string(string? value, string escaped)
    {
        Assert.Equal(escaped, NativeJson.Escape(value));
        // Null is left out because it escapes to an empty text, which would read back as "" and
        // not as null.
        if (value != null) Assert.Equal(value, JsonDocument.Parse("\"" + escaped + "\"").RootElement.GetString());
    }

    [Fact]
    public void The_fixed_pieces_keep_their_layout_and_the_values_are_escaped()
    {
        string id = "tw_\"lead\"";
        // With $$ a single brace is plain text and a double one opens a value. Build must treat
        // the two differently: quotes in the layout stay, while those in a value gain a backslash,
        // so tw_"lead" becomes tw_\"lead\".
        string share = NativeJson.Build($$"""{    "text": "{{"Beat \"me\"!\nhttps://example.com/a?b=1&c=2"}}",    "imgPath": "{{@"C:\data\share.png"}}"}""");
        string rank = NativeJson.Build($$"""{    "category": "{{id}}","timeScope": {{0}}}""");
        // The flag must come out as JSON's lower-case true, where C# would format it as "True".
        string notice = NativeJson.Build($$"""{"key":"tumblewick_daily", "content":"{{"Today +3 Balls!"}}", "isRepeat":{{true}}, "delayTim":{{82800}}, "badgeNum":1}""");
        // This number lies outside the range of a 32-bit int, so it shows that longs are written
        // whole.
        string score = NativeJson.Build($$"""{"event":"end_score","num":{{-9_000_000_000L}}}""");

        Assert.Equal("{    \"text\": \"Beat \\\"me\\\"!\\nhttps://example.com/a?b=1&c=2\",    \"imgPath\": \"C:\\\\data\\\\share.png\"}", share);
        Assert.Equal("{    \"category\": \"tw_\\\"lead\\\"\",\"timeScope\": 0}", rank);
        Assert.Equal("{\"key\":\"tumblewick_daily\", \"content\":\"Today +3 Balls!\", \"isRepeat\":true, \"delayTim\":82800, \"badgeNum\":1}", notice);
        Assert.Equal("{\"event\":\"end_score\",\"num\":-9000000000}", score);

        using var doc = JsonDocument.Parse(share);
        Assert.Equal("Beat \"me\"!\nhttps://example.com/a?b=1&c=2", doc.RootElement.GetProperty("text").GetString());
        Assert.Equal(@"C:\data\share.png", doc.RootElement.GetProperty("imgPath").GetString());
        Assert.Equal(id, JsonDocument.Parse(rank).RootElement.GetProperty("category").GetString());
    }
}
