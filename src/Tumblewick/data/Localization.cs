using System.Globalization;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>The game's texts in every language of the table, and the language in use.</summary>
public sealed class Localization
{
    private static readonly Localization instance = new();

    /// <summary>
    /// The language columns in table order: the device codes that choose each, and the header
    /// the table gives it (screens compare the current one with "China").
    /// </summary>
    private static readonly (string[] Ios, string[] Other, string Column)[] Choice =
    [
        (["en"], ["en"], "English"),
        (["fr"], ["fr"], "French"),
        (["de"], ["de"], "German"),
        (["it"], ["it"], "Italian"),
        (["es"], ["es"], "Spanish"),
        (["pt"], ["pt"], "Portuguese"),
        (["ja"], ["ja"], "Japanese"),
        (["ko"], ["ko"], "Korean"),
        (["zh-Hans"], ["zh_CH", "zh_CN"], "China"),
        (["zh-HK", "zh-Hant"], ["zh_TW", "zh_HK"], "Chinese (Traditional)"),
        (["ru"], ["ru"], "Russian"),
        (["id"], ["in"], "Indonesian"),
    ];

    /// <summary>What a player sees when the table cannot be used: each label's own built-in text.</summary>
    private const string BUILT_IN_TEXTS = "; the built-in English texts are shown";

    public int curIndex;
    public List<string> langs = new();
    public Dictionary<string, List<string>> langData = new(StringComparer.Ordinal);

    private Localization() { }

    /// <summary>Asks the device language; the start-up points it at the native bridge.</summary>
    public static Func<string> LanguageQuery { get; set; } = static () => "";

    public static Localization getInstance() => instance;

    public static void Init()
    {
        string code = LanguageQuery() ?? "";
        instance.curIndex = ChooseIndex(code, Application.platform == RuntimePlatform.IPhonePlayer);
        // Until the table proves usable the game runs on the known columns and no texts, so every
        // lookup gives the caller's own default text.
        instance.langs = Choice.Select(static c => c.Column).ToList();
        instance.langData = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var lines = new List<int>();
        List<List<string>> rows;
        try
        {
            rows = CSVReader.ReadCSVData(Res.DATA_LOCALIZATION, 0, lines);
        }
        catch (TableError e)
        {
            throw new TableError(e.Message + BUILT_IN_TEXTS);
        }
        string file = CSVReader.FileOf(Res.DATA_LOCALIZATION);
        if (rows.Count == 0) throw new TableError(file + ": empty" + BUILT_IN_TEXTS);
        var header = rows[0];
        if (HeaderFault(header) is { } fault) throw new TableError(file + ": " + fault + BUILT_IN_TEXTS);
        if (rows.Count == 1) throw new TableError(file + ": no texts after the header" + BUILT_IN_TEXTS);

        var texts = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        int shortRows = 0, firstShort = 0, firstShortFields = 0;
        try
        {
            for (int r = 1; r < rows.Count; r++)
            {
                var row = rows[r];
                if (row.Count < header.Count && shortRows++ == 0)
                {
                    firstShort = lines[r];
                    firstShortFields = row.Count;
                }
                if (!texts.TryAdd(row[0], row.Skip(1).ToList()))
                    throw new TableError(file + ": line " + lines[r] + ": the key " + row[0] + " repeats; the rows from there on are left out");
            }
        }
        finally
        {
            instance.langs = header.Skip(1).ToList();
            instance.langData = texts;
            // One line for the whole file: a table cut short or saved from a sheet with a
            // missing column would otherwise fill the terminal row by row.
            if (shortRows > 0)
                Notice.Line(file + ": line " + firstShort + " has " + firstShortFields + " of the header's " + header.Count + " fields" +
                            (shortRows > 1 ? " (" + shortRows + " short rows in all)" : "") +
                            "; their missing texts show the built-in English");
        }
    }

    /// <summary>
    /// What is wrong with the header row, or null when it names the twelve language columns in
    /// order (further columns are allowed; a carriage return of a CRLF file may end the last).
    /// </summary>
    private static string? HeaderFault(List<string> header)
    {
        int columns = header.Count - 1;
        if (columns < Choice.Length)
            return "the header has " + columns + " of the " + Choice.Length + " language columns (cut short?)";
        for (int i = 0; i < Choice.Length; i++)
        {
            var name = header[i + 1].TrimEnd('\r');
            if (name != Choice[i].Column)
                return "language column " + (i + 1) + " is headed \"" + (name.Length > 40 ? name[..40] + "..." : name) + "\", not \"" + Choice[i].Column + "\"";
        }
        return null;
    }

    /// <summary>The first row of the choice table one of whose codes the device code matches; 0 when none.</summary>
    public static int ChooseIndex(string code, bool ios)
    {
        for (int i = 0; i < Choice.Length; i++)
        {
            foreach (var h in ios ? Choice[i].Ios : Choice[i].Other)
                if (ios ? IosJugeLanguage(code, h) : AndroidJugeLanguage(code, h)) return i;
        }
        return 0;
    }

    private static bool IosJugeLanguage(string countrycode, string head) =>
        countrycode == head || countrycode.Contains(head + "-", StringComparison.Ordinal);

    private static bool AndroidJugeLanguage(string countrycode, string head) =>
        countrycode == head || countrycode.Contains(head + "_", StringComparison.Ordinal);

    public static string getLocalString(string key, string defaultText)
    {
        if (instance.langData.TryGetValue(key, out var texts) && texts.Count > instance.curIndex) return texts[instance.curIndex];
        return defaultText;
    }

    /// <summary>
    /// The text of <paramref name="key"/> with its written line breaks made real and {0}, {1}...
    /// filled in order (values are put in as they are, never read as placeholders).
    /// </summary>
    public static string Text(string key, string fallback, params string[] values)
    {
        var text = getLocalString(key, fallback).Replace("\\n", "\n", StringComparison.Ordinal);
        if (values.Length == 0) return text;
        var sb = new System.Text.StringBuilder(text.Length + 64);
        for (int i = 0; i < text.Length; i++)
        {
            // One pass, so a value holding "{1}" (a folder name, say) stays as it is.
            if (text[i] == '{' && i + 2 < text.Length && text[i + 2] == '}' && text[i + 1] - '0' is var n && n >= 0 && n < values.Length)
            {
                sb.Append(values[n]);
                i += 2;
            }
            else sb.Append(text[i]);
        }
        return sb.ToString();
    }

    public static string getCurFlag() => instance.curIndex >= 0 && instance.curIndex < instance.langs.Count ? instance.langs[instance.curIndex] : "";

    public static bool IsChina() => Application.platform != RuntimePlatform.Android && instance.curIndex == 8;

    public static bool switchLang(int index)
    {
        if (index < 0 || index >= instance.langs.Count) return false;
        instance.curIndex = index;
        Storage.WriteConfig(Storage.TypeLocalization, index.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    public static bool switchLang(string langStr) => switchLang(instance.langs.IndexOf(langStr));

    /// <summary>Every text of every language, from which the font's glyph set is made.</summary>
    public static IEnumerable<string> AllTexts() => instance.langData.Values.SelectMany(static t => t);
}
