/*
 * Checks how blocks take hits, show their number, sound, move and fit their cells. The gameplay
 * tests start from an emptied board, place blocks by hand and let a ball fall or be launched. They
 * then step the simulation until the score changes, so the score marks the moment of contact at
 * which number, label, sounds and pools are read. The colour and label tests set a number directly
 * and read back what the block displays. The fit tests measure the pictures against cells and
 * floor cover, and the contrast test needs only the colour functions.
 */
using System.Numerics;
using Tumblewick.Platform;
using static Tumblewick.BlockWidget.BlockType;

namespace Tumblewick.Tests;

/// <summary>
/// Classes naming the same xUnit collection do not run in parallel with each other, which matters
/// here because the block pools are reached through static members.
/// </summary>
[Collection(ProcessWide.Name)]
public class BlockWidgetTests
{
    /// <summary>A running game with an empty board; the launcher keeps its one ball.</summary>
    private static TestGame Board()
    {
        var t = new TestGame();
        t.NewGame();
        // Clearing has to follow NewGame, so that blocks from the new game cannot add hits to the
        // score and sound counts the tests compare exactly.
        Field.ClearBoard(t);
        return t;
    }

    /// <summary>A free ball let go just above a block, so its first contact is that block.</summary>
    private static DotWidget DropOnto(TestGame t, BlockWidget block, bool isDouble = false)
    {
        // The offset is in world units, where 1 equals 100 layout units, so the ball starts 85
        // layout units above the block's centre.
        var d = Field.Ball(t, Field.At(block.gameObject) + new Vector2(0, 0.85f));
        if (isDouble) d.DoubleSize();
        d.mRigidbody.velocity = new Vector2(0, -2f);
        return d;
    }

    /// <summary>
    /// A double ball subtracts 2 even from a block holding 1, so the number may end at -1, yet the
    /// score gains only what was there: start 1 gives score 1, start 5 gives score 2.
    /// </summary>
    [Theory]
    // double ball, number before, number after, score, shape
    [InlineData(false, 1, 0, 1, SQUARE)]
    [InlineData(false, 2, 1, 1, CIRCLE)]
    [InlineData(false, 5, 4, 1, TRIANGLE)]
    [InlineData(true, 1, -1, 1, TRIANGLE)]
    [InlineData(true, 2, 0, 2, PENTAGON)]
    [InlineData(true, 5, 3, 2, SQUARE)]
    [InlineData(false, 1, 0, 1, CIRCLE)]
    [InlineData(true, 2, 0, 2, SQUARE)]
    public void A_hit_takes_one_or_two_and_scores_no_more_than_the_block_had(bool isDouble, long start, long after, long score,
        BlockWidget.BlockType shape)
    {
        using var t = Board();
        var block = Field.Block(t, shape, 2, 3, start);
        // Read before the hit, because a destroyed block goes back to its pool while the burst
        // must still appear where the block stood.
        var at = Field.At(block.gameObject);
        DropOnto(t, block, isDouble);
        // Stops on the first step with any score, so the exact checks below see a single hit and
        // no later bounce.
        Assert.True(t.StepUntil(() => t.Screen.targetScore > 0, 120));

        Assert.Equal(after, block.number);
        Assert.Equal(score, t.Screen.targetScore);
        Assert.Equal(BlockWidget.NumberText(after), block.labNum.text);
        Assert.Equal(1, t.Sounds.Count(s => s == t.Game.HitSoundKey));
        var bursts = new List<PSWidget>();
        t.Game.psParent.GetComponentsInChildren(bursts);
        if (after > 0)
        {
            Assert.True(block.gameObject.activeSelf);
            Assert.Contains(block, t.Game.liveBlock);
            Assert.Empty(bursts);
            return;
        }
        Assert.False(block.gameObject.activeSelf);
        Assert.DoesNotContain(block, t.Game.liveBlock);
        // A destroyed block must be back in the pool of its own shape, not merely hidden.
        Assert.True(Game.BlockPool(shape).Contains(block));
        var burst = Assert.Single(bursts);
        Assert.Equal((int)shape, (int)burst.mType);
        Assert.Equal(block.mSprite.color, burst.emitter.startColor);
        // The burst takes the colour of the number after the hit, not before: a 2 hit by a double
        // ball bursts in the colour of 0.
        Assert.Equal(BlockWidget.NumberColor(after), burst.emitter.startColor);
        Assert.True(Vector2.Distance(at, Field.At(burst.gameObject)) < 1e-3f);
    }

