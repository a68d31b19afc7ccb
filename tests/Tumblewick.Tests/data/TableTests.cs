/*
 * Checks how bar-separated text tables become rows, language texts and ball skins, and how a
 * dictionary is turned into two lists and back. The table tests write a scratch table, run
 * `CSVReader`, `Localization` or `DotSkins` on it, then compare the static results, the
 * `TableError` message or the lines sent to stderr. A table, and for languages also the platform
 * and the device code, has to be in place before `Init` runs, because `Init` works from them.
 * Those classes work on process-wide state, so they share one xunit collection and do not run in
 * parallel with each other. The dictionary tests build their own objects and stand apart from it.
 */
using Tumblewick.Platform;

namespace Tumblewick.Tests;

[Collection(ProcessWide.Name)]
public class CsvReaderTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so each case gets its own scratch assets, and
    /// `Dispose` releases them even when an assertion fails.
    /// </summary>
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
        // The count is compared first, with the label as the failure message, so a short result
        // names its case instead of failing on an index in the loop below.
        Assert.True(rows.Length == got.Count, what);
        for (int i = 0; i < rows.Length; i++) Assert.Equal(rows[i], got[i]);
    }

    [Fact]
    public void A_missing_table_is_an_error_naming_it()
    {
        var e = Assert.Throws<TableError>(() => CSVReader.ReadCSVData("binaryData/nothing", 0));
        Assert.Contains("binaryData/nothing", e.Message);
    }

    [Theory]
    [InlineData("6B7C760A00FF10", "not a text table (binary data at line 2)")]
    [InlineData("6B7C760A6B7C43616689", "not UTF-8 text (line 2)")]
    [InlineData("6B7C760A0AC3287C", "not UTF-8 text (line 3)")]
    public void Bytes_that_are_not_utf8_text_are_an_error_naming_the_file_and_the_line(string hex, string problem)
    {
        assets.Bytes("binaryData/t", Convert.FromHexString(hex));
        var e = Assert.Throws<TableError>(() => CSVReader.ReadCSVData("binaryData/t", 0));
        // The whole message is compared, so the file name, the wording for binary data as against
        // broken UTF-8, and the line number are all pinned.
        Assert.Equal(assets.FileOf("binaryData/t") + ": " + problem, e.Message);
    }

    [Fact]
    public void A_file_cut_inside_a_character_loses_only_that_character_and_keeps_its_line_numbers()
    {
        // "h|x", an empty line, then "k|" and the first two bytes of a three-byte character.
        assets.Bytes("binaryData/t", Convert.FromHexString("687C780A0A6B7CE58A"));
        var lines = new List<int>();
        var rows = CSVReader.ReadCSVData("binaryData/t", 0, lines);
        Assert.Equal([["h", "x"], ["k", ""]], rows);
        Assert.Equal([1, 3], lines);
    }
}

[Collection(ProcessWide.Name)]
public class LocalizationTests : IDisposable
{
    private readonly ScratchAssets assets = new();

    /// <summary>
    /// The position in this array is the language index used throughout the class. The key column
    /// is not counted, so language `i` sits in field `i + 1` of a row, and a full row has 13
    /// fields.
    /// </summary>
    private static readonly string[] Headers =
        ["English", "French", "German", "Italian", "Spanish", "Portuguese", "Japanese", "Korean", "China", "Chinese (Traditional)", "Russian", "Indonesian"];

    private static readonly string HeaderRow = "key|" + string.Join('|', Headers) + "\n";

    public LocalizationTests()
    {
        // Stored settings are cleared before each case; a language choice left by an earlier test
        // would break the check that a refused switch stores nothing.
        KeptStore.Fresh();
        // The rows differ in length on purpose. txtFull has a text for each language, named after
        // its index, txtShort stops after French, and txtEmpty has a French field that is present
        // but empty.
        assets.Table(Res.DATA_LOCALIZATION,
            HeaderRow +
            "txtFull|" + string.Join('|', Enumerable.Range(0, 12).Select(i => "t" + i)) + "\n" +
            "txtShort|s0|s1\n" +
            "txtEmpty|e0|\n");
    }

    public void Dispose()
    {
        // The platform and the language query are static and outlive this instance, so they are
        // put back here for the tests that follow.
        Application.platform = RuntimePlatform.Desktop;
        Localization.LanguageQuery = static () => "";
        assets.Dispose();
        KeptStore.Fresh();
    }

