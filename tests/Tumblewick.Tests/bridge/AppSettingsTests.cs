using Tumblewick.Platform;

namespace Tumblewick.Tests;

public sealed class AppSettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tw-settings-" + Guid.NewGuid().ToString("N"));

    public AppSettingsTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private const string Salt17 = "abcdefghijklmnopq";

    [Theory]
    [InlineData(null, "https://example.com/tumblewick", "tw_leaderboard_android", "com.example.othergame")]
    [InlineData("{ not json", "https://example.com/tumblewick", "tw_leaderboard_android", "com.example.othergame")]
    [InlineData("[\"shareLink\"]", "https://example.com/tumblewick", "tw_leaderboard_android", "com.example.othergame")]
    [InlineData("", "https://example.com/tumblewick", "tw_leaderboard_android", "com.example.othergame")]
    [InlineData("{\"shareLink\": 5, \"androidLeaderboard\": \"lb_x\"}", "https://example.com/tumblewick", "lb_x", "com.example.othergame")]
    [InlineData("{\"shareLink\": \"\", // hand-edited\n \"otherGameAndroid\": \"org.other\",}", "", "tw_leaderboard_android", "org.other")]
    public void The_settings_file_is_read_value_by_value_and_anything_broken_keeps_the_defaults(string? file, string link, string leaderboard, string otherGame)
    {
        string path = Path.Combine(dir, "settings.json");
        if (file != null) File.WriteAllText(path, file);
        var s = AppSettings.Load(path, _ => null);
        Assert.Equal((link, leaderboard, otherGame, Storage.DEFAULT_SALT), (s.shareLink, s.androidLeaderboard, s.otherGameAndroid, s.storeSalt));
    }

    [Fact]
    public void Environment_variables_override_the_file_and_a_salt_of_the_wrong_length_is_refused()
    {
        string path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, "{\"shareLink\":\"https://file\",\"otherGameIos\":\"111\",\"storeSalt\":\"" + Salt17 + "\"}");
        var env = new Dictionary<string, string>
        {
            [AppSettings.ENV_SHARE_LINK] = "https://env",
            [AppSettings.ENV_ANDROID_LEADERBOARD] = "",
            [AppSettings.ENV_OTHER_GAME_ANDROID] = "org.env",
            [AppSettings.ENV_STORE_SALT] = "short",
        };
        var s = AppSettings.Load(path, n => env.GetValueOrDefault(n));

        Assert.Equal("https://env", s.shareLink);
        Assert.Equal("tw_leaderboard_android", s.androidLeaderboard); // set but empty: not an override
        Assert.Equal("111", s.OtherGameStoreId(RuntimePlatform.IPhonePlayer));
        Assert.Equal("org.env", s.OtherGameStoreId(RuntimePlatform.Android));
        Assert.Equal(Salt17, s.storeSalt);
        Assert.Equal("tw_leaderboard", s.LeaderboardId(RuntimePlatform.IPhonePlayer));
        Assert.Equal("tw_leaderboard_android", s.LeaderboardId(RuntimePlatform.Desktop));
    }

    [Fact]
    public void The_shipped_settings_file_is_there_and_names_every_value_as_text()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", AppSettings.FILE_NAME);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        foreach (var key in new[] { "shareLink", "androidLeaderboard", "otherGameIos", "otherGameAndroid" })
            Assert.Equal(System.Text.Json.JsonValueKind.String, doc.RootElement.GetProperty(key).ValueKind);
        Assert.StartsWith("https://", AppSettings.Load(path, _ => null).shareLink);
    }
}
