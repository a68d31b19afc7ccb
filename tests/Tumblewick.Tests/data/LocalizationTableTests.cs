using System.Text;

namespace Tumblewick.Tests;

/// <summary>
/// The shipped text table, read the way the game reads it: rows split at line feeds, fields at
/// "|", nothing trimmed or unquoted. Screens look texts up by label name and language index,
/// so a shifted column, a missing key or an untranslated text shows up straight on screen.
/// </summary>
[SharesNoState]
public class LocalizationTableTests
{
    private static readonly string TablePath =
        Path.Combine(AppContext.BaseDirectory, "assets", "binaryData", "localization.txt");

    private const int LanguageCount = 12;

    /// <summary>The language-choice order: device language codes map to these indices.</summary>
    private static readonly string[] Languages =
    [
        "English", "French", "German", "Italian", "Spanish", "Portuguese",
        "Japanese", "Korean", "China", "Chinese (Traditional)", "Russian", "Indonesian",
    ];

    /// <summary>Keys the game code asks for by name, besides the label names.</summary>
    public static TheoryData<string> CodeKeys => new()
    {
        "txtBest", "txtPass0", "txtPass1", "txtPass2", "txtPass3", "txtShareContent",
        "txtToday", "txtBalls", "txtNotification0", "txtNotification1", "txtNotification2", "txtFree",
    };

    /// <summary>Texts that rightly read the same as the English one.</summary>
    private static readonly Dictionary<string, (string[] Languages, string Why)> SameAsEnglish = new()
    {
        ["txtGameName"] = (["French", "German", "Italian", "Spanish", "Portuguese", "Japanese", "Korean", "Russian", "Indonesian"],
            "the title is a name; only Chinese players get a Chinese title, as they get a Chinese logo"),
        ["txtPause"] = (["French", "German"], "\"Pause\" is the word in both languages"),
        ["txtScore"] = (["French"], "\"Score\" is what French games call it"),
        ["txtDate"] = (["French"], "\"Date\" is the French word too"),
    };

    /// <summary>
    /// Every character the texts show, after "\n" became a line break: the codepoints the
    /// interface font must be loaded with.
    /// </summary>
    internal const string UsedCharacters =
        " !'+,-.01238:?ABCDEFGHIJKLMNOPQRSTUVWYZabcdefghi" +
        "jklmnopqrstuvwxyz~" +
        "¡·¿ÀÁßàáâãäçèéêìíñóôõöùúü" +
        "АБВДЕЗИКЛНОПРСТУХЯабвгдежзийклмнопрстуфхцчшщыьэю" +
        "яё" +
        "、。《》〜！，：？" +
        "あいうえおかがきぎくけこごさしじすせそただっつづてでとなにねのはばびぺぼまみめもやょよらりるれろ" +
        "わをんアイウェォオキギクグゲコサシスタッテデトドナバフブプベボポムヤラリルレロン・ー" +
        "一上不个中为了五享人仅今他付令以们份会伤位体作你使來価保個們停健傷僅免入全六关具再写准减出击分创" +
        "別别到制創力加动即历发受变可史号合名后吗吧周和喜嗎回国土在块型基堆塊填増壊复外多大天太好始姓字它" +
        "安完定实害家實寫対射小就局届岁己已度康开弹彈当录影後得復快思您悪意戏成我或戲户戻所手打技投护抵拒" +
        "拖持指按据掉排提擊據支放效数數文料新方日早时明星時暂暫曜曳更最會有期未本束来松根桁棒楽榜次欢欺款" +
        "歡止正歲歳歷段毎每氏気沉沒没法注活海消清減游満準滅滚满滾滿漢灭点為無版物狂狙獲玩球理生用番當疯瘋" +
        "発發的皮益盗盜直相真瞄知码砖破确碎確碼磚示礼神禮私移紀終結絕給続繼續纪结给绝继续置翻者肤能脑腦自" +
        "至良获號行裡規规記設証詐評試認說読請謝謹證議護變讓讚认让议记设证评试说请谢谨象費賊费赞超越蹤身載" +
        "輸载输込达过迎还这进迷追退送适這速造週進遊道達適還部都里重金錄錯録错閉開間關闭间防除離音響頂顆額" +
        "顶额騙骗高點齡龄" +
        "가간감강개거건걸게겠겨경계고공과관그금기까깰꺼나날남내너넘누눌는늘니다단닫당닿대더도돌돼되됨드든" +
        "딩따때떼라래러레력련로록료률르른를름리마만많맞맨멀멋면명모몰무물미바발방버번법별보복부분불블빨사" +
        "상새생서선설세속손수순숫숴스시신실쌓씩아않알어얻없에여영오올와요용우운위유은을의이인일임입있자작" +
        "잘재적점정제져조종좋주준줄중즐증지직진짐짜최추치칩커켜킨킬터템토트판팔평포표플하한할합해했행호확" +
        "환활히";