    /// <summary>
    /// Hue from the strongest channel: red gives -1 to 1, green 1 to 3, blue 3 to 5, each worth 60
    /// degrees. For (1, 0.667, 0), d is 1 and h is 0.667, so 40 degrees. A grey makes d zero and
    /// the division 0/0, so the colour must have some saturation.
    /// </summary>
    private static float Hue(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        float h = max == c.r ? (c.g - c.b) / d : max == c.g ? 2f + (c.b - c.r) / d : 4f + (c.r - c.g) / d;
        return Field.Deg(h * 60f);
    }

    /// <summary>
    /// The rows straddle the band edges at 10, 20, 50 and 150. From 0 to 9 the hue climbs 3.5
    /// degrees per number on average (40 + 9 × 3.5 = 71.5), then jumps to 91 at 10. From 150
    /// upwards it stays at 0, and -1 shares the colour of 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 40f)]
    [InlineData(0, 40f)]
    [InlineData(9, 71.5f)]
    [InlineData(10, 91f)]
    [InlineData(19, 171.1f)]
    [InlineData(20, 190f)]
    [InlineData(49, 228.67f)]
    [InlineData(50, 270f)]
    [InlineData(149, 359.1f)]
    [InlineData(150, 0f)]
    [InlineData(151, 0f)]
    [InlineData(100_000, 0f)]
    public void The_colour_rises_with_the_number_in_bands(long n, float hueDegrees)
    {
        using var t = Board();
        var block = Field.Block(t, SQUARE, 0, 0, 1);
        block.UpdateNumber(n);
        var c = block.mSprite.color;
        Assert.True(Field.AngleGap(Hue(c), hueDegrees) < 0.05f, $"{Hue(c)}");
        Assert.Equal(1f, MathF.Max(c.r, MathF.Max(c.g, c.b)), 4); // full value
        Assert.Equal(0f, MathF.Min(c.r, MathF.Min(c.g, c.b)), 4); // full saturation
        Assert.Equal(1f, c.a);
    }

    /// <summary>
    /// The unit follows the unrounded number, so 999,950 rounds to 1,000.0K rather than moving on
    /// to 1.0M. Halves round up (1250 gives 1.3K), billions are the largest unit, and negative
    /// numbers are written out in full.
    /// </summary>
    [Theory]
    [InlineData(1, "1")]
    [InlineData(999, "999")]
    [InlineData(1000, "1.0K")]
    [InlineData(1250, "1.3K")]
    [InlineData(1350, "1.4K")]
    [InlineData(999_949, "999.9K")]
    [InlineData(999_950, "1,000.0K")]
    [InlineData(999_999, "1,000.0K")]
    [InlineData(1_000_000, "1.0M")]
    [InlineData(2_250_000, "2.3M")]
    [InlineData(999_999_999, "1,000.0M")]
    [InlineData(1_000_000_000, "1.0B")]
    [InlineData(12_345_678_901, "12.3B")]
    [InlineData(long.MaxValue, "9,223,372,036.9B")]
    [InlineData(-1, "-1")]
    [InlineData(-1500, "-1500")]
    public void The_label_shortens_large_numbers(long n, string text)
    {
        using var t = Board();
        var block = Field.Block(t, CIRCLE, 0, 0, 1);
        block.UpdateNumber(n);
        Assert.Equal(text, block.labNum.text);
        Assert.Equal(n, block.number);
    }

