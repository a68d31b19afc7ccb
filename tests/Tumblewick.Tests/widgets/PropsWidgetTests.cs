/*
 * Plays power-ups through a stepped game: each test starts a game on an emptied field, places a
 * power-up, then drops free balls into it or sends it to another cell. Frames are advanced until
 * the power-up goes inactive or comes to rest, and the outcome is read from game counters, live
 * objects and the list of played sounds. EmptyRunning has to come first, and FallInto needs a
 * power-up already placed because it positions the ball relative to it. Game.cacheProps is static
 * and so outlives a single TestGame.
 */
using System.Numerics;
using Tumblewick.Platform;
using static Tumblewick.PropsWidget.PropsType;

namespace Tumblewick.Tests;

[Collection(ProcessWide.Name)]
public class PropsWidgetTests
{
    /// <summary>A running game with nothing on the field.</summary>
    private static TestGame EmptyRunning()
    {
        var t = new TestGame();
        Field.Empty(t);
        t.Game.GameStart();
        return t;
    }

    /// <summary>A free ball falling into a power-up from just above it.</summary>
    private static DotWidget FallInto(TestGame t, PropsWidget prop, float dx = 0f)
    {
        // The ball starts 0.5 above the power-up's centre; dx shifts it sideways so that several
        // balls can enter side by side.
        var d = Field.Ball(t, Field.At(prop.gameObject) + new Vector2(dx, 0.5f));
        d.mRigidbody.velocity = new Vector2(0, -2f);
        // The ball is placed by hand, so the owned count is raised by hand too; the tests later
        // compare it with the number of balls on the field.
        t.Game.controlBalls++;
        return d;
    }

    private static List<T> Active<T>(GameObject parent) where T : class
    {
        var all = new List<T>();
        parent.GetComponentsInChildren(all);
        return all;
    }

    /// <summary>
    /// The rows cross both kinds with both ball sizes. DOUBLE on a ball that is already double
    /// turns it back to single and adds one ball, while EXTRA_DOT adds one ball and leaves the
    /// collector's size alone.
    /// </summary>
    [Theory]
    // kind, collecting ball double, text, ball double afterwards, extra balls, sound
    [InlineData(DOUBLE, false, "DOUBLE SIZE", true, 0, "sfx_doublesize")]
    [InlineData(DOUBLE, true, "SPLIT UP", false, 1, "sfx_doublesize")]
    [InlineData(EXTRA_DOT, false, "EXTRA BALL", false, 1, "sfx_extraball")]
    [InlineData(EXTRA_DOT, true, "EXTRA BALL", true, 1, "sfx_extraball")]
    public void Collecting_a_power_up(PropsWidget.PropsType kind, bool wasDouble, string text, bool isDouble, int extra, string sound)
    {
        using var t = EmptyRunning();
        var prop = Field.Prop(t, kind, 2, 3);
        // Taken before stepping, while the power-up is still in place, because collecting it
        // deactivates it.
        var textAt = prop.gameObject.TransformPoint(new Vector3(0, 40, 0));
        var ball = FallInto(t, prop);
        if (wasDouble) ball.DoubleSize();
        // Read after the ball is set up, so that the difference checked below comes from the
        // collection alone.
        int grow = t.Game.growBalls;

        Assert.True(t.StepUntil(() => !prop.gameObject.activeSelf, 60));

        Assert.False(prop.isActive);
        // A collected power-up has to leave the live list and enter the cache; being in both would
        // let one object be in play and up for reuse at once.
        Assert.DoesNotContain(prop, t.Game.liveProps);
        Assert.True(Game.cacheProps.Contains(prop));
        Assert.Equal(isDouble, ball.isDouble);
        Assert.Equal(isDouble ? 1.24f : 1f, ball.gameObject.localScale.X, 4);
        // Comparing the whole list also fails on a second or unrelated sound.
        Assert.Equal(new[] { sound }, t.Sounds);

        var balls = Field.Balls(t);
        Assert.Equal(1 + extra, balls.Count);
        Assert.Equal(1 + extra, t.Game.controlBalls);
        Assert.Equal(grow + extra, t.Game.growBalls);
        // Runs only for the rows with an extra ball. A copy is single-sized even when its
        // collector is double, and only the length of its velocity is checked, so its direction is
        // free.
        foreach (var copy in balls.Where(b => b != ball))
        {
            Assert.False(copy.isDouble);
            Assert.Equal(Vector3.One, copy.gameObject.localScale);
            Assert.Equal(ball.mStatus, copy.mStatus);
            Assert.Equal(2f, copy.mRigidbody.velocity.Length(), 3);
        }

        var label = Assert.Single(Active<TextWidget>(t.Game.textParent));
        Assert.Equal(text, label.text.text);
        Assert.Equal(260f, label.text.fontSize);
        Assert.Equal(Color.white, label.text.color);
        // 40 layout units above the power-up (the text has risen for one frame since).
        Assert.Equal(textAt.X, label.gameObject.position.X, 3);
        Assert.InRange(label.gameObject.position.Y - textAt.Y, 0f, 0.02f);

        var burst = Assert.Single(Active<PSWidget>(t.Game.psParent));
        Assert.Equal(PSWidget.PSType.PROPS_TOUCH, burst.mType);
        Assert.Equal(Color.white, burst.emitter.startColor);
        // The burst belongs where the ball is at the moment of contact, not at the power-up's
        // centre.
        Assert.True(Vector2.Distance(Field.At(ball.gameObject), Field.At(burst.gameObject)) < 0.01f);
    }

