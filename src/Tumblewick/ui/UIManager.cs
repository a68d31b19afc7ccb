using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The one object that knows the interface root and its camera, the screens and the services'
/// scene objects. It brings the process-wide services up before any screen shows, fits the
/// reference size to the screen (again whenever the window changes shape), keeps the screen
/// registry and the screen to go back to, and re-seeds the shared random generator once per
/// second of game time.
/// </summary>
public class UIManager : Component
{
    public const float gameLimitWidth = 720f;
    public static UIManager? selfInstance;

    /// <summary>Where re-seeds come from when the run asked for reproducible draws.</summary>
    private static Random? seedSource;

    public float gameAspect = 0.5625f;

    /// <summary>The reference size the scene is designed for; the root's scaler gets it widened to the screen.</summary>
    public Vector2 referenceResolution = new(720, 1280);
    public Vector2 canvasSize;
    public GameObject canvas = null!;
    public Camera? UiCamera;

    // The screen registry: the screens of this scene, wired when it is built. The game talks to
    // the in-game screen through what it asks of it (a stand-in in tests).
    public IGameScreen? gamePanel;
    public PausePanel? pausePanel;
    public ResumePanel? resumePanel;
    public SettingPanel? settingPanel;
    public ComfortPanel? comfortPanel;
    public HowToPlayPanel? howToPlayPanel;
    public SkinsPanel? skinsPanel;
    public PassPanel? passPanel;
    public RatePanel? ratePanel;
    public HistoryPanel? historyPanel;
    public ProfilePanel? profilePanel;
    public CheatPanel? cheatPanel;

    public KeyBoardListener? kbl;
    public QuillNativeInstance? QNinstance;
    public QuillAdsInstance? QAinstance;

    /// <summary>The screen most recently left by a screen transition, or the latest overlay opener: overlays close back to it.</summary>
    public BasePanel? prePanel;

    /// <summary>Seconds of game time since the last re-seed.</summary>
    internal float resetRandomTim;
    private CanvasScaler? listening;

    /// <summary>The interface root's scaler, or null when the root has none.</summary>
    public CanvasScaler? Scaler => canvas != null ? canvas.GetComponent<CanvasScaler>() : null;

    // Before any screen becomes active: every screen reaches the others through selfInstance.
    protected internal override void Awake()
    {
        InitScript.InitAll();
        QNinstance = Scene.FindObjectOfType<QuillNativeInstance>();
        QAinstance = Scene.FindObjectOfType<QuillAdsInstance>();
        kbl = Scene.FindObjectOfType<KeyBoardListener>();
        ReadCanvasSize();
        selfInstance = this;
    }

    // A new window shape widens (or narrows) the reference again before the root is fitted to it.
    protected internal override void OnEnable()
    {
        listening = Scaler;
        if (listening != null) listening.Resizing += ReadCanvasSize;
    }

    protected internal override void OnDisable()
    {
        if (listening != null) listening.Resizing -= ReadCanvasSize;
        listening = null;
    }

    /// <summary>With a seed every later re-seed is drawn from it, so a whole run repeats; null restores fresh seeds.</summary>
    public static void SetSeedSource(int? seed) => seedSource = seed is { } s ? new Random(s) : null;

    public static void UpdateRandomState(int seed)
    {
        if (seed == -1)
        {
            if (seedSource != null) seed = seedSource.Next();
            else
            {
                int hash = Math.Abs(Guid.NewGuid().GetHashCode() % int.MaxValue);
                int ticks = (int)(WallClock.Now.Ticks % 1_000_000 / 100);
                seed = unchecked(hash + ticks);
            }
        }
        GameRandom.InitState(seed);
    }

    /// <summary>
    /// Wider screens than the design widen the reference; narrower ones keep its width and grow
    /// in height. The pair goes to the root's scaler, which fits the root to the screen with it.
    /// </summary>
    public void ReadCanvasSize()
    {
        var backend = Engine.Backend;
        float aspect = backend.ScreenHeight > 0 ? (float)backend.ScreenWidth / backend.ScreenHeight : gameAspect;
        float width = referenceResolution.X;
        if (aspect > gameAspect) width = aspect * (gameLimitWidth / gameAspect);
        canvasSize = new Vector2(width, referenceResolution.Y);
        if (Scaler is { } scaler)
        {
            scaler.referenceResolution = canvasSize;
            scaler.Fit();
            InterfaceScale.Apply(canvas, scaler.visibleSize, Comfort.InterfaceScale, gameLimitWidth);
        }
    }

    /// <summary>The layout size the screen shows (the root's size): the reference matched on whichever side fits.</summary>
    public Vector2 VisibleLayoutSize()
    {
        if (Scaler is { visibleSize: { X: > 0, Y: > 0 } seen }) return seen;
        var backend = Engine.Backend;
        return CanvasScaler.VisibleSizeFor(canvasSize, Vector2.Zero, backend.ScreenWidth, backend.ScreenHeight).Visible;
    }

    /// <summary>Back from the background: the interstitial that a busy ad setting asks for.</summary>
    protected internal override void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus && QAinstance != null && QAinstance.adData.busyAd) QAinstance.ShowNGS(false);
    }

    // A long frame re-seeds once: the surplus is dropped.
    protected internal override void Update()
    {
        resetRandomTim += Engine.Clock.deltaTime;
        if (resetRandomTim < 1f) return;
        resetRandomTim = 0f;
        UpdateRandomState(-1);
    }
}