    /// <summary>
    /// Sets the platform and the device code before `Init`, which picks the language column from
    /// them. Calling it a second time stands for a restart of the game.
    /// </summary>
    private static void Start(RuntimePlatform platform, string deviceCode)
    {
        Application.platform = platform;
        Localization.LanguageQuery = () => deviceCode;
        Localization.Init();
    }

    /// <summary>
    /// The flag selects which spelling of device codes is understood: underscores for Android and
    /// desktop, hyphens for iOS. A code in the other spelling falls back to English, so
    /// "zh-Hans-CN" gives 0 without the flag and 8 with it, while "zh_CN" does the reverse.
    /// Indonesian is "in_ID" on one side and "id-ID" on the other. Unknown languages and a bare
    /// "zh" also give 0.
    /// </summary>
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

    /// <summary>
    /// `IsChina` depends on more than the column. Android with "zh_CN" selects column 8 and still
    /// answers false, while desktop answers true for the same code. Traditional Chinese, column 9,
    /// is false on the iPhone as well.
    /// </summary>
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

    /// <summary>
    /// The French separator is a no-break space, so an ordinary space in the expected text would
    /// not match.
    /// </summary>
    [Theory]
    [InlineData("en_US", "1,234,567")]
    [InlineData("fr_CA", "1\u00A0234\u00A0567")]
    [InlineData("pt_BR", "1.234.567")]
    [InlineData("in_ID", "1.234.567")]
    [InlineData("id_ID", "1,234,567")] // not a code the game takes for Indonesian
    public void Scores_are_grouped_as_the_device_language_writes_numbers(string deviceCode, string score)
    {
        Start(RuntimePlatform.Android, deviceCode);
        Assert.Equal(score, GameText.FormatScore(1234567));
    }

    /// <summary>
    /// A missing field and an empty field are different cases. German has index 2, but txtShort
    /// ends at index 1, so the caller's default is returned; French txtEmpty exists and is empty,
    /// so the empty text is returned. The header's own "key" is not stored as a text.
    /// </summary>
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

