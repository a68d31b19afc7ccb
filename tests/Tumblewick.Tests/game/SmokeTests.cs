/*
 * Plays a new game through its first round with raw touch events: wait for touch to unlock, press,
 * step, release, then step until the round is counted.
 */
namespace Tumblewick.Tests;

[Collection(ProcessWide.Name)]
public class SmokeTests
{
    [Fact]
    public void A_new_game_places_one_ball_and_its_first_rows_and_plays_rounds()
    {
        using var t = new TestGame();
        t.NewGame();
        Assert.Equal(Game.PLAYSTATUS.RUN, t.Game.status);
        Assert.Equal(1, t.Game.controlBalls);
        Assert.Equal(8f, t.Game.blockRowCol.Y);
        Assert.Equal(2, t.Game.rollNumber);
        Assert.True(t.StepUntil(() => !t.Game.lockTouch, 200));
        t.Game.touchBase.Inject(TouchBase.TouchBaseType.TouchBegan, t.ScreenOf(new(1f, -3f)));
        t.Step();
        t.Game.touchBase.Inject(TouchBase.TouchBaseType.TouchFinished, t.ScreenOf(new(1f, -3f)));
        Assert.True(t.Top.isShot);
        Assert.True(t.StepUntil(() => t.Game.roundsPlayed == 1, 3000));
        // The finished round makes one more row, taking the roll number from 2 to 3.
        Assert.Equal(3, t.Game.rollNumber);
        Assert.Equal(0, t.Game.invariantViolations);
    }
}
