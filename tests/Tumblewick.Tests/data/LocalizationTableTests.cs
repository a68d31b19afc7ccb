/*
 * Checks the shipped localization table for form, completeness, language and characters, and
 * checks how placeholders in a text are filled. Nearly all tests call Load, which parses the file
 * afresh into a Table, and then collect the offending entries so that a failure names the key and
 * usually the language. Field 0 of a row is the key, so language index n sits in field n + 1. Some
 * tests rely on rules that others check, such as unique keys and full rows. The lists of keys,
 * exemptions and used characters have to be kept in step with the table by hand.
 */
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
    /// <summary>
    /// The table is read from the test's output directory, so the build has to copy it there; Load
    /// says so when it is missing.
    /// </summary>
    private static readonly string TablePath =
        Path.Combine(AppContext.BaseDirectory, "assets", "binaryData", "localization.txt");

    /// <summary>
    /// Counts languages only: a full row has 13 fields, the key and twelve texts.
    /// </summary>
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
        ["txtAddBall"] = (["German"], "\"Ball\" is the German word too"),
    };

    /// <summary>
    /// Every character the texts show, after "\n" became a line break: the codepoints the
    /// interface font must be loaded with.
    /// </summary>
    internal const string UsedCharacters =
        " !'()+,-./01238:?ABCDEFGHIJKLMNOPQRSTUVWXYZabcdef" +
        "ghijklmnopqrstuvwxyz~" +
        "\u00A0¡·¿ÀÁÉßàáâãäçèéêìíñóôõöùúü" +
        "АБВДЕЗИКЛНОПРСТУХЦЩЯабвгдежзийклмнопрстуфхцчшщыь" +
        "эюяё" +
        "—" +
        "、。《》〜" +
        "あいうえおかがきぎくけこごさざしじすずせそただっつづてでとなにねのはばびべぼまみめもやょよらりる" +
        "れわをんアィイウェォオキギクグゲコサシスタダッテデトドナバフブプベペボポムヤョラリルレロン・ー" +
        "一上不个中为了五享人仅今他付令以们份会伤位住体作你使來価保們停健傷僅免入全六关具再写准减出击分切创" +
        "別别到制創力加动包十印即历发受变可史右号合名后向吗吧周和喜嗎回国土在块型基堆塊填増壊复外多大天太" +
        "始姓字它安完定实害家實寫対射小就局届屏岁左己已幕度康开弹彈当录影後得復微快思您悪意戏成我或戲户戻所手" +
        "打技投护抵押拒拖择持按据掉排提搖摇擇擊操據支放效数整數文料新方日早时明星時暂暫曜曳更替最會有期未本" +
        "杆束来松标根格桁桿棒楽榜次欢欺款歡止正歲歳歷段每氏気沉沒没法注活海消清減游満準滅滑滚满滾滿漢灭点" +
        "為無照版狂狙獲玩球理生用画番當疯瘋発發白的皮益盗盜直相真瞄矢知码破确碎確碼示礼神禮私移空紀終結絕続" +
        "繼續纪结绝继续置翻者肤肩能脑腦自至良获號螢行表裡規规記設証詐評試認說読調請謝謹證議護變讓讚认让议记设" +
        "证评试说请调谢谨象費賊费赞超越蹤身載輸车载输込达过迎返还这进迷追退送适选這速造週進遊道達適選還部" +
        "都里重金錄錯録鍵错键閉開間關闭间防除離面音響頂顆額顶额騙骗高點鼠齡龄" +
        "가간감강개거건걸게겠겨경계고공과관그금기까깰꺼끄나날남내너넘놓누눌는늘니다단닫당닿대더도돌돼되됨" +
        "드든딩따때라래러레력련로록료률르른를름리릭마만많맞맨멀멋면명모몰무물미바발방버번법별보복부분불블" +
        "빨사상새생서선설세소속숄수순숫숴스시신실쌓씩아않알어얻없에여영오올와요용우운위유으은을의이인일임입" +
        "있자작잘재적점정제져조종좋좌주준줄중즐증지직진짐짜쪽최추취칩커켜클키킨킬택템토트튼틱판팔패페평포표플하" +
        "한할합해했행향호확환활히" +
        "！（）＋，：？" +
        "{}ØЧШЭむァセパピャ从代件任何儲前剪匯原去取口均変存导将將平径徑從总恢把换換改无旧是書板案档檔此目窗管簿總舊被製複要視觀貼贴路長长것균꾸꿀뀐끌넣닙된됩려릴립못변습었왔워장저전집창초파프필화체鈕钮뒤ГМズビ介功助動友善好少弱态態慮果界盲色覚輔辅配量근동량맹색성음접친크큰召呼들";

    /// <summary>
    /// Header still includes the heading of the key column, so a position in Header is also the
    /// position in each row, with no offset to add.
    /// </summary>
    private sealed record Table(string[] Header, List<string[]> Rows)
    {
        /// <summary>
        /// Gives -1 for a language the header lacks, and indexing a row with that throws.
        /// </summary>
        public int Column(string language) => Array.IndexOf(Header, language);
        /// <summary>
        /// Single throws when the key is missing and also when it occurs twice, so callers that
        /// want a readable message check for the key first.
        /// </summary>
        public string[] Row(string key) => Rows.Single(r => r[0] == key);
        /// <summary>
        /// Starts at 1 to leave out the key. A row longer than the header throws here, because the
        /// language name is taken from the same position.
        /// </summary>
        public IEnumerable<(string Key, string Language, string Text)> Texts() =>
            from r in Rows from i in Enumerable.Range(1, r.Length - 1) select (r[0], Header[i], r[i]);
    }

    private static Table Load()
    {
        Assert.True(File.Exists(TablePath), $"the build does not copy the table to {TablePath}");
        // Strict decoding throws on a broken byte sequence; the default would quietly put
        // replacement characters into the texts.
        string text = File.ReadAllText(TablePath, new UTF8Encoding(false, throwOnInvalidBytes: true));
        // The line feed that ends the file leaves an empty last piece, which the length filter
        // drops. Nothing is trimmed, so padding and stray carriage returns stay visible to the
        // tests.
        var rows = text.Split('\n').Where(l => l.Length > 0).Select(l => l.Split('|')).ToList();
        return new Table(rows[0], rows.Skip(1).ToList());
    }

    /// <summary>
    /// Texts made only of digits or signs belong to no language, so the tests for untranslated
    /// texts and for scripts pass over them.
    /// </summary>
    private static bool HasLetters(string s) => s.Any(char.IsLetter);

    [Fact]
    public void File_is_utf8_without_bom_with_lf_line_ends()
    {
        // Raw bytes are needed here, since File.ReadAllText, as used by Load, swallows a
        // byte-order mark.
        byte[] bytes = File.ReadAllBytes(TablePath);
        // A BOM would become part of the first header field; a CR the end of every last text.
        Assert.False(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }), "byte-order mark");
        Assert.DoesNotContain((byte)'\r', bytes);
        // Without a final line feed, a row appended later would run on from the last one.
        Assert.Equal((byte)'\n', bytes[^1]);
    }

    [Fact]
    public void Header_has_the_twelve_languages_in_choice_order_with_China_at_index_8()
    {
        var t = Load();
        // The header may hold further columns after the twelve, but the first twelve must keep
        // their order, because the game picks a text by its index.
        Assert.True(t.Header.Length >= 1 + LanguageCount, $"{t.Header.Length - 1} language columns");
        Assert.Equal("China", t.Header[1 + 8]);
        Assert.Equal(Languages, t.Header.Skip(1).Take(LanguageCount));
    }

    [Fact]
    public void Every_row_is_a_unique_key_with_twelve_clean_texts()
    {
        var t = Load();
        // Field counts are checked before Texts is used below, as an overlong row would make that
        // throw without naming the key.
        Assert.All(t.Rows, r => Assert.True(r.Length == 1 + LanguageCount,
            $"{r[0]}: {r.Length} fields (a \"|\" in a text or a missing language)"));
        // A repeated key would also make Table.Row throw in the tests that look up a single row.
        Assert.Empty(t.Rows.GroupBy(r => r[0]).Where(g => g.Count() > 1).Select(g => g.Key));
        // Only the two device endings may follow an underscore: txtGuide_gamepad passes,
        // txtGuide_touch does not.
        Assert.All(t.Rows, r => Assert.Matches("^txt[A-Z][A-Za-z0-9]*(_keyboard|_gamepad)?$", r[0]));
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

    /// <summary>
    /// The keys each screen labels or asks for. A text that tells the player what to press comes
    /// in one key per input device: the plain key for the mouse, then "_keyboard" and "_gamepad".
    /// </summary>
    public static TheoryData<string, string[]> ScreenKeys => new()
    {
        { "title page and heads-up display", [
            "txtGameName", "txtAgeTip", "txtHealthTip", "txtBest", .. Devices("txtTapToStart"), .. Devices("txtGuide"),
            "txtSettings", "txtHowToPlay", "txtSkins", "txtHistory", "txtDailyGift", "txtStartBonus", "txtGameBonus",
            "txtOtherGames", "txtCheat", "txtPause", "txtFast", "txtTime", "txtScore"] },
        { "daily reminder", ["txtToday", "txtBalls", "txtNotification0", "txtNotification1", "txtNotification2"] },
        { "game over", [
            "txtGameOver", "txtPass0", "txtPass1", "txtPass2", "txtPass3", "txtBest", "txtRevive", "txtReviveTip",
            "txtContinue", "txtShare", "txtShareContent", "txtLeaderboard", "txtMoreGames", "txtSettings"] },
        { "pause", ["txtPaused", "txtResume", "txtRestart", "txtSettings", "txtHowToPlay", "txtShare", "txtShareContent", "txtLeaderboard"] },
        { "resume", ["txtResumeTitle", "txtResumeInfo", "txtResume", "txtNewGame", "txtSettings", "txtHowToPlay", "txtLeaderboard"] },
        { "settings", ["txtSettings", "txtSound", "txtOn", "txtOff", "txtRate", "txtLikeUs", "txtFollowUs", "txtMoreGames", "txtClose", "txtAccessibility"] },
        { "accessibility", [
            "txtAccessibility", "txtColourSafe", "txtLargeNumbers", "txtReducedMotion", "txtInterfaceSize", "txtVolume", "txtOn", "txtOff", "txtClose"] },
        { "rating", ["txtRateTitle", .. Devices("txtRateInfo"), "txtThanks", "txtNotNow", "txtClose"] },
        { "how to play", [
            "txtHowToPlay", .. Devices("txtHowToPlay0"), "txtHowToPlay1", "txtHowToPlay2", "txtHowToPlay3", "txtHowToPlayKeys", "txtHowToPlayKeys_gamepad", "txtGotIt"] },
        { "skins", ["txtSkins", "txtSkillPoints", .. Devices("txtSkinsInfo"), "txtFree", "txtClose"] },
        { "history", ["txtHistory", "txtDate", "txtScore", "txtTime", "txtHistoryEmpty", "txtClose"] },
        { "developer panel", ["txtCheat", "txtAddBall", "txtAddScore", "txtAddTime", "txtClose"] },
        { "loading", ["txtLoading"] },
        { "identity check and play-time limit", [
            "txtIdTitle", "txtIdInfo", "txtIdName", "txtIdNumber", "txtIdNameWarning", "txtIdNumberWarning", "txtConfirm",
            "txtStopTitle", "txtStopInfo", "txtQuit"] },
    };

    private static readonly string[] DeviceSuffixes = ["_keyboard", "_gamepad"];

    /// <summary>
    /// Devices("txtGuide") gives txtGuide, txtGuide_keyboard and txtGuide_gamepad.
    /// </summary>
    private static string[] Devices(string mouseKey) => [mouseKey, .. DeviceSuffixes.Select(d => mouseKey + d)];

    [Theory]
    [MemberData(nameof(ScreenKeys))]
    public void Every_key_a_screen_shows_has_a_text_in_all_twelve_languages(string screen, string[] keys)
    {
        var t = Load();
        // Missing keys have to be reported first, because t.Row in the query below throws on them.
        // That query is lazy and runs only inside Assert.Empty, after this check has passed.
        var missing = keys.Where(k => !t.Rows.Any(r => r[0] == k)).ToList();
        Assert.True(missing.Count == 0, $"{screen}: no row for {string.Join(", ", missing)}");
        // A row that is too short is reported as an empty text instead of failing on the index;
        // Math.Min does the same for the header name in the message.
        var empty = from k in keys
                    let r = t.Row(k)
                    from i in Enumerable.Range(1, LanguageCount)
                    where i >= r.Length || string.IsNullOrWhiteSpace(r[i])
                    select $"{k} in {t.Header[Math.Min(i, t.Header.Length - 1)]}";
        Assert.Empty(empty);
    }

    [Fact]
    public void A_device_text_comes_with_the_texts_for_the_other_devices()
    {
        var t = Load();
        var keys = t.Rows.Select(r => r[0]).ToHashSet();
        // Each key is cut back to its plain form, and that form is kept if some other key starts
        // with it and an underscore. A lone txtGuide_gamepad therefore still yields txtGuide, and
        // the plain and keyboard texts are reported as missing.
        var mouseKeys = keys.Select(k => DeviceSuffixes.Aggregate(k, (key, d) => key.EndsWith(d, StringComparison.Ordinal) ? key[..^d.Length] : key))
            .Where(k => keys.Any(other => other != k && other.StartsWith(k + "_", StringComparison.Ordinal))).Distinct();
        Assert.All(mouseKeys, k => Assert.All(Devices(k), d => Assert.True(keys.Contains(d), $"{d} is missing beside {k}")));
    }

    /// <summary>
    /// Words of a touch screen, per language. The game is played with a mouse, a keyboard or a
    /// gamepad: the player clicks, drags and releases, presses keys and buttons.
    /// </summary>
    [Theory]
    [InlineData("English", @"\btouch|\btap|\bfinger|\bswip")]
    [InlineData("French", @"\btouch|\btap(e|er|ez|ote)|\bdoigt|\bbalay")]
    [InlineData("German", @"\btipp|\bberühr|\bfinger|\bwisch")]
    [InlineData("Italian", @"\btocc|\bdit(o|a)\b|\bscorri")]
    [InlineData("Spanish", @"\btoc(a|ar|ad|ando)\b|\btoqu|\bded(o|os)\b|\bdesliz")]
    [InlineData("Portuguese", @"\btoc(a|ar|ando)\b|\btoqu|\bded(o|os)\b|\bdesliz")]
    [InlineData("Japanese", "タップ|タッチ|指|スワイプ")]
    [InlineData("Korean", "터치|탭|손가락|손을|스와이프")]
    [InlineData("China", "触摸|触碰|轻触|轻点|手指|滑动|松手")]
    [InlineData("Chinese (Traditional)", "觸摸|觸碰|輕觸|輕點|點觸|手指|滑動|鬆手")]
    [InlineData("Russian", @"\bкас|\bкосн|\bпал(ец|ьц)|\bсвайп|\bтап")]
    [InlineData("Indonesian", @"sentuh|ketuk|\bjari|\busap|geser")]
    public void No_text_speaks_of_touching_a_screen(string language, string phoneWords)
    {
        // In the patterns, \b ties a word to its beginning: \btap finds "Tapped" but not
        // "adaptation". The Japanese, Korean and Chinese patterns go without it, since words there
        // are not reliably set apart by spaces.
        var words = new System.Text.RegularExpressions.Regex(phoneWords, System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        var t = Load();
        int col = t.Column(language);
        Assert.Empty(t.Rows.Where(r => words.IsMatch(r[col])).Select(r => $"{r[0]}: {r[col]}"));
    }

    /// <summary>
    /// French sets a no-break space before ! ? : ; (so the sign never starts a line), and only
    /// there: a plain space would let a wrapped label put the sign alone on the next line.
    /// </summary>
    [Fact]
    public void French_puts_a_no_break_space_before_two_part_punctuation()
    {
        var t = Load();
        int col = t.Column("French");
        // A sign is wrong at the very start of a text or after anything but a no-break space,
        // except that ! and ? may follow one another, so "?!" needs one space only. The narrow
        // space U+202F passes here but is refused by the font test below. The message quotes up to
        // 12 characters before the sign.
        var wrong = from r in t.Rows
                    let text = r[col]
                    from i in Enumerable.Range(0, text.Length)
                    where "!?:;".Contains(text[i])
                    where i == 0 || (text[i - 1] != '\u00A0' && text[i - 1] != '\u202F' && !"!?".Contains(text[i - 1]))
                    select $"{r[0]}: ...{text[Math.Max(0, i - 12)..(i + 1)]}";
        Assert.Empty(wrong);
    }

    [Fact]
    public void Spanish_opens_every_exclamation_and_question()
    {
        var t = Load();
        int col = t.Column("Spanish");
        // Compares counts within one text, not positions: "¡Hola!" passes, "Hola!" is reported,
        // and so is a text with an opening sign but no closing one.
        var unbalanced = t.Rows.Where(r => r[col].Count(c => c == '!') != r[col].Count(c => c == '¡')
                                           || r[col].Count(c => c == '?') != r[col].Count(c => c == '¿'));
        Assert.Empty(unbalanced.Select(r => $"{r[0]}: {r[col]}"));
    }

    [Fact]
    public void Placeholders_are_the_same_in_every_language()
    {
        var t = Load();
        var placeholder = new System.Text.RegularExpressions.Regex(@"\{\d+\}");
        foreach (var r in t.Rows)
        {
            // Sorting allows a translation to change the order of the values, while repeats still
            // count: "{1} {0}" matches "{0} {1}", but "{0} {0}" does not match "{0}".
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
        // A text equal to the English one counts as untranslated unless SameAsEnglish lists that
        // key for that language. The list only permits the match; a listed language may still have
        // its own wording.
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
        // The ranges must come before the IsLetter arm, which is true for letters of those scripts
        // as well. Whatever letter is left counts as latin, accented ones included; digits, spaces
        // and most punctuation give an empty name and are ignored.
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
            // The game's name stays in Latin letters in Japanese, Korean and Russian, so it would
            // fail the demand for their own script.
            if (SameAsEnglish.TryGetValue(r[0], out var ok) && ok.Languages.Contains(language)) continue;
            var scripts = r[col].Select(Of).Where(s => s != "").Distinct().ToList();
            // One of the required scripts is enough: a Japanese text may be all kana or all han.
            Assert.True(scripts.Any(required.Contains), $"{r[0]} in {language}: no {needs} letters: {r[col]}");
            // Catches a foreign script mixed into a proper text, such as kana in a Chinese column
            // or Cyrillic in a French one. Columns that share a script cannot be told apart this
            // way; the two Chinese ones are compared in the next test.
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
        // Both columns are han, so the script test cannot see them swapped. Characters that differ
        // between the two forms can: a 點 in the China column or a 点 in the traditional one is
        // reported. Only the pairs listed above are looked for.
        var t = Load();
        string simplified = string.Concat(t.Rows.Select(r => r[t.Column("China")]));
        string traditional = string.Concat(t.Rows.Select(r => r[t.Column("Chinese (Traditional)")]));
        Assert.Empty(pairs.Where(p => simplified.Contains(p.T)).Select(p => p.T));
        Assert.Empty(pairs.Where(p => traditional.Contains(p.S)).Select(p => p.S));
    }

    [Fact]
    public void Texts_use_only_characters_the_interface_font_has_and_the_listed_ones()
    {
        // Noto Sans CJK: printable ASCII, Latin-1, Cyrillic, dashes, CJK punctuation, kana, ideographs,
        // Hangul and full-width forms; hardly any Latin Extended-A (no "ł", "ş") and no narrow no-break space.
        static bool FontHas(char c) => c is (>= ' ' and <= '~') or (>= '\u00A0' and <= '\u00FF')
            or (>= '\u0400' and <= '\u04FF') or (>= '\u2010' and <= '\u2016') or (>= '\u3000' and <= '\u30FF') or (>= '\u4E00' and <= '\u9FFF')
            or (>= '\uAC00' and <= '\uD7A3') or (>= '\uFF00' and <= '\uFFEF');
        var t = Load();
        // The line-break escape is taken out first, because its backslash is never drawn and is
        // not in UsedCharacters.
        var shown = t.Texts().SelectMany(x => x.Text.Replace("\\n", "")).ToHashSet();
        Assert.Empty(t.Texts().Where(x => !x.Text.All(FontHas)).Select(x => $"{x.Key} in {x.Language}: {x.Text}"));
        // A character used in a text but not listed would not be loaded with the font, so a new
        // text may need its new characters added to UsedCharacters.
        Assert.Empty(shown.Except(UsedCharacters).Order());
        // The other direction: when the last text using a character goes, the character has to
        // leave the list too. Together with the check for repeats below, this keeps the list an
        // exact set.
        Assert.Empty(UsedCharacters.Except(shown).Order());
        Assert.Equal(UsedCharacters.Length, UsedCharacters.Distinct().Count());
    }

    [Fact]
    public void Every_text_shows_in_real_glyphs_of_the_interface_font()
    {
        var font = FontCoverage.OfInterfaceFont();
        if (font == null) return; // fonts-noto-cjk not installed
        var t = Load();
        // Goes by runes, so a character stored as a surrogate pair is looked up as one code point.
        // Distinct names a missing glyph once per text, however often it occurs there.
        var boxes = from x in t.Texts()
                    from rune in x.Text.Replace("\\n", "").EnumerateRunes()
                    where !font.Has(rune.Value)
                    select $"{x.Key} in {x.Language}: U+{rune.Value:X4}";
        Assert.Empty(boxes.Distinct());
    }

    /// <summary>
    /// The key is in no table, so the given text itself is filled. A "{1}" inside a value must
    /// survive, which rules out replacing placeholders one after another over the growing result. A
    /// placeholder with no value stays as written, and backslash + n becomes a line feed.
    /// </summary>
    [Theory]
    [InlineData("Saved to {0}\\nok", new[] { "/a/{1}/b" }, "Saved to /a/{1}/b\nok")]
    [InlineData("{1} then {0}", new[] { "x", "y" }, "y then x")]
    [InlineData("{2} stays", new[] { "x" }, "{2} stays")]
    public void Filled_texts_put_values_in_as_they_are(string text, string[] values, string expected) =>
        Assert.Equal(expected, Localization.Text("noSuchKeyInAnyTable", text, values));
}
