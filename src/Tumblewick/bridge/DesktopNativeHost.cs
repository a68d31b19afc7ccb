using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The desktop's stand-in for the phone plugin. It answers the few calls whose answers the game
/// uses (device language, rewarded video readiness, share link), grants the notification request
/// a frame later, and appends every call to a journal in the data folder, one JSON object a line,
/// so a run can be checked afterwards for what it would have asked of a phone.
/// <para>
/// With a <see cref="Shell"/> it also does on the desktop what the phone would: the rating, like,
/// follow and more-games pages open in the browser, a shared picture is kept in the data folder
/// (the notice says where, the path goes on the clipboard), and the leaderboard is the local
/// records screen. Whatever of that fails, the call has been journaled and answered already.
/// </para>
/// </summary>
public sealed class DesktopNativeHost : INativeHost
{
    public const string JOURNAL_FILE = "native-journal.jsonl";

    private static readonly Dictionary<int, string> NativeNames = CodeNames(typeof(QuillNative), "QN_");
    private static readonly Dictionary<int, string> AdsNames = CodeNames(typeof(QuillAds), "QA_");

    /// <summary>The folder in the data folder where shared pictures are kept.</summary>
    public const string SHARED_FOLDER = "shared";

    private readonly NativeCallbackQueue callbacks = new();
    private readonly Func<int> frameClock;
    private readonly string dataDir;

    /// <param name="platform">whose answers to give (the language form differs on iOS)</param>
    /// <param name="lang">the --lang code, or null to read the operating system's locale</param>
    /// <param name="dataDir">where the journal goes</param>
    /// <param name="shareLink">the answer to QN_GETSHARELINK</param>
    /// <param name="environment">the locale variables' source (the process environment when null)</param>
    /// <param name="frameClock">the frame number callbacks are counted in (the running engine's when null)</param>
    public DesktopNativeHost(RuntimePlatform platform, string? lang, string dataDir, string shareLink,
        Func<string, string?>? environment = null, Func<int>? frameClock = null)
    {
        Platform = platform;
        Language = DeviceLanguage.Resolve(platform, lang, environment ?? Environment.GetEnvironmentVariable);
        this.dataDir = dataDir;
        JournalPath = Path.Combine(dataDir, JOURNAL_FILE);
        ShareLink = shareLink;
        this.frameClock = frameClock ?? (static () => NativeBridge.CurrentFrame);
    }

    public RuntimePlatform Platform { get; }
    public string Language { get; }
    public string ShareLink { get; }
    public string JournalPath { get; }

    /// <summary>Opens links and holds the clipboard; without one the calls are only journaled and answered.</summary>
    public DesktopShell? Shell { get; init; }

    /// <summary>The page each link code opens.</summary>
    public IReadOnlyDictionary<int, string> Links { get; init; } = new Dictionary<int, string>();

    /// <summary>Shows the player a short text; without it the text goes to stderr.</summary>
    public Action<string>? ShowNotice { get; set; }

    /// <summary>Brings up the local records in place of the platform leaderboard.</summary>
    public Action? ShowRecords { get; set; }

    /// <summary>The pages of the build's settings, by the code that asks for each.</summary>
    public static Dictionary<int, string> LinksOf(AppSettings settings) => new()
    {
        [QuillNative.QN_SHOWRATE] = settings.rateLink,
        [QuillNative.QN_FBLIKE] = settings.likeLink,
        [QuillNative.QN_TWITTERFOLLOW] = settings.followLink,
        [QuillNative.QN_MOREGAME] = settings.moreGamesLink,
    };

    public string Invoke(NativeChannel channel, int code, string text)
    {
        int frame = frameClock();
        string answer = Answer(channel, code, frame);
        Journal(channel, code, text, answer, frame);
        if (channel == NativeChannel.Native && Shell != null) Act(code, text);
        return answer;
    }

    private void Act(int code, string text)
    {
        if (Links.TryGetValue(code, out var link))
        {
            Shell!.OpenLink(link);
            return;
        }
        switch (code)
        {
            case QuillNative.QN_SHOWSHARE: Share(text); break;
            case QuillNative.QN_SHOWRANK: ShowRecords?.Invoke(); break;
        }
    }

    /// <summary>
    /// The picture of a share request is kept under its own name (the game reuses its file for the
    /// next picture); the player is told where, and the path goes on the clipboard.
    /// </summary>
    private void Share(string payload)
    {
        string? picture = PictureOf(payload);
        if (picture == null || !File.Exists(picture))
        {
            Notice.Line("nothing to share: no picture at " + (picture ?? "(none given)"));
            return;
        }
        string kept;
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(dataDir, SHARED_FOLDER)).FullName;
            kept = FreeName(folder, "tumblewick-" + WallClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
            File.Copy(picture, kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notice.Line("cannot keep the shared picture in " + Path.Combine(dataDir, SHARED_FOLDER) + " (" + e.Message + "); it stays at " + picture);
            kept = picture;
        }
        bool onClipboard = Shell!.CopyText(kept);
        Tell(onClipboard
            ? Localization.Text("txtSavedTo", "Saved to {0}\\nThe path is on the clipboard.", kept)
            : Localization.Text("txtSavedHere", "Saved to {0}", kept));
    }

    private void Tell(string text)
    {
        if (ShowNotice != null) ShowNotice(text);
        else Notice.Line(text);
    }

    private static string? PictureOf(string payload)
    {
        try
        {
            using var doc = JsonDocument.Parse(payload);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("imgPath", out var p) && p.ValueKind == JsonValueKind.String
                ? p.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string FreeName(string folder, string stem)
    {
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }

    public bool TryTakeCallback(NativeChannel channel, int frame, out string message) => callbacks.TryTake(channel, frame, out message);

    private string Answer(NativeChannel channel, int code, int frame)
    {
        if (channel == NativeChannel.Ads) return code == QuillAds.QA_IS_AV_CACHE ? "false" : "";
        switch (code)
        {
            case QuillNative.QN_GETLANGUAGE: return Language;
            case QuillNative.QN_GETSHARELINK: return ShareLink;
            case QuillNative.QN_REQUEST_LOCALNOTICE:
                // The desktop has no permission dialog: the player is taken to agree.
                callbacks.Post(NativeChannel.Native, QuillNative.IG_GRANTEDNOTIFICATION + ",true", frame);
                return "";
            default: return "";
        }
    }

    private void Journal(NativeChannel channel, int code, string text, string answer, int frame)
    {
        string ch = channel == NativeChannel.Ads ? "ads" : "native";
        var names = channel == NativeChannel.Ads ? AdsNames : NativeNames;
        string name = names.TryGetValue(code, out var n) ? n : "";
        string line = NativeJson.Build($$"""{"frame":{{frame}},"channel":"{{ch}}","code":{{code}},"name":"{{name}}","text":"{{text}}","answer":"{{answer}}"}""");
        try
        {
            File.AppendAllText(JournalPath, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A journal that cannot be written must not cost the player the call.
        }
    }

    private static Dictionary<int, string> CodeNames(Type type, string prefix)
    {
        var names = new Dictionary<int, string>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.IsLiteral && f.FieldType == typeof(int) && f.Name.StartsWith(prefix, StringComparison.Ordinal) && f.Name.Length > prefix.Length)
                names.TryAdd((int)f.GetRawConstantValue()!, f.Name);
        return names;
    }
}
