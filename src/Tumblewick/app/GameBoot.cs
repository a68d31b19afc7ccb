using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>What differs between the ways the game is started: the program, the tests, the benchmark.</summary>
public sealed class BootOptions
{
    /// <summary>The window or the headless frame source.</summary>
    public required IBackend Backend { get; init; }

    /// <summary>The sound device; null plays silently.</summary>
    public IAudioDevice? Audio { get; init; }

    /// <summary>Where the build's assets are read; null is the folder beside the program.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>
    /// The data folder: the preference file, the native journal and the crash log live there.
    /// Null keeps the store already in place (in a new process, an empty one in memory) and
    /// writes nothing.
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>The native side; null is the desktop stand-in journalling into the data folder, or none without one.</summary>
    public INativeHost? NativeHost { get; init; }

    /// <summary>The device language the desktop stand-in reports; null reads the system's locale.</summary>
    public string? Lang { get; init; }

    /// <summary>Makes every random draw of the run repeat; null draws fresh seeds.</summary>
    public int? Seed { get; init; }

    /// <summary>Which platform's branches the game takes.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    /// <summary>Puts the game's own in-game screen in (<see cref="GamePanel"/>).</summary>
    public bool GameScreen { get; init; }

    /// <summary>The in-game screen when the game's own is not asked for (a stand-in the caller reads); null leaves none.</summary>
    public IGameScreen? Screen { get; init; }

    /// <summary>Adds the built-in player.</summary>
    public bool Autoplay { get; init; }

    /// <summary>
    /// Starts on the loading screen, which loads the game scene behind it and then switches to it
    /// (the program); otherwise the game scene is loaded at once (tests, the benchmark).
    /// </summary>
    public bool ThroughLoading { get; init; }
}

/// <summary>
/// The one way the game is started: the process-wide settings the start-up reads, the engine,
/// the native side, the start-up itself, the game's scenes, and in the game scene the in-game
/// screen and the built-in player, always in this order. The first scene is the loading screen
/// or the game scene itself; every load of the game scene builds it the same way, and the
/// properties follow the game scene built last.
/// </summary>
public sealed class GameBoot : IDisposable
{
    private readonly BootOptions options;

    private GameBoot(BootOptions options, Engine engine)
    {
        this.options = options;
        Engine = engine;
    }

    public Engine Engine { get; }

    /// <summary>The game scene built last; null while the loading screen has not built one yet.</summary>
    public GameScene.Built Built { get; private set; } = null!;
    public GameSingle Game => Built.Game;

    /// <summary>The game scene is the one running (not still loading behind the loading screen).</summary>
    public bool GameRunning => Built is { } b && b.Root.Scene == Engine.Scene && Engine.Scene.isLoaded;

    /// <summary>The in-game screen when the game's own was asked for.</summary>
    public GamePanel? GamePanel { get; private set; }

    /// <summary>The built-in player's mouse and keys, laid over the frame source's, when it was asked for.</summary>
    public PlayerHands? Hands { get; private set; }

    /// <summary>The built-in player when it was asked for.</summary>
    public Autoplayer? Autoplayer { get; private set; }

    /// <summary>The preference file of a data folder.</summary>
    public static string PrefsPathIn(string dataDir) => Path.Combine(dataDir, "prefs.json");

    /// <summary>Builds the game; no frame has run yet.</summary>
    public static GameBoot Start(BootOptions options)
    {
        if (options.GameScreen && options.Screen != null)
            throw new ArgumentException("the game's own in-game screen was asked for: give no other one", nameof(options));

        // Read by the start-up, which runs inside the scene's first object to wake.
        if (options.DataDir is { } dataDir)
        {
            InitScript.PrefsPath = PrefsPathIn(dataDir);
            utils.DataPath = dataDir;
        }
        else InitScript.PrefsPath = null;
        Application.platform = options.Platform;
        UIManager.SetSeedSource(options.Seed);
        UIManager.UpdateRandomState(-1);

        var hands = options.Autoplay ? new PlayerHands(options.Backend) : null;
        var engine = new Engine(hands ?? options.Backend, options.AssetsRoot, options.Audio);
        NativeBridge.host = options.NativeHost
            ?? (options.DataDir != null
                ? new DesktopNativeHost(options.Platform, options.Lang, options.DataDir, AppSettings.Current.shareLink)
                {
                    Shell = new DesktopShell(DesktopShell.ThisSystem),
                    Links = DesktopNativeHost.LinksOf(AppSettings.Current),
                    ShowRecords = RecordsOnRequest.Show,
                    ShowNotice = NoticeBar.Show,
                }
                : null);
        var boot = new GameBoot(options, engine) { Hands = hands };
        // The services come up before the first scene: when that is the loading screen, it reads
        // the text tables like every screen. The game scene's manager then finds them up.
        InitScript.InitAll();
        GameScenes.Install(engine, boot.BuildGameScene);
        if (options.ThroughLoading)
        {
            LoadingPanel.nextScene = GameScenes.GAME;
            engine.Scenes.LoadScene(GameScenes.LOADING);
        }
        else engine.Scenes.LoadScene(GameScenes.GAME);
        return boot;
    }

    /// <summary>The game scene: the field, then the in-game screen and, when asked for, the built-in player.</summary>
    private void BuildGameScene(Scene scene)
    {
        var built = GameScene.Build(scene);
        Built = built;
        GamePanel = null;
        // Inside the field's rectangle: the display keeps to the field whatever the window's shape.
        if (options.GameScreen) GamePanel = Tumblewick.GamePanel.Install(built.Manager, Tumblewick.GamePanel.Build(built.Game.gameObject));
        else if (options.Screen != null) built.Manager.gamePanel = options.Screen;

        Autoplayer = null;
        if (options.Autoplay)
        {
            var obj = scene.CreateObject("Autoplayer", built.Root, active: false);
            var player = obj.AddComponent<Autoplayer>();
            player.game = built.Game;
            player.hands = Hands!;
            player.random = new Random(options.Seed ?? Environment.TickCount);
            obj.SetActive(true);
            Autoplayer = player;
        }
    }

    public void Dispose() => Engine.Dispose();
}
