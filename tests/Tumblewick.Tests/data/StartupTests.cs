using System.Text.Json;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The start-up order, once per process, and the profile surviving from one run to the next.</summary>
public class StartupTests : IDisposable
{
    private static readonly string[] Order =
        ["display", "touch", "fps", "random", "storage", "skins", "localization", "audio", "profile"];

    private readonly List<string> cleanup = new();

    public void Dispose()
    {
        Application.platform = RuntimePlatform.Desktop;
        NativeBridge.host = null;
        KeptStore.Fresh();
        foreach (var dir in cleanup) KeptStore.Remove(dir);
    }

    private string TempDir(string name)
    {
        var dir = KeptStore.TempDir(name);
        cleanup.Add(dir);
        return dir;
    }

    /// <summary>A preference file holding a profile, as an earlier run of the game left it.</summary>
    private string FileWithProfile(long bestRecord)
    {
        var file = Path.Combine(TempDir("earlier-run"), "prefs.json");
        KeptStore.Fresh(new Preferences(file));
        Storage.SaltConstant = AppSettings.Current.storeSalt;
        Storage.Init(Storage.SaltConstant);
        GameUser.Instance = new GameUser { bestRecord = bestRecord };
        GameUser.Save();
        KeptStore.Fresh();
        return file;
    }

    /// <summary>The game scene as the program builds it, in a process whose start-up has not run yet.</summary>
    private static Engine Scene(string? assetsRoot = null)
    {
        var engine = new Engine(new HeadlessBackend(), assetsRoot);
        GameScene.Build(engine);
        engine.Step(1f / 60f);
        return engine;
    }

    [Fact]
    public void The_services_come_up_in_order_and_the_profile_of_the_last_run_is_loaded()
    {
        var file = FileWithProfile(77);
        InitScript.PrefsPath = file;
        using var engine = Scene();

        Assert.Equal(Order, InitScript.Steps);
        Assert.True(InitScript.alreadyInited);
        Assert.Equal(file, Storage.Prefs.FilePath);
        Assert.Equal(77, GameUser.Instance.bestRecord); // read after the store had its salt
        Assert.NotEmpty(DotSkins.DotSkinInfos);
        Assert.Equal(12, Localization.getInstance().langs.Count);
        Assert.NotEmpty(AudioSystem.allMusic);
    }

    [Fact]
    public void A_test_scene_lists_the_same_steps()
    {
        using var t = new TestGame();
        Assert.Equal(Order, InitScript.Steps);
    }

    [Fact]
    public void A_second_scene_in_the_same_run_does_not_start_up_again()
    {
        KeptStore.Fresh();
        using var first = Scene();
        var prefs = Storage.Prefs;
        var user = GameUser.Instance;
        user.bestRecord = 99; // changed during the first scene, not saved
        Storage.WriteConfig(Storage.TypeInfos, ProfileJson.Write(new GameUser { bestRecord = 5 }));
        var music = AudioSystem.allMusic;
        var skins = DotSkins.DotSkinInfos.ToList();

        using var second = Scene();
        Assert.Same(user, GameUser.Instance);
        Assert.Equal(99, GameUser.Instance.bestRecord);
        Assert.Same(prefs, Storage.Prefs);
        Assert.Same(music, AudioSystem.allMusic);
        Assert.Equal(skins, DotSkins.DotSkinInfos);
        Assert.Equal(Order, InitScript.Steps);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, false)]
    [InlineData(RuntimePlatform.Desktop, false, true)]
    public void Only_android_starts_the_native_services_and_it_does_so_last(RuntimePlatform platform, bool nativeInit, bool signedInAfter)
    {
        KeptStore.Fresh();
        InitScript.isLoginGameCenter = true;
        var native = new RecordingNativeHost();
        NativeBridge.host = native;
        Application.platform = platform;
        using var engine = Scene();

        string[] steps = nativeInit ? [.. Order, "native-init"] : Order;
        Assert.Equal(steps, InitScript.Steps);
        Assert.Equal(signedInAfter, InitScript.isLoginGameCenter);
        var inits = native.CallsOf(NativeChannel.Native, QuillNative.QN_INIT);
        if (!nativeInit)
        {
            Assert.Empty(inits);
            return;
        }
        Assert.Equal(",,", Assert.Single(inits).text);
        // The device language is asked for before the native side is initialised.
        var codes = native.Calls.Select(c => c.code).ToList();
        Assert.True(codes.IndexOf(QuillNative.QN_GETLANGUAGE) < codes.IndexOf(QuillNative.QN_INIT));
    }

    [Fact]
    public void A_broken_table_is_reported_and_start_up_goes_on_to_load_the_profile()
    {
        var assets = TempDir("assets");
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets"), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(assets, Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "assets"), f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        File.WriteAllText(Path.Combine(assets, "binaryData", "dotskins.txt"), "header\n0|0|0|1|#FFFFFF|0.2|hit_0\n1|0|0\n");
        File.Delete(Path.Combine(assets, "binaryData", "localization.txt"));
        InitScript.PrefsPath = FileWithProfile(31);

        var errors = new StringWriter();
        var stderr = Console.Error;
        Console.SetError(errors);
        try
        {
            using var engine = Scene(assets);
        }
        finally
        {
            Console.SetError(stderr);
        }

        Assert.Equal(Order, InitScript.Steps);
        Assert.Equal(31, GameUser.Instance.bestRecord);
        Assert.Single(DotSkins.DotSkinInfos);
        Assert.Contains("binaryData/dotskins: row 2", errors.ToString());
        Assert.Contains("binaryData/localization", errors.ToString());
        Assert.Equal("fallback", Localization.getLocalString("txtBest", "fallback"));
    }

    // ---- the program's own loop ----------------------------------------------------------

    private static GameApp App(string dataDir) =>
        new(AppOptions.Parse(["--headless", "--autoplay", "--seed", "7"], out _)!, new HeadlessBackend(), new SilentAudioDevice(), dataDir);

    private static JsonElement Report(GameApp app) => JsonDocument.Parse(app.ReportLine()).RootElement.Clone();

    [Fact]
    public void A_lost_game_is_kept_in_the_profile_and_the_next_run_reads_it_back()
    {
        var dataDir = TempDir("data");
        long best, times;
        int records;

        KeptStore.Fresh();
        using (var app = App(dataDir))
        {
            for (int frame = 0; frame < 120_000 && GameUser.Instance.playTimes < 1; frame++) app.Engine.Step();
            var report = Report(app);
            best = report.GetProperty("bestRecord").GetInt64();
            times = report.GetProperty("playTimes").GetInt64();
            Assert.True(times >= 1, "no game was lost");
            Assert.True(best >= 0);
            Assert.False(report.GetProperty("hasSavedGame").GetBoolean()); // the lost game is not kept for resuming
            var user = GameUser.Instance;
            records = user.dataRecordsList.Count;
            Assert.Equal(times, records);
            Assert.Equal(best, user.dataRecordsList.Max(r => r.score));
        }

        KeptStore.Fresh(); // a new process: nothing carried over but the data folder
        using (var app = App(dataDir))
        {
            app.Engine.Step();
            var report = Report(app);
            Assert.Equal(best, report.GetProperty("bestRecord").GetInt64());
            Assert.Equal(times, report.GetProperty("playTimes").GetInt64());
            Assert.Equal(records, GameUser.Instance.dataRecordsList.Count);
        }
    }
}
