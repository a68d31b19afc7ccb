/*
 * Checks what a start of the game leaves behind: the list of steps in InitScript.Steps, the loaded
 * services, the profile and the lines on standard error. The services live in static state shared
 * by the whole process, so a test calls KeptStore.Fresh to stand for a new process, then builds a
 * headless scene through Scene and reads the statics. Tests that need an earlier run first write a
 * signed preference file with FileWithProfile and hand its folder to the next start. Two tests go
 * further out: one launches the built program, the other plays GameApp until a game is lost and
 * opens the same folder again.
 */
using System.Diagnostics;
using System.Text.Json;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The start-up order, once per process, and the profile surviving from one run to the next.</summary>
[Collection(ProcessWide.Name)]
public class StartupTests : IDisposable
{
    /// <summary>
    /// The steps must match in content and in sequence, since Assert.Equal compares element by
    /// element. Storage stands before profile because a profile can only be verified once the salt
    /// is set.
    /// </summary>
    private static readonly string[] Order =
        ["display", "touch", "fps", "random", "storage", "skins", "localization", "audio", "profile"];

    /// <summary>
    /// Folders handed out by TempDir, which Dispose deletes after the test.
    /// </summary>
    private readonly List<string> cleanup = new();

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so this runs
    /// between cases as well as between tests.
    /// </summary>
    public void Dispose()
    {
        // The platform and the native host are static and would otherwise carry over from the
        // Android case into the next test.
        Application.platform = RuntimePlatform.Desktop;
        NativeBridge.host = null;
        // The store is replaced before the folders go, so that the current one no longer points at
        // a file inside them.
        KeptStore.Fresh();
        foreach (var dir in cleanup) KeptStore.Remove(dir);
    }

    private string TempDir(string name)
    {
        var dir = KeptStore.TempDir(name);
        // Registered at once, so the folder is removed even when the test fails further on.
        cleanup.Add(dir);
        return dir;
    }

    /// <summary>A preference file holding a profile, as an earlier run of the game left it.</summary>
    private string FileWithProfile(long bestRecord)
    {
        // The file name matters: a start is given only the folder and must find prefs.json in it
        // by itself.
        var file = Path.Combine(TempDir("earlier-run"), "prefs.json");
        KeptStore.Fresh(new Preferences(file));
        // The salt has to be in place before the save. The profile is signed with it, and a start
        // that uses another salt would read the file as holding no profile.
        Storage.SaltConstant = AppSettings.Current.storeSalt;
        Storage.Init(Storage.SaltConstant);
        GameUser.Instance = new GameUser { bestRecord = bestRecord };
        GameUser.Save();
        // Drops the store and the user just filled in, so a later start can get the record only
        // from the file.
        KeptStore.Fresh();
        return file;
    }

    /// <summary>The game scene as the program builds it, in a process whose start-up has not run yet.</summary>
    private static Engine Scene(string? dataDir = null, string? assetsRoot = null, INativeHost? native = null,
        RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        var engine = GameBoot.Start(new BootOptions
        {
            Backend = new HeadlessBackend(),
            DataDir = dataDir,
            AssetsRoot = assetsRoot,
            NativeHost = native,
            Platform = platform,
        }).Engine;
        // One frame is run before the engine is returned, so callers can check the finished
        // start-up straight away.
        engine.Step(1f / 60f);
        return engine;
    }

    /// <summary>
    /// The record of 77 reaches the second start through the file alone, because FileWithProfile
    /// has already reset the statics. Only the folder is passed in, so the path check also proves
    /// how the file name is chosen.
    /// </summary>
    [Fact]
    public void The_services_come_up_in_order_and_the_profile_of_the_last_run_is_loaded()
    {
        var file = FileWithProfile(77);
        using var engine = Scene(Path.GetDirectoryName(file));

        Assert.Equal(Order, InitScript.Steps);
        Assert.True(InitScript.alreadyInited);
        Assert.Equal(file, Storage.Prefs.FilePath);
        Assert.Equal(77, GameUser.Instance.bestRecord); // read after the store had its salt
        Assert.NotEmpty(DotSkins.DotSkinInfos);
        // Twelve languages and one more column make up the 13 header fields that the broken-table
        // cases below count.
        Assert.Equal(12, Localization.getInstance().langs.Count);
        Assert.NotEmpty(AudioSystem.allMusic);
    }

