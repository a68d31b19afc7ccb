using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The in-game screen driven like a player: the title page, play, pause and resume, the end of a game.</summary>
[Collection(ProcessWide.Name)]
public class GamePanelTests : IDisposable
{
    private readonly ScreenRig rig;
    private readonly GamePanel panel;

    public GamePanelTests() : this(null) { }

    private GamePanelTests(Action? beforeShow)
    {
        rig = new ScreenRig();
        panel = GamePanel.Build(rig.Canvas);
        GamePanel.Install(rig.Manager, panel);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        rig.Dispose();
    }

    private GameSingle Game => rig.Game.Game;

    /// <summary>A point on the field below the launcher, in screen pixels.</summary>
    private Vector2 FieldPoint()
    {
        var p = rig.Engine.MainCamera!.WorldToScreenPoint(new Vector3(1.5f, Game.topWidget.LaunchPoint.Y - 7.5f, 0f));
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_click_on_the_field_starts_play_and_the_same_press_shoots()
    {
        Assert.Equal(Tumblewick.Game.PLAYSTATUS.NONE, Game.status);
        rig.PressAt(FieldPoint());
        Assert.Equal(Tumblewick.Game.PLAYSTATUS.RUN, Game.status);
        Assert.False(panel.guideGo.activeSelf);
        Assert.True(panel.pauseGo.activeSelf);
        Assert.True(Game.topWidget.isShot);
    }
}
