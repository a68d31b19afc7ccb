using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Bench;

/// <summary>
/// Play as it really is: the game scene with its own in-game screen, headless, and a player that
/// clicks through the same input path as a person. Blocks break and go back to their pools,
/// rows climb every round, balls land, climb the lanes and pile up in the holding tray, bursts
/// and texts show. The player owns the given number of balls from the first round on (topped up
/// whenever a new game starts), shoots as soon as the launcher is free, and revives (or goes on
/// after) a lost game.
/// </summary>
internal sealed class PlayScene : IBenchScene
{
    private const int SettleFrames = 8;

    private readonly GameBoot boot;
    private readonly HeadlessBackend backend;
    private readonly Random random;
    private readonly List<UIButton> buttons = new();
    private Vector2 pressAt;
    private bool pressed;
    private int waited;
    private int shots, losses, toppedUp;
    private int rounds0;

    public PlayScene(int ballCount, int seed)
    {
        BallCount = ballCount;
        random = new Random(seed);
        BenchEngine.FreshProfile();
        backend = new HeadlessBackend(540, 960);
        boot = GameBoot.Start(new BootOptions { Backend = backend, Seed = seed, GameScreen = true });
        Engine.Step(1f / 60f); // the placement frame
    }

    public string Name => "play";
    public Engine Engine => boot.Engine;
    public int BallCount { get; }
    private GameSingle Game => boot.Game;
    private GamePanel Panel => boot.GamePanel!;
    private static UIManager? Manager => UIManager.selfInstance;

    public void BeforeFrame()
    {
        if (pressed)
        {
            // The release follows on the next frame: a quick click shoots toward the point.
            backend.SetMouse(pressAt, false);
            pressed = false;
            return;
        }
        if (++waited < SettleFrames) return;
        waited = 0;
        if (Manager is not { } manager) return;
        if (Showing(manager.ratePanel) is { } rate) { PressButton(rate, Autoplayer.RateCloseButton); return; }
        if (Showing(manager.passPanel) is { } pass)
        {
            if (PressButton(pass, Autoplayer.ReviveButton) || PressButton(pass, Autoplayer.GoOnButton)) losses++;
            return;
        }
        if (!Panel.isActiveAndEnabled || Panel.isEnd) return;
        if (Panel.guideGo.activeInHierarchy)
        {
            // The title page of a new game: the balls first, then the click that starts and shoots.
            if (Game.controlBalls < BallCount)
            {
                Game.ForceAddDot(BallCount - Game.controlBalls, 0);
                toppedUp++;
            }
            ClickAt(Target());
            return;
        }
        if (Game.status != Tumblewick.Game.PLAYSTATUS.RUN || Game.lockTouch || Game.topWidget.isShot) return;
        ClickAt(Target());
    }

    public void AfterFrame() { }

    public int? RoundsEnded => Game.roundsPlayed;

    public bool InPlay => Game.status == Tumblewick.Game.PLAYSTATUS.RUN;

    public void BeginTimed() => rounds0 = Game.roundsPlayed;

    public IEnumerable<string> Describe(int frames)
    {
        yield return $"play: {Game.roundsPlayed - rounds0} rounds in the timed frames, {shots} shots in all, {losses} lost games answered, balls topped up {toppedUp} times; now {Game.controlBalls} balls, {Game.liveBlock.Count} blocks, {Game.liveProps.Count} power-ups, row {Game.rollNumber}";
    }

    private static BasePanel? Showing(BasePanel? screen) => screen != null && screen.isActiveAndEnabled ? screen : null;

    private bool PressButton(BasePanel screen, string name)
    {
        buttons.Clear();
        screen.gameObject.GetComponentsInChildren(buttons);
        var button = buttons.Find(b => b.gameObject.Name == name && b.interactable);
        var cam = Manager?.UiCamera;
        if (button == null || cam == null || button.gameObject.GetComponent<RectTransform>() is not { } rect) return false;
        if (screen.isEnd) return false;
        var r = rect.ScreenBounds(cam);
        Press(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
        return true;
    }

    private void ClickAt(Vector2 world)
    {
        var cam = Engine.MainCamera;
        if (cam == null) return;
        var screen = cam.WorldToScreenPoint(new Vector3(world.X, world.Y, 0));
        Press(screen);
        shots++;
    }

    private void Press(Vector2 pixel)
    {
        pressAt = pixel;
        backend.SetMouse(pixel, true);
        pressed = true;
    }

    /// <summary>A point below the launcher, anywhere across the field.</summary>
    private Vector2 Target()
    {
        var launch = Game.topWidget.LaunchPoint;
        float x = (float)(random.NextDouble() * 6.0 - 3.0);
        float y = launch.Y - 0.5f - (float)(random.NextDouble() * 8.0);
        return new Vector2(x, y);
    }

    public void Dispose() => boot.Dispose();
}
