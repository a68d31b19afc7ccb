using System.Security.Cryptography;
using System.Text;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// Small settings and the profile, each entry signed: a value edited outside the game does not
/// match its signature and reads back as the caller's default.
/// </summary>
public static class Storage
{
    public const string TypeInfos = "useInfo";
    public const string TypeSound = "sound";
    public const string TypeRefuseNotification = "refusenotification";
    public const string TypeLocalization = "localization";
    public const string TypeGameData = "gameData";
    public const string TypeVersion = "version";
    public const string CurVersion = "1.0";

    /// <summary>The built-in salt; every stored signature depends on it, so it never changes.</summary>
    public const string DEFAULT_SALT = "qT7#wick-Rb2m9Lsx";

    private static string saltConstant = DEFAULT_SALT;
    public static string iemi = DEFAULT_SALT;

    /// <summary>The preference store underneath; an in-memory one until the start-up sets the file.</summary>
    public static Preferences Prefs { get; set; } = Preferences.InMemory();

    /// <summary>The salt constant in force (a setting whose default is the built-in value).</summary>
    public static string SaltConstant
    {
        get => saltConstant;
        set
        {
            saltConstant = string.IsNullOrEmpty(value) ? DEFAULT_SALT : value;
            iemi = saltConstant;
        }
    }

    public static void Init(string iemiPrefix)
    {
        iemi = iemiPrefix + saltConstant;
        if (ReadConfig(TypeVersion, "null") != CurVersion) WriteConfig(TypeVersion, CurVersion);
    }

    public static string md5(string input)
    {
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(input));
        return Convert.ToHexStringLower(digest);
    }

    private static string Sign(string value) => md5(iemi + value + iemi);

    public static string ReadConfig(string type, string defaultValue)
    {
        string v = Prefs.GetString("key_" + type) ?? defaultValue;
        string g = Prefs.GetString("key_" + type + "_s") ?? "";
        return string.Equals(Sign(v), g, StringComparison.Ordinal) ? v : defaultValue;
    }

    /// <summary>Stores the value and its signature together, in one durable write.</summary>
    public static void WriteConfig(string type, string value)
    {
        Prefs.SetString("key_" + type, value);
        Prefs.SetString("key_" + type + "_s", Sign(value));
        Flush();
    }

    /// <summary>
    /// A disk that refuses the write is said once on the error stream and play goes on: the
    /// values stay in memory and the next write tries again, rather than the game stopping.
    /// </summary>
    private static void Flush()
    {
        try
        {
            Prefs.FlushSafely();
            writeFailureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (writeFailureReported) return;
            writeFailureReported = true;
            Console.Error.WriteLine("Tumblewick: cannot save to " + Prefs.FilePath + ": " + e.Message);
        }
    }

    private static bool writeFailureReported;

    public static void SaveConfig() => Flush();

    public static void RemoveAllConfig()
    {
        Prefs.DeleteAll();
        Flush();
    }

    /// <summary>Forgets a type: its value and its signature.</summary>
    public static void RemoveConfig(string type)
    {
        Prefs.DeleteKey("key_" + type);
        Prefs.DeleteKey("key_" + type + "_s");
        Flush();
    }
}
