using System.Globalization;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>The game's texts in every language of the table, and the language in use.</summary>
public sealed class Localization
{
    private static readonly Localization instance = new();

    private static readonly (string[] Ios, string[] Other)[] Choice =
    [
        (["en"], ["en"]),
        (["fr"], ["fr"]),
        (["de"], ["de"]),
        (["it"], ["it"]),
        (["es"], ["es"]),
        (["pt"], ["pt"]),
        (["ja"], ["ja"]),
        (["ko"], ["ko"]),
        (["zh-Hans"], ["zh_CH", "zh_CN"]),
        (["zh-HK", "zh-Hant"], ["zh_TW", "zh_HK"]),
        (["ru"], ["ru"]),
        (["id"], ["in"]),
    ];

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
        instance.langs = new List<string>();
        instance.langData = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var rows = CSVReader.ReadCSVData(Res.DATA_LOCALIZATION, 0);
        if (rows.Count == 0) return;
        instance.langs = rows[0].Skip(1).ToList();
        for (int r = 1; r < rows.Count; r++)
        {
            var key = rows[r][0];
            if (!instance.langData.TryAdd(key, rows[r].Skip(1).ToList()))
                throw new TableError(Res.DATA_LOCALIZATION + ": the key " + key + " repeats at row " + r);
        }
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
