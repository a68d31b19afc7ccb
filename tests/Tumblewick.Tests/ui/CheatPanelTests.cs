/*
 * Compares the running game's score, time and ball count before and after the developer panel's
 * buttons act, and starts a whole GameApp with and without --dev to see whether the panel exists.
 * The tests of the buttons share Open, which sets the static CheatPanel.Enabled before it builds
 * the panel and the in-game screen on one ScreenRig. That flag, the native host, the platform and
 * the kept store belong to the process, so Dispose puts them back after each case.
 */
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The developer panel: what its buttons add to the running game, and that only a run started with --dev has it.</summary>
[Collection(ProcessWide.Name)]
public class CheatPanelTests : IDisposable
{
    private readonly List<string> dirs = new();

    public void Dispose()
    {
        CheatPanel.Enabled = false;
        NativeBridge.host = null;
        Application.platform = RuntimePlatform.Desktop;
        KeptStore.Fresh();
        foreach (var d in dirs) KeptStore.Remove(d);
    }

    private static (ScreenRig Rig, CheatPanel Panel, GamePanel Game) Open()
    {
        var rig = new ScreenRig();
        CheatPanel.Enabled = true;
        var panel = CheatPanel.Build(rig.Canvas)!;
        var game = GamePanel.Build(rig.Canvas);
        panel.gamePanel = game;
        panel.gameObject.SetActive(true);
        rig.StepReal(0.4f);
        return (rig, panel, game);
    }

    [Fact]
    public void Score_adds_100_to_999_and_time_30_to_119_seconds_each_press_whole_numbers_both_ends_reached()
    {
        var (rig, panel, game) = Open();
        using var _ = rig;
        var scores = new HashSet<long>();
        var times = new HashSet<float>();
        // The asserts need the exact ends to turn up, so the presses far outnumber the 900
        // possible scores and 90 possible times.
        for (int i = 0; i < 4000; i++)
        {
            long s0 = game.targetScore;
            float t0 = game.costTim;
            panel.OnScore();
            panel.OnTime();
            scores.Add(game.targetScore - s0);
            // A float holds whole numbers exactly up to 16,777,216. 4000 presses of at most 119
            // add 476,000, so these differences carry no rounding.
            times.Add(game.costTim - t0);
        }
        Assert.Equal(100, scores.Min());
        Assert.Equal(999, scores.Max());
        Assert.Equal(30f, times.Min());
        Assert.Equal(119f, times.Max());
        Assert.All(times, t => Assert.Equal(MathF.Floor(t), t));
    }

    [Fact]
    public void The_buttons_act_at_once_busy_or_not_and_without_a_sound_and_close_hides_the_panel()
    {
        var (rig, panel, game) = Open();
        using var _ = rig;
        var field = rig.Game.Game;
        rig.Game.NewGame();
        int balls = field.controlBalls;
        // Marks the panel busy; on the game-over screen the same flag makes presses go unheard.
        panel.isEnd = true;
        rig.Press(panel, "btnAddBall");
        Assert.Equal(balls + 1, field.controlBalls);
        Assert.Equal(field.controlBalls, field.growBalls);
        rig.Press(panel, "btnScore");
        Assert.InRange(game.targetScore, 100, 999);
        rig.Press(panel, "btnTime");
        Assert.InRange(game.costTim, 30f, 119f);
        rig.Press(panel, "btnClose");
        Assert.False(panel.gameObject.activeSelf);
        Assert.DoesNotContain("btn", rig.Game.Sounds);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_run_started_with_dev_has_the_developer_panel(bool dev)
    {
        KeptStore.Fresh();
        var dir = KeptStore.TempDir("dev");
        dirs.Add(dir);
        string[] args = dev ? ["--headless", "--data-dir", dir, "--dev"] : ["--headless", "--data-dir", dir];
        using var app = new GameApp(AppOptions.Parse(args, out _)!, new HeadlessBackend(), new SilentAudioDevice(), dir);
        for (int i = 0; i < 4; i++) app.Engine.Step(1f / 60f);
        Assert.Equal(dev, CheatPanel.Enabled);
        Assert.Equal(dev, UIManager.selfInstance!.cheatPanel != null);
        // The panel is built inactive, so a search without includeInactive would miss it.
        Assert.Equal(dev ? 1 : 0, app.Engine.Scene.FindObjectsOfType<CheatPanel>(includeInactive: true).Count);
        // Built hidden: the in-game screen's developer button shows it.
        Assert.False(UIManager.selfInstance.cheatPanel?.gameObject.activeSelf ?? false);
    }
}
