/*
 * Checks the ball from its launch to its loss: how it is carried, flies, meets blocks, escapes or
 * is caught, falls out and comes back from the pool. EmptyField gives a test its running board,
 * Ball, Launch and Block place what it needs, and the test then steps whole frames or hands a
 * contact straight to the ball's callbacks. Time scale, random generator and ball pool are static
 * state, so the class joins the ProcessWide collection, whose tests xUnit does not run in parallel
 * with each other.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// The ball on a real field: an initialised board with every piece cleared away, so only the
/// launcher's tray and rails, the floor and the pieces a test places are there.
/// </summary>
[Collection(ProcessWide.Name)]
public class DotWidgetTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The order matters: GameInit builds the board, GameClear then empties it, and RUN is set last
    /// because the ball's own per-frame work stands still in a stopped game. The caller owns the
    /// result and disposes it.
    /// </summary>
    private static TestGame EmptyField()
    {
        var t = new TestGame();
        t.Game.GameInit();
        t.Game.GameClear(false);
        t.Game.status = Game.PLAYSTATUS.RUN;
        return t;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>A caged ball from the pool whose centre is at a world point.</summary>
    private static DotWidget Ball(TestGame t, Vector2 world)
    {
        // NewDot takes a position local to its parent, so the world point is first brought into
        // the space of dotsParent.
        var parent = t.Game.dotsParent;
        return t.Game.NewDot(parent, Flat(parent.InverseTransformPoint(new Vector3(world, 0f))), true);
    }

    /// <summary>As the launcher lets a ball go.</summary>
    private static void Launch(DotWidget ball, Vector2 velocity)
    {
        // The body has to be dynamic and simulated to fly at all. Gravity goes to 0 so the path
        // stays straight until a contact turns it on again, and Force gives the velocity that the
        // ball holds itself to in flight.
        ball.SwitchRigidbody(true, false);
        ball.mStatus = DotWidget.DotStatus.FREE;
        ball.SwitchCrash(false);
        ball.SetGravity(0f);
        ball.Force(velocity, false);
    }

    /// <summary>A block that stays where it is put and does not break.</summary>
    private static BlockWidget Block(TestGame t, BlockWidget.BlockType type, Vector2 world)
    {
        var parent = t.Game.blocksParent;
        var local = Flat(parent.InverseTransformPoint(new Vector3(world, 0f)));
        var block = t.Game.NewBlock(parent, type, local);
        // With its own position as the target the block has nowhere to go. The number 100 outlasts
        // the few hits of a test, and a value below 100 later serves as proof that a ball has hit
        // it.
        block.GotoTarget(Vector2.Zero, local);
        block.UpdateNumber(100);
        return block;
    }

    private static int Layer(TestGame t, string name) => t.Engine.Physics.Layers.NameToLayer(name);

    /// <summary>
    /// Here digits means decimal places, so the default of 4 compares both coordinates rounded to
    /// four decimals.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, int digits = 4)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
    }

    // ---- carrying ---------------------------------------------------------------------

    [Theory]
    [InlineData(0.25f, 0f, 0.25f, false, true)]
    [InlineData(0.25f, 0f, 0.25f, true, true)]
    [InlineData(0f, -0.125f, 0.125f, false, true)]
    [InlineData(0.05f, 0.05f, 0.25f, true, true)]
    [InlineData(0.251f, 0f, 0.25f, false, false)]
    [InlineData(0.251f, 0f, 0.25f, true, false)]
    [InlineData(0.3f, -0.4f, 0.08f, false, false)]
    [InlineData(-0.3f, 0.4f, 0.2f, true, false)]
    public void A_held_ball_lands_on_its_target_when_within_one_step_else_moves_one_step(
        float dx, float dy, float speed, bool simulated, bool lands)
    {
        using var t = EmptyField();
        var start = new Vector2(0.5f, 1f);
        var ball = Ball(t, start);
        // Only the carry should move the ball, so it is held and its velocity is cleared before
        // the body is switched to kinematic or off.
        ball.mStatus = DotWidget.DotStatus.HOLD;
        ball.Force(Vector2.Zero, false);
        ball.SwitchRigidbody(false, !simulated); // kinematic when simulated, else off
        var p = ball.mRigidbody.position;
        // The target is an offset from the body's own position, so the distance to cover is
        // exactly (dx, dy). For (0.05, 0.05) that is about 0.071, inside a step of 0.25, and the
        // ball lands.
        var target = p + new Vector2(dx, dy);
        ball.MvToTarget(target, speed);
        t.Step();

        // A step that falls short keeps the direction and has the length of the speed: (0.3, -0.4)
        // is 0.5 long, so at speed 0.08 the ball moves by (0.048, -0.064).
        var expected = lands ? target : p + Vector2.Normalize(target - p) * speed;
        // Body and game object are both checked, because a carry that moved just one of them would
        // leave the picture and the physics apart.
        AssertNear(expected, ball.mRigidbody.position, 5);
        AssertNear(expected, Flat(ball.gameObject.position), 5);
        if (!simulated) Assert.Equal(-0.1f, ball.gameObject.position.Z, 5);
    }

    // ---- flight -----------------------------------------------------------------------

    [Fact]
    public void A_launched_ball_flies_straight_at_its_launch_velocity_until_its_first_contact_then_falls()
    {
        using var t = EmptyField();
        var ball = Ball(t, new Vector2(0f, 1f));
        var v = new Vector2(3f, 0f);
        Launch(ball, v);

        // Gravity coming on marks the first contact and ends the loop. At 3 units a second the
        // ball covers 0.05 a frame and needs some 50 to 64 frames to the rail, so 120 is a cap
        // that keeps a ball which never touches from looping forever.
        int frames = 0;
        while (ball.mRigidbody.gravityScale == 0f && frames < 120)
        {
            if (frames == 10) ball.mRigidbody.velocity = new Vector2(0f, -2f); // a nudge the ball must shrug off
            t.Step();
            frames++;
            // On the contact frame the bounce has already changed the velocity, so the checks
            // below must not see it.
            if (ball.mRigidbody.gravityScale != 0f) break;
            Assert.Equal(v, ball.mRigidbody.velocity);
            // Height is compared only before the nudge at frame 10, since a downward velocity may
            // shift the ball before it is put right.
            if (frames < 10) Assert.Equal(1f, ball.gameObject.position.Y, 4);
        }
        Assert.Equal(1f, ball.mRigidbody.gravityScale); // the right rail switched gravity on
        Assert.InRange(ball.gameObject.position.X, 2.5f, 3.2f);

        float yAtContact = ball.gameObject.position.Y;
        // Half a second of falling. Without gravity the ball would not reach 2 units a second
        // downward, nor drop half a unit.
        t.Step(30);
        Assert.True(ball.mRigidbody.velocity.Y < -2f, $"vy {ball.mRigidbody.velocity.Y}");
        Assert.True(ball.gameObject.position.Y < yAtContact - 0.5f);
    }

    /// <summary>
    /// Time scale changes the number of physics steps, not their length. At scale 5, three frames
    /// make 15 steps of 1/60 s, so a ball at 1.2 units a second goes 0.3, from x -1 to -0.7. At
    /// scale 0 no step runs and nothing moves.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 3)]
    [InlineData(5f, 15)]
    public void A_flying_ball_covers_the_distance_of_the_time_scale(float scale, int subSteps)
    {
        using var t = EmptyField();
        var ball = Ball(t, new Vector2(-1f, 1f));
        // This ball is never launched, so it keeps its gravity and shows that falling follows the
        // time scale as well as straight flight.
        var falling = Ball(t, new Vector2(1f, 1f));
        var v = new Vector2(1.2f, 0f);
        Launch(ball, v);
        // The counter is read after the setup, so the difference holds just the three frames
        // below.
        long steps = t.Engine.Physics.StepCount;
        Time.timeScale = scale;
        t.Step(3);

        Assert.Equal(subSteps, t.Engine.Physics.StepCount - steps);
        Assert.Equal(-1f + v.X * subSteps / 60f, ball.gameObject.position.X, 3);
        Assert.Equal(1f, ball.gameObject.position.Y, 4);
        if (scale == 0f) Assert.Equal(1f, falling.gameObject.position.Y, 5);
        else Assert.True(falling.gameObject.position.Y < 1f);
    }

    // ---- contacts ---------------------------------------------------------------------

    /// <summary>The draws a kick makes, in order: x magnitude, x sign, y magnitude, y sign.</summary>
    private static (float X, float Y) KickMagnitudes(int seed)
    {
        GameRandom.InitState(seed);
        float x = GameRandom.Range(2f, 4f);
        // The sign draws are thrown away but have to be made, or y would be read from the wrong
        // place in the sequence.
        GameRandom.Range(0, 2);
        float y = GameRandom.Range(2f, 4f);
        GameRandom.Range(0, 2);
        // Seeding again rewinds the generator, so the kick that follows draws the very numbers
        // just read.
        GameRandom.InitState(seed);
        return (x, y);
    }

    /// <summary>
    /// The total speed decides, not its parts: (1.5, 1.3) is about 1.985 and is kicked, while (2,
    /// 0) is exactly 2 and is not. Both contact callbacks have to obey the same limit.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -0.3f, false, true)]
    [InlineData(1.5f, 1.3f, true, true)]
    [InlineData(0f, 0f, true, true)]
    [InlineData(2f, 0f, false, false)]
    [InlineData(0f, -3f, true, false)]
    public void A_free_ball_slower_than_two_units_a_second_gets_a_random_kick_on_contact(float vx, float vy, bool stay, bool kicked)
    {
        using var t = EmptyField();
        var ball = Ball(t, new Vector2(0f, 1f));
        ball.mStatus = DotWidget.DotStatus.FREE;
        var block = Block(t, BlockWidget.BlockType.SQUARE, new Vector2(0f, -2f));
        // The contact is made by hand and no frame is stepped, so neither gravity nor a bounce can
        // add to the measured kick.
        var contact = new Contact2D(ball.gameObject.GetComponent<Collider2D>()!, block.gameObject.GetComponent<Collider2D>()!);
        var before = new Vector2(vx, vy);
        var signs = new HashSet<(bool, bool)>();

        for (int seed = 1; seed <= 24; seed++)
        {
            // Velocity is put back for each seed, or the first kick would leave the ball too fast
            // for a second one.
            ball.mRigidbody.velocity = before;
            var (mx, my) = KickMagnitudes(seed);
            if (stay) ball.OnContactStay(contact); else ball.OnContactBegin(contact);
            var kick = ball.mRigidbody.velocity - before;
            if (!kicked)
            {
                Assert.Equal(Vector2.Zero, kick);
                // One seed is enough here, because a ball that is not kicked gives the same result
                // whatever the generator holds.
                return;
            }
            Assert.Equal(mx, MathF.Abs(kick.X), 1e-4f);
            Assert.Equal(my, MathF.Abs(kick.Y), 1e-4f);
            signs.Add((kick.X > 0, kick.Y > 0));
        }
        // Across the 24 seeds all four sign pairs have to turn up, which a kick with a fixed
        // direction on either axis would fail.
        Assert.Equal(4, signs.Count);
    }

    [Theory]
    [InlineData(DotWidget.DotStatus.CAGE)]
    [InlineData(DotWidget.DotStatus.HOLD)]
    public void Only_a_free_ball_is_kicked(DotWidget.DotStatus status)
    {
        using var t = EmptyField();
        var ball = Ball(t, new Vector2(0f, 1f));
        ball.mStatus = status;
        var block = Block(t, BlockWidget.BlockType.SQUARE, new Vector2(0f, -2f));
        var contact = new Contact2D(ball.gameObject.GetComponent<Collider2D>()!, block.gameObject.GetComponent<Collider2D>()!);
        // A speed of 0.1 is far below the limit of 2, so status alone keeps this ball from being
        // kicked.
        ball.mRigidbody.velocity = new Vector2(0.1f, 0f);
        ball.OnContactBegin(contact);
        ball.OnContactStay(contact);
        Assert.Equal(new Vector2(0.1f, 0f), ball.mRigidbody.velocity);
        Assert.Equal(status, ball.mStatus);
        Assert.False(ball.WantsStays);
    }

    [Fact]
    public void A_free_ball_settling_on_a_block_is_kicked_off_it_and_a_fast_one_just_bounces()
    {
        using var t = EmptyField();
        var slowBlock = Block(t, BlockWidget.BlockType.CIRCLE, new Vector2(-1.5f, -1f));
        // The centres start 0.62 apart, which lets the ball drop onto the block from almost no
        // height and meet it slowly enough for a kick.
        var slow = Ball(t, new Vector2(-1.5f, -1f + 0.45f + 0.16f + 0.01f));
        slow.mStatus = DotWidget.DotStatus.FREE;
        slow.Force(Vector2.Zero, false);
        Assert.True(t.StepUntil(() => slowBlock.number < 100, 30));
        var v = slow.mRigidbody.velocity;
        // A kick adds at least 2 on each axis; asking for more than 1 leaves room for what bounce
        // and gravity take away.
        Assert.True(MathF.Abs(v.X) > 1f && MathF.Abs(v.Y) > 1f, $"v {v}");

        var fastBlock = Block(t, BlockWidget.BlockType.CIRCLE, new Vector2(1.5f, 2f));
        var fast = Ball(t, new Vector2(0f, 2f));
        Launch(fast, new Vector2(6f, 0f));
        Assert.True(t.StepUntil(() => fastBlock.number < 100, 60));
        v = fast.mRigidbody.velocity;
        Assert.Equal(1f, fast.mRigidbody.gravityScale);
        // At 6 units a second the ball comes back leftward with little vertical speed. A kick
        // would have added at least 2 vertically, so staying below 1 shows there was none.
        Assert.True(v.X < -3f && MathF.Abs(v.Y) < 1f, $"v {v}");
    }

    [Theory]
    [InlineData("bottom", true, true)]
    [InlineData("bottom", false, true)]
    [InlineData("Bottom", false, false)]
    [InlineData("wall", false, false)]
    public void A_caged_ball_touching_the_bottom_escapes_the_launcher(string name, bool inLaunchList, bool escapes)
    {
        // The object's name alone decides, and its case counts: "bottom" frees the ball, "Bottom"
        // does not. The ball must leave whichever launcher list it was in.
        using var t = EmptyField();
        var ground = t.Engine.Scene.CreateObject(name);
        ground.localPosition = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider2D>().size = new Vector2(2f, 0.2f);
        // Overlapping already, so the contact begins in the first physics step of the frame.
        var ball = Ball(t, new Vector2(0.3f, -1f + 0.1f + 0.15f));
        // Turning the shooter flag off makes InsertPrepareDots file the ball under
        // dotsSecPrepareList instead of LaunchList.
        if (!inLaunchList) ball.SwitchShooter(false, false);
        t.Top.InsertPrepareDots(ball);
        // Layer and trail are first set away from the state an escape leaves behind, so the checks
        // after the step prove a change.
        ball.SwitchCrash(false);
        ball.SwitchTrail(true);
        Assert.True(ball.trail.gameObject.activeSelf);
        t.Step();

        if (!escapes)
        {
            Assert.Equal(DotWidget.DotStatus.CAGE, ball.mStatus);
            Assert.Contains(ball, inLaunchList ? t.Top.LaunchList : t.Top.dotsSecPrepareList);
            return;
        }
        Assert.Equal(DotWidget.DotStatus.FREE, ball.mStatus);
        Assert.Equal(Layer(t, "ballsCrash"), ball.gameObject.layer);
        Assert.False(ball.trail.gameObject.activeSelf);
        Assert.DoesNotContain(ball, t.Top.LaunchList);
        Assert.DoesNotContain(ball, t.Top.dotsSecPrepareList);
        // Besides both lists, the chain could hold the ball, so its entry slot is checked too.
        Assert.NotSame(ball, t.Top.FirstInDot);
    }

    [Fact]
    public void A_caged_ball_that_reaches_the_floor_is_caught_into_its_sides_lane()
    {
        using var t = EmptyField();
        float floorY = t.Floor.gameObject.position.Y;
        // Only 0.15 above the floor the ball already overlaps it, so one frame is enough for the
        // catch.
        var ball = Ball(t, new Vector2(-1f, floorY + 0.15f));
        ball.SwitchShooter(false, false);
        t.Top.InsertPrepareDots(ball);
        t.Step();

        Assert.Equal(DotWidget.DotStatus.HOLD, ball.mStatus);
        Assert.Contains(ball, t.Floor.LeftClimbers);
        Assert.DoesNotContain(ball, t.Floor.RightClimbers);
        Assert.DoesNotContain(ball, t.Top.dotsSecPrepareList);
        Assert.DoesNotContain(ball, t.Top.LaunchList);
        Assert.False(ball.mRigidbody.simulated);
        Assert.False(ball.trail.gameObject.activeSelf);
        Assert.False(ball.acceptShoot);
    }

    // ---- falling out ------------------------------------------------------------------

    [Fact]
    public void A_ball_below_the_field_is_missed_dropped_from_the_launcher_and_pooled_once()
    {
        using var t = EmptyField();
        var g = t.Game;
        // Nearest the chain entry, so the launcher pulls this one and leaves the others listed.
        var entry = Flat(t.Top.dotsDownTran.Find("dot0")!.position);
        var pulled = Ball(t, entry);
        t.Top.InsertPrepareDots(pulled);
        // Depths lie on both sides of the limit: -11 and -10.5 are lost, -9.99 is not. The lost
        // balls cover both launcher lists and free flight, as each has to be cleaned up from a
        // different place.
        var listed = Ball(t, new Vector2(1f, -11f));
        t.Top.InsertPrepareDots(listed);
        var nextRound = Ball(t, new Vector2(-1f, -11f));
        nextRound.SwitchShooter(false, false);
        t.Top.InsertPrepareDots(nextRound);
        var flying = Ball(t, new Vector2(0f, -10.5f));
        Launch(flying, new Vector2(0f, -1f));
        var edge = Ball(t, new Vector2(2f, -9.99f));
        // With its body off the ball cannot fall past the limit during the step.
        edge.SwitchRigidbody(false, true);
        g.controlBalls = 10;
        t.Step();

        // Three balls are lost, so 10 becomes 7; the pulled ball and the one at the edge still
        // count.
        Assert.Equal(7, g.controlBalls);
        foreach (var lost in new[] { listed, nextRound, flying })
        {
            Assert.True(lost.isDead);
            Assert.False(lost.gameObject.activeSelf);
            // Counting instead of asking for presence catches a ball that was pooled twice, which
            // would later be handed out as two balls.
            Assert.Equal(1, Game.cacheDots.Items.Count(d => d == lost));
            Assert.DoesNotContain(lost, t.Top.LaunchList);
            Assert.DoesNotContain(lost, t.Top.dotsSecPrepareList);
        }
        Assert.False(edge.isDead);
        Assert.True(pulled.gameObject.activeSelf);
        Assert.Equal(DotWidget.DotStatus.HOLD, pulled.mStatus);

        // Further frames must not count the same losses again.
        t.Step(3);
        Assert.Equal(7, g.controlBalls);

        // Taken again, a lost ball starts over caged, shootable, alive.
        var again = g.NewDot(g.dotsParent, Vector2.Zero, true);
        var second = g.NewDot(g.dotsParent, Vector2.Zero, true);
        // The pool hands balls out in the order they came in, so listed returns before nextRound.
        Assert.Same(listed, again);
        Assert.Same(nextRound, second);
        Assert.All(new[] { again, second }, d =>
        {
            Assert.False(d.isDead);
            Assert.True(d.acceptShoot);
            Assert.Equal(DotWidget.DotStatus.CAGE, d.mStatus);
            Assert.Equal(Layer(t, "ballsCrash"), d.gameObject.layer);
        });
    }

    // ---- a stopped game ---------------------------------------------------------------

    [Fact]
    public void Nothing_of_the_ball_runs_while_the_game_is_stopped()
    {
        using var t = EmptyField();
        var g = t.Game;
        var held = Ball(t, new Vector2(-1f, 1f));
        held.mStatus = DotWidget.DotStatus.HOLD;
        // With the body off, the carry is the only thing that could move this ball.
        held.SwitchRigidbody(false, true);
        var heldAt = held.mRigidbody.position;
        held.MvToTarget(heldAt + new Vector2(1f, 0f), 0.1f);
        var launched = Ball(t, new Vector2(1f, 1f));
        Launch(launched, new Vector2(2f, 0f));
        // The velocity is changed behind the ball's back. A running ball would restore (2, 0) in
        // the next frame; a stopped one must leave (0, 1) alone.
        launched.mRigidbody.velocity = new Vector2(0f, 1f);
        var lost = Ball(t, new Vector2(0f, -11f));
        lost.SwitchRigidbody(false, true);
        g.controlBalls = 3;

        g.status = Game.PLAYSTATUS.STOP;
        t.Step(3);
        AssertNear(heldAt, held.mRigidbody.position, 5);
        AssertNear(new Vector2(0f, 1f), launched.mRigidbody.velocity, 5);
        Assert.True(lost.gameObject.activeSelf);
        Assert.False(lost.isDead);
        Assert.Equal(3, g.controlBalls);

        // One running frame is enough for all three: the held ball takes its first step of 0.1,
        // the launched one gets its velocity back, and the lost one is counted, 3 becoming 2.
        g.status = Game.PLAYSTATUS.RUN;
        t.Step();
        AssertNear(heldAt + new Vector2(0.1f, 0f), held.mRigidbody.position, 5);
        Assert.Equal(new Vector2(2f, 0f), launched.mRigidbody.velocity);
        Assert.True(lost.isDead);
        Assert.Equal(2, g.controlBalls);
    }

    // ---- looks ------------------------------------------------------------------------

    [Fact]
    public void Doubling_twice_restores_the_size_and_trail_width()
    {
        using var t = EmptyField();
        t.Game.trailStartWidth = 0.3f;
        var ball = Ball(t, new Vector2(0f, 1f));
        // DoubleSize is a toggle that returns whether the ball is now large. The trail grows by
        // the same factor of 1.24 as the ball, from 0.3 to 0.372, and the second call has to undo
        // both without drift.
        Assert.True(ball.DoubleSize());
        Assert.Equal(new Vector3(1.24f), ball.gameObject.localScale);
        Assert.Equal(0.3f * 1.24f, ball.trail.startWidth, 5);

        Assert.False(ball.DoubleSize());
        Assert.Equal(Vector3.One, ball.gameObject.localScale);
        Assert.Equal(0.3f, ball.trail.startWidth, 5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_trail_shows_only_when_the_skin_allows_it(bool acceptTrail)
    {
        using var t = EmptyField();
        t.Game.acceptTrail = acceptTrail;
        var ball = Ball(t, new Vector2(0f, 1f));
        ball.SwitchTrail(true);
        Assert.Equal(acceptTrail, ball.trail.gameObject.activeSelf);
        // A hidden trail also has its time set to 0, not just its object switched off, and that
        // holds whether the skin or the caller turned it off.
        Assert.Equal(acceptTrail ? 0.24f : 0f, ball.trail.time);

        ball.SwitchTrail(false);
        Assert.False(ball.trail.gameObject.activeSelf);
        Assert.Equal(0f, ball.trail.time);
    }
}
