using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>Brings the process-wide services up once, in a fixed order.</summary>
public static class InitScript
{
    public static int version = 2;
    public static bool isLoginGameCenter;
    public static bool alreadyInited;

    /// <summary>Where the start-up finds the preference file; set by the program before the scene starts.</summary>
    public static string? PrefsPath;

    /// <summary>The steps that ran, in order (for diagnostics and tests).</summary>
    public static readonly List<string> Steps = new();

    public static void InitAll()
    {
        if (alreadyInited) return;
        alreadyInited = true;
        Steps.Clear();
        Steps.Add("display");   // the window never sleeps; nothing to do on the desktop
        Steps.Add("touch");
        Steps.Add("fps");
        UIManager.UpdateRandomState(-1);
        Steps.Add("random");
        if (PrefsPath != null)
        {
            Storage.Prefs = new Preferences(PrefsPath);
            if (Storage.Prefs.LoadNotice is { } notice) Console.Error.WriteLine("Tumblewick: " + notice);
        }
        Storage.SaltConstant = AppSettings.Current.storeSalt;
        Storage.Init(Storage.SaltConstant);
        Steps.Add("storage");
        Comfort.Load(Comfort.PathBeside(PrefsPath));
        Table("skins", DotSkins.Init);
        Localization.LanguageQuery = static () => QuillNative.invokeNative(QuillNative.QN_GETLANGUAGE, "");
        Table("localization", Localization.Init);
        Table("audio", AudioSystem.Init);
        GameUser.ReadFromLocal();
        Steps.Add("profile");
        switch (Application.platform)
        {
            case RuntimePlatform.IPhonePlayer:
                isLoginGameCenter = false;
                break;
            case RuntimePlatform.Android:
                isLoginGameCenter = false;
                QuillNative.invokeNative(QuillNative.QN_INIT, ",,");
                Steps.Add("native-init");
                break;
        }
    }

    /// <summary>
    /// A broken build table is reported in one line and the start-up goes on, so the profile
    /// still loads and nothing the player kept is lost; rows read before the fault stay.
    /// </summary>
    private static void Table(string step, Action load)
    {
        try
        {
            load();
        }
        catch (TableError e)
        {
            Notice.Line(e.Message);
        }
        Steps.Add(step);
    }

    /// <summary>Forgets that start-up ran (tests start several processes' worth in one).</summary>
    internal static void ResetForTests()
    {
        alreadyInited = false;
        isLoginGameCenter = false;
        Steps.Clear();
    }
}
