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
        KeepBeforeReplacing(type);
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
            Console.Error.WriteLine("Tumblewick: cannot save to " + Prefs.FilePath + " (" + e.Message + "); play goes on, and what changed is kept in memory until a save succeeds");
        }
    }

    private static bool writeFailureReported;

    /// <summary>The last write did not reach the disk (it was reported); the next one tries again.</summary>
    public static bool LastWriteFailed => writeFailureReported;

    /// <summary>A stored value that its signature does not vouch for (hand-edited, or signed under another salt).</summary>
    private static bool IsUnverified(string type)
    {
        var v = Prefs.GetString("key_" + type);
        return v != null && !string.Equals(Sign(v), Prefs.GetString("key_" + type + "_s"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Such a value reads as its default, but it may be a whole profile with one digit changed,
    /// or one signed under another salt: before the first write over it, the file as it was found
    /// is kept beside it, and if that copy cannot be made the run stops saving.
    /// </summary>
    private static void KeepBeforeReplacing(string type)
    {
        if (Prefs.KeptCopyPath != null || Prefs.ReadOnly || !IsUnverified(type)) return;
        try
        {
            var kept = Prefs.KeepLoadedCopy("unverified");
            if (kept != null)
                Console.Error.WriteLine("Tumblewick: entries in " + Prefs.FilePath + " do not match their signature and read as defaults; the file as it was is kept as " + kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Prefs.StopWriting();
            Console.Error.WriteLine("Tumblewick: cannot keep a copy of " + Prefs.FilePath + " before saving over entries that do not match their signature (" + e.Message + "); this run plays on without saving");
        }
    }

    private static readonly string[] Types = [TypeInfos, TypeSound, TypeRefuseNotification, TypeLocalization, TypeGameData, TypeVersion];

    public static void SaveConfig() => Flush();

    public static void RemoveAllConfig()
    {
        foreach (var t in Types) KeepBeforeReplacing(t);
        Prefs.DeleteAll();
        Flush();
    }

    /// <summary>Forgets a type: its value and its signature.</summary>
    public static void RemoveConfig(string type)
    {
        KeepBeforeReplacing(type);
        Prefs.DeleteKey("key_" + type);
        Prefs.DeleteKey("key_" + type + "_s");
        Flush();
    }
}
