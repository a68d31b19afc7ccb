/*
 * Recalls the balls in the middle of a shot and checks how the round closes, first on the
 * controller and then through the in-game panel. Shooting brings a seeded game of twelve balls to
 * its first score and, unless told otherwise, opens the offer that RecallBalls depends on. Saved
 * writes the game to GameUser.Instance and reads it back as sorted text, so that the game kept in
 * mid-shot can be compared with the one kept after the recall.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>Calling the balls home: the round ends at once, and the score and the saved game are what the hits so far gave.</summary>
[Collection(ProcessWide.Name)]
public class RecallTests
{
    private static readonly Vector2 Below = new(0f, -3f);

    /// <summary>Twelve balls shot and out until the first blocks were hit: some in flight, some maybe still in the chain.</summary>
    private static TestGame Shooting(bool offered = true)
    {
        var t = new TestGame(seed: 77);
        t.NewGame();
        t.Game.ForceAddDot(11, 1);
        // A loaded ball is in one of three places: the launch list, a chain slot or FirstInDot.
        // Only at 12, the starting ball and the 11 granted, is none still on its way.
        Assert.True(t.StepUntil(() => t.Top.LaunchList.Count + t.Top.ChainSlots.Count(d => d != null) + (t.Top.FirstInDot != null ? 1 : 0) == 12, 600));
        Field.Tap(t, Below);
        Assert.True(t.StepUntil(() => t.Screen.targetScore > 0, 600));
        Assert.True(t.Top.isShot);
        if (offered)
        {
            // The wait after a release is six seconds of game time; cut to 0.001 s it runs out
            // within the next frame of 1/60 s.
            t.Game.waitToFast = 0.001f;
            t.Step();
            Assert.Equal(1, t.Screen.FastButtonShows);
        }
        return t;
    }

    /// <summary>
    /// A half-row block of type 2 in column 3, row 0, with number 5 reads 2@3,0h=5. The recall test
    /// finds row 0 by the text after the comma, so this form must not change alone.
    /// </summary>
    private static string Block(DataBlocks b) => $"{b.typeIndex}@{b.colRow.X},{b.colRow.Y}{(b.isHalfRow ? "h" : "")}={b.number}";

    private static (List<string> Blocks, List<string> Props, List<bool> Dots, long Roll, bool AddRow, long Score) Saved(TestGame t)
    {
        t.Game.SaveGame();
        var u = GameUser.Instance;
        // Power-ups at or beyond the row count are left out, as they have moved off the field.
        var rows = t.Game.blockRowCol.Y;
        return (u.dataBlocksList.Select(Block).Order().ToList(),
            u.dataPropsList.Where(p => p.colRow.Y < rows).Select(p => $"{p.typeIndex}@{p.colRow.X},{p.colRow.Y}").Order().ToList(),
            u.dataDotsList.Select(d => d.isDouble).Order().ToList(), u.lastRollNumber, u.lastAddRow, u.lastRecord);
    }

    [Fact]
    public void A_recall_ends_the_round_at_once_with_every_ball_home_and_nothing_more_hit_or_scored()
    {
        using var t = Shooting();
        var g = t.Game;
        var balls = Field.Balls(t);
        Assert.Contains(balls, d => d.mStatus == DotWidget.DotStatus.FREE);
        long score = t.Screen.targetScore;
        var numbers = g.liveBlock.ToDictionary(b => b, b => (b.number, b.mColRow.Y));
        var midShot = Saved(t);
        Assert.True(midShot.AddRow);

        // No step follows before the checks, so all of it must be done when the call returns.
        Assert.True(g.RecallBalls());

        Assert.Equal(1, g.roundsPlayed);
        Assert.Equal(0, g.invariantViolations);
        Assert.False(t.Top.isShot);
        Assert.Equal(1, t.Screen.StopFastCalls);
        Assert.Equal(12, g.controlBalls);
        Assert.Equal(12, t.Top.LaunchList.Count);
        Assert.All(Field.Balls(t), d => Assert.Equal(DotWidget.DotStatus.CAGE, d.mStatus));
        Assert.Empty(t.Floor.LeftClimbers);
        Assert.Empty(t.Floor.RightClimbers);
        Assert.Equal(score, t.Screen.targetScore);
        foreach (var (b, (n, row)) in numbers)
        {
            Assert.Equal(n, b.number);
            Assert.Equal(row + 1, b.mColRow.Y);
        }

        // The kept game is the one the rules would have kept mid-shot, with the owed row now made.
        var after = Saved(t);
        Assert.False(after.AddRow);
        Assert.Equal(midShot.Roll + 1, after.Roll);
        Assert.Equal(score, after.Score);
        Assert.Equal(midShot.Dots, after.Dots);
        // The text already agrees although the live rows rose by one, so the mid-shot save holds
        // the rows as moved. Only the new row 0 has to be taken out; a row 10 ends in ,10 and
        // stays.
        Assert.Equal(midShot.Props, after.Props.Where(p => !p.EndsWith(",0", StringComparison.Ordinal)).ToList());
        Assert.Equal(midShot.Blocks, after.Blocks.Where(b => !b.Contains(",0=", StringComparison.Ordinal) && !b.Contains(",0h=", StringComparison.Ordinal)).ToList());
        Assert.Contains(after.Blocks, b => b.Contains(",0=", StringComparison.Ordinal) || b.Contains(",0h=", StringComparison.Ordinal));

        // Home in the tray they hit nothing, and the next round is played as any other.
        t.Step(120);
        Assert.Equal(score, t.Screen.targetScore);
        foreach (var (b, (n, _)) in numbers) Assert.Equal(n, b.number);
        Assert.False(g.lockTouch);
        Field.Tap(t, Below);
        Assert.True(t.StepUntil(() => g.roundsPlayed == 2, 60 * 120));
        Assert.Equal(0, g.invariantViolations);
    }

    [Theory]
    [InlineData(false, false)] // the title page: no shot yet
    [InlineData(true, false)] // in flight, before the fast-forward is offered
    public void Before_the_fast_forward_is_offered_a_recall_does_nothing(bool shot, bool offered)
    {
        using var t = shot ? Shooting(offered) : new TestGame();
        if (!shot) t.NewGame();
        var free = Field.Balls(t).Count(d => d.mStatus == DotWidget.DotStatus.FREE);

        Assert.False(t.Game.RecallBalls());

        Assert.Equal(0, t.Game.roundsPlayed);
        Assert.Equal(shot, t.Top.isShot);
        Assert.Equal(free, Field.Balls(t).Count(d => d.mStatus == DotWidget.DotStatus.FREE));
    }

    [Fact]
    public void The_offer_ends_with_the_round()
    {
        using var t = Shooting();
        Assert.True(t.Game.RecallBalls());
        // The lock on touches lasts about a second after the rows move; 90 frames, 1.5 s, outlast
        // it.
        t.Step(90);
        Field.Tap(t, Below);
        t.Step(5);
        Assert.True(t.Top.isShot);
        // A shot is out again, but its own six-second wait has only begun.
        Assert.False(t.Game.CanRecall);
        Assert.False(t.Game.RecallBalls());
    }

    [Theory]
    [InlineData("button", false)]
    [InlineData("key", false)]
    [InlineData("key", true)]
    public void The_in_game_screen_offers_the_recall_beside_the_fast_forward_by_button_and_R(string how, bool fastFirst)
    {
        using var rig = new ScreenRig();
        var g = rig.Game.Game;
        var panel = GamePanel.Install(rig.Manager, GamePanel.Build(g.gameObject));
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);
        var p = rig.Camera.WorldToScreenPoint(new Vector3(1.5f, g.topWidget.LaunchPoint.Y - 7.5f, 0f));
        rig.PressAt(new Vector2(p.X, p.Y)); // starts play, and is the first shot
        Assert.True(g.topWidget.isShot);
        rig.Backend.PressKey(Key.R);
        rig.Step();
        Assert.False(panel.recallGo.activeSelf);
        Assert.True(g.topWidget.isShot);

        g.waitToFast = 0.001f;
        rig.Step();
        Assert.True(panel.recallGo.activeSelf);
        Assert.True(panel.fastGo.activeSelf);
        if (fastFirst) rig.Press(panel, "btnFast");
        // The fast-forward press may have logged the same sound, so only what the recall adds is
        // to count.
        rig.Game.Sounds.Clear();
        if (how == "key")
        {
            rig.Backend.PressKey(Key.R);
            rig.Step();
        }
        else rig.Press(panel, "btnRecall");

        Assert.Equal(1, g.roundsPlayed);
        Assert.Equal(0, g.invariantViolations);
        Assert.Contains("btn", rig.Game.Sounds);
        Assert.False(panel.recallGo.activeSelf);
        Assert.False(panel.fastGo.activeSelf);
        // Holds also when fast-forward was on: ending the round puts the speed back.
        Assert.Equal(1f, Time.timeScale);
    }
}
