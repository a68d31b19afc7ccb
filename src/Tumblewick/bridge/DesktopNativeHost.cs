using System.Reflection;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The desktop's stand-in for the phone plugin. It answers the few calls whose answers the game
/// uses (device language, rewarded video readiness, share link), grants the notification request
/// a frame later, and appends every call to a journal in the data folder, one JSON object a line,
/// so a run can be checked afterwards for what it would have asked of a phone.
/// </summary>
public sealed class DesktopNativeHost : INativeHost
{
    public const string JOURNAL_FILE = "native-journal.jsonl";

    private static readonly Dictionary<int, string> NativeNames = CodeNames(typeof(QuillNative), "QN_");
    private static readonly Dictionary<int, string> AdsNames = CodeNames(typeof(QuillAds), "QA_");

    private readonly NativeCallbackQueue callbacks = new();
    private readonly Func<int> frameClock;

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
        JournalPath = Path.Combine(dataDir, JOURNAL_FILE);
        ShareLink = shareLink;
        this.frameClock = frameClock ?? (static () => NativeBridge.CurrentFrame);
    }

    public RuntimePlatform Platform { get; }
    public string Language { get; }
    public string ShareLink { get; }
    public string JournalPath { get; }

    public string Invoke(NativeChannel channel, int code, string text)
    {
        int frame = frameClock();
        string answer = Answer(channel, code, frame);
        Journal(channel, code, text, answer, frame);
        return answer;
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
