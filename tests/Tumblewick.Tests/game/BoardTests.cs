using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

[Collection(ProcessWide.Name)]
public class BoardTests
{
    private const int Seeds = 300;

    /// <summary>A layout-rectangle height giving this many rows on a 540 x 960 window.</summary>
    private static float HeightFor(int rows) => 475f + 100f * rows + 50f;

    [Theory]
    // rows, maxNumberRate, maxRowBall, maxRowNumber, bounciness, first rows made
    [InlineData(1, 1.2f, 1.5f, 4, 1.042f, 0)]
    [InlineData(2, 1.2f, 1.5f, 4, 1.018f, 0)]
    [InlineData(3, 1.2f, 1.5f, 3, 0.994f, 0)]
    [InlineData(4, 1.2f, 1.5f, 3, 0.970f, 0)]
    [InlineData(5, 1.2f, 1.5f, 3, 0.946f, 1)]
    [InlineData(6, 1.485f, 1.77f, 2, 0.922f, 1)]
    [InlineData(7, 1.77f, 2.04f, 2, 0.898f, 2)]
    [InlineData(8, 2.055f, 2.31f, 2, 0.874f, 2)]
    [InlineData(9, 2.34f, 2.58f, 2, 0.85f, 3)]
    [InlineData(10, 2.625f, 2.6f, 2, 0.85f, 3)]
    [InlineData(11, 2.625f, 2.6f, 2, 0.85f, 4)]
    [InlineData(12, 2.625f, 2.6f, 2, 0.85f, 4)]
    public void Difficulty_follows_the_row_count(int rows, float rate, float rowBall, int rowNumber, float bounce, int firstRows)
    {
        using var t = new TestGame();
        t.Game.gameObject.GetComponent<RectTransform>()!.size = new Vector2(720, HeightFor(rows));
        t.Game.GameInit();
        var g = t.Game;

        Assert.Equal(new Vector2(6, rows), g.blockRowCol);
        Assert.Equal(MathF.Min(rows, 10), g.cacheBlockRowColY);
        Assert.Equal(rate, g.maxNumberRate, 3);
        Assert.Equal(rowBall, g.maxRowBall, 3);
        Assert.Equal(rowNumber, g.maxRowNumber);
        Assert.Equal(bounce, g.bounceMat.bounciness, 3);
        Assert.True(g.bounceMat.bounciness >= 0.85f);
        // The field's surfaces bounce as set.
        var floor = t.Floor.gameObject.GetComponent<BoxCollider2D>()!;
        Assert.Equal(g.bounceMat.bounciness, floor.Fixture!.Restitution, 4);
        Assert.Equal(firstRows, g.rollNumber);
    }

    [Theory]
    [InlineData(960, 8)]
    [InlineData(1050, 9)]
    [InlineData(1170, 10)]
    public void The_window_shape_sets_the_row_count_and_the_first_rows_alternate_full_and_half(int height, int rows)
    {
        using var t = new TestGame(540, height);
        t.Game.GameInit();
        var g = t.Game;
        Assert.Equal(new Vector2(6, rows), g.blockRowCol);
        Assert.Equal(-305f, g.blockRect.x);
        Assert.Equal(610f / 6f, g.blockSize.X, 3);

        // The first row made (a full row) is the highest, then half and full rows alternate.
        int made = (int)g.rollNumber;
        Assert.True(made >= 2);
        foreach (var b in g.liveBlock)
        {
            int madeAs = made - (int)b.mColRow.Y; // rollNumber of the row that made it
            Assert.Equal(madeAs % 2 == 0, b.isHalfRow);
        }
    }

    /// <summary>One row generated on a clean board from the given counters and seed.</summary>
    private static (List<BlockWidget> Blocks, List<PropsWidget> Props) Row(TestGame t, int seed, long rollBefore, int grow, int control,
        int offsetNum = 2, int toNum = 0)
    {
        var g = t.Game;
        Field.ClearBoard(t);
        g.rollNumber = rollBefore;
        g.growBalls = grow;
        g.controlBalls = control;
        GameRandom.InitState(seed);
        g.NewRowBlocks(offsetNum, toNum);
        return (g.liveBlock.ToList(), g.liveProps.ToList());
    }

