using System.Text.Json;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The build's configuration: share link, leaderboard and promoted-game ids, the store's salt.
/// Read from the optional assets/settings.json, each value overridable by an environment
/// variable. A missing, unreadable or broken file, or a value of the wrong kind, leaves the
/// built-in default in place: settings never stop the game from starting.
/// </summary>
public sealed class AppSettings
{
    public const string FILE_NAME = "settings.json";

    /// <summary>The leaderboard id on iOS, fixed by the game.</summary>
    public const string IOS_LEADERBOARD = "tw_leaderboard";

    public const string ENV_SHARE_LINK = "TUMBLEWICK_SHARE_LINK";
    public const string ENV_ANDROID_LEADERBOARD = "TUMBLEWICK_ANDROID_LEADERBOARD";
    public const string ENV_OTHER_GAME_IOS = "TUMBLEWICK_OTHER_GAME_IOS";
    public const string ENV_OTHER_GAME_ANDROID = "TUMBLEWICK_OTHER_GAME_ANDROID";
    public const string ENV_STORE_SALT = "TUMBLEWICK_STORE_SALT";

    public const string DEFAULT_SHARE_LINK = "https://example.com/tumblewick";
    public const string DEFAULT_ANDROID_LEADERBOARD = "tw_leaderboard_android";
    public const string DEFAULT_OTHER_GAME_IOS = "0000000000";
    public const string DEFAULT_OTHER_GAME_ANDROID = "com.example.othergame";

    /// <summary>Every stored signature depends on the salt, so only one of the same length replaces it.</summary>
    public const int SALT_LENGTH = 17;

    private static AppSettings? current;

    /// <summary>The link placed at the end of the share text.</summary>
    public string shareLink { get; private set; } = DEFAULT_SHARE_LINK;

    /// <summary>The leaderboard id on every platform but iOS.</summary>
    public string androidLeaderboard { get; private set; } = DEFAULT_ANDROID_LEADERBOARD;

    /// <summary>The promoted game's App Store id.</summary>
    public string otherGameIos { get; private set; } = DEFAULT_OTHER_GAME_IOS;

    /// <summary>The promoted game's Android package id.</summary>
    public string otherGameAndroid { get; private set; } = DEFAULT_OTHER_GAME_ANDROID;

    /// <summary>The signed store's salt constant.</summary>
    public string storeSalt { get; private set; } = Storage.DEFAULT_SALT;

    /// <summary>The settings of this run, read from the build's assets on first use.</summary>
    public static AppSettings Current
    {
        get => current ??= Load(Path.Combine(AppContext.BaseDirectory, "assets", FILE_NAME));
        set => current = value;
    }

    public string LeaderboardId(RuntimePlatform platform) =>
        platform == RuntimePlatform.IPhonePlayer ? IOS_LEADERBOARD : androidLeaderboard;

    public string OtherGameStoreId(RuntimePlatform platform) =>
        platform == RuntimePlatform.IPhonePlayer ? otherGameIos : otherGameAndroid;

    /// <param name="path">the settings file; null or missing gives the defaults</param>
    /// <param name="environment">the overrides' source (the process environment when null)</param>
    public static AppSettings Load(string? path, Func<string, string?>? environment = null)
    {
        var s = new AppSettings();
        if (path != null) s.ReadFile(path);
        s.ApplyEnvironment(environment ?? Environment.GetEnvironmentVariable);
        return s;
    }

    private void ReadFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return;
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return;
            shareLink = Text(root, "shareLink") ?? shareLink;
            androidLeaderboard = Text(root, "androidLeaderboard") ?? androidLeaderboard;
            otherGameIos = Text(root, "otherGameIos") ?? otherGameIos;
            otherGameAndroid = Text(root, "otherGameAndroid") ?? otherGameAndroid;
            storeSalt = Salt(Text(root, "storeSalt")) ?? storeSalt;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            // keep whatever was read so far: the defaults
        }
    }

    private void ApplyEnvironment(Func<string, string?> env)
    {
        shareLink = NonEmpty(env(ENV_SHARE_LINK)) ?? shareLink;
        androidLeaderboard = NonEmpty(env(ENV_ANDROID_LEADERBOARD)) ?? androidLeaderboard;
        otherGameIos = NonEmpty(env(ENV_OTHER_GAME_IOS)) ?? otherGameIos;
        otherGameAndroid = NonEmpty(env(ENV_OTHER_GAME_ANDROID)) ?? otherGameAndroid;
        storeSalt = Salt(NonEmpty(env(ENV_STORE_SALT))) ?? storeSalt;
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private static string? Salt(string? s) => s != null && s.Length == SALT_LENGTH ? s : null;
}
