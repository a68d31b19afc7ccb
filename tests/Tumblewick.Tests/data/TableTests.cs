using System.Text;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>An engine over a scratch assets folder, for tables written by the test.</summary>
internal sealed class ScratchAssets : IDisposable
{
    public ScratchAssets()
    {
        Root = KeptStore.TempDir("assets");
        Engine = new Engine(new HeadlessBackend(), assetsRoot: Root);
    }

    public string Root { get; }
    public Engine Engine { get; }

    /// <summary>Writes the resource <paramref name="key"/> (no extension) as UTF-8, exactly as given.</summary>
    public void Table(string key, string text)
    {
        var path = Path.Combine(Root, key + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
    }

    public void Dispose()
    {
        Engine.Dispose();
        KeptStore.Remove(Root);
    }
}

public class CsvReaderTests : IDisposable
{
    private readonly ScratchAssets assets = new();

    public void Dispose() => assets.Dispose();

    public static TheoryData<string, string, int, string[][]> Texts => new()
    {
        { "CRLF line ends stay on the last field", "h1|h2\r\nx|y\r\n", 0, [["h1", "h2\r"], ["x", "y\r"]] },
        { "empty fields count", "a||b\n|\n||", 0, [["a", "", "b"], ["", ""], ["", "", ""]] },
        { "empty lines are skipped", "a\n\n\nb\n", 0, [["a"], ["b"]] },
        { "a line of spaces is a row", "a\n   \nb", 0, [["a"], ["   "], ["b"]] },
        { "nothing is trimmed", " a | b ", 0, [[" a ", " b "]] },
        { "a byte-order mark stays in the first field", "\uFEFFkey|v\nk|w", 0, [["\uFEFFkey", "v"], ["k", "w"]] },
        { "startLine counts empty lines too", "h\n\nx\ny", 2, [["x"], ["y"]] },
        { "startLine past the end", "h\nx", 5, [] },
        { "no text", "", 0, [] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_table_splits_at_line_feeds_and_bars_only(string what, string text, int startLine, string[][] rows)
    {
        assets.Table("binaryData/t", text);
        var got = CSVReader.ReadCSVData("binaryData/t", startLine);
        Assert.True(rows.Length == got.Count, what);
        for (int i = 0; i < rows.Length; i++) Assert.Equal(rows[i], got[i]);
    }

    [Fact]
    public void A_missing_table_is_an_error_naming_it()
    {
        var e = Assert.Throws<TableError>(() => CSVReader.ReadCSVData("binaryData/nothing", 0));
        Assert.Contains("binaryData/nothing", e.Message);
    }
}

public class LocalizationTests : IDisposable
{
    private readonly ScratchAssets assets = new();

    private static readonly string[] Headers =
        ["English", "French", "German", "Italian", "Spanish", "Portuguese", "Japanese", "Korean", "China", "Traditional", "Russian", "Indonesian"];

    public LocalizationTests()
    {
        KeptStore.Fresh();
        assets.Table(Res.DATA_LOCALIZATION,
            "key|" + string.Join('|', Headers) + "\n" +
            "txtFull|" + string.Join('|', Enumerable.Range(0, 12).Select(i => "t" + i)) + "\n" +
            "txtShort|s0|s1\n" +
            "txtEmpty|e0|\n");
    }

    public void Dispose()
    {
        Application.platform = RuntimePlatform.Desktop;
        Localization.LanguageQuery = static () => "";
        assets.Dispose();
        KeptStore.Fresh();
    }

    private static void Start(RuntimePlatform platform, string deviceCode)
    {
        Application.platform = platform;
        Localization.LanguageQuery = () => deviceCode;
        Localization.Init();
    }

    [Theory]
    // Android and desktop codes
    [InlineData("zh_CN", false, 8)]
    [InlineData("zh_CH", false, 8)]
    [InlineData("zh_CN_#Hans", false, 8)]
    [InlineData("zh_TW", false, 9)]
    [InlineData("zh_HK", false, 9)]
    [InlineData("zh_TW_#Hant", false, 9)]
    [InlineData("in_ID", false, 11)]
    [InlineData("id_ID", false, 0)]
    [InlineData("en", false, 0)]
    [InlineData("en_US", false, 0)]
    [InlineData("fr_CA", false, 1)]
    [InlineData("de", false, 2)]
    [InlineData("ja_JP", false, 6)]
    [InlineData("ko_KR", false, 7)]
    [InlineData("pt_BR", false, 5)]
    [InlineData("ru_RU", false, 10)]
    [InlineData("sv_SE", false, 0)]
    [InlineData("zh", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("zh-Hans-CN", false, 0)]
    // iOS codes
    [InlineData("zh-Hant-TW", true, 9)]
    [InlineData("zh-HK", true, 9)]
    [InlineData("zh-Hant-HK", true, 9)]
    [InlineData("zh-Hans-CN", true, 8)]
    [InlineData("zh-Hans", true, 8)]
    [InlineData("id-ID", true, 11)]
    [InlineData("in-ID", true, 0)]
    [InlineData("en-US", true, 0)]
    [InlineData("pt-BR", true, 5)]
    [InlineData("zh_CN", true, 0)]
    public void The_device_code_picks_the_language_column(string code, bool ios, int index)
    {
        Assert.Equal(index, Localization.ChooseIndex(code, ios));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "zh_CN", 8, false)]
    [InlineData(RuntimePlatform.Android, "en_US", 0, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, "zh-Hans-CN", 8, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, "zh-Hant-TW", 9, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, "zh_CN", 0, false)]
    [InlineData(RuntimePlatform.Desktop, "zh_CN", 8, true)]
    [InlineData(RuntimePlatform.Desktop, "en_US", 0, false)]
    public void Chinese_players_are_told_apart_everywhere_but_on_android(RuntimePlatform platform, string code, int index, bool china)
    {
        Start(platform, code);
        Assert.Equal(index, Localization.getInstance().curIndex);
        Assert.Equal(Headers[index], Localization.getCurFlag());
        Assert.Equal(china, Localization.IsChina());
    }

    [Theory]
    [InlineData("en", "txtFull", "t0")]
    [InlineData("in_ID", "txtFull", "t11")]
    [InlineData("fr", "txtShort", "s1")]
    [InlineData("de", "txtShort", "default")]
    [InlineData("in_ID", "txtShort", "default")]
    [InlineData("fr", "txtEmpty", "")]
    [InlineData("en", "txtEmpty", "e0")]
    [InlineData("en", "txtMissing", "default")]
    [InlineData("en", "key", "default")]
    public void A_text_is_the_field_of_the_current_language_or_the_default_when_there_is_none(string code, string key, string text)
    {
        Start(RuntimePlatform.Android, code);
        Assert.Equal(text, Localization.getLocalString(key, "default"));
    }

    [Fact]
    public void Switching_to_a_column_that_does_not_exist_changes_nothing()
    {
        Start(RuntimePlatform.Android, "fr_FR");
        Assert.Equal(12, Localization.getInstance().langs.Count);
        Assert.False(Localization.switchLang(12));
        Assert.False(Localization.switchLang(-1));
        Assert.False(Localization.switchLang("french"));
        Assert.False(Localization.switchLang("txtFull"));
        Assert.Equal(1, Localization.getInstance().curIndex);
        Assert.Equal("none", Storage.ReadConfig(Storage.TypeLocalization, "none"));
    }

    [Theory]
    [InlineData("Indonesian", 11)]
    [InlineData("English", 0)]
    [InlineData("China", 8)]
    public void Switching_by_column_name_stores_the_index(string name, int index)
    {
        Start(RuntimePlatform.Android, "fr_FR");
        Assert.True(Localization.switchLang(name));
        Assert.Equal(index, Localization.getInstance().curIndex);
        Assert.Equal(index.ToString(), Storage.ReadConfig(Storage.TypeLocalization, "none"));
        Assert.Equal("t" + index, Localization.getLocalString("txtFull", "default"));
    }

    [Fact]
    public void The_language_follows_the_device_at_every_start_not_the_stored_choice()
    {
        Start(RuntimePlatform.Android, "en_GB");
        Assert.True(Localization.switchLang(10));
        Start(RuntimePlatform.Android, "en_GB");
        Assert.Equal(0, Localization.getInstance().curIndex);
    }

    [Fact]
    public void A_repeated_key_is_an_error_at_the_repeat_and_the_rows_before_it_stay()
    {
        assets.Table(Res.DATA_LOCALIZATION, "key|English\na|A1\nb|B\na|A2\nc|C\n");
        Localization.LanguageQuery = static () => "en";
        var e = Assert.Throws<TableError>(Localization.Init);
        Assert.Contains(" a ", e.Message);
        Assert.Equal("A1", Localization.getLocalString("a", "-"));
        Assert.Equal("B", Localization.getLocalString("b", "-"));
        Assert.Equal("-", Localization.getLocalString("c", "-"));
    }
}

public class SkinRowTests : IDisposable
{
    private readonly ScratchAssets assets = new();

    public void Dispose() => assets.Dispose();

    private static string[] Row(int column = -1, string value = "")
    {
        string[] row = ["3", "2", "15", "1", "#FF8000", "0.25", "hit_3"];
        if (column >= 0) row[column] = value;
        return row;
    }

    [Fact]
    public void A_row_gives_every_field_of_the_skin()
    {
        var skin = DotSkins.ParseRow(["2.9", "1", "15.7", "1", "#40C4FFCC", "0.15", "hit_2", "sky", "more"], 1);
        Assert.Equal(2, skin.skinCode);
        Assert.Equal(DotSkinInfo.SkinSellType.VIDEO, skin.skinType);
        Assert.Equal(15, skin.spendSkills);
        Assert.True(skin.acceptTrail);
        Assert.Equal(new Color(0x40 / 255f, 0xC4 / 255f, 1f, 0xCC / 255f), skin.trailColor);
        Assert.Equal(0.15f, skin.trailWidth);
        Assert.Equal("hit_2", skin.sfxColldide);
    }

    [Theory]
    [InlineData("2.9", 2)]
    [InlineData("-2.9", -2)]
    [InlineData("0.5", 0)]
    [InlineData("7", 7)]
    public void Numbers_with_a_fraction_are_cut_toward_zero(string text, int code)
    {
        Assert.Equal(code, DotSkins.ParseRow(Row(0, text), 1).skinCode);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    [InlineData("-1", false)]
    public void The_trail_flag_is_on_for_exactly_one(string text, bool trail)
    {
        Assert.Equal(trail, DotSkins.ParseRow(Row(3, text), 1).acceptTrail);
    }

    public static TheoryData<string, string[]> BadRows => new()
    {
        { "trail flag with a fraction", Row(3, "1.0") },
        { "empty trail flag", Row(3, "") },
        { "trail flag not a number", Row(3, "yes") },
        { "code not a number", Row(0, "x") },
        { "empty kind", Row(1, "") },
        { "price with a comma", Row(2, "1,5") },
        { "width not a number", Row(5, "wide") },
        { "six fields", Row()[..6] },
        { "one field", ["0"] },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_bad_row_is_an_error_naming_the_row(string what, string[] row)
    {
        var e = Assert.Throws<TableError>(() => DotSkins.ParseRow(row, 4));
        Assert.True(e.Message.Contains("row 4"), what + ": " + e.Message);
        Assert.Contains(Res.DATA_DOTSKINS, e.Message);
    }

    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#ff8000", 255, 128, 0, 255)]
    [InlineData("#11223344", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    [InlineData("FF8000", 255, 255, 255, 255)]
    [InlineData("#FFF", 255, 255, 255, 255)]
    [InlineData("#GG0000", 255, 255, 255, 255)]
    [InlineData("#FF80001", 255, 255, 255, 255)]
    [InlineData("#+F8000", 255, 255, 255, 255)]
    [InlineData("", 255, 255, 255, 255)]
    public void Trail_colours_are_hex_rgb_or_rgba_and_anything_else_is_white(string text, int r, int g, int b, int a)
    {
        var skin = DotSkins.ParseRow(Row(4, text), 1);
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), skin.trailColor);
    }

    [Fact]
    public void The_catalogue_is_read_in_table_order_and_a_crlf_table_keeps_the_carriage_return_on_the_sound()
    {
        assets.Table(Res.DATA_DOTSKINS,
            "skinCode|skinType|spendSkills|acceptTrail|trailColor|trailWidth|sfxColldide\r\n" +
            "0|0|0|1|#FFFFFF|0.2|hit_0\r\n" +
            "1|2|5|0|#FF5252|0.3|hit_1\r\n");
        DotSkins.Init();
        Assert.Equal([0, 1], DotSkins.DotSkinInfos.Select(s => s.skinCode));
        Assert.Equal("hit_0\r", DotSkins.DotSkinInfos[0].sfxColldide);
        Assert.Equal(DotSkinInfo.SkinSellType.SKILLS, DotSkins.DotSkinInfos[1].skinType);
        Assert.False(DotSkins.DotSkinInfos[1].acceptTrail);
    }

    [Fact]
    public void A_bad_row_stops_the_catalogue_there_and_the_skins_before_it_stay()
    {
        assets.Table(Res.DATA_DOTSKINS, "header\n0|0|0|1|#FFFFFF|0.2|hit_0\n1|0|0|1|#FFFFFF|0.2|hit_1\n2|0|0|1.0|#FFFFFF|0.2|hit_2\n3|0|0|1|#FFFFFF|0.2|hit_3\n");
        var e = Assert.Throws<TableError>(DotSkins.Init);
        Assert.Contains("row 3", e.Message);
        Assert.Equal([0, 1], DotSkins.DotSkinInfos.Select(s => s.skinCode));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void A_skin_code_outside_the_catalogue_gives_the_first_skin(int code)
    {
        assets.Table(Res.DATA_DOTSKINS, "header\n0|0|0|1|#FFFFFF|0.2|hit_0\n1|0|0|1|#FFFFFF|0.2|hit_1\n2|0|0|1|#FFFFFF|0.2|hit_2\n");
        DotSkins.Init();
        Assert.Same(DotSkins.DotSkinInfos[0], DotSkins.At(code));
        Assert.Same(DotSkins.DotSkinInfos[2], DotSkins.At(2));
    }
}

public class SerializableDictionaryTests
{
    [Fact]
    public void The_pairs_go_out_as_two_lists_and_come_back_in_list_order()
    {
        var d = new DictionaryStrInt { ["a"] = 1, ["b"] = 2 };
        d.OnBeforeSerialize();
        Assert.Equal(["a", "b"], d.keys);
        Assert.Equal([1, 2], d.values);

        var back = new DictionaryStrInt { ["stale"] = 9 };
        back.keys = ["x", "y", "z"];
        back.values = [3, 2, 1];
        back.OnAfterDeserialize();
        Assert.Equal([("x", 3), ("y", 2), ("z", 1)], back.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void Lists_of_different_lengths_fail_with_both_counts()
    {
        var d = new DictionaryStrInt { keys = ["a", "b"], values = [1] };
        var e = Assert.Throws<InvalidOperationException>(d.OnAfterDeserialize);
        Assert.Equal("there are 2 keys and 1 values after deserialization. Make sure that both key and value types are serializable.", e.Message);
    }
}