    private static int Col(Widget w) => (int)(w is BlockWidget b ? b.mColRow.X : ((PropsWidget)w).mColRow.X);

    [Fact]
    public void Rows_are_full_or_half_with_the_guaranteed_block_on_the_side_they_start_from()
    {
        using var t = new TestGame();
        Field.Empty(t);
        var g = t.Game;
        int leftToRight = 0, rightToLeft = 0, fullCol5 = 0;
        for (int seed = 0; seed < Seeds; seed++)
        {
            bool full = seed % 2 == 0; // rollNumber seed + 1: odd for even seeds
            var (blocks, props) = Row(t, seed, seed, 0, 1, offsetNum: 3, toNum: 2);
            Assert.Equal(seed + 1, g.rollNumber);
            Assert.NotEmpty(blocks);

            var pieces = blocks.Cast<Widget>().Concat(props).ToList();
            var cols = pieces.Select(Col).ToList();
            Assert.Equal(cols.Count, cols.Distinct().Count()); // one piece per cell at most
            Assert.All(cols, c => Assert.InRange(c, 0, full ? 5 : 4));
            if (full && cols.Contains(5)) fullCol5++;

            foreach (var w in pieces)
            {
                int col = Col(w);
                bool half = w is BlockWidget bw ? bw.isHalfRow : ((PropsWidget)w).isHalfRow;
                Assert.Equal(!full, half);
                float x = -305f + (610f / 6f) * (col + (full ? 0.5f : 1f));
                // Born three cells below the grid, gliding to the centre of row 2.
                Assert.Equal(x, w.gameObject.localPosition.X, 2);
                Assert.Equal(-3f * g.blockSize.Y, w.gameObject.localPosition.Y, 2);
                Assert.Equal(x, w.mPos.X, 2);
                Assert.Equal(2.5f * g.blockSize.Y, w.mPos.Y, 2);
            }

            // Pieces are made in visiting order, so the blocks' columns show the direction.
            var bc = blocks.Select(Col).ToList();
            bool? ascending = bc.Count >= 2 ? bc[1] > bc[0] : null;
            Assert.True(bc.Zip(bc.Skip(1)).All(p => (p.Second > p.First) == (ascending ?? true)));
            if (ascending == true) { Assert.Contains(4, bc); leftToRight++; }
            else if (ascending == false) { Assert.Contains(1, bc); rightToLeft++; }
            else Assert.True(bc[0] is 1 or 4);
        }
        Assert.InRange(leftToRight, Seeds / 4, Seeds);
        Assert.InRange(rightToLeft, Seeds / 4, Seeds);
        Assert.True(fullCol5 > 0);
    }

    [Theory]
    // window height, rollNumber before, growBalls, plain numbers lo..hi, big numbers lo..hi
    [InlineData(1170, 999, 0, 150, 301, 196, 787)] // capped by the rows made
    [InlineData(1170, 99_999, 0, 150, 301, 196, 787)]
    [InlineData(1170, 320, 0, 150, 301, 196, 787)] // just past the cap: round(321 * 0.95) = 305
    [InlineData(1170, 9, 1000, 150, 301, 196, 787)] // capped by the balls gained
    [InlineData(1050, 99, 20, 59, 119, 69, 276)]
    [InlineData(1050, 0, 0, 1, 2, 1, 2)] // the first row of a game
    public void Numbers_lie_in_their_bands_with_at_most_two_big_ones_per_row(int height, long rollBefore, int grow,
        long plainLo, long plainHi, long bigLo, long bigHi)
    {
        using var t = new TestGame(540, height);
        Field.Empty(t);
        bool sawBig = false, sawPlainOnly = false;
        for (int seed = 0; seed < Seeds; seed++)
        {
            var (blocks, _) = Row(t, seed, rollBefore, grow, 60);
            var numbers = blocks.Select(b => b.number).ToList();
            Assert.All(numbers, n => Assert.InRange(n, Math.Min(plainLo, bigLo), Math.Max(plainHi, bigHi)));
            var outside = numbers.Where(n => n < plainLo || n > plainHi).ToList();
            Assert.True(outside.Count <= 2, $"seed {seed}: {string.Join(",", numbers)}");
            Assert.All(outside, n => Assert.InRange(n, bigLo, bigHi));
            sawBig |= numbers.Any(n => n > plainHi);
            sawPlainOnly |= numbers.Any(n => n < bigLo);
        }
        if (bigHi > plainHi) Assert.True(sawBig);
        if (bigLo > plainLo) Assert.True(sawPlainOnly);
    }

