using System.Globalization;
using System.Runtime.InteropServices;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>The characters the interface font must hold, and numbers in the player's language.</summary>
public static class GameText
{
    private const string NoBreakSpace = "\u00A0";

    /// <summary>
    /// Per language column, in table order: the culture whose number format the player knows,
    /// and its group and decimal separators, used as they are when the system has no culture data.
    /// </summary>
    private static readonly (string Culture, string Group, string Decimal)[] Numbers =
    [
        ("en-US", ",", "."),
        ("fr-FR", NoBreakSpace, ","),
        ("de-DE", ".", ","),
        ("it-IT", ".", ","),
        ("es-ES", ".", ","),
        ("pt-BR", ".", ","),
        ("ja-JP", ",", "."),
        ("ko-KR", ",", "."),
        ("zh-CN", ",", "."),
        ("zh-TW", ",", "."),
        ("ru-RU", NoBreakSpace, ","),
        ("id-ID", ".", ","),
    ];

    private static readonly CultureInfo?[] cultures = new CultureInfo?[Numbers.Length];
    private static readonly object gate = new();
    private static bool fallbackReported;

    /// <summary>Why the system's cultures are not used (set when the process starts without ICU).</summary>
    private static string? noSystemCultures;

    /// <summary>The number format of the language in use: scores are grouped the way its players write them.</summary>
    public static CultureInfo Culture => CultureFor(Localization.getInstance().curIndex);

    /// <summary>A score with its thousands grouped in the current language ("N0"): 1,234 / 1 234 / 1.234.</summary>
    public static string FormatScore(long score) => score.ToString("N0", Culture);

    /// <summary><see cref="FormatScore"/> into <paramref name="into"/>; false when it does not fit.</summary>
    private static bool TryFormatScore(long score, Span<char> into, out int written) =>
        score.TryFormat(into, out written, "N0", Culture);

    /// <summary>
    /// Shows <paramref name="score"/> on <paramref name="label"/> as <see cref="FormatScore"/> writes
    /// it. A score counting up changes every frame: it is shown from characters, not a new string each time.
    /// </summary>
    public static void ShowScore(TextLabel label, long score)
    {
        Span<char> chars = stackalloc char[32];
        if (TryFormatScore(score, chars, out int n)) label.SetText(chars[..n]);
        else label.text = FormatScore(score);
    }

    /// <summary>The culture of language column <paramref name="languageIndex"/>; English for an index the game does not know.</summary>
    public static CultureInfo CultureFor(int languageIndex)
    {
        int i = languageIndex >= 0 && languageIndex < Numbers.Length ? languageIndex : 0;
        var culture = Volatile.Read(ref cultures[i]);
        if (culture != null) return culture;
        lock (gate)
        {
            return cultures[i] ??= Make(i);
        }
    }

    private static CultureInfo Make(int i)
    {
        if (noSystemCultures == null)
        {
            try
            {
                var system = (CultureInfo)CultureInfo.GetCultureInfo(Numbers[i].Culture).Clone();
                // French groups with the narrow no-break space, which the interface font lacks;
                // the plain no-break space keeps the digits together just as well.
                system.NumberFormat.NumberGroupSeparator = system.NumberFormat.NumberGroupSeparator.Replace('\u202F', '\u00A0');
                return CultureInfo.ReadOnly(system);
            }
            catch (CultureNotFoundException e)
            {
                Report(Numbers[i].Culture + " is not known to this system (" + e.Message.Split('\n')[0].Trim() + ")");
            }
        }
        else Report(noSystemCultures);
        return OwnCulture(i);
    }

    /// <summary>The built-in number format of column <paramref name="i"/>, for systems without culture data.</summary>
    internal static CultureInfo OwnCulture(int i)
    {
        var own = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        own.NumberFormat.NumberGroupSeparator = Numbers[i].Group;
        own.NumberFormat.NumberDecimalSeparator = Numbers[i].Decimal;
        return CultureInfo.ReadOnly(own);
    }

    private static void Report(string why)
    {
        if (fallbackReported) return;
        fallbackReported = true;
        Notice.Line("number formats: " + why + "; scores are grouped with the game's own separators");
    }

    /// <summary>
    /// Run first thing in the process, before anything formats or compares text. Without ICU
    /// the runtime would stop the process the first time it needs culture data, so then the
    /// process runs on the invariant culture and scores use the table above. Everything else
    /// formats and parses with the invariant culture whatever the system locale, as stored
    /// files and reports expect.
    /// </summary>
    public static void PrepareCultures()
    {
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && !IcuPresent())
        {
            AppContext.SetSwitch("System.Globalization.Invariant", true);
            noSystemCultures = "no ICU library (libicuuc) on this system";
        }
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }

    /// <summary>Whether a libicuuc and libicui18n of one version can be loaded, as the runtime looks for them.</summary>
    private static bool IcuPresent()
    {
        if (AppContext.TryGetSwitch("System.Globalization.Invariant", out bool invariant) && invariant) return true;
        for (int version = 100; version >= 50; version--)
        {
            if (!NativeLibrary.TryLoad("libicuuc.so." + version, out var uc)) continue;
            bool i18n = NativeLibrary.TryLoad("libicui18n.so." + version, out var i18nHandle);
            if (i18n) NativeLibrary.Free(i18nHandle);
            NativeLibrary.Free(uc);
            if (i18n) return true;
        }
        return false;
    }

    public static IReadOnlyCollection<int> Codepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) set.Add(c);
        set.Add('●');
        foreach (var text in Localization.AllTexts())
        {
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 32) set.Add(rune.Value);
        }
        return set;
    }
}
