using System.Text.Json;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The build's configuration: share link, leaderboard and promoted-game ids, the store's salt.
/// Read from the optional assets/settings.json, each value overridable by an environment
/// variable. A missing, unreadable or broken file, or a value of the wrong kind, leaves the
/// built-in default in place (and says so on stderr): settings never stop the game from starting.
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
    public const string ENV_RATE_LINK = "TUMBLEWICK_RATE_LINK";
    public const string ENV_LIKE_LINK = "TUMBLEWICK_LIKE_LINK";
    public const string ENV_FOLLOW_LINK = "TUMBLEWICK_FOLLOW_LINK";
    public const string ENV_MORE_GAMES_LINK = "TUMBLEWICK_MORE_GAMES_LINK";

    public const string DEFAULT_SHARE_LINK = "https://example.com/tumblewick";
    public const string DEFAULT_ANDROID_LEADERBOARD = "tw_leaderboard_android";
    public const string DEFAULT_OTHER_GAME_IOS = "0000000000";
    public const string DEFAULT_OTHER_GAME_ANDROID = "com.example.othergame";
    public const string DEFAULT_RATE_LINK = "https://example.com/tumblewick/rate";
    public const string DEFAULT_LIKE_LINK = "https://example.com/tumblewick/like";
    public const string DEFAULT_FOLLOW_LINK = "https://example.com/tumblewick/follow";
    public const string DEFAULT_MORE_GAMES_LINK = "https://example.com/games";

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

    /// <summary>The pages the desktop opens in the browser for the rating, like, follow and more-games buttons.</summary>
    public string rateLink { get; private set; } = DEFAULT_RATE_LINK;
    public string likeLink { get; private set; } = DEFAULT_LIKE_LINK;
    public string followLink { get; private set; } = DEFAULT_FOLLOW_LINK;
    public string moreGamesLink { get; private set; } = DEFAULT_MORE_GAMES_LINK;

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

    /// <param name="path">the settings file; null gives the defaults</param>
    /// <param name="environment">the overrides' source (the process environment when null)</param>
    /// <remarks>Anything set aside is said in one line on stderr for the file and one for the environment.</remarks>
    public static AppSettings Load(string? path, Func<string, string?>? environment = null)
    {
        var s = new AppSettings();
        if (path != null && s.ReadFile(path) is { } fault) Notice.Line(path + ": " + fault);
        if (s.ApplyEnvironment(environment ?? Environment.GetEnvironmentVariable) is { } refused) Notice.Line(refused);
        return s;
    }

    /// <summary>Reads what the file holds; what is wrong with it, and what was kept instead, or null.</summary>
    private string? ReadFile(string path)
    {
        const string ALL_BUILT_IN = "; the built-in settings are used";
        JsonDocument doc;
        try
        {
            if (!File.Exists(path)) return "missing" + ALL_BUILT_IN;
            var text = File.ReadAllText(path);
            if (string.IsNullOrWhiteSpace(text)) return "empty" + ALL_BUILT_IN;
            doc = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            return "not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + ")" + ALL_BUILT_IN;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return "cannot be read (" + e.Message + ")" + ALL_BUILT_IN;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object" + ALL_BUILT_IN;
            var faults = new List<string>();
            shareLink = Text(root, "shareLink", faults) ?? shareLink;
            androidLeaderboard = Text(root, "androidLeaderboard", faults) ?? androidLeaderboard;
            otherGameIos = Text(root, "otherGameIos", faults) ?? otherGameIos;
            otherGameAndroid = Text(root, "otherGameAndroid", faults) ?? otherGameAndroid;
            // Links are optional in the file (older files have none); one that is there must be a web link.
            rateLink = Link(root, "rateLink", faults) ?? rateLink;
            likeLink = Link(root, "likeLink", faults) ?? likeLink;
            followLink = Link(root, "followLink", faults) ?? followLink;
            moreGamesLink = Link(root, "moreGamesLink", faults) ?? moreGamesLink;
            // The salt is left out of the shipped file on purpose: every stored signature depends on it.
            if (root.TryGetProperty("storeSalt", out _))
            {
                var salt = Text(root, "storeSalt", faults);
                if (salt != null && Salt(salt) == null) faults.Add("storeSalt is not " + SALT_LENGTH + " characters long");
                storeSalt = Salt(salt) ?? storeSalt;
            }
            return faults.Count == 0 ? null : string.Join("; ", faults) + (faults.Count == 1 ? "; it keeps" : "; they keep") + " the built-in value";
        }
    }

    /// <summary>Takes the overrides that are set; says which one was refused, or null.</summary>
    private string? ApplyEnvironment(Func<string, string?> env)
    {
        shareLink = NonEmpty(env(ENV_SHARE_LINK)) ?? shareLink;
        androidLeaderboard = NonEmpty(env(ENV_ANDROID_LEADERBOARD)) ?? androidLeaderboard;
        otherGameIos = NonEmpty(env(ENV_OTHER_GAME_IOS)) ?? otherGameIos;
        otherGameAndroid = NonEmpty(env(ENV_OTHER_GAME_ANDROID)) ?? otherGameAndroid;
        var refused = new List<string>();
        rateLink = EnvLink(env, ENV_RATE_LINK, refused) ?? rateLink;
        likeLink = EnvLink(env, ENV_LIKE_LINK, refused) ?? likeLink;
        followLink = EnvLink(env, ENV_FOLLOW_LINK, refused) ?? followLink;
        moreGamesLink = EnvLink(env, ENV_MORE_GAMES_LINK, refused) ?? moreGamesLink;
        var salt = NonEmpty(env(ENV_STORE_SALT));
        storeSalt = Salt(salt) ?? storeSalt;
        if (salt != null && Salt(salt) == null) refused.Add(ENV_STORE_SALT + " is not " + SALT_LENGTH + " characters long and is ignored");
        return refused.Count == 0 ? null : string.Join("; ", refused);
    }

    /// <summary>The field's text; a missing field or one of another kind is noted in <paramref name="faults"/>.</summary>
    private static string? Text(JsonElement root, string name, List<string> faults)
    {
        if (!root.TryGetProperty(name, out var v))
        {
            faults.Add(name + " is missing");
            return null;
        }
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        faults.Add(name + " is " + Kind(v.ValueKind) + ", not text");
        return null;
    }

    /// <summary>An optional link of the file: null when absent; one of another kind or not http(s) is noted in <paramref name="faults"/>.</summary>
    private static string? Link(JsonElement root, string name, List<string> faults)
    {
        if (!root.TryGetProperty(name, out _)) return null;
        var link = Text(root, name, faults);
        if (link == null || DesktopShell.IsWebLink(link)) return link;
        faults.Add(name + " is not an http or https link");
        return null;
    }

    private static string? EnvLink(Func<string, string?> env, string name, List<string> refused)
    {
        var link = NonEmpty(env(name));
        if (link == null || DesktopShell.IsWebLink(link)) return link;
        refused.Add(name + " is not an http or https link and is ignored");
        return null;
    }

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => kind.ToString(),
    };

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private static string? Salt(string? s) => s != null && s.Length == SALT_LENGTH ? s : null;
}
