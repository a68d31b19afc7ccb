/*
 * Checks that balls are neither lost nor counted twice while they rest in the tray, fly through a
 * round and return. Most tests build a game with Tray, let the balls settle, tap to launch and
 * step until roundsPlayed reaches 1. They then compare live balls, controlBalls, escapedBalls and
 * invariantViolations, which must agree. One test breaks the bookkeeping on purpose to show that
 * the check notices.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

[Collection(ProcessWide.Name)]
public class TrayTests
{
    private static readonly Vector2 Below = new(0f, -3f);

    /// <summary>A started game on an empty board with <paramref name="balls"/> balls granted into the tray.</summary>
    private static TestGame Tray(int balls)
    {
        var t = new TestGame();
        t.NewGame();
        Field.ClearBoard(t);
        // A new game already owns one ball, so only the rest are granted; Tray(1) adds none.
        t.Game.ForceAddDot(balls - 1, 1);
        return t;
    }

    /// <summary>Every owned ball is alive and inside the tray's walls, above the launcher's nozzle.</summary>
    private static void AssertAllInTray(TestGame t, int balls)
    {
        var launcher = Field.At(t.Top.gameObject);
        // Dead balls are left out, so a ball that died without being taken off controlBalls shows
        // up as a mismatch.
        var live = Field.Balls(t).Where(d => !d.isDead).ToList();
        Assert.Equal(balls, live.Count);
        Assert.Equal(balls, t.Game.controlBalls);
        Assert.Equal(0, t.Game.escapedBalls);
        foreach (var d in live)
        {
            var p = Field.At(d.gameObject);
            // RailX and ChimneyTop are in layout units, 100 to one world unit.
            Assert.InRange(p.X, launcher.X - GameScene.RailX / 100f, launcher.X + GameScene.RailX / 100f);
            Assert.InRange(p.Y, launcher.Y - 1.4f, launcher.Y + GameScene.ChimneyTop / 100f);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    [InlineData(200)]
    [InlineData(1000)]
    public void No_ball_leaves_a_tray_however_full(int balls)
    {
        using var t = Tray(balls);
        t.Step(60 * 8);
        AssertAllInTray(t, balls);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    [InlineData(200)]
    public void A_round_brings_every_ball_back_into_the_tray(int balls)
    {
        using var t = Tray(balls);
        // The balls get 180 frames to settle before the launch, and again after the round before
        // their positions are judged.
        t.Step(60 * 3);
        Field.Tap(t, Below);
        Assert.True(t.StepUntil(() => t.Game.roundsPlayed == 1, 60 * 240));
        Assert.Equal(0, t.Game.invariantViolations);
        t.Step(60 * 3);
        AssertAllInTray(t, balls);
    }

    [Fact]
    public void A_thrown_ball_stays_below_the_top_of_the_window()
    {
        using var t = new TestGame();
        t.NewGame();
        Field.ClearBoard(t);
        // Half the view height serves as the world Y of the top edge, which holds for a camera
        // centred on zero.
        float top = t.Built.Camera.orthographicSize;
        float highest = float.MinValue;
        var ball = Field.Balls(t).Single();
        Field.Tap(t, Below);
        // Stepped by hand because the highest point has to be sampled on each frame. The frame cap
        // ends a round that never finishes, and the roundsPlayed check below then fails.
        while (t.Game.roundsPlayed == 0 && t.Engine.Frame < 60 * 60)
        {
            t.Step();
            // Adds the radius, so the ball's upper edge is measured and not its centre.
            highest = MathF.Max(highest, ball.gameObject.position.Y + DotWidget.radius / 100f);
        }
        Assert.Equal(1, t.Game.roundsPlayed);
        Assert.True(highest < top, $"ball reached {highest}, window top {top}");
    }

    /// <summary>
    /// Each row pairs a fault with the escapedBalls it should cause. Only the first moves the ball,
    /// so it expects 1; the other two disturb the launcher's lists while the ball stays inside, so
    /// they expect 0 and must be caught by the invariant check.
    /// </summary>
    public static IEnumerable<object[]> Faults() =>
    [
        // a ball carried off sideways, out of every wall
        [(Action<TestGame, DotWidget>)((t, d) => { d.mRigidbody.position = new Vector2(4.5f, 5f); d.gameObject.SetWorldXY(new Vector2(4.5f, 5f)); }), 1],
        // a ball still in the tray that the launcher lost track of
        [(Action<TestGame, DotWidget>)((t, d) => t.Top.RemovePrepare(d)), 0],
        // a ball listed twice
        [(Action<TestGame, DotWidget>)((t, d) => t.Top.dotsSecPrepareList.Add(d)), 0],
    ];

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_end_of_round_check_sees_a_ball_the_rules_did_not_account_for(Action<TestGame, DotWidget> fault, int escaped)
    {
        using var t = Tray(3);
        t.Step(60);
        Field.Tap(t, Below);
        Assert.True(t.StepUntil(() => t.Game.roundsPlayed == 1, 60 * 60));
        // A clean count before the fault proves that violations found later come from the fault.
        Assert.Equal(0, t.Game.invariantViolations);

        var victim = t.Top.LaunchList[0];
        fault(t, victim);
        t.Step();
        Assert.Equal(escaped, t.Game.escapedBalls);
        // Adds what the game has recorded to a direct check, so the fault counts whether the step
        // already caught it or only this call does.
        Assert.True(t.Game.invariantViolations + t.Game.CheckInvariants() > 0);
    }

    [Fact]
    public void Balls_lost_and_gained_by_the_rules_keep_the_check_quiet()
    {
        using var t = Tray(4);
        t.Step(60);
        Field.Tap(t, Below);
        // Waits for two free balls, so that one is still in flight after the other is dropped.
        Assert.True(t.StepUntil(() => Field.Balls(t).Count(d => d.mStatus == DotWidget.DotStatus.FREE) >= 2, 600));
        Field.Drop(Field.Balls(t).First(d => d.mStatus == DotWidget.DotStatus.FREE));
        t.Game.ForceAddDot(2, 1);
        Assert.True(t.StepUntil(() => t.Game.roundsPlayed == 1, 60 * 60));
        // 4 balls, minus 1 dropped, plus 2 granted mid-round, make 5.
        Assert.Equal(5, t.Game.controlBalls);
        Assert.Equal(0, t.Game.invariantViolations);
        Assert.Equal(0, t.Game.escapedBalls);
    }
}