    [Theory]
    // gap between the launched ball and a block right below the launch point (world units)
    [InlineData(0.05f, false)] // hit 1 frame after the launch sound
    [InlineData(0.6f, true)] // hit about 0.15 s after it
    public void A_hit_within_six_hundredths_of_a_second_of_a_launch_is_silent(float gap, bool hitSound)
    {
        using var t = Board();
        var launch = t.Top.LaunchPoint;
        // Adding both radii to the gap makes it the free distance between the two surfaces. The
        // starting number of 50 lets the block survive the hit.
        Field.BlockAt(t, CIRCLE, launch - new Vector2(0, DotWidget.radius / 100f + PieceTemplates.BlockCircleRadius / 100f + gap), 50);
        Field.Tap(t, launch - new Vector2(0, 3f));
        Assert.True(t.StepUntil(() => t.Screen.targetScore > 0, 600));

        Assert.Equal(1, t.Sounds.Count(s => s == Res.SFX_SHOOT));
        // The wait above ended on the score, so the silent case still proves that the hit happened
        // and counted.
        Assert.Equal(hitSound ? 1 : 0, t.Sounds.Count(s => s == t.Game.HitSoundKey));
    }

    [Fact]
    public void Two_hits_in_one_step_play_one_sound_and_a_later_hit_plays_again()
    {
        using var t = Board();
        var left = Field.Block(t, CIRCLE, 1, 3, 50);
        var right = Field.Block(t, CIRCLE, 4, 3, 50);
        DropOnto(t, left);
        DropOnto(t, right);
        Assert.True(t.StepUntil(() => t.Screen.targetScore > 0, 120));
        // The wait ends at the first scoring step, so a score of 2 here proves both balls landed
        // in that same step; otherwise the single sound would show nothing.
        Assert.Equal(2, t.Screen.targetScore);
        Assert.Equal(1, t.Sounds.Count(s => s == t.Game.HitSoundKey));

        Assert.True(t.StepUntil(() => t.Screen.targetScore > 2, 300));
        Assert.Equal(2, t.Sounds.Count(s => s == t.Game.HitSoundKey));
    }

    [Fact]
    public void A_far_target_is_reached_no_faster_than_2400_units_a_second_and_held_exactly()
    {
        using var t = Board();
        var block = Field.Block(t, PENTAGON, 5, 7, 10);
        var body = block.gameObject.GetComponent<Rigidbody2D>()!;
        var target = t.Game.CellCentre(0, 0, true);
        // Starting 2500 layout units below the target leaves room to reach full speed: at 2400
        // units a second a step covers 40, so the trip takes over 60 steps.
        block.UpdatePosition(new Vector3(target.X, target.Y - 2500f, 0.01f));
        block.GotoTarget(new Vector2(0, 0), target);

        // A stopped game must hold the block still even though a target is already pending.
        t.Game.status = Game.PLAYSTATUS.STOP;
        var parked = block.gameObject.localPosition;
        t.Step(10);
        Assert.Equal(parked, block.gameObject.localPosition);
        t.Game.status = Game.PLAYSTATUS.RUN;

        float fastest = 0f;
        int frames = 0;
        for (; frames < 300; frames++)
        {
            var before = block.gameObject.localPosition;
            t.Step();
            var now = block.gameObject.localPosition;
            fastest = MathF.Max(fastest, Vector2.Distance(new(before.X, before.Y), new(now.X, now.Y)) * 60f);
            // The physics body has to follow the object on every step of the move, or balls would
            // collide with a block somewhere other than where it is drawn.
            Assert.Equal(Field.At(block.gameObject), body.position);
            // The comparison is exact on purpose: a block that only hovers near its target runs
            // out the 300 steps and fails below.
            if (now.X == target.X && now.Y == target.Y) break;
        }
        Assert.True(frames < 300, "never came to rest on its target");
        // The lower bound shows that the block really came near the limit; a slow crawl would pass
        // the upper bound alone.
        Assert.InRange(fastest, 2000f, 2400.5f);
        t.Step(30);
        Assert.Equal(target, new Vector2(block.gameObject.localPosition.X, block.gameObject.localPosition.Y));
    }
}

