/*
 * Checks how AppSettings.Load merges three sources: built-in values, a JSON settings file and
 * environment variables. Each test writes its own file into a temporary folder, passes the
 * environment in as a lookup function, and compares both the resulting values and the lines
 * written to stderr. A file that cannot be used as a whole falls back to the built-in settings,
 * while a single bad or missing value falls back alone. The last test reads the settings file that
 * is shipped beside the program.
 */
using Tumblewick.Platform;

namespace Tumblewick.Tests;

[Collection(ProcessWide.Name)]
public sealed class AppSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every case gets a folder of its own and
    /// deletes it afterwards.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tw-settings-" + Guid.NewGuid().ToString("N"));

    public AppSettingsTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Exactly 17 characters, the length a salt needs to be accepted.
    /// </summary>
    private const string Salt17 = "abcdefghijklmnopq";

    /// <summary>
    /// The built-in share link, Android leaderboard and Android game id, joined in the order the
    /// first test joins them. The iOS game id is not among them, so rows about it show only in the
    /// message.
    /// </summary>
    private const string Built = "https://example.com/tumblewick|tw_leaderboard_android|com.example.othergame";

    /// <summary>
    /// A null file means none is written, and a null message means stderr stays empty. Comments and
    /// a trailing comma are accepted, and an empty text counts as a value: "shareLink": "" gives an
    /// empty link, not the built-in one. A missing storeSalt is not reported, unlike the other
    /// four.
    /// </summary>
    [Theory]
    [InlineData(null, Built, "missing; the built-in settings are used")]
    [InlineData("{ not json", Built, "not valid JSON (line 1); the built-in settings are used")]
    [InlineData("{\"shareLink\": \"https://a\",\n\"androidLeaderboard\": }", Built, "not valid JSON (line 2); the built-in settings are used")]
    [InlineData("[\"shareLink\"]", Built, "not a JSON object; the built-in settings are used")]
    [InlineData("", Built, "empty; the built-in settings are used")]
    [InlineData("{\"shareLink\": 5, \"androidLeaderboard\": \"lb_x\", \"otherGameIos\": \"1\", \"otherGameAndroid\": null}",
        "https://example.com/tumblewick|lb_x|com.example.othergame",
        "shareLink is a number, not text; otherGameAndroid is null, not text; they keep the built-in value")]
    [InlineData("{\"shareLink\": \"\", // hand-edited\n \"otherGameAndroid\": \"org.other\",}", "|tw_leaderboard_android|org.other",
        "androidLeaderboard is missing; otherGameIos is missing; they keep the built-in value")]
    [InlineData("{\"shareLink\": \"https://a\", \"androidLeaderboard\": \"b\", \"otherGameIos\": \"c\", \"otherGameAndroid\": \"d\", \"storeSalt\": \"short\"}",
        "https://a|b|d", "storeSalt is not 17 characters long; it keeps the built-in value")]
    [InlineData("{\"shareLink\": \"https://a\", \"androidLeaderboard\": \"b\", \"otherGameIos\": \"c\", \"otherGameAndroid\": [\"d\"]}",
        "https://a|b|com.example.othergame", "otherGameAndroid is a list, not text; it keeps the built-in value")]
    [InlineData("{\"shareLink\": \"https://a\", \"androidLeaderboard\": \"b\", \"otherGameIos\": \"c\", \"otherGameAndroid\": \"d\"}", "https://a|b|d", null)]
    public void The_settings_file_is_read_value_by_value_and_what_is_set_aside_is_said_in_one_line(string? file, string values, string? said)
    {
        string path = Path.Combine(dir, "settings.json");
        if (file != null) File.WriteAllText(path, file);
        using var stderr = new CapturedStderr();
        // The lookup answers null for every name, so no variable of the machine running the tests
        // can change the result.
        var s = AppSettings.Load(path, _ => null);
        Assert.Equal(values, string.Join('|', s.shareLink, s.androidLeaderboard, s.otherGameAndroid));
        // No row holds a salt of the right length, so the default salt stays in each of them.
        Assert.Equal(Storage.DEFAULT_SALT, s.storeSalt);
        Assert.Equal(said == null ? [] : ["Tumblewick: " + path + ": " + said], stderr.Lines);
    }

    [Fact]
    public void Environment_variables_override_the_file_and_a_salt_of_the_wrong_length_is_refused()
    {
        string path = Path.Combine(dir, "settings.json");
        // The file leaves out both Android values, so each can only come from the environment or
        // the built-in settings.
        File.WriteAllText(path, "{\"shareLink\":\"https://file\",\"otherGameIos\":\"111\",\"storeSalt\":\"" + Salt17 + "\"}");
        var env = new Dictionary<string, string>
        {
            [AppSettings.ENV_SHARE_LINK] = "https://env",
            [AppSettings.ENV_ANDROID_LEADERBOARD] = "",
            [AppSettings.ENV_OTHER_GAME_ANDROID] = "org.env",
            [AppSettings.ENV_STORE_SALT] = "short",
        };
        using var stderr = new CapturedStderr();
        var s = AppSettings.Load(path, n => env.GetValueOrDefault(n));
        // The file is reported before the environment. It is judged by itself: otherGameAndroid is
        // named as missing although a variable then supplies it.
        Assert.Equal(
            [
                "Tumblewick: " + path + ": androidLeaderboard is missing; otherGameAndroid is missing; they keep the built-in value",
                "Tumblewick: TUMBLEWICK_STORE_SALT is not 17 characters long and is ignored",
            ],
            stderr.Lines);

        Assert.Equal("https://env", s.shareLink);
        Assert.Equal("tw_leaderboard_android", s.androidLeaderboard); // set but empty: not an override
        // No variable is set for the iOS game id, so the file's value stands.
        Assert.Equal("111", s.OtherGameStoreId(RuntimePlatform.IPhonePlayer));
        Assert.Equal("org.env", s.OtherGameStoreId(RuntimePlatform.Android));
        // The refused variable leaves the valid salt from the file in place; it does not push it
        // back to the default.
        Assert.Equal(Salt17, s.storeSalt);
        // The iOS leaderboard id is not the androidLeaderboard setting, while the desktop shares
        // the Android one.
        Assert.Equal("tw_leaderboard", s.LeaderboardId(RuntimePlatform.IPhonePlayer));
        Assert.Equal("tw_leaderboard_android", s.LeaderboardId(RuntimePlatform.Desktop));
    }

    [Fact]
    public void The_shipped_settings_file_is_there_and_names_every_value_as_text()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", AppSettings.FILE_NAME);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        // GetProperty throws when a key is absent, so this checks that each key is there as well
        // as that it is text. The salt is not required here.
        foreach (var key in new[] { "shareLink", "androidLeaderboard", "otherGameIos", "otherGameAndroid" })
            Assert.Equal(System.Text.Json.JsonValueKind.String, doc.RootElement.GetProperty(key).ValueKind);
        Assert.StartsWith("https://", AppSettings.Load(path, _ => null).shareLink);
    }
}
