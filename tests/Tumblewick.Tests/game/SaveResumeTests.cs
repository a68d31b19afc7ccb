/*
 * Checks that a game written by SaveGame is rebuilt by GameInit from the last* and data* fields of
 * GameUser. The round-trip tests play in one TestGame, note the board as sorted text keys, save,
 * and hand the kept preferences to Restart, which builds a second scene over them. The others look
 * only at the saved lists, or fill GameUser by hand and call GameInit directly. Storage.Prefs and
 * GameUser.Instance are static, so the order counts: preferences in place, then ReadFromLocal,
 * then GameInit.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// A game kept in the profile and rebuilt by the next start: the board as the player would
/// continue it, every ball back in the launcher.
/// </summary>
[Collection(ProcessWide.Name)]
public class SaveResumeTests
{
    private static readonly Vector2 BelowLauncher = new(1f, -3f);

    private static List<DotWidget> Balls(TestGame t)
    {
        var all = new List<DotWidget>();
        t.Game.dotsParent.GetComponentsInChildren(all);
        return all;
    }

    /// <summary>
    /// Waits up to 300 steps for touch to unlock before tapping, and checks isShot right after, so
    /// a shot that did not begin fails here and not in some later wait.
    /// </summary>
    private static void Shoot(TestGame t, Vector2 world)
    {
        Assert.True(t.StepUntil(() => !t.Game.lockTouch, 300));
        Field.Tap(t, world);
        Assert.True(t.Top.isShot);
    }

    /// <summary>
    /// Boards from two scenes share no objects, so blocks are compared by type, cell, half-row flag
    /// and number. rowShift gives the key expected after a climb: column 3, row 2 with a shift of 1
    /// reads "3,3".
    /// </summary>
    private static string Key(BlockWidget b, int rowShift = 0) =>
        $"{b.mType} {b.mColRow.X},{b.mColRow.Y + rowShift}{(b.isHalfRow ? " half" : "")} #{b.number}";

    private static string Key(PropsWidget p, int rowShift = 0) =>
        $"{p.mType} {p.mColRow.X},{p.mColRow.Y + rowShift}{(p.isHalfRow ? " half" : "")}";

    /// <summary>
    /// Sorting takes the order of the live lists out of the comparison; duplicates stay in, so a
    /// piece restored twice still fails.
    /// </summary>
    private static List<string> Sorted(IEnumerable<string> keys) => keys.Order(StringComparer.Ordinal).ToList();

    /// <summary>The next start: a new scene over the same kept preferences, its profile loaded, then the in-game screen's GameInit.</summary>
    private static TestGame Restart(Preferences kept, int width = 540, int height = 960)
    {
        var t = new TestGame(width, height);
        // The kept store must replace the scene's own before ReadFromLocal reads it, and the
        // profile must be loaded before GameInit decides what to rebuild.
        Storage.Prefs = kept;
        Assert.True(GameUser.ReadFromLocal());
        t.Game.GameInit();
        return t;
    }

    [Fact]
    public void A_game_saved_during_a_shot_comes_back_one_row_up_with_its_balls_in_the_launcher_and_the_owed_row()
    {
        List<string> blocks, props;
        long roll;
        int balls, rows;
        Preferences kept;
        using (var t = new TestGame())
        {
            t.NewGame();
            t.Game.ForceAddDot(9, 0);
            Assert.True(t.StepUntil(() => !t.Game.lockTouch, 300));
            // One ball is doubled so that its size flag can be followed through the save: exactly
            // one saved and one restored ball must carry it.
            t.Top.LaunchList[0].DoubleSize();
            Shoot(t, BelowLauncher);
            // The wait ends on the first score or on the end of the round; the next check rules
            // out the second, because the save has to happen with balls in flight.
            Assert.True(t.StepUntil(() => t.Screen.targetScore > 0 || !t.Top.isShot, 1200));
            Assert.True(t.Top.isShot, "the round ended before any hit");
            Assert.Contains(Balls(t), d => d.mStatus == DotWidget.DotStatus.FREE);

            rows = (int)t.Game.blockRowCol.Y;
            Field.Prop(t, PropsWidget.PropsType.EXTRA_DOT, 0, rows - 1); // top row: gone after this round
            Field.Prop(t, PropsWidget.PropsType.DOUBLE, 5, 3);
            // Expected keys are one row up, since the restart makes the row this unfinished round
            // still owes. Blocks at zero or below are left out because they are not saved.
            blocks = Sorted(t.Game.liveBlock.Where(b => b.number > 0).Select(b => Key(b, 1)));
            // Power-ups that the climb would push off the board are not expected back: with 8
            // rows, one in row 7 would land in row 8 and is dropped, while one in row 3 returns in
            // row 4.
            props = Sorted(t.Game.liveProps.Where(p => p.isActive && p.mColRow.Y + 1 < rows).Select(p => Key(p, 1)));
            roll = t.Game.rollNumber;
            balls = Balls(t).Count(d => !d.isDead);
            Assert.Equal(t.Game.controlBalls, balls);

            t.Game.SaveGame();
            var user = GameUser.Instance;
            Assert.True(user.lastAddRow);
            Assert.Equal(roll, user.lastRollNumber);
            Assert.Equal(balls, user.dataDotsList.Count);
            Assert.Equal(1, user.dataDotsList.Count(d => d.isDouble));
            // The rows are already raised in the save itself: the power-up placed in row rows - 1
            // is stored in row rows, and only the restore drops it.
            Assert.Contains(user.dataPropsList, p => p.colRow == new Vector2(0, rows));
            kept = Storage.Prefs;
        }

        using var r = Restart(kept);
        var g = r.Game;
        // The owed row counts as one more roll. It fills row 0, so the kept blocks are compared
        // from row 1 up and row 0 is checked by itself.
        Assert.Equal(roll + 1, g.rollNumber);
        Assert.Equal(blocks, Sorted(g.liveBlock.Where(b => b.mColRow.Y >= 1).Select(b => Key(b))));
        Assert.Contains(g.liveBlock, b => b.mColRow.Y == 0);
        Assert.Equal(props, Sorted(g.liveProps.Where(p => p.mColRow.Y >= 1).Select(p => Key(p))));
        Assert.DoesNotContain(g.liveProps, p => p.mColRow.Y >= rows);

        var restored = Balls(r);
        Assert.Equal(balls, g.controlBalls);
        Assert.Equal(balls, restored.Count);
        Assert.All(restored, d => Assert.NotEqual(DotWidget.DotStatus.FREE, d.mStatus));
        Assert.Equal(balls, r.Top.LaunchList.Count);
        Assert.Single(restored, d => d.isDouble);
        Assert.False(r.Top.isShot);
        Assert.True(GameUser.Instance.HasUnfinishedGame); // kept until the next save, a restart or a game over
    }

    [Fact]
    public void A_game_saved_between_rounds_comes_back_as_it_was_and_makes_no_row()
    {
        List<string> blocks, props;
        long roll;
        int balls;
        Preferences kept;
        using (var t = new TestGame(seed: 99))
        {
            t.NewGame();
            t.Game.ForceAddDot(4, 0);
            Shoot(t, BelowLauncher);
            // With the round counted and touch free again no row is owed, so here the save leaves
            // lastAddRow false and the keys need no shift.
            Assert.True(t.StepUntil(() => t.Game.roundsPlayed == 1 && !t.Game.lockTouch, 6000));
            t.Game.isNewGame = false; // as after a revive
            // These values differ from what ClearLastGameData leaves behind, so a field that was
            // not saved would show up below.
            t.Screen.costTim = 12.5f;
            t.Screen.isRunStartVideo = true;
            t.Screen.gameVideoTimes = 2;

            blocks = Sorted(t.Game.liveBlock.Select(b => Key(b)));
            props = Sorted(t.Game.liveProps.Select(p => Key(p)));
            roll = t.Game.rollNumber;
            balls = t.Game.controlBalls;

            t.Game.SaveGame();
            var u = GameUser.Instance;
            Assert.False(u.lastAddRow);
            Assert.Equal(t.Screen.targetScore, u.lastRecord);
            Assert.Equal(12.5f, u.lastTime);
            Assert.True(u.lastFirstExtraBalls);
            Assert.Equal(2, u.lastGameExtraBallsTimes);
            Assert.False(u.lastNewGameStatus);
            kept = Storage.Prefs;
        }

        using var r = Restart(kept);
        var g = r.Game;
        Assert.Equal(roll, g.rollNumber);
        Assert.Equal(blocks, Sorted(g.liveBlock.Select(b => Key(b))));
        Assert.Equal(props, Sorted(g.liveProps.Select(p => Key(p))));
        Assert.Equal(balls, g.controlBalls);
        Assert.Equal(balls, Balls(r).Count);
        Assert.False(g.isNewGame);
        // Restored pieces stand in their cells at once.
        foreach (var b in g.liveBlock)
        {
            var cell = g.CellCentre(b.mColRow.X, b.mColRow.Y, b.isHalfRow);
            Assert.Equal(cell, new Vector2(b.gameObject.localPosition.X, b.gameObject.localPosition.Y));
        }
    }

    [Fact]
    public void Broken_blocks_taken_power_ups_and_fallen_balls_are_not_kept()
    {
        using var t = new TestGame();
        t.NewGame();
        t.Game.ForceAddDot(2, 0);
        t.Step();
        var fallen = Balls(t)[0];
        // Body and object are moved together so that they agree when the step runs. At y = -11 the
        // ball is marked dead, and controlBalls drops from 3 (the first ball plus two added) to 2.
        fallen.mRigidbody.position = new Vector2(0, -11);
        fallen.gameObject.SetWorldXY(new Vector2(0, -11));
        t.Step();
        Assert.True(fallen.isDead);
        Assert.Equal(2, t.Game.controlBalls);

        var broken = t.Game.liveBlock[0];
        // The block stays in liveBlock with number 0, so the save has to skip it by its number;
        // hence the count minus one below.
        broken.UpdateNumber(0);
        Field.Prop(t, PropsWidget.PropsType.EXTRA_DOT, 2, 4);
        var taken = Field.Prop(t, PropsWidget.PropsType.DOUBLE, 3, 4);
        taken.PlayGoneScale(0);
        // A taken power-up is still active while it shrinks away, so being active is not enough
        // for it to be kept.
        Assert.True(taken.gameObject.activeSelf);

        t.Game.SaveGame();
        var u = GameUser.Instance;
        Assert.Equal(2, u.dataDotsList.Count);
        Assert.Equal(t.Game.liveBlock.Count - 1, u.dataBlocksList.Count);
        Assert.DoesNotContain(u.dataBlocksList, b => b.number <= 0);
        var prop = Assert.Single(u.dataPropsList);
        Assert.Equal((new Vector2(2, 4), (int)PropsWidget.PropsType.EXTRA_DOT), (prop.colRow, prop.typeIndex));
    }

    [Fact]
    public void Twenty_five_restored_balls_stand_in_rows_of_ten_ten_and_five_above_the_launcher()
    {
        using var t = new TestGame();
        var u = GameUser.Instance;
        for (int i = 0; i < 25; i++) u.dataDotsList.Add(new DataDots { isDouble = i == 3 });
        u.lastRollNumber = 4;
        t.Game.GameInit();

        var launch = t.Top.LaunchList;
        Assert.Equal(25, launch.Count);
        Assert.Equal(25, t.Game.controlBalls);
        var top = t.Top.mPos;
        for (int i = 0; i < 25; i++)
        {
            var d = launch[i];
            Assert.Same(t.Game.dotsParent, d.gameObject.Parent);
            var at = d.gameObject.localPosition;
            // Ball 13 is column 3 of the second row: x = top.X - 240 + 120 and y = top.Y + 64.
            // Ball 24 ends the third row at top.X - 80, top.Y + 32.
            Assert.Equal(top.X - 240f + 40f * (i % 10), at.X, 3);
            Assert.Equal(top.Y + 32f * (3 - i / 10), at.Y, 3);
            Assert.Equal(i == 3, d.isDouble);
        }
        Assert.Equal(new Vector3(1.24f), launch[3].gameObject.localScale);
    }

    /// <summary>
    /// Growth depends on the board's rows as well as on the rolls: 30 rolls give 12 on 9 rows but
    /// 13 on 8, and 0 rolls give 1, the same as 1 roll.
    /// </summary>
    [Theory]
    [InlineData(1080, 9, 30, 12)]
    [InlineData(1080, 9, 1, 1)]
    [InlineData(1080, 9, 0, 1)]
    [InlineData(960, 8, 30, 13)]
    public void Restoring_sets_the_ball_growth_from_the_rows_made(int height, int rows, long rollNumber, int growBalls)
    {
        using var t = new TestGame(540, height);
        var u = GameUser.Instance;
        // One kept ball is enough for GameInit to restore instead of starting anew: a roll number
        // of 0 stays 0, where a new game would stand at 2.
        u.dataDotsList.Add(new DataDots());
        u.lastRollNumber = rollNumber;
        t.Game.GameInit();
        Assert.Equal(rows, t.Game.blockRowCol.Y);
        Assert.Equal(rollNumber, t.Game.rollNumber);
        Assert.Equal(growBalls, t.Game.growBalls);
    }

    [Fact]
    public void Clearing_the_kept_game_resets_all_ten_fields_and_the_next_entry_starts_a_new_game()
    {
        using var t = new TestGame();
        t.NewGame();
        t.Game.ForceAddDot(3, 0);
        t.Screen.targetScore = 55;
        t.Screen.costTim = 9f;
        t.Screen.isRunStartVideo = true;
        t.Screen.gameVideoTimes = 1;
        t.Game.isNewGame = false;
        // Saving in mid-shot sets lastAddRow, so the clear has a true flag to reset.
        Shoot(t, BelowLauncher);
        t.Step(5);
        t.Game.SaveGame();
        var u = GameUser.Instance;
        Assert.True(u.HasUnfinishedGame);
        Assert.NotEmpty(u.dataBlocksList);

        u.ClearLastGameData();
        Assert.Equal(0f, u.lastTime);
        Assert.Equal(0, u.lastRecord);
        Assert.Equal(0, u.lastRollNumber);
        Assert.True(u.lastNewGameStatus);
        Assert.False(u.lastFirstExtraBalls);
        Assert.Equal(0, u.lastGameExtraBallsTimes);
        Assert.False(u.lastAddRow);
        Assert.Empty(u.dataDotsList);
        Assert.Empty(u.dataBlocksList);
        Assert.Empty(u.dataPropsList);
        Assert.False(u.HasUnfinishedGame);

        t.Game.GameInit();
        Assert.True(t.Game.isNewGame);
        // One ball, not the four held before the clear, shows that nothing of the old game was
        // restored.
        Assert.Equal(1, t.Game.controlBalls);
        Assert.Equal(2, t.Game.rollNumber);
    }
}
