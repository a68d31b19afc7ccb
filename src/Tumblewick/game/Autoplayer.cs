using System.Globalization;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// A built-in player for unattended runs. It uses the mouse and keys as a person would (through
/// <see cref="PlayerHands"/>): it clicks the field to start on the title page, aims each round at
/// a random point below the launcher or at a block, pauses with Escape and continues every few
/// rounds, and after a loss revives when the game-over screen offers it and goes on otherwise.
/// Its choices come from its own generator, so a seeded run repeats exactly.
/// </summary>
public class Autoplayer : Component
{
    private const int SettleFrames = 8;

    /// <summary>Rounds between two pauses.</summary>
    public const int PauseEvery = 7;

    /// <summary>How long a lost game may wait for a game-over screen with buttons before the player starts anew itself.</summary>
    public const float GameOverPatience = 3f;

    public const string ReviveButton = "btnRevive";
    public const string GoOnButton = "btnGoOn";
    public const string ResumeButton = "btnResume";
    public const string RateCloseButton = "btnClose";

    public GameSingle game = null!;
    public PlayerHands hands = null!;
    public Random random = new(1);
    private int waited;
    private bool pressed;
    private int pausedAtRound = -1;
    private float lostFor;

    /// <summary>The most balls owned at once so far.</summary>
    public int maxBalls { get; private set; }

    private static UIManager? Manager => UIManager.selfInstance;

    protected internal override void Update()
    {
        maxBalls = Math.Max(maxBalls, game.controlBalls);
        if (pressed)
        {
            // The release follows on the next frame: a quick click shoots toward the point.
            hands.SetMouse(lastPress, false);
            pressed = false;
            return;
        }
        if (++waited < SettleFrames) return;
        waited = 0;
        var manager = Manager;
        if (manager == null) return;

        // The rating screen opens over the game-over screen and ignores the back key: "not now".
        if (Showing(manager.ratePanel) is { } rate)
        {
            PressButton(rate, RateCloseButton);
            return;
        }
        if (Showing(manager.passPanel) is { } pass)
        {
            lostFor += SettleFrames * Time.unscaledDeltaTime;
            if (PressButton(pass, ReviveButton) || PressButton(pass, GoOnButton)) return;
            if (lostFor >= GameOverPatience) StartAnew(pass);
            return;
        }
        lostFor = 0f;
        if (Showing(manager.pausePanel) is { } pause) { PressButton(pause, ResumeButton); return; }
        if (Showing(manager.resumePanel) is { } resume) { PressButton(resume, ResumeButton); return; }
        // Any other screen over the game (settings, how to play): the back key closes it.
        if (CoveringScreen(manager) != null) { hands.Tap(Key.Escape); return; }
        if (manager.gamePanel is not GamePanel panel || !panel.isActiveAndEnabled) return;

        if (panel.guideGo.activeInHierarchy && !panel.isEnd)
        {
            ClickAt(ChooseTarget());
            return;
        }
        if (game.status != Game.PLAYSTATUS.RUN || game.lockTouch || game.topWidget.isShot) return;
        if (game.roundsPlayed % PauseEvery == PauseEvery - 1 && pausedAtRound != game.roundsPlayed)
        {
            pausedAtRound = game.roundsPlayed;
            hands.Tap(Key.Escape);
            return;
        }
        ClickAt(ChooseTarget());
    }

    private static BasePanel? Showing(BasePanel? screen) => screen != null && screen.isActiveAndEnabled ? screen : null;

    private static BasePanel? CoveringScreen(UIManager manager)
    {
        foreach (var screen in new BasePanel?[] { manager.settingPanel, manager.howToPlayPanel, manager.skinsPanel, manager.historyPanel })
            if (Showing(screen) != null) return screen;
        return null;
    }

    /// <summary>No game-over screen to press: the lost game is settled here, then revived once or started anew.</summary>
    private void StartAnew(BasePanel pass)
    {
        lostFor = 0f;
        if (Manager?.gamePanel is not GamePanel panel) return;
        pass.gameObject.SetActive(false);
        if (game.isNewGame)
        {
            panel.OnRevive();
            return;
        }
        var user = GameUser.Instance;
        user.AddRecord(new DataRecords
        {
            dateStr = WallClock.Now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
            speedTim = panel.costTim,
            score = panel.targetScore,
            balls = game.controlBalls,
        });
        if (panel.targetScore > user.bestRecord) user.bestRecord = panel.targetScore;
        user.playTimes++;
        panel.OnRestart();
    }

    private bool PressButton(BasePanel screen, string name)
    {
        var all = new List<UIButton>();
        screen.gameObject.GetComponentsInChildren(all);
        var button = all.Find(b => b.gameObject.Name == name && b.interactable);
        var cam = Manager?.UiCamera;
        if (button == null || cam == null || button.gameObject.GetComponent<RectTransform>() is not { } rect) return false;
        if (screen.isEnd) return true; // it is leaving or busy: wait
        var r = rect.ScreenBounds(cam);
        Press(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
        return true;
    }

    private Vector2 lastPress;

    private void Press(Vector2 pixel)
    {
        lastPress = pixel;
        hands.SetMouse(pixel, true);
        pressed = true;
    }

    private void ClickAt(Vector2 world)
    {
        var cam = Engine.MainCamera;
        if (cam == null) return;
        var screen = cam.WorldToScreenPoint(new Vector3(world.X, world.Y, 0));
        Press(new Vector2(screen.X, screen.Y));
    }

    private Vector2 ChooseTarget()
    {
        var launch = game.topWidget.LaunchPoint;
        if (game.liveBlock.Count > 0 && random.Next(2) == 0)
        {
            var block = game.liveBlock[random.Next(game.liveBlock.Count)];
            var p = block.gameObject.position;
            if (p.Y < launch.Y - 0.2f) return new Vector2(p.X, p.Y);
        }
        float x = (float)(random.NextDouble() * 6.0 - 3.0);
        float y = launch.Y - 0.5f - (float)(random.NextDouble() * 8.0);
        return new Vector2(x, y);
    }
}