    private sealed record Table(string[] Header, List<string[]> Rows)
    {
        public int Column(string language) => Array.IndexOf(Header, language);
        public string[] Row(string key) => Rows.Single(r => r[0] == key);
        public IEnumerable<(string Key, string Language, string Text)> Texts() =>
            from r in Rows from i in Enumerable.Range(1, r.Length - 1) select (r[0], Header[i], r[i]);
    }

    private static Table Load()
    {
        Assert.True(File.Exists(TablePath), $"the build does not copy the table to {TablePath}");
        string text = File.ReadAllText(TablePath, new UTF8Encoding(false, throwOnInvalidBytes: true));
        var rows = text.Split('\n').Where(l => l.Length > 0).Select(l => l.Split('|')).ToList();
        return new Table(rows[0], rows.Skip(1).ToList());
    }

    private static bool HasLetters(string s) => s.Any(char.IsLetter);

    [Fact]
    public void File_is_utf8_without_bom_with_lf_line_ends()
    {
        byte[] bytes = File.ReadAllBytes(TablePath);
        // A BOM would become part of the first header field; a CR the end of every last text.
        Assert.False(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }), "byte-order mark");
        Assert.DoesNotContain((byte)'\r', bytes);
        Assert.Equal((byte)'\n', bytes[^1]);
    }

    [Fact]
    public void Header_has_the_twelve_languages_in_choice_order_with_China_at_index_8()
    {
        var t = Load();
        Assert.True(t.Header.Length >= 1 + LanguageCount, $"{t.Header.Length - 1} language columns");
        Assert.Equal("China", t.Header[1 + 8]);
        Assert.Equal(Languages, t.Header.Skip(1).Take(LanguageCount));
    }

    [Fact]
    public void Every_row_is_a_unique_key_with_twelve_clean_texts()
    {
        var t = Load();
        Assert.All(t.Rows, r => Assert.True(r.Length == 1 + LanguageCount,
            $"{r[0]}: {r.Length} fields (a \"|\" in a text or a missing language)"));
        Assert.Empty(t.Rows.GroupBy(r => r[0]).Where(g => g.Count() > 1).Select(g => g.Key));
        Assert.All(t.Rows, r => Assert.Matches("^txt[A-Z][A-Za-z0-9]*$", r[0]));
        Assert.All(t.Texts(), x =>
        {
            Assert.False(string.IsNullOrWhiteSpace(x.Text), $"{x.Key} is empty in {x.Language}");
            Assert.True(x.Text == x.Text.Trim(), $"{x.Key} in {x.Language} has padding: [{x.Text}]");
            // The only escape the loader knows is backslash + n.
            Assert.True(x.Text.Replace("\\n", "").IndexOf('\\') < 0, $"{x.Key} in {x.Language}: stray backslash");
        });
    }

    [Theory]
    [MemberData(nameof(CodeKeys))]
    public void Keys_the_code_asks_for_are_there(string key)
    {
        var t = Load();
        Assert.Contains(t.Rows, r => r[0] == key);
    }

    [Fact]
    public void Placeholders_are_the_same_in_every_language()
    {
        var t = Load();
        var placeholder = new System.Text.RegularExpressions.Regex(@"\{\d+\}");
        foreach (var r in t.Rows)
        {
            var english = placeholder.Matches(r[1]).Select(m => m.Value).Order().ToList();
            for (int i = 2; i < r.Length; i++)
                Assert.True(english.SequenceEqual(placeholder.Matches(r[i]).Select(m => m.Value).Order()),
                    $"{r[0]} in {t.Header[i]}: placeholders differ from English");
        }
    }

    [Fact]
    public void No_language_falls_back_to_the_English_text()
    {
        var t = Load();
        var copies = t.Texts()
            .Where(x => x.Language != "English" && HasLetters(x.Text) && x.Text == t.Row(x.Key)[1])
            .Where(x => !(SameAsEnglish.TryGetValue(x.Key, out var ok) && ok.Languages.Contains(x.Language)))
            .Select(x => $"{x.Key} in {x.Language}");
        Assert.Empty(copies);
    }

    /// <summary>Each column is written in its own script, so a swapped or shifted column is caught.</summary>
    [Theory]
    [InlineData("French", "latin", "")]
    [InlineData("German", "latin", "")]
    [InlineData("Italian", "latin", "")]
    [InlineData("Spanish", "latin", "")]
    [InlineData("Portuguese", "latin", "")]
    [InlineData("Indonesian", "latin", "")]
    [InlineData("Japanese", "kana han", "latin")]
    [InlineData("Korean", "hangul", "latin")]
    [InlineData("China", "han", "latin")]
    [InlineData("Chinese (Traditional)", "han", "latin")]
    [InlineData("Russian", "cyrillic", "latin")]
    public void Each_language_is_written_in_its_script(string language, string needs, string alsoAllows)
    {
        static string Of(char c) => c switch
        {
            >= '\u0400' and <= '\u04FF' => "cyrillic",
            >= '\u3040' and <= '\u30FF' => "kana",
            >= '\u4E00' and <= '\u9FFF' => "han",
            >= '\uAC00' and <= '\uD7A3' => "hangul",
            _ when char.IsLetter(c) => "latin",
            _ => "",
        };
        // Latin letters may appear in the other scripts through the game's name.
        string[] required = needs.Split(' '), allowed = [.. required, .. alsoAllows.Split(' ', StringSplitOptions.RemoveEmptyEntries)];
        var t = Load();
        int col = t.Column(language);
        foreach (var r in t.Rows.Where(r => HasLetters(r[col])))
        {
            if (SameAsEnglish.TryGetValue(r[0], out var ok) && ok.Languages.Contains(language)) continue;
            var scripts = r[col].Select(Of).Where(s => s != "").Distinct().ToList();
            Assert.True(scripts.Any(required.Contains), $"{r[0]} in {language}: no {needs} letters: {r[col]}");
            Assert.True(scripts.All(allowed.Contains), $"{r[0]} in {language}: letters of another script: {r[col]}");
        }
    }

    [Fact]
    public void The_two_Chinese_columns_keep_to_their_own_character_forms()
    {
        // Simplified form, traditional form.
        (char S, char T)[] pairs =
        [
            ('戏', '戲'), ('击', '擊'), ('点', '點'), ('开', '開'), ('关', '關'), ('设', '設'),
            ('说', '說'), ('时', '時'), ('这', '這'), ('录', '錄'), ('续', '續'), ('请', '請'), ('弹', '彈'),
        ];
        var t = Load();
        string simplified = string.Concat(t.Rows.Select(r => r[t.Column("China")]));
        string traditional = string.Concat(t.Rows.Select(r => r[t.Column("Chinese (Traditional)")]));
        Assert.Empty(pairs.Where(p => simplified.Contains(p.T)).Select(p => p.T));
        Assert.Empty(pairs.Where(p => traditional.Contains(p.S)).Select(p => p.S));
    }

    [Fact]
    public void Texts_use_only_characters_the_interface_font_has_and_the_listed_ones()
    {
        // Noto Sans CJK: printable ASCII, Latin-1, Cyrillic, CJK punctuation, kana, ideographs,
        // Hangul and full-width forms; no Latin Extended-A (no "œ", "ł", "ş").
        static bool FontHas(char c) => c is (>= ' ' and <= '~') or (>= '\u00A0' and <= '\u00FF')
            or (>= '\u0400' and <= '\u04FF') or (>= '\u3000' and <= '\u30FF') or (>= '\u4E00' and <= '\u9FFF')
            or (>= '\uAC00' and <= '\uD7A3') or (>= '\uFF00' and <= '\uFFEF');
        var t = Load();
        var shown = t.Texts().SelectMany(x => x.Text.Replace("\\n", "")).ToHashSet();
        Assert.Empty(t.Texts().Where(x => !x.Text.All(FontHas)).Select(x => $"{x.Key} in {x.Language}: {x.Text}"));
        Assert.Empty(shown.Except(UsedCharacters).Order());
        Assert.Empty(UsedCharacters.Except(shown).Order());
        Assert.Equal(UsedCharacters.Length, UsedCharacters.Distinct().Count());
    }
}
