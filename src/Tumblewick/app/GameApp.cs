using System.Text.Json;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>One run of the program: the engine, the scene, the frame loop and the closing report.</summary>
public sealed class GameApp : IDisposable
{
    private readonly AppOptions options;
    private readonly Engine engine;
    private readonly GameBoot boot;
    private readonly ScreenTracker screens = new();
    private readonly ReportFile? reportFile;

    public GameApp(AppOptions options, IBackend backend, IAudioDevice audio, string dataDir)
    {
        this.options = options;
        CheatPanel.Enabled = options.Dev;
        boot = GameBoot.Start(new BootOptions
        {
            Backend = backend,
            Audio = audio,
            DataDir = dataDir,
            Platform = PlatformNamed(options.Platform),
            Lang = options.Lang,
            Seed = options.Seed,
            GameScreen = true,
            Autoplay = options.Autoplay,
            ThroughLoading = true,
        });
        engine = boot.Engine;
        if (options.ReportFile != null) reportFile = new ReportFile(options.ReportFile);
    }

    // The game scene once it runs (the loading screen comes first); a scene change builds a new one.
    private GameScene.Built? Built => boot.GameRunning ? boot.Built : null;
    private GamePanel? gamePanel => boot.GameRunning ? boot.GamePanel : null;
    private Autoplayer? autoplayer => boot.GameRunning ? boot.Autoplayer : null;

    private static RuntimePlatform PlatformNamed(string name) => name switch
    {
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IPhonePlayer,
        _ => RuntimePlatform.Desktop,
    };

    /// <summary>The preference file of a data folder.</summary>
    public static string PrefsPathIn(string dataDir) => GameBoot.PrefsPathIn(dataDir);

    public Engine Engine => engine;

    /// <summary>The game controller of the running game scene; null while the loading screen shows.</summary>
    public GameSingle? Game => Built?.Game;

    /// <summary>
    /// Runs frames until the window closes, a quit signal comes or a frame or round budget is spent.
    /// A signal quits like a closed window, with the exit status 128 + its number.
    /// </summary>
    public int Run(TextWriter output)
    {
        using var signals = QuitSignals.Listen();
        try
        {
            return RunFrames(output, signals);
        }
        catch (Exception e)
        {
            // A fault inside a frame ends the run with one clear line; the details go to a file
            // in the data folder. The game is not saved here: its state may be half-updated.
            Console.Error.WriteLine("Tumblewick: stopped by an internal error (" + e.GetType().Name + ": " + e.Message + "); details in " + CrashLogPath);
            try { File.WriteAllText(CrashLogPath, WallClock.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture) + "\n" + e + "\n"); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return 1;
        }
    }

    private Func<string>? reportLine;

    private string CrashLogPath => Path.Combine(utils.DataPath, "crash.log");

    private int RunFrames(TextWriter output, QuitSignals signals)
    {
        bool captured = false;
        int status = 0;
        while (true)
        {
            bool lastByFrames = options.Frames is { } f && engine.Frame + 1 >= f;
            bool capture = lastByFrames && options.Screenshot != null;
            if (engine.Step(capturePath: capture ? Path.GetFullPath(options.Screenshot!) : null)) captured = true;
            reportFile?.Update(engine, screens.Topmost(), Game, reportLine ??= ReportLine);
            if (lastByFrames) break;
            if (options.Rounds is { } r && Built is { } built && built.Game.roundsPlayed >= r) break;
            // A signal is only noted by its handler; the game is saved here, on the frame loop's
            // thread. The window's close button (or a quit asked for by the game) ends the loop
            // after the pause notification has gone out.
            if (engine.QuitRequested || signals.Requested)
            {
                status = signals.ExitCode;
                // A signal quits like the close button: the pause notification saves a running game.
                engine.RequestQuit();
                break;
            }
        }
        if (options.Screenshot != null && !captured)
            captured = engine.Step(capturePath: Path.GetFullPath(options.Screenshot));
        engine.RaiseQuitting();
        if (options.Report) output.WriteLine(ReportLine());
        if (options.Screenshot != null && !captured)
        {
            Console.Error.WriteLine("Tumblewick: could not save the screenshot to " + options.Screenshot);
            return 1;
        }
        return status;
    }

    /// <summary>The run's closing report; a run that ended on the loading screen reports a game not begun.</summary>
    public string ReportLine()
    {
        var g = Built?.Game;
        int activeBalls = 0;
        foreach (var d in engine.Scene.FindObjectsOfType<DotWidget>())
            if (!d.isDead) activeBalls++;
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", engine.Frame);
            w.WriteString("status", (g?.status ?? Tumblewick.Game.PLAYSTATUS.NONE).ToString());
            w.WriteNumber("controlBalls", g?.controlBalls ?? 0);
            w.WriteNumber("rollNumber", g?.rollNumber ?? 0);
            w.WriteNumber("score", gamePanel?.targetScore ?? 0);
            w.WriteNumber("rounds", g?.roundsPlayed ?? 0);
            w.WriteNumber("games", gamePanel?.games ?? 0);
            w.WriteNumber("revives", gamePanel?.revives ?? 0);
            w.WriteNumber("liveBlocks", g?.liveBlock.Count ?? 0);
            w.WriteNumber("liveProps", g?.liveProps.Count ?? 0);
            w.WriteNumber("activeBalls", activeBalls);
            w.WriteNumber("maxBalls", autoplayer?.maxBalls ?? g?.controlBalls ?? 0);
            w.WriteNumber("invariantViolations", g?.invariantViolations ?? 0);
            w.WriteNumber("escapedBalls", g?.escapedBalls ?? 0);
            w.WriteString("screen", screens.Topmost()?.GetType().Name ?? "");
            w.WriteStartArray("screens");
            foreach (var name in screens.FirstShown) w.WriteStringValue(name);
            w.WriteEndArray();
            var user = GameUser.Instance;
            w.WriteNumber("bestRecord", user.bestRecord);
            w.WriteNumber("playTimes", user.playTimes);
            w.WriteBoolean("hasSavedGame", user.HasUnfinishedGame);
            w.WriteNumber("languageIndex", Localization.getInstance().curIndex);
            w.WriteString("language", Localization.getCurFlag());
            w.WriteBoolean("sound", AudioSystem.isSound);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    public void Dispose()
    {
        screens.Dispose();
        engine.Dispose();
    }
}
