using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The device language as a phone would report it: Android's "pt_BR" / "zh_CN_#Hans" (used on the
/// desktop too) or iOS's "pt-BR" / "zh-Hans-CN". The source is an explicit code when given,
/// otherwise the POSIX locale variables; a locale without a language ("C", "POSIX") or nothing at
/// all reads as US English.
/// </summary>
public static class DeviceLanguage
{
    /// <summary>POSIX precedence: the first variable that is set and not empty decides.</summary>
    private static readonly string[] LocaleVariables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    private static readonly Tag Fallback = new("en", null, "US");

    /// <summary>A language with its optional script and region, in canonical case ("zh", "Hans", "CN").</summary>
    public readonly record struct Tag(string language, string? script, string? region);

    public static string Resolve(RuntimePlatform platform, string? explicitCode, Func<string, string?> environment)
    {
        // A code given by hand already in the platform's own form is what that device reports,
        // quirks included (an Android phone that says id_ID), so it is passed on as it is.
        if (!string.IsNullOrWhiteSpace(explicitCode) && InPlatformForm(explicitCode.Trim(), platform)) return explicitCode.Trim();
        Tag? tag = !string.IsNullOrWhiteSpace(explicitCode) ? Parse(explicitCode) : FromEnvironment(environment);
        return Format(tag ?? Fallback, platform);
    }

    /// <summary>Letters with the platform's separator only: "pt_BR", "zh_CN_#Hans" elsewhere; "pt-BR", "zh-Hans-CN" on iOS.</summary>
    private static bool InPlatformForm(string code, RuntimePlatform platform)
    {
        if (Parse(code) == null) return false;
        bool ios = platform == RuntimePlatform.IPhonePlayer;
        char own = ios ? '-' : '_', other = ios ? '_' : '-';
        if (code.Contains(other) || code.Contains('.') || code.Contains('@')) return false;
        foreach (char c in code)
            if (!char.IsAsciiLetterOrDigit(c) && c != own && !(c == '#' && !ios)) return false;
        // Only in canonical case ("en_GB", "zh-Hans-CN"): anything else is tidied up as usual.
        var parts = code.Split(own);
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i].TrimStart('#');
            string canonical = i == 0 ? p.ToLowerInvariant()
                : p.Length == 4 && p.All(char.IsAsciiLetter) ? char.ToUpperInvariant(p[0]) + p[1..].ToLowerInvariant()
                : p.ToUpperInvariant();
            if (p != canonical) return false;
        }
        return true;
    }

    public static Tag? FromEnvironment(Func<string, string?> environment)
    {
        foreach (var name in LocaleVariables)
        {
            string? value = environment(name);
            if (!string.IsNullOrEmpty(value)) return Parse(value);
        }
        return null;
    }

    /// <summary>
    /// Reads "ll[_RR][.codeset][@modifier]" as well as BCP-47 ("zh-Hans-CN") and Android
    /// ("zh_CN_#Hans") codes. Null when there is no language in it.
    /// </summary>
    public static Tag? Parse(string code)
    {
        string s = code.Trim();
        string? modifier = null;
        int at = s.IndexOf('@');
        if (at >= 0)
        {
            modifier = s.Substring(at + 1);
            s = s.Substring(0, at);
        }
        int dot = s.IndexOf('.');
        if (dot >= 0) s = s.Substring(0, dot);
        if (s is "C" or "POSIX") return null;

        var parts = s.Split('_', '-');
        string language = parts[0];
        if (language.Length is < 2 or > 8 || !language.All(char.IsAsciiLetter)) return null;
        language = Modern(language.ToLowerInvariant());

        string? script = null, region = null;
        for (int i = 1; i < parts.Length; i++)
        {
            string p = parts[i].TrimStart('#');
            if (p.Length == 4 && p.All(char.IsAsciiLetter)) script ??= char.ToUpperInvariant(p[0]) + p.Substring(1).ToLowerInvariant();
            else if ((p.Length == 2 && p.All(char.IsAsciiLetter)) || (p.Length == 3 && p.All(char.IsAsciiDigit))) region ??= p.ToUpperInvariant();
            // variants and extensions say nothing the game reads
        }
        script ??= modifier?.ToLowerInvariant() switch
        {
            "latin" => "Latn",
            "cyrillic" => "Cyrl",
            "devanagari" => "Deva",
            _ => null,
        };
        return new Tag(language, script, region);
    }

    public static string Format(Tag tag, RuntimePlatform platform)
    {
        if (platform == RuntimePlatform.IPhonePlayer)
        {
            // iOS always names the Chinese script; the text tables tell the two apart by it.
            string? script = tag.script;
            if (script == null && tag.language == "zh")
                script = tag.region switch
                {
                    "CN" or "SG" => "Hans",
                    "TW" or "HK" or "MO" => "Hant",
                    _ => null,
                };
            string s = tag.language;
            if (script != null) s += "-" + script;
            if (tag.region != null) s += "-" + tag.region;
            return s;
        }
        // Android's locale text keeps the old codes (in, iw, ji) and puts the script last.
        string android = Legacy(tag.language);
        if (tag.region != null || tag.script != null) android += "_" + tag.region;
        if (tag.script != null) android += "_#" + tag.script;
        return android;
    }

    private static string Modern(string language) => language switch
    {
        "in" => "id",
        "iw" => "he",
        "ji" => "yi",
        _ => language,
    };

    private static string Legacy(string language) => language switch
    {
        "id" => "in",
        "he" => "iw",
        "yi" => "ji",
        _ => language,
    };
}
