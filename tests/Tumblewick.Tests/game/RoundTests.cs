/*
 * Plays rounds by sending touches to the running game and checks what each one leads to: rows
 * moving, the end test a second later, the fast-forward offer, the aim of a shot and the supply of
 * balls. Where the balls do not matter, tests start from Ballless, so that PlayRound can close a
 * round one frame after its tap. Time is counted in two ways: Step advances frames of 1/60 s of
 * real time, while StepSeconds waits for game time, which follows Time.timeScale. Which of the two
 * a limit obeys is part of what is tested.
 */
using System.Numerics;
using Tumblewick.Platform;
using static Tumblewick.TouchBase.TouchBaseType;

namespace Tumblewick.Tests;

/// <summary>
/// Tests of one collection run one after another, which these need because they share static pools
/// and the global Time.timeScale.
/// </summary>
[Collection(ProcessWide.Name)]
public class RoundTests
{
    private static readonly Vector2 Below = new(0f, -3f);

    /// <summary>A started game whose only ball has been lost: from here a release ends the round on the next frame.</summary>
    private static TestGame Ballless(int height = 960)
    {
        // Height decides the number of rows at this width: 960 gives 8, 1170 gives 10.
        var t = new TestGame(540, height);
        t.NewGame();
        foreach (var d in Field.Balls(t)) Field.Drop(d);
        t.Step(2);
        Assert.Equal(0, t.Game.controlBalls);
        return t;
    }

    /// <summary>
    /// Needs a game without balls and with the touch lock open. The tap fires with nothing to
    /// launch, so the next frame already finds the round over.
    /// </summary>
    private static void PlayRound(TestGame t)
    {
        int rounds = t.Game.roundsPlayed;
        Field.Tap(t, Below);
        Assert.True(t.Top.isShot);
        t.Step();
        Assert.Equal(rounds + 1, t.Game.roundsPlayed);
    }

    /// <summary>
    /// Needs a time scale above zero, or the clock would never reach the end. May overrun by up to
    /// one frame, which is why callers keep clear of the exact limit, as with 0.9 s and 1.1 s
    /// around one second.
    /// </summary>
    private static void StepSeconds(TestGame t, float gameSeconds)
    {
        double end = t.Engine.Clock.time + gameSeconds;
        while (t.Engine.Clock.time < end) t.Step();
    }

    // ---- rounds -----------------------------------------------------------------------

    [Fact]
    public void Losing_every_ball_ends_the_round_on_the_next_frame_and_the_rows_still_move()
    {
        using var t = new TestGame();
        t.NewGame();
        var ball = Assert.Single(Field.Balls(t));
        Field.Tap(t, Below);
        Assert.True(t.StepUntil(() => ball.mStatus == DotWidget.DotStatus.FREE, 300));
        var rows = t.Game.liveBlock.ToDictionary(b => b, b => b.mColRow.Y);
        long made = t.Game.rollNumber;

        Field.Drop(ball);
        t.Step();
        Assert.True(ball.isDead);
        Assert.Equal(0, t.Game.controlBalls);
        // The round is still open in the frame that counts the ball as lost; the zero count is
        // acted on in the next.
        Assert.Equal(0, t.Game.roundsPlayed);

        t.Step();
        Assert.Equal(1, t.Game.roundsPlayed);
        Assert.Equal(1, t.Screen.StopFastCalls);
        Assert.False(t.Top.isShot);
        Assert.True(t.Game.lockTouch);
        Assert.Equal(made + 1, t.Game.rollNumber);
        foreach (var (b, row) in rows) Assert.Equal(row + 1, b.mColRow.Y);
        Assert.Contains(t.Game.liveBlock, b => !rows.ContainsKey(b) && b.mColRow.Y == 0);

        // A second later the end test lets play go on.
        StepSeconds(t, 1.05f);
        Assert.False(t.Game.lockTouch);
        Assert.Equal(Game.PLAYSTATUS.RUN, t.Game.status);
    }