    /// <summary>
    /// Valid indexes run from 0 to 11, so 12 and -1 lie just outside. Names must match a header in
    /// case too, and a text key such as txtFull is not a column name.
    /// </summary>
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
        // The second argument comes back when nothing is stored, so "none" shows that the refused
        // switches wrote no setting either.
        Assert.Equal("none", Storage.ReadConfig(Storage.TypeLocalization, "none"));
    }

    /// <summary>
    /// A switch takes effect at once, without another `Init`, and the setting is stored as the
    /// decimal index, not as the column name.
    /// </summary>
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
        // Moves to Russian, index 10, and stores it. If `Init` preferred the stored value, the
        // second start would give 10 and not the 0 that "en_GB" stands for.
        Assert.True(Localization.switchLang(10));
        Start(RuntimePlatform.Android, "en_GB");
        Assert.Equal(0, Localization.getInstance().curIndex);
    }

    [Fact]
    public void A_repeated_key_is_an_error_at_the_repeat_and_the_rows_before_it_stay()
    {
        assets.Table(Res.DATA_LOCALIZATION, HeaderRow + "a|A1\nb|B\na|A2\nc|C\n");
        Localization.LanguageQuery = static () => "en";
        var e = Assert.Throws<TableError>(Localization.Init);
        Assert.Contains("line 4: the key a repeats", e.Message);
        Assert.Equal("A1", Localization.getLocalString("a", "-"));
        Assert.Equal("B", Localization.getLocalString("b", "-"));
        Assert.Equal("-", Localization.getLocalString("c", "-"));
    }

    /// <summary>
    /// `Init` throws here but still leaves a usable state behind: the twelve known headers, the
    /// column chosen from the device code, and no texts, so each lookup returns the caller's
    /// default. A null fixture stands for a table that does not exist.
    /// </summary>
    [Theory]
    [InlineData("localization-header-cut.txt", "the header has 1 of the 12 language columns")]
    [InlineData("localization-column-renamed.txt", "language column 3 is headed \"Deutsch\", not \"German\"")]
    [InlineData("localization-header-only.txt", "no texts after the header")]
    [InlineData("localization-empty.txt", "empty")]
    [InlineData("localization-binary.txt", "not a text table")]
    [InlineData("localization-latin1.txt", "not UTF-8 text (line 2)")]
    [InlineData(null, "missing")]
    public void A_table_that_cannot_be_used_leaves_the_known_columns_and_every_label_its_own_text(string? fixture, string problem)
    {
        assets.Fixture(Res.DATA_LOCALIZATION, fixture);
        Application.platform = RuntimePlatform.Android;
        Localization.LanguageQuery = static () => "zh_CN";

        var e = Assert.Throws<TableError>(Localization.Init);
        Assert.StartsWith(assets.FileOf(Res.DATA_LOCALIZATION) + ": " + problem, e.Message);
        Assert.EndsWith("; the built-in English texts are shown", e.Message);
        Assert.Equal(Headers, Localization.getInstance().langs);
        Assert.Equal("China", Localization.getCurFlag()); // the player's language still counts
        Assert.Empty(Localization.getInstance().langData);
        Assert.Equal("BEST", Localization.getLocalString("txtBest", "BEST"));
        Assert.Equal("Tumblewick", Localization.getLocalString("txtGameName", "Tumblewick"));
    }

    /// <summary>
    /// Short rows are a warning on stderr, not an exception. A row of 3 fields holds the key,
    /// English and French, so French is found and German falls back to the default. A row of 10
    /// fields reaches index 8, so Korean (7) is read and Russian (10) is not.
    /// </summary>
    [Theory]
    [InlineData("localization-short-rows.txt", "line 3 has 3 of the header's 13 fields (3 short rows in all)", "fr_FR", "txtAgeTip", "Dès 8 ans")]
    [InlineData("localization-short-rows.txt", "line 3 has 3 of the header's 13 fields (3 short rows in all)", "de_DE", "txtAgeTip", "default")]
    [InlineData("localization-short-rows.txt", "line 3 has 3 of the header's 13 fields (3 short rows in all)", "ru_RU", "txtLoading", "Загрузка...")]
    [InlineData("localization-cut-mid-row.txt", "line 5 has 10 of the header's 13 fields", "ko_KR", "txtLoading", "로딩 중...")]
    [InlineData("localization-cut-mid-row.txt", "line 5 has 10 of the header's 13 fields", "ru_RU", "txtLoading", "default")]
    [InlineData("localization-cut-mid-row.txt", "line 5 has 10 of the header's 13 fields", "ru_RU", "txtAgeTip", "От 8 лет")]
    public void Short_rows_are_reported_once_for_the_file_at_the_first_one_and_every_text_read_stays(
        string fixture, string problem, string device, string key, string text)
    {
        assets.Fixture(Res.DATA_LOCALIZATION, fixture);
        Application.platform = RuntimePlatform.Android;
        Localization.LanguageQuery = () => device;
        using (var stderr = new CapturedStderr())
        {
            Localization.Init();
            Assert.Equal(
                ["Tumblewick: " + assets.FileOf(Res.DATA_LOCALIZATION) + ": " + problem + "; their missing texts show the built-in English"],
                stderr.Lines);
        }
        Assert.Equal(Headers, Localization.getInstance().langs);
        Assert.Equal(text, Localization.getLocalString(key, "default"));
    }

    [Fact]
    public void A_table_saved_with_crlf_line_ends_passes_the_header_check()
    {
        assets.Table(Res.DATA_LOCALIZATION, HeaderRow.Replace("\n", "\r\n") + "txtA|" + string.Join('|', Headers) + "\r\n");
        // Indonesian is the last column, and so the one whose header keeps the carriage return.
        // The header check has to accept that ending, while `getCurFlag` returns the name with it.
        Localization.LanguageQuery = static () => "in_ID";
        using var stderr = new CapturedStderr();
        Localization.Init();
        Assert.Empty(stderr.Lines);
        Assert.Equal("Indonesian\r", Localization.getCurFlag());
    }
}

[Collection(ProcessWide.Name)]
public class SkinRowTests : IDisposable
{
    private readonly ScratchAssets assets = new();

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// Builds a fresh valid row of seven fields and replaces at most one, so that a failure can be
    /// traced to that field. The order is code, kind, price, trail flag, colour, width, sound; with
    /// the default column of -1 the row stays valid.
    /// </summary>
    private static string[] Row(int column = -1, string value = "")
    {
        string[] row = ["3", "2", "15", "1", "#FF8000", "0.25", "hit_3"];
        if (column >= 0) row[column] = value;
        return row;
    }

