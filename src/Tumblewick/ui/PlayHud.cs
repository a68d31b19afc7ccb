using System.Globalization;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// A plain stand-in for the in-game screen: it starts a game at once, keeps the score and the
/// clock, shows them with the ball count in a corner label, fast-forwards on F, and after a
/// loss revives once and then starts a new game.
/// </summary>
public class PlayHud : Component, IGameScreen
{
    public GameSingle game = null!;
    public TextLabel label = null!;
    public TextLabel hint = null!;
    public TextLabel best = null!;
    public TextLabel guide = null!;
    private long score;
    private float clock;
    private bool fastShown;

    public long targetScore => score;
    public float costTim => clock;
    public bool isRunStartVideo => false;
    public int gameVideoTimes => 0;

    /// <summary>Games lost and revives taken since the program started.</summary>
    public int games { get; private set; }
    public int revives { get; private set; }

    protected internal override void Start()
    {
        Engine.Quitting += SaveOnQuit;
        EnterGame();
    }

    protected internal override void OnDestroy() => Engine.Quitting -= SaveOnQuit;

    /// <summary>Sets a game up (restoring the saved one if there is one) and starts it.</summary>
    private void EnterGame()
    {
        var user = GameUser.Instance;
        score = user.HasUnfinishedGame ? user.lastRecord : 0;
        clock = user.HasUnfinishedGame ? user.lastTime : 0;
        game.GameInit();
        game.GameStart();
    }

    /// <summary>A game left running when the window closes (or a quit signal comes) is kept for the next start.</summary>
    private void SaveOnQuit()
    {
        if (SaveOnQuitEnabled && game.status != Game.PLAYSTATUS.NONE) game.SaveGame();
    }

    /// <summary>Only a player closing the window or a quit signal saves; runs that end on a frame or round budget do not.</summary>
    public bool SaveOnQuitEnabled { get; set; }

    public void AddScore(long addNum) => score += addNum;

    public void OnStopFast()
    {
        fastShown = false;
        Time.timeScale = 1f;
    }

    public void ShowFastButton() => fastShown = true;

    public void GameFinish()
    {
        games++;
        if (game.isNewGame)
        {
            // Revive: the reduced field is saved, and entering the game again rebuilds it.
            revives++;
            game.GameRevive();
            EnterGame();
            return;
        }
        RecordFinishedGame();
        EnterGame();
    }

    /// <summary>What the game-over flow keeps of a lost game: record, best score, count; the saved game goes.</summary>
    private void RecordFinishedGame()
    {
        var user = GameUser.Instance;
        user.ClearLastGameData();
        user.AddRecord(new DataRecords
        {
            dateStr = WallClock.Now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
            speedTim = clock,
            score = score,
        });
        if (score > user.bestRecord) user.bestRecord = score;
        user.playTimes++;
        GameUser.Save();
    }

    protected internal override void Update()
    {
        if (game.status == Game.PLAYSTATUS.RUN) clock += Time.unscaledDeltaTime;
        // The key is the player's only while no text field has the keyboard.
        if (fastShown && Engine.Input.GetKeyDown(Key.F) && InputField.FocusedField(Engine) == null) Time.timeScale = 5f;
        if (Engine.Backend.IsHeadless) return;
        // Each label is rebuilt only when what it shows changes, not every frame.
        int seconds = (int)clock;
        var counters = (score, game.controlBalls, seconds);
        if (counters != shownCounters)
        {
            shownCounters = counters;
            label.text = string.Create(CultureInfo.InvariantCulture, $"{score:N0}   ●{game.controlBalls}   {seconds / 60:D2}:{seconds % 60:D2}");
        }
        long record = GameUser.Instance.bestRecord;
        if (record != shownRecord)
        {
            shownRecord = record;
            best.text = record > 0 ? Localization.getLocalString("txtBest", "BEST") + ": " + record.ToString("N0", CultureInfo.InvariantCulture) : "";
        }
        bool fastHint = fastShown && Time.timeScale == 1f;
        if (fastHint != shownHint)
        {
            shownHint = fastHint;
            hint.text = fastHint ? "F  " + Localization.getLocalString("txtFast", "Speed Up") : "";
        }
        bool aiming = !game.lockTouch && !game.topWidget.isShot && game.status == Game.PLAYSTATUS.RUN;
        if (aiming != shownGuide)
        {
            shownGuide = aiming;
            guide.text = aiming ? Localization.getLocalString("txtGuide", "Drag to aim, release to shoot") : "";
        }
    }

    private (long, int, int) shownCounters = (-1, -1, -1);
    private long shownRecord = long.MinValue;
    private bool shownHint;
    private bool shownGuide;

    /// <summary>Adds the label objects below the interface root, in the top corners.</summary>
    public static PlayHud Create(Engine engine, GameScene.Built built)
    {
        var s = built.Root.Scene;
        var visible = built.Manager.VisibleLayoutSize();
        var obj = s.CreateObject("PlayHud", built.Root, active: false);
        float top = visible.Y / 2f;
        var label = Label(s, obj, "score", new Vector3(-340f, top - 34f, -2f), TextAlign.Left, 30f, 1f);
        var hint = Label(s, obj, "hint", new Vector3(340f, top - 34f, -2f), TextAlign.Right, 26f, 0.7f);
        var best = Label(s, obj, "best", new Vector3(-340f, top - 74f, -2f), TextAlign.Left, 26f, 0.75f);
        var guide = Label(s, obj, "guide", new Vector3(0, -top + 50f, -2f), TextAlign.Center, 28f, 0.6f);
        var hud = obj.AddComponent<PlayHud>();
        hud.best = best;
        hud.guide = guide;
        hud.game = built.Game;
        hud.label = label;
        hud.hint = hint;
        built.Manager.gamePanel = hud;
        obj.SetActive(true);
        return hud;
    }

    private static TextLabel Label(Scene s, GameObject parent, string name, Vector3 at, TextAlign align, float size, float alpha)
    {
        var go = s.CreateObject(name, parent);
        go.localPosition = at;
        var label = go.AddComponent<TextLabel>();
        label.alignment = align;
        label.fontSize = size;
        label.color = Palette.Hud.WithAlpha(alpha);
        label.sortingOrder = 100;
        return label;
    }
}