[Collection(ProcessWide.Name)]
public class BlockFitTests
{
    /// <summary>Farthest point of a block's picture from its centre, layout units.</summary>
    private static float Reach(ShapeRenderer shape) => shape.points is { Length: > 0 } pts
        ? pts.Max(p => p.Length())
        : shape.shape == ShapeKind.Circle ? shape.size.X / 2f : shape.size.Length() / 2f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1170)]
    [InlineData(900, 900)]
    [InlineData(1200, 800)]
    [InlineData(360, 640)]
    public void Every_block_shape_stays_inside_its_cell_at_any_rotation_with_a_gap(int w, int h)
    {
        using var t = new TestGame(w, h);
        t.NewGame();
        // Half the shorter side is the radius of the largest circle inside the cell. A shape whose
        // farthest point stays within it fits at every angle, and the 3 units held back keep
        // neighbouring blocks at least 6 apart.
        float half = MathF.Min(t.Game.blockSize.X, t.Game.blockSize.Y) / 2f;
        foreach (BlockWidget.BlockType type in Enum.GetValues<BlockWidget.BlockType>())
        {
            var block = Field.Block(t, type, 0, 0, 5);
            Assert.True(Reach(block.mSprite) <= half - 3f, $"{type} reaches {Reach(block.mSprite)} of {half}");
        }
    }

    [Fact]
    public void Below_the_floor_line_a_cover_hides_every_field_piece()
    {
        using var t = new TestGame();
        t.NewGame();
        var footer = t.Floor.gameObject.Find("footer")!.GetComponent<ShapeRenderer>()!;
        var pieces = new List<Renderer>();
        foreach (var parent in new[] { t.Game.blocksParent, t.Game.dotsParent, t.Game.psParent, t.Game.textParent })
            parent.GetComponentsInChildren(pieces, includeInactive: true);
        // Assert.All passes on an empty list, so without this check the sorting test could succeed
        // having compared nothing.
        Assert.NotEmpty(pieces);
        Assert.All(pieces, r => Assert.True(r.sortingOrder < footer.sortingOrder, $"{r.gameObject.Name} {r.GetType().Name} {r.sortingOrder}"));
        // From the floor line to past the window's bottom edge, across the whole width.
        float bottomEdge = -t.Built.Camera.orthographicSize;
        float line = t.Floor.gameObject.worldXY.Y;
        // Offset plus half the height is the cover's top edge relative to the floor object, so it
        // must come to zero for the cover to begin exactly at the line.
        Assert.Equal(line, t.Floor.gameObject.worldXY.Y + (footer.offset.Y + footer.size.Y / 2f) / 100f, 3);
        Assert.True(line - footer.size.Y / 100f < bottomEdge);
        // Twice the orthographic size is the view's height, so the cover must be wider than a 16:9
        // landscape view of that height.
        Assert.True(footer.size.X / 100f > 2f * t.Built.Camera.orthographicSize * 16f / 9f);
    }
}

[SharesNoState]
public class BlockLabelContrastTests
{
    [Fact]
    public void Every_block_number_reads_at_four_and_a_half_to_one_or_better()
    {
        // The second argument of Range is a count, so this runs from -1 to 398, through every
        // colour band and well past 150, where the colour tests expect the hue to stop changing.
        var numbers = Enumerable.Range(-1, 400).Select(i => (long)i).Concat([999, 1_000, 123_456, 9_999_999, 5_000_000_000]);
        foreach (var n in numbers)
        {
            var block = BlockWidget.NumberColor(n);
            // The label colour is derived from the block colour, so a change to the bands can
            // break legibility at a single number; the failure message names it.
            float ratio = Color.Contrast(block, BlockWidget.LabelColor(block));
            Assert.True(ratio >= 4.5f, $"{n}: {ratio:0.00}");
        }
    }
}