    [Theory]
    // row before the round (8 rows: 6 is the warning row, 7 the top row), game over, warning shake
    [InlineData(6, true, true)]
    [InlineData(5, false, true)]
    [InlineData(4, false, false)]
    public void The_end_test_a_second_after_the_rows_move(int startRow, bool over, bool shakes)
    {
        using var t = Ballless();
        var block = t.Game.liveBlock[0];
        block.UpdateNumber(1000);
        Field.Retarget(t, block, startRow);
        PlayRound(t);
        // The row is judged after the move: from 6 the block reaches the top row 7 and ends the
        // game, from 5 it reaches 6 and only shakes, from 4 it reaches 5 and nothing happens.
        Assert.Equal(startRow + 1, block.mColRow.Y);

        StepSeconds(t, 0.9f);
        Assert.Equal(Game.PLAYSTATUS.RUN, t.Game.status);
        Assert.True(t.Game.lockTouch);

        StepSeconds(t, 0.2f);
        Assert.Equal(shakes, t.Engine.Tweens.IsTweening(block.mSprite.gameObject));
        if (!over)
        {
            Assert.False(t.Game.lockTouch);
            StepSeconds(t, 2f);
            Assert.Equal(Game.PLAYSTATUS.RUN, t.Game.status);
            Assert.Equal(0, t.Screen.FinishCalls);
            return;
        }
        Assert.Equal(Game.PLAYSTATUS.STOP, t.Game.status);
        Assert.True(t.Game.lockTouch);
        // Now 1.8 s after the move, and 2.2 s after the next wait: the finish call comes about a
        // second after the game stopped.
        StepSeconds(t, 0.7f);
        Assert.Equal(0, t.Screen.FinishCalls);
        StepSeconds(t, 0.4f);
        Assert.Equal(1, t.Screen.FinishCalls);
        Assert.Equal(Game.PLAYSTATUS.NONE, t.Game.status);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Starting_runs_the_end_test_at_once_and_warning_blocks_after_a_top_row_block_stay_still(bool topFirst)
    {
        using var t = new TestGame();
        t.Game.GameInit();
        var first = t.Game.liveBlock[0];
        var last = t.Game.liveBlock[^1];
        Field.Retarget(t, first, topFirst ? 7 : 6);
        Field.Retarget(t, last, topFirst ? 6 : 7);

        // No wait here: unlike after a round, the test runs inside this call.
        t.Game.GameStart();
        Assert.Equal(Game.PLAYSTATUS.STOP, t.Game.status);
        Assert.True(t.Engine.Tweens.IsTweening(first.mSprite.gameObject));
        // The blocks are gone through in list order and a top-row block ends the pass. With it
        // first, the warning block behind it is not reached; with it last, both shake.
        Assert.Equal(!topFirst, t.Engine.Tweens.IsTweening(last.mSprite.gameObject));
        StepSeconds(t, 0.9f);
        Assert.Equal(0, t.Screen.FinishCalls);
        StepSeconds(t, 0.2f);
        Assert.Equal(1, t.Screen.FinishCalls);
    }

    [Fact]
    public void A_power_up_carried_past_the_top_row_shrinks_away_and_one_below_moves_up()
    {
        using var t = Ballless();
        var gone = Field.Prop(t, PropsWidget.PropsType.EXTRA_DOT, 2, 7);
        var kept = Field.Prop(t, PropsWidget.PropsType.DOUBLE, 3, 5);
        PlayRound(t);

        // Dropped from play at once, though its object stays visible until the shrinking ends and
        // only then goes back to its pool.
        Assert.False(gone.isActive);
        Assert.Equal(8, gone.mColRow.Y);
        Assert.True(kept.isActive);
        Assert.Equal(t.Game.CellCentre(3, 6, false), kept.mPos);

        t.Step(24);
        Assert.True(gone.gameObject.activeSelf);
        Assert.True(gone.gameObject.localScale.X < 1f);
        t.Step(6); // 0.48 s in all
        Assert.False(gone.gameObject.activeSelf);
        Assert.DoesNotContain(gone, t.Game.liveProps);
        Assert.True(Game.cacheProps.Contains(gone));
        Assert.Contains(kept, t.Game.liveProps);
    }

    [Fact]
    public void A_revive_on_ten_rows_clears_the_blocks_of_rows_seven_to_nine_only()
    {
        using var t = new TestGame(540, 1170);
        t.Game.GameInit();
        var g = t.Game;
        Assert.Equal(10f, g.blockRowCol.Y);
        var sq = BlockWidget.BlockType.SQUARE;
        Field.Block(t, sq, 0, 6, 5);
        // Neighbours in the list fall together and survivors stand between them, so a loop that
        // skips an entry after removing one would be caught. The power-up in row 8 lies in the
        // cleared rows but must stay.
        var doomed = new[]
        {
            Field.Block(t, sq, 1, 7, 5), Field.Block(t, sq, 2, 7, 5), Field.Block(t, sq, 3, 8, 5, half: true),
            Field.Block(t, sq, 0, 9, 5),
        };
        Field.Block(t, sq, 4, 6, 5);
        var lastDoomed = Field.Block(t, sq, 5, 9, 5);
        var prop = Field.Prop(t, PropsWidget.PropsType.DOUBLE, 4, 8);
        var kept = g.liveBlock.Where(b => b.mColRow.Y < 7).ToList();

        g.GameRevive();

        Assert.False(g.isNewGame);
        // Sequences are compared, so the survivors must also keep their order.
        Assert.Equal(kept, g.liveBlock);
        foreach (var b in doomed.Append(lastDoomed))
        {
            Assert.False(b.gameObject.activeSelf);
            Assert.True(Game.BlockPool(b.mType).Contains(b));
        }
        Assert.Contains(prop, g.liveProps);
        Assert.True(prop.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_fast_forward_button_shows_six_seconds_of_game_time_after_a_release_only(float timeScale)
    {
        using var t = new TestGame();
        t.NewGame();
        Time.timeScale = timeScale;
        var ball = Assert.Single(Field.Balls(t));
        Field.Tap(t, Below);
        double released = t.Engine.Clock.time;
        Assert.True(t.StepUntil(() => ball.mStatus == DotWidget.DotStatus.FREE, 300));
        ball.SwitchRigidbody(false, true); // held in mid-air: the round stays open

        // Takes off the time the ball needed to get free, so the check falls 5.9 s after the
        // release and the next one at 6.1 s.
        StepSeconds(t, 5.9f - (float)(t.Engine.Clock.time - released));
        Assert.Equal(0, t.Screen.FastButtonShows);
        StepSeconds(t, 0.2f);
        Assert.Equal(1, t.Screen.FastButtonShows);

        Field.Drop(ball);
        t.Step(2);
        Assert.Equal(1, t.Game.roundsPlayed);
        Assert.Equal(1, t.Screen.StopFastCalls);

        // Aiming for longer than six seconds shows nothing, even after a round that ended early.
        StepSeconds(t, 8f);
        Assert.Equal(1, t.Screen.FastButtonShows);
        PlayRound(t);
        StepSeconds(t, 8f);
        Assert.Equal(1, t.Screen.FastButtonShows);
        PlayRound(t);
        Assert.Equal(3, t.Screen.StopFastCalls);
    }

    // ---- aiming -----------------------------------------------------------------------

    /// <summary>Emitter angle as an aim direction.</summary>
    private static float Aim(TestGame t) => Field.Deg(t.Top.dotEmiter.rotation - 90f);

    /// <summary>
    /// The direction is (x, -2 / (|x| + 0.01)). For x = 1 that is (1, -1.98), or 63.21 degrees
    /// below the horizontal, hence 296.79; for x = 0 the 0.01 keeps the division defined and the
    /// aim is straight down.
    /// </summary>
    [Theory]
    [InlineData(0f, 270f)]
    [InlineData(0.25f, 271.86f)]
    [InlineData(0.5f, 277.27f)]
    [InlineData(1f, 296.79f)]
    [InlineData(2f, 333.55f)]
    [InlineData(3f, 347.51f)]
    [InlineData(-1f, 243.21f)]
    public void Dragging_aims_by_the_fingers_sideways_position(float x, float angle)
    {
        using var t = new TestGame();
        t.NewGame();
        t.Top.UpdateEmiter(100f, 0f);
        Field.Touch(t, TouchBegan, new Vector2(x, -4f));
        t.Step(6);
        Field.Touch(t, TouchMove, new Vector2(x, -4f)); // 0.1 s: too early to count
        Assert.False(t.Top.dotEmiter.activeSelf);
        Assert.True(Field.AngleGap(Aim(t), 100f) < 0.01f);

        // 13 frames since the press, about 0.217 s, pass the 0.2 s that separate a tap from a
        // drag.
        t.Step(7);
        Field.Touch(t, TouchMove, new Vector2(x, -1f)); // height does not change the angle
        Assert.True(t.Top.dotEmiter.activeSelf);
        Assert.True(Field.AngleGap(Aim(t), angle) < 0.01f, $"{Aim(t)}");
        Assert.Equal(angle, utils.xAxleVTD(new Vector2(x, -2f / (MathF.Abs(x) + 0.01f))), 2);

        // Let go at a very different point: the shot must keep the dragged angle and not aim at
        // the finger.
        Field.Touch(t, TouchFinished, new Vector2(-3f, 2f));
        Assert.True(t.Top.isShot);
        Assert.False(t.Top.dotEmiter.activeSelf);
        Assert.Equal(6f, t.Game.waitToFast);
        var dir = Vector2.Normalize(t.Top.Power);
        Assert.True(Field.AngleGap(utils.xAxleVTD(dir), angle) < 0.01f);
    }

    /// <summary>
    /// 11 frames last 0.183 s and 13 last 0.217 s of real time. At scale 5 the 11 frames are 0.92 s
    /// of game time and still a tap; at 0.5 the 13 are 0.11 s and still a long press.
    /// </summary>
    [Theory]
    // time scale, frames held, quick tap: the limit of 0.2 s is real time whatever the game speed
    [InlineData(1f, 11, true)]
    [InlineData(1f, 13, false)]
    [InlineData(5f, 11, true)]
    [InlineData(0.5f, 13, false)]
    public void A_quick_tap_aims_at_the_touched_point_and_a_long_press_keeps_the_last_aim(float timeScale, int frames, bool quick)
    {
        using var t = new TestGame();
        t.NewGame();
        Time.timeScale = timeScale;
        t.Top.UpdateEmiter(250f, 0f);
        var touched = new Vector2(1.5f, -2f);
        Field.Touch(t, TouchBegan, touched);
        for (int i = 0; i < frames; i++)
        {
            t.Step();
            Assert.False(t.Top.dotEmiter.activeSelf);
        }
        Field.Touch(t, TouchFinished, touched);

        Assert.True(t.Top.isShot);
        Assert.False(t.Top.dotEmiter.activeSelf);
        float expected = quick ? utils.xAxleVTD(touched - t.Top.LaunchPoint) : 250f;
        Assert.True(Field.AngleGap(utils.xAxleVTD(t.Top.Power), expected) < 0.01f);
        Assert.Equal(4f, t.Top.Power.Length(), 4);
    }

    [Fact]
    public void A_tap_above_the_launch_point_aims_upward()
    {
        using var t = new TestGame();
        t.NewGame();
        var touched = t.Top.LaunchPoint + new Vector2(-1f, 1f);
        Field.Tap(t, touched);
        Assert.True(Field.AngleGap(utils.xAxleVTD(t.Top.Power), 135f) < 0.01f);
    }

    [Fact]
    public void After_a_release_further_touches_in_the_round_change_nothing()
    {
        using var t = new TestGame();
        t.NewGame();
        Field.Tap(t, new Vector2(1f, -3f));
        var power = t.Top.Power;
        float aim = Aim(t);
        t.Step(3);
        float wait = t.Game.waitToFast;

        Field.Touch(t, TouchBegan, new Vector2(-2f, -1f));
        t.Step(13);
        Field.Touch(t, TouchMove, new Vector2(-2f, -1f));
        Assert.False(t.Top.dotEmiter.activeSelf);
        Field.Touch(t, TouchFinished, new Vector2(-2f, -1f));
        Field.Tap(t, new Vector2(2f, -1f));

        Assert.Equal(power, t.Top.Power);
        Assert.Equal(aim, Aim(t));
        // The countdown runs on; a touch taken for a release would have set it back to six.
        Assert.True(t.Game.waitToFast < wait);
    }

    [Fact]
    public void While_the_rows_move_touches_change_nothing_but_a_press_held_past_the_lock_still_shoots()
    {
        using var t = Ballless();
        PlayRound(t);
        Assert.True(t.Game.lockTouch);
        float aim = Aim(t);

        Field.Touch(t, TouchBegan, new Vector2(2f, -2f));
        // Long enough for the move below to count as a drag, so only the lock can be what stops
        // it.
        t.Step(13);
        Field.Touch(t, TouchMove, new Vector2(2f, -2f));
        Field.Touch(t, TouchFinished, new Vector2(2f, -2f));
        Assert.False(t.Top.isShot);
        Assert.False(t.Top.dotEmiter.activeSelf);
        Assert.Equal(aim, Aim(t));

        // The lock counts on release and not on press: this press begins while locked and still
        // shoots, with the aim left from before.
        Field.Touch(t, TouchBegan, new Vector2(2f, -2f));
        Assert.True(t.StepUntil(() => !t.Game.lockTouch, 90));
        Field.Touch(t, TouchFinished, new Vector2(2f, -2f));
        Assert.True(t.Top.isShot);
        Assert.True(Field.AngleGap(utils.xAxleVTD(t.Top.Power), aim) < 0.01f); // held too long for a tap
    }

    // ---- ball supply ------------------------------------------------------------------

    public static IEnumerable<object[]> Grants()
    {
        // Each entry holds the number granted, the expected rise of growBalls, and where the balls
        // lie relative to the launcher.
        yield return [0, 0, Array.Empty<float[]>()];
        yield return [1, 0, new[] { new[] { -16.8f, 224f } }];
        yield return [2, 1, new[] { new[] { -33.6f, 224f }, new[] { 0f, 224f } }]; // round(2 / 3) = 1
        // Spacing is 33.6 and the first row starts at -16.8 times its length: -50.4 for three
        // balls, -168 for ten.
        yield return [3, 1, new[] { new[] { -50.4f, 224f }, new[] { -16.8f, 224f }, new[] { 16.8f, 224f } }];
        // Ten fill a row; the eleventh and twelfth start again at the left edge, 32 lower.
        var twelve = Enumerable.Range(0, 10).Select(i => new[] { -168f + 33.6f * i, 288f })
            .Concat([new[] { -168f, 256f }, new[] { -134.4f, 256f }]).ToArray();
        yield return [12, 4, twelve];
    }

    [Theory]
    [MemberData(nameof(Grants))]
    public void Granted_balls_appear_in_rows_above_the_launcher_and_join_the_next_shot(int number, int grown, float[][] offsets)
    {
        using var t = new TestGame();
        t.Game.GameInit();
        int before = t.Top.LaunchList.Count;
        int balls = Field.Balls(t).Count;

        t.Game.ForceAddDot(number, 0);

        Assert.Equal(1 + number, t.Game.controlBalls);
        Assert.Equal(grown, t.Game.growBalls);
        Assert.Equal(balls + number, Field.Balls(t).Count);
        // New balls are appended, so skipping the earlier entries leaves them in the order of the
        // expected offsets.
        var added = t.Top.LaunchList.Skip(before).ToList();
        Assert.Equal(offsets.Length, added.Count);
        var launcher = t.Top.mPos;
        for (int i = 0; i < added.Count; i++)
        {
            var d = added[i];
            Assert.Same(t.Game.dotsParent, d.gameObject.Parent);
            Assert.Equal(DotWidget.DotStatus.CAGE, d.mStatus);
            Assert.True(d.acceptShoot);
            var p = d.gameObject.localPosition;
            Assert.Equal(launcher.X + offsets[i][0], p.X, 3);
            Assert.Equal(launcher.Y + offsets[i][1], p.Y, 3);
        }
    }

    [Fact]
    public void Split_balls_continue_from_the_source_and_are_kicked_upward()
    {
        using var t = new TestGame();
        t.NewGame();
        var src = Assert.Single(Field.Balls(t));
        Field.Tap(t, new Vector2(1f, -3f));
        Assert.True(t.StepUntil(() => src.mStatus == DotWidget.DotStatus.FREE, 300));
        t.Step(3);
        // The source is doubled only to show that its size is not passed on to the copies.
        src.DoubleSize();
        int grow = t.Game.growBalls;

        var copies = t.Game.ExtarDot(src, 2, false);

        Assert.Equal(2, copies.Count);
        Assert.Equal(3, t.Game.controlBalls);
        // round(2 / 3) = 1, the same growth as for granted balls.
        Assert.Equal(grow + 1, t.Game.growBalls);
        foreach (var c in copies)
        {
            Assert.Equal(src.mStatus, c.mStatus);
            Assert.Equal(src.gameObject.layer, c.gameObject.layer);
            Assert.Equal(src.mRigidbody.simulated, c.mRigidbody.simulated);
            Assert.Equal(src.mRigidbody.bodyType, c.mRigidbody.bodyType);
            Assert.Equal(src.trail.gameObject.activeSelf, c.trail.gameObject.activeSelf);
            Assert.Equal(src.gameObject.localPosition.X, c.gameObject.localPosition.X, 3);
            Assert.Equal(src.gameObject.localPosition.Y, c.gameObject.localPosition.Y, 3);
            Assert.False(c.isDouble);
            Assert.Equal(Vector3.One, c.gameObject.localScale);
            var v = c.mRigidbody.velocity;
            Assert.Equal(2f, v.Length(), 4);
            // Upward within 45 degrees of the vertical, where x equals y in size; the small term
            // allows for rounding at that edge.
            Assert.True(v.Y > 0 && MathF.Abs(v.X) <= v.Y + 1e-4f, $"{v}");
            // The copies are already in flight. In a launcher list they would be shot a second
            // time.
            Assert.DoesNotContain(c, t.Top.LaunchList);
            Assert.DoesNotContain(c, t.Top.dotsSecPrepareList);
        }
    }
}