    [Fact]
    public void A_shrinking_power_up_lets_balls_through_and_then_leaves()
    {
        using var t = EmptyRunning();
        var prop = Field.Prop(t, DOUBLE, 2, 3);
        // Shrinking starts before the ball exists, so the whole fall happens while the power-up is
        // on its way out.
        prop.PlayGoneScale(0);
        var ball = FallInto(t, prop);

        t.Step(20); // the ball passes the power-up's centre
        Assert.True(Field.At(ball.gameObject).Y < Field.At(prop.gameObject).Y - 0.3f);
        // Still active after the ball has gone through, which shows that the ball was ignored
        // rather than that the power-up had already vanished.
        Assert.True(prop.gameObject.activeSelf);
        Assert.False(ball.isDouble);
        Assert.Empty(t.Sounds);
        Assert.Empty(Active<TextWidget>(t.Game.textParent));

        t.Step(10);
        Assert.False(prop.gameObject.activeSelf);
        Assert.DoesNotContain(prop, t.Game.liveProps);
    }

    [Fact]
    public void Two_balls_entering_together_collect_it_once()
    {
        using var t = EmptyRunning();
        var prop = Field.Prop(t, EXTRA_DOT, 2, 3);
        // Same height and speed, offset by 0.1 to either side, so both balls reach the power-up
        // together.
        FallInto(t, prop, -0.1f);
        FallInto(t, prop, 0.1f);
        int grow = t.Game.growBalls;

        Assert.True(t.StepUntil(() => !prop.gameObject.activeSelf, 60));
        // One more frame gives a late second contact the chance to show up in the counts.
        t.Step();

        // Two balls plus one extra make 3; collecting twice would make 4.
        Assert.Equal(3, t.Game.controlBalls);
        Assert.Equal(3, Field.Balls(t).Count);
        Assert.Equal(grow + 1, t.Game.growBalls);
        Assert.Single(Active<TextWidget>(t.Game.textParent));
        Assert.Single(Active<PSWidget>(t.Game.psParent));
        Assert.Equal(new[] { "sfx_extraball" }, t.Sounds);
    }

    [Fact]
    public void A_power_up_glides_to_its_cell_and_rests_there_exactly()
    {
        using var t = EmptyRunning();
        var prop = Field.Prop(t, DOUBLE, 1, 0);
        var target = t.Game.CellCentre(1, 4, false);
        prop.GotoTarget(new Vector2(1, 4), target);
        // Exact float equality is intended: the glide must end on the target itself, not merely
        // close to it.
        Assert.True(t.StepUntil(() => prop.gameObject.localPosition.X == target.X && prop.gameObject.localPosition.Y == target.Y, 300));
        // Thirty further frames would reveal drift or overshoot after arrival.
        t.Step(30);
        Assert.Equal(target.Y, prop.gameObject.localPosition.Y);
    }
}