    [Theory]
    // growBalls, controlBalls, power-ups already on the board; rollNumber 100 on 8 rows expects round(100 / 2.31) = 43
    [InlineData(43, 1, 0)] // gained balls reach the expectation
    [InlineData(42, 1, 1)] // a live power-up counts as earned
    [InlineData(0, 60, 0)] // at the ball limit
    [InlineData(0, 75, 0)]
    public void No_power_up_is_placed_once_enough_are_earned_or_at_the_ball_limit(int grow, int control, int alreadyLive)
    {
        using var t = new TestGame();
        Field.Empty(t);
        for (int seed = 0; seed < Seeds / 3; seed++)
        {
            Field.ClearBoard(t);
            for (int i = 0; i < alreadyLive; i++) Field.Prop(t, PropsWidget.PropsType.DOUBLE, i, 6);
            var g = t.Game;
            g.rollNumber = 99;
            g.growBalls = grow;
            g.controlBalls = control;
            GameRandom.InitState(seed);
            g.NewRowBlocks(2, 0);
            Assert.Equal(alreadyLive, g.liveProps.Count);
        }
    }

    [Fact]
    public void One_below_the_expectation_a_row_gets_a_single_power_up()
    {
        using var t = new TestGame();
        Field.Empty(t);
        int rowsWithOne = 0;
        for (int seed = 0; seed < Seeds / 3; seed++)
        {
            var (blocks, props) = Row(t, seed, 99, 42, 1);
            Assert.True(props.Count <= 1);
            if (blocks.Count < 5) { Assert.Single(props); rowsWithOne++; } // a half row: certain while far behind
        }
        Assert.True(rowsWithOne > 0);
    }

    [Theory]
    [InlineData(1, true)] // far behind the expected power-ups: every free cell takes one
    [InlineData(59, false)] // otherwise one chance in three per free cell
    public void A_row_stops_taking_power_ups_once_it_holds_both_kinds(int control, bool certain)
    {
        using var t = new TestGame();
        Field.Empty(t);
        int repeated = 0, bothKinds = 0, gaps = 0;
        for (int seed = 0; seed < Seeds; seed++)
        {
            var (blocks, props) = Row(t, seed, 99, 0, control);
            var kinds = props.Select(p => p.mType).ToList();
            // In visiting order every power-up but the last is of one kind.
            if (kinds.Count > 1) Assert.All(kinds.SkipLast(1), k => Assert.Equal(kinds[0], k));
            if (kinds.Distinct().Count() == 2) bothKinds++;
            else if (blocks.Count + props.Count < 5) gaps++; // rollNumber 100: a half row of five cells
            if (kinds.GroupBy(k => k).Any(gr => gr.Count() > 1)) repeated++;
            Assert.All(props, p => Assert.True(p.isActive));
        }
        Assert.True(repeated > 0);
        Assert.True(bothKinds > 0);
        if (certain) Assert.Equal(0, gaps);
        else Assert.True(gaps > 0);
    }
}