    /// <summary>
    /// Ties the TestGame helper to the same step list, so that tests built on it do not run on a
    /// different start-up.
    /// </summary>
    [Fact]
    public void A_test_scene_lists_the_same_steps()
    {
        using var t = new TestGame();
        Assert.Equal(Order, InitScript.Steps);
    }

    /// <summary>
    /// Memory and store are made to disagree before the second scene. The user in memory has 99 and
    /// the stored profile has 5, so a start that loaded the profile again would show 5 instead of
    /// 99.
    /// </summary>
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
        // A copy is taken, because comparing the static list with itself would pass even if it had
        // been refilled.
        var skins = DotSkins.DotSkinInfos.ToList();

        using var second = Scene();
        // Same compares references: an equal but newly created user, store or music list would
        // fail here.
        Assert.Same(user, GameUser.Instance);
        Assert.Equal(99, GameUser.Instance.bestRecord);
        Assert.Same(prefs, Storage.Prefs);
        Assert.Same(music, AudioSystem.allMusic);
        Assert.Equal(skins, DotSkins.DotSkinInfos);
        Assert.Equal(Order, InitScript.Steps);
    }

    /// <summary>
    /// Android gets the nine steps plus native-init at the end; the other two platforms get the
    /// nine alone. The sign-in flag is a separate matter: it is cleared on both phone platforms and
    /// kept on the desktop.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, true, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, false)]
    [InlineData(RuntimePlatform.Desktop, false, true)]
    public void Only_android_starts_the_native_services_and_it_does_so_last(RuntimePlatform platform, bool nativeInit, bool signedInAfter)
    {
        KeptStore.Fresh();
        // Set to true beforehand so that a start which clears the flag can be told from one that
        // leaves it alone.
        InitScript.isLoginGameCenter = true;
        var native = new RecordingNativeHost();
        using var engine = Scene(native: native, platform: platform);

        string[] steps = nativeInit ? [.. Order, "native-init"] : Order;
        Assert.Equal(steps, InitScript.Steps);
        Assert.Equal(signedInAfter, InitScript.isLoginGameCenter);
        var inits = native.CallsOf(NativeChannel.Native, QuillNative.QN_INIT);
        if (!nativeInit)
        {
            Assert.Empty(inits);
            return;
        }
        // Assert.Single fails on a second init call as well as on none, and returns the one call
        // so its text can be compared.
        Assert.Equal(",,", Assert.Single(inits).text);
        // The device language is asked for before the native side is initialised.
        var codes = native.Calls.Select(c => c.code).ToList();
        Assert.True(codes.IndexOf(QuillNative.QN_GETLANGUAGE) < codes.IndexOf(QuillNative.QN_INIT));
    }

    /// <summary>A copy of the build's assets that a test may break.</summary>
    private string ShippedAssets()
    {
        var from = Path.Combine(AppContext.BaseDirectory, "assets");
        var assets = TempDir("assets");
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(assets, Path.GetRelativePath(from, f));
            // File.Copy does not create folders, so the target's folder is made first; creating
            // one that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return assets;
    }

    [Fact]
    public void A_broken_table_is_reported_and_start_up_goes_on_to_load_the_profile()
    {
        var assets = ShippedAssets();
        File.WriteAllText(Path.Combine(assets, "binaryData", "dotskins.txt"), "header\n0|0|0|1|#FFFFFF|0.2|hit_0\n1|0|0\n");
        File.Delete(Path.Combine(assets, "binaryData", "localization.txt"));
        // The earlier run is written before the capture starts, so the captured lines come from
        // the start-up under test.
        var dataDir = Path.GetDirectoryName(FileWithProfile(31));

        string[] errors;
        using (var stderr = new CapturedStderr())
        {
            using var engine = Scene(dataDir, assets);
            errors = stderr.Lines;
        }

        Assert.Equal(Order, InitScript.Steps);
        Assert.Equal(31, GameUser.Instance.bestRecord);
        Assert.Single(DotSkins.DotSkinInfos);
        Assert.Contains(errors, l => l.Contains("dotskins.txt: line 3 has 3 fields", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("localization.txt: missing", StringComparison.Ordinal));
        // With no table to look in, the lookup returns the text its caller supplied.
        Assert.Equal("fallback", Localization.getLocalString("txtBest", "fallback"));
    }

    /// <summary>
    /// Each row names the table to damage, the file put in its place and the start of the expected
    /// message. A null fixture means the table is deleted. The message is matched as a prefix, so
    /// what follows it on the line is not checked.
    /// </summary>
    [Theory]
    [InlineData("localization", "localization-header-cut.txt", "the header has 1 of the 12 language columns")]
    [InlineData("localization", "localization-column-renamed.txt", "language column 3 is headed")]
    [InlineData("localization", "localization-header-only.txt", "no texts after the header")]
    [InlineData("localization", "localization-empty.txt", "empty")]
    [InlineData("localization", "localization-binary.txt", "not a text table")]
    [InlineData("localization", "localization-latin1.txt", "not UTF-8 text")]
    [InlineData("localization", "localization-short-rows.txt", "line 3 has 3 of the header's 13 fields")]
    [InlineData("localization", "localization-cut-mid-row.txt", "line 5 has 10 of the header's 13 fields")]
    [InlineData("localization", null, "missing")]
    [InlineData("dotskins", "dotskins-empty.txt", "empty")]
    [InlineData("dotskins", "dotskins-header-only.txt", "no skins after the header")]
    [InlineData("dotskins", "dotskins-first-row-bad.txt", "line 2: the trail flag")]
    [InlineData("dotskins", "dotskins-cut-short.txt", "line 4 has 3 fields, 7 needed")]
    [InlineData("dotskins", "dotskins-binary.txt", "not a text table")]
    [InlineData("dotskins", null, "missing")]
    public void A_broken_table_costs_one_line_on_stderr_and_the_game_plays_on(string table, string? fixture, string problem)
    {
        var assets = ShippedAssets();
        var file = Path.Combine(assets, "binaryData", table + ".txt");
        if (fixture == null) File.Delete(file);
        else File.Copy(Path.Combine(AppContext.BaseDirectory, "data", "tables", fixture), file, overwrite: true);
        var dataDir = Path.GetDirectoryName(FileWithProfile(31));

        using var stderr = new CapturedStderr();
        using var engine = Scene(dataDir, assets);
        var game = engine.Scene.FindObjectOfType<GameSingle>()!;
        // Plays one second, 60 steps of 1/60, after the damaged start. The single-line check comes
        // after it, so a complaint repeated during play would fail the test.
        game.GameInit();
        game.GameStart();
        for (int i = 0; i < 60; i++) engine.Step(1f / 60f);

        var line = Assert.Single(stderr.Lines);
        Assert.StartsWith("Tumblewick: " + file + ": " + problem, line);
        Assert.Equal(Order, InitScript.Steps);
        Assert.Equal(31, GameUser.Instance.bestRecord);
        // This holds for the missing and the empty skin table too, so the game has skins to draw
        // even when the file supplies none.
        Assert.NotEmpty(DotSkins.DotSkinInfos);
        Assert.NotNull(DotSkins.At(3)); // a skin the catalogue may no longer have
        Assert.Equal(12, Localization.getInstance().langs.Count);
    }

    /// <summary>The program as a player starts it, with its standard output and error read apart.</summary>
    private static (int code, string[] stdout, string[] stderr) RunProgram(params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Tumblewick"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end.
        // Reading them one after the other could hang both sides once the program filled the pipe
        // nobody was emptying.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the program did not quit by itself");
        // Dropping empty entries removes the piece after the last line break, so "a\n" counts as
        // one line.
        static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return (p.ExitCode, Lines(stdout), Lines(stderr.Result));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clean_start_prints_the_report_alone_and_at_most_the_no_sound_line(bool headless)
    {
        // The windowed case needs a display; where DISPLAY is not set it returns here and checks
        // nothing.
        if (!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var dir = TempDir("clean");
        string[] args = headless ? ["--headless", "--frames", "60", "--report", "--data-dir", dir] : ["--frames", "60", "--report", "--data-dir", dir];
        var (code, stdout, stderr) = RunProgram(args);

        // Uses Assert.True for the sake of its message, which shows what the program printed when
        // the exit code is not 0.
        Assert.True(code == 0, "exit " + code + ": " + string.Join('\n', stderr));
        Assert.Equal(60, JsonDocument.Parse(Assert.Single(stdout)).RootElement.GetProperty("frames").GetInt32());
        // A window on a machine without a sound card may say so once; nothing else is printed.
        string[][] allowed = headless ? [[]] : [[], ["Tumblewick: no sound device; playing silently"]];
        // The whole list must equal one of the allowed ones, so the no-sound line printed twice,
        // or next to another line, fails.
        Assert.True(allowed.Any(a => a.SequenceEqual(stderr)), "stderr: " + string.Join('\n', stderr));
    }

    // ---- the program's own loop ----------------------------------------------------------

    private static GameApp App(string dataDir) =>
        new(AppOptions.Parse(["--headless", "--autoplay", "--seed", "7"], out _)!, new HeadlessBackend(), new SilentAudioDevice(), dataDir);

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it can be kept and read on its own.
    /// </summary>
    private static JsonElement Report(GameApp app) => JsonDocument.Parse(app.ReportLine()).RootElement.Clone();

    /// <summary>
    /// Plays by itself with a fixed seed until the first record appears, notes the totals, then
    /// opens the same folder as a new process and expects the same totals.
    /// </summary>
    [Fact]
    public void A_lost_game_is_kept_in_the_profile_and_the_next_run_reads_it_back()
    {
        var dataDir = TempDir("data");
        long best, times;
        int records;

        KeptStore.Fresh();
        using (var app = App(dataDir))
        {
            // The frame limit ends the loop if no game is recorded; the checks below then report
            // it.
            for (int frame = 0; frame < 240_000 && GameUser.Instance.dataRecordsList.Count < 1; frame++) app.Engine.Step();
            var report = Report(app);
            best = report.GetProperty("bestRecord").GetInt64();
            times = report.GetProperty("playTimes").GetInt64();
            Assert.True(times >= 1, "no game was lost");
            Assert.True(best >= 0);
            Assert.False(report.GetProperty("hasSavedGame").GetBoolean()); // the lost game is not kept for resuming
            var user = GameUser.Instance;
            records = user.dataRecordsList.Count;
            // A lost game that is revived is recorded only when it ends for good.
            long finished = times - report.GetProperty("revives").GetInt64();
            // With 3 lost games and 1 revive, 2 are finished, and the list may hold 1 or 2
            // records.
            Assert.InRange(records, finished - 1, finished);
            // Max throws on an empty list, so the comparison is made only when there are records.
            if (records > 0) Assert.Equal(best, user.dataRecordsList.Max(r => r.score));
        }

        KeptStore.Fresh(); // a new process: nothing carried over but the data folder
        using (var app = App(dataDir))
        {
            // A single step brings the scene up, so the totals compared below come from the folder
            // and not from new play.
            app.Engine.Step();
            var report = Report(app);
            Assert.Equal(best, report.GetProperty("bestRecord").GetInt64());
            Assert.Equal(times, report.GetProperty("playTimes").GetInt64());
            Assert.Equal(records, GameUser.Instance.dataRecordsList.Count);
        }
    }
}