    [Fact]
    public void A_row_gives_every_field_of_the_skin()
    {
        // The code and the price are cut to 2 and 15, kind 1 is VIDEO, and each colour byte is
        // divided by 255. The two fields after the seventh are ignored.
        var skin = DotSkins.ParseRow(["2.9", "1", "15.7", "1", "#40C4FFCC", "0.15", "hit_2", "sky", "more"], 1);
        Assert.Equal(2, skin.skinCode);
        Assert.Equal(DotSkinInfo.SkinSellType.VIDEO, skin.skinType);
        Assert.Equal(15, skin.spendSkills);
        Assert.True(skin.acceptTrail);
        Assert.Equal(new Color(0x40 / 255f, 0xC4 / 255f, 1f, 0xCC / 255f), skin.trailColor);
        Assert.Equal(0.15f, skin.trailWidth);
        Assert.Equal("hit_2", skin.sfxColldide);
    }

    /// <summary>
    /// The cut is not a floor: -2.9 becomes -2, where rounding down would give -3.
    /// </summary>
    [Theory]
    [InlineData("2.9", 2)]
    [InlineData("-2.9", -2)]
    [InlineData("0.5", 0)]
    [InlineData("7", 7)]
    public void Numbers_with_a_fraction_are_cut_toward_zero(string text, int code)
    {
        Assert.Equal(code, DotSkins.ParseRow(Row(0, text), 1).skinCode);
    }

    /// <summary>
    /// The flag is compared with 1 and not with zero, so 2 and -1 leave the trail off without being
    /// errors.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    [InlineData("-1", false)]
    public void The_trail_flag_is_on_for_exactly_one(string text, bool trail)
    {
        Assert.Equal(trail, DotSkins.ParseRow(Row(3, text), 1).acceptTrail);
    }

    /// <summary>
    /// The trail flag is stricter than the code and price fields: "1.0" is refused here although a
    /// code of "2.9" is accepted. A comma is not taken as a decimal or grouping mark, and fewer
    /// than seven fields is an error.
    /// </summary>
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
        Assert.True(e.Message.StartsWith(assets.FileOf(Res.DATA_DOTSKINS) + ": line 4", StringComparison.Ordinal), what + ": " + e.Message);
    }

    /// <summary>
    /// A colour needs "#" followed by exactly six or eight hex digits; with six, alpha is 255.
    /// Seven digits, the three-digit short form and a sign in place of a digit all give opaque
    /// white instead of an exception.
    /// </summary>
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
        // The sound is the last field of the row, so it keeps the carriage return that the reader
        // leaves there.
        Assert.Equal("hit_0\r", DotSkins.DotSkinInfos[0].sfxColldide);
        Assert.Equal(DotSkinInfo.SkinSellType.SKILLS, DotSkins.DotSkinInfos[1].skinType);
        Assert.False(DotSkins.DotSkinInfos[1].acceptTrail);
    }

    [Fact]
    public void A_bad_row_stops_the_catalogue_there_and_the_skins_before_it_stay()
    {
        assets.Table(Res.DATA_DOTSKINS, "header\n0|0|0|1|#FFFFFF|0.2|hit_0\n1|0|0|1|#FFFFFF|0.2|hit_1\n2|0|0|1.0|#FFFFFF|0.2|hit_2\n3|0|0|1|#FFFFFF|0.2|hit_3\n");
        var e = Assert.Throws<TableError>(DotSkins.Init);
        Assert.Contains("line 4", e.Message);
        Assert.Equal([0, 1], DotSkins.DotSkinInfos.Select(s => s.skinCode));
    }

    /// <summary>
    /// When no skin could be read, `Init` fills in one built-in skin before the exception reaches
    /// the caller. The list is therefore not empty, and `At` has something to return for the
    /// player's current skin and for a code such as 5.
    /// </summary>
    [Theory]
    [InlineData("dotskins-empty.txt", "empty")]
    [InlineData("dotskins-header-only.txt", "no skins after the header")]
    [InlineData("dotskins-first-row-bad.txt", "line 2: the trail flag \"1.0\" is not a whole number")]
    [InlineData("dotskins-binary.txt", "not a text table")]
    [InlineData(null, "missing")]
    public void A_catalogue_left_without_skins_offers_the_plain_white_ball(string? fixture, string problem)
    {
        assets.Fixture(Res.DATA_DOTSKINS, fixture);
        var e = Assert.Throws<TableError>(DotSkins.Init);
        Assert.StartsWith(assets.FileOf(Res.DATA_DOTSKINS) + ": " + problem, e.Message);
        Assert.EndsWith("; only the plain white ball is offered", e.Message);
        var skin = Assert.Single(DotSkins.DotSkinInfos);
        Assert.Equal((0, DotSkinInfo.SkinSellType.FREE, 0, true, Color.white, 0.2f, "hit_0"),
            (skin.skinCode, skin.skinType, skin.spendSkills, skin.acceptTrail, skin.trailColor, skin.trailWidth, skin.sfxColldide));
        Assert.Same(skin, DotSkins.At(GameUser.Instance.curSkin));
        Assert.Same(skin, DotSkins.At(5));
    }

    [Fact]
    public void A_catalogue_cut_short_keeps_the_whole_rows_and_names_the_cut_line()
    {
        assets.Fixture(Res.DATA_DOTSKINS, "dotskins-cut-short.txt");
        var e = Assert.Throws<TableError>(DotSkins.Init);
        // With two good rows already read, the message ends differently from the case without
        // skins, and the built-in ball is not added.
        Assert.Equal(assets.FileOf(Res.DATA_DOTSKINS) + ": line 4 has 3 fields, 7 needed; the skins from there on are left out", e.Message);
        Assert.Equal([0, 1], DotSkins.DotSkinInfos.Select(s => s.skinCode));
    }

    [Fact]
    public void Colours_that_do_not_parse_are_reported_once_at_the_first_one()
    {
        assets.Table(Res.DATA_DOTSKINS, "header\n0|0|0|1|#FFFFFF|0.2|hit_0\n1|0|0|1|#FF52|0.2|hit_1\n2|0|0|1|red|0.2|hit_2\n");
        using var stderr = new CapturedStderr();
        DotSkins.Init();
        Assert.Equal(["Tumblewick: " + assets.FileOf(Res.DATA_DOTSKINS) + ": line 3: the trail colour is not #RRGGBB or #RRGGBBAA; such trails are white"],
            stderr.Lines);
        Assert.Equal(3, DotSkins.DotSkinInfos.Count);
    }

    /// <summary>
    /// With three skins the valid codes are 0 to 2, so -1 and 3 are the nearest values outside. The
    /// check on code 2 guards against a bound that is one too low.
    /// </summary>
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

[SharesNoState]
public class SerializableDictionaryTests
{
    [Fact]
    public void The_pairs_go_out_as_two_lists_and_come_back_in_list_order()
    {
        var d = new DictionaryStrInt { ["a"] = 1, ["b"] = 2 };
        d.OnBeforeSerialize();
        Assert.Equal(["a", "b"], d.keys);
        Assert.Equal([1, 2], d.values);

        // The stale entry has to be gone afterwards, so `OnAfterDeserialize` must empty the
        // dictionary before refilling it. Keys and values are paired by position, and the
        // descending values would show up any sorting by value.
        var back = new DictionaryStrInt { ["stale"] = 9 };
        back.keys = ["x", "y", "z"];
        back.values = [3, 2, 1];
        back.OnAfterDeserialize();
        Assert.Equal([("x", 3), ("y", 2), ("z", 1)], back.Select(p => (p.Key, p.Value)));
    }

    /// <summary>
    /// Pairing by position needs lists of equal length. Two keys and one value raise an exception
    /// that gives both counts, instead of dropping the unmatched key.
    /// </summary>
    [Fact]
    public void Lists_of_different_lengths_fail_with_both_counts()
    {
        var d = new DictionaryStrInt { keys = ["a", "b"], values = [1] };
        var e = Assert.Throws<InvalidOperationException>(d.OnAfterDeserialize);
        Assert.Equal("there are 2 keys and 1 values after deserialization. Make sure that both key and value types are serializable.", e.Message);
    }
}
