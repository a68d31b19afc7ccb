/*
 * Tests how pieces are taken from and returned to their pools, how the per-frame callback lists
 * reach them, and when mouse input gets to the aiming code. Pool tests take a piece by kind name,
 * give it back through Clear or the game's recycle methods, then look for that same object in the
 * pool its type selects. Fan-out tests put their own recorders or a burst on the game's lists and
 * step the frame loop to see which calls arrive. Touch tests must first play a new game up to the
 * point where touches unlock, and only then press and release. The pools are static and outlive a
 * test's TestGame, so checks follow object identity or count pieces of the current scene.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// The piece pools, the per-frame fan-out and the touch dispatch of the game controller.
/// The pools are process-wide and may still hold pieces of earlier scenes, so every check
/// is about the pieces a test made itself, never about totals.
/// </summary>
[Collection(ProcessWide.Name)]
public class GameFrameTests
{
    /// <summary>
    /// Local to the parent object: balls, blocks and power-ups are placed by it and later compared
    /// through localPosition.
    /// </summary>
    private static readonly Vector2 LayoutAt = new(10f, 20f);
    /// <summary>
    /// World space, for texts and bursts. Its z is 0 while those pieces must end at -0.1, so the z
    /// check shows that taking sets the depth itself.
    /// </summary>
    private static readonly Vector3 WorldAt = new(0.5f, 1f, 0f);

    /// <summary>Kinds by name: "dot", "prop", "text", a block shape or a burst type.</summary>
    private static Widget Take(GameSingle g, string kind) => kind switch
    {
        "dot" => g.NewDot(g.dotsParent, LayoutAt, true),
        "prop" => g.NewProps(g.blocksParent, PropsWidget.PropsType.EXTRA_DOT, LayoutAt),
        "text" => g.NewText(g.textParent, WorldAt, "+1", Color.white, 30f),
        _ when Enum.TryParse<BlockWidget.BlockType>(kind, out var shape) => g.NewBlock(g.blocksParent, shape, LayoutAt),
        _ => g.NewPS(g.psParent, WorldAt, Enum.Parse<PSWidget.PSType>(kind), Color.white),
    };

    /// <summary>
    /// Blocks and bursts have one pool per type, so the lookup depends on the piece's current
    /// mType. An unlisted widget throws instead of passing as a piece queued zero times.
    /// </summary>
    private static IEnumerable<Widget> PoolOf(Widget w) => w switch
    {
        DotWidget => Game.cacheDots.Items,
        BlockWidget b => Game.BlockPool(b.mType).Items,
        PropsWidget => Game.cacheProps.Items,
        TextWidget => Game.cacheTexts.Items,
        PSWidget p => Game.PsPool(p.mType).Items,
        _ => throw new ArgumentException(w.GetType().Name),
    };

    /// <summary>
    /// Compares by reference, so 2 would mean that one object sits in the queue twice.
    /// </summary>
    private static int TimesQueued(Widget w) => PoolOf(w).Count(x => ReferenceEquals(x, w));

    /// <summary>
    /// Returns a piece straight to its pool without going through Clear. The switch has no default,
    /// so another widget type would be ignored silently.
    /// </summary>
    private static void Recycle(Game g, Widget w)
    {
        switch (w)
        {
            case DotWidget d: g.RecycleDot(d); break;
            case BlockWidget b: g.RecycleBlocks(b); break;
            case PropsWidget p: g.RecycleProp(p); break;
            case TextWidget x: g.RecycleText(x); break;
            case PSWidget s: g.RecyclePS(s); break;
        }
    }

    /// <summary>
    /// The names must match enum members exactly, because Take parses them: first as a block shape,
    /// then as a burst type, where an unknown name throws. "SQUARE" therefore gives a block and
    /// "BLOCK_SQUARE" a burst. A new enum member has to be added here by hand.
    /// </summary>
    public static TheoryData<string> AllKinds => new()
    {
        "dot", "SQUARE", "CIRCLE", "TRIANGLE", "PENTAGON", "prop", "text",
        "BLOCK_SQUARE", "BLOCK_CIRCLE", "BLOCK_TRIANGLE", "BLOCK_PENTAGON", "PROPS_TOUCH",
    };

    // ---- pools ------------------------------------------------------------------------

    [Fact]
    public void A_new_game_stocks_blocks_and_bursts_ready_built_and_a_second_one_builds_none()
    {
        using var t = new TestGame();
        var g = t.Game;
        var scene = g.Scene;
        g.GameInit();
        // A quarter of the grid's cells for each shape, rounded up: 6 columns by 9 rows give 54 /
        // 4 = 13.5, so 14. Bursts need one per column, so 6 of each type.
        int blocksEach = (int)MathF.Ceiling(g.blockRowCol.X * g.blockRowCol.Y / 4f);
        int burstsEach = (int)g.blockRowCol.X;
        var blockPools = Enum.GetValues<BlockWidget.BlockType>().Select(Game.BlockPool).ToList();
        var burstPools = Enum.GetValues<PSWidget.PSType>().Select(Game.PsPool).ToList();
        // The new game's first rows are taken from the stock.
        foreach (var shape in Enum.GetValues<BlockWidget.BlockType>())
            Assert.True(Game.BlockPool(shape).CountIn(scene) + g.liveBlock.Count(b => b.mType == shape) >= blocksEach, shape.ToString());
        Assert.All(burstPools, p => Assert.True(p.CountIn(scene) >= burstsEach));

        // Built at the field's scale, while still idle: taking one builds nothing.
        foreach (var block in blockPools.SelectMany(p => p.Items).Where(b => b.gameObject.Scene == scene))
        {
            Assert.False(block.gameObject.activeSelf);
            Assert.Same(g.blocksParent, block.gameObject.Parent);
            // An existing fixture means the physics shape is already made, so it need not be built
            // in the middle of play.
            Assert.NotNull(block.gameObject.GetComponent<Collider2D>()!.Fixture);
        }

        int built = Built();
        g.GameInit();
        Assert.Equal(built, Built());

        // Counts pooled and live pieces together, so a piece moving between pool and board leaves
        // the number unchanged and only a newly built one raises it.
        int Built()
        {
            var pieces = new List<Widget>();
            g.gameObject.GetComponentsInChildren(pieces, includeInactive: true);
            return pieces.Count(p => p is BlockWidget or PSWidget);
        }
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void A_piece_returned_twice_is_queued_once(string kind)
    {
        using var t = new TestGame();
        var piece = Take(t.Game, kind);
        piece.Clear(false);
        piece.Clear(false);
        // A third return by the other route: the guard against double queuing has to hold for
        // Clear and for the direct recycle call alike.
        Recycle(t.Game, piece);

        Assert.False(piece.gameObject.activeSelf);
        Assert.Equal(1, TimesQueued(piece));
        // Queued twice, the next two takes would hand the same object to two owners.
        Assert.Same(piece, Take(t.Game, kind));
        // The single queued entry is used up by the take before, so this one must yield a
        // different object.
        Assert.NotSame(piece, Take(t.Game, kind));
    }

    [Theory]
    [InlineData("SQUARE")]
    [InlineData("CIRCLE")]
    [InlineData("TRIANGLE")]
    [InlineData("PENTAGON")]
    [InlineData("BLOCK_SQUARE")]
    [InlineData("BLOCK_CIRCLE")]
    [InlineData("BLOCK_TRIANGLE")]
    [InlineData("BLOCK_PENTAGON")]
    [InlineData("PROPS_TOUCH")]
    public void Each_shape_and_burst_kind_has_its_own_queue(string kind)
    {
        using var t = new TestGame();
        bool isBlock = Enum.TryParse<BlockWidget.BlockType>(kind, out _);
        var family = isBlock ? Enum.GetNames<BlockWidget.BlockType>() : Enum.GetNames<PSWidget.PSType>();
        var piece = Take(t.Game, kind);
        piece.Clear(false);
        Assert.Equal(1, TimesQueued(piece));

        // Takes one piece from each sibling queue. If two kinds shared a queue, one of these takes
        // could hand out the returned piece under the wrong type.
        foreach (var other in family.Where(k => k != kind))
        {
            var taken = Take(t.Game, other);
            Assert.NotSame(piece, taken);
            Assert.Equal(other, taken is BlockWidget b ? b.mType.ToString() : ((PSWidget)taken).mType.ToString());
        }
        Assert.Equal(1, TimesQueued(piece));
        Assert.Same(piece, Take(t.Game, kind));
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Taking_names_places_and_reparents_the_piece(string kind)
    {
        using var t = new TestGame();
        var g = t.Game;
        var piece = Take(g, kind);
        var (name, parent) = piece switch
        {
            DotWidget => ("dot", g.dotsParent),
            BlockWidget => ("block", g.blocksParent),
            PropsWidget => ("prop", g.blocksParent),
            TextWidget => ("text", g.textParent),
            _ => ("ps", g.psParent),
        };
        // Leave the pooled piece in a state its next owner must not inherit.
        var obj = piece.gameObject;
        obj.SetParent(g.gameObject);
        obj.Name = "junk";
        obj.localScale = new Vector3(2f, 2f, 2f);
        obj.localRotation = 45f;
        obj.localPosition = new Vector3(-300f, -300f, 5f);
        // Only balls are checked for gravity afterwards; the take must bring it back from 0 to 1.
        if (piece is DotWidget used) used.SetGravity(0f);
        piece.Clear(false);

        // Getting the same object back is what makes the checks below prove a reset; a fresh piece
        // would pass them without one.
        Assert.Same(piece, Take(g, kind));
        Assert.True(obj.activeSelf);
        Assert.Equal(name, obj.Name);
        Assert.Same(parent, obj.Parent);
        Assert.Equal(Vector3.One, obj.localScale);
        switch (piece)
        {
            case DotWidget dot:
                Assert.Equal(new Vector3(LayoutAt, -0.11f), obj.localPosition);
                // The physics body must already agree with the transform, with no step in between,
                // or the ball would start from its previous place.
                AssertNear(Flat(obj.position), dot.mRigidbody.position);
                Assert.Equal(1f, dot.mRigidbody.gravityScale);
                Assert.Equal(LayoutAt, dot.mPos);
                break;
            case BlockWidget or PropsWidget:
                Assert.Equal(new Vector3(LayoutAt, 0.01f), obj.localPosition);
                if (piece is PropsWidget) Assert.Equal(0f, obj.localRotation);
                // A piece may have no rigid body, and then there is no second position to compare.
                var body = obj.GetComponent<Rigidbody2D>();
                if (body != null) AssertNear(Flat(obj.position), body.position);
                break;
            default:
                AssertNear(new Vector2(WorldAt.X, WorldAt.Y), Flat(obj.position));
                Assert.Equal(-0.1f, obj.position.Z, 5);
                if (piece is TextWidget) Assert.Equal(0f, obj.localRotation);
                break;
        }
    }

    [Fact]
    public void Clearing_the_field_pools_every_active_piece_and_empties_the_launcher_and_lanes()
    {
        using var t = new TestGame();
        var g = t.Game;
        t.NewGame();
        // A ball waiting for the next round, a ball caught by the floor, a text and a burst.
        var waiting = g.NewDot(g.dotsParent, new Vector2(50f, g.topWidget.mPos.Y), true);
        waiting.SwitchShooter(false, false);
        t.Top.InsertPrepareDots(waiting);
        float floorY = t.Floor.gameObject.position.Y;
        // NewDot wants a position local to its parent, so the world point just above the floor is
        // converted first. The single step below is enough for the floor to catch the ball in its
        // left lane.
        var caught = g.NewDot(g.dotsParent, Local(g.dotsParent, new Vector2(-1f, floorY + 0.15f)), true);
        g.ShowText(new Vector3(0f, 1f, 0f), "+1", Color.white, 30f);
        g.ShowPs(new Vector3(0f, 1f, 0f), PSWidget.PSType.BLOCK_PENTAGON, Color.white);
        t.Step();
        Assert.Contains(caught, t.Floor.LeftClimbers);
        Assert.Contains(waiting, t.Top.dotsSecPrepareList);
        // Proves that the launcher holds something before the clear; otherwise the emptiness
        // checks at the end could pass without testing anything.
        Assert.True(t.Top.FirstInDot != null || t.Top.ChainSlots.Any(s => s != null));

        var pieces = new List<Widget>();
        g.gameObject.GetComponentsInChildren(pieces);
        // The launcher and the floor are widgets too, but they belong to the field and must stay
        // active after the clear.
        var moving = pieces.Where(w => w is not TopWidget and not BottomWidget).ToList();
        Assert.Contains(moving, w => w is BlockWidget);
        Assert.Contains(moving, w => w is TextWidget);
        Assert.Contains(moving, w => w is PSWidget);

        g.GameClear(false);

        foreach (var w in moving)
        {
            Assert.False(w.gameObject.activeSelf, w.gameObject.Name);
            Assert.Equal(1, TimesQueued(w));
        }
        Assert.Empty(t.Top.LaunchList);
        Assert.Empty(t.Top.dotsSecPrepareList);
        Assert.Null(t.Top.FirstInDot);
        Assert.All(t.Top.ChainSlots, Assert.Null);
        Assert.Empty(t.Floor.LeftClimbers);
        Assert.Empty(t.Floor.RightClimbers);
        Assert.True(t.Top.gameObject.activeSelf);
        Assert.True(t.Floor.gameObject.activeSelf);
    }

    // ---- the fan-out ------------------------------------------------------------------

    [Fact]
    public void A_call_runs_the_list_as_it_stood_when_the_call_began()
    {
        var list = new CallbackList();
        var log = new List<string>();
        int call = 0;
        // Kept in variables because Remove must be given the same delegate that was added.
        Game.OnInvokeUpdate c = _ => log.Add("c" + call);
        Game.OnInvokeUpdate d = _ => log.Add("d" + call);
        list.Add(_ =>
        {
            log.Add("a" + call);
            if (call == 1) list.Add(d);
        });
        list.Add(_ =>
        {
            log.Add("b" + call);
            if (call == 1) list.Remove(c);
        });
        list.Add(c);

        call = 1;
        list.Invoke(0.1f);
        call = 2;
        list.Invoke(0.1f);

        // In call 1, a adds d and b removes c, yet c still runs and d does not. Call 2 sees both
        // changes: c is gone and d runs last.
        Assert.Equal(["a1", "b1", "c1", "a2", "b2", "d2"], log);
    }

    [Fact]
    public void A_piece_that_clears_itself_in_the_fan_out_gets_no_further_calls()
    {
        using var t = new TestGame();
        var g = t.Game;
        int before = g.onInvokeScaleUpdate.Count;
        var burst = g.NewPS(g.psParent, WorldAt, PSWidget.PSType.BLOCK_SQUARE, Color.white);
        Assert.Equal(before + 1, g.onInvokeScaleUpdate.Count);

        // Allows at most 120 frames, two seconds at 60 per second, for the burst to run out and
        // clear itself.
        Assert.True(t.StepUntil(() => !burst.gameObject.activeSelf, 120));
        float left = burst.TimeLeft;
        t.Step(5);

        Assert.Equal(before, g.onInvokeScaleUpdate.Count);
        // A burst still subscribed would keep counting down during the five extra steps.
        Assert.Equal(left, burst.TimeLeft);
        Assert.Equal(1, TimesQueued(burst));
    }

    [Fact]
    public void A_burst_made_during_the_fan_out_gets_its_first_call_next_frame()
    {
        using var t = new TestGame();
        var g = t.Game;
        PSWidget? burst = null;
        // The ??= makes one burst in the first frame only; later calls leave it alone, so its
        // countdown can be followed.
        g.onInvokeScaleUpdate.Add(_ => burst ??= g.NewPS(g.psParent, WorldAt, PSWidget.PSType.BLOCK_PENTAGON, Color.white));
        t.Step();
        Assert.NotNull(burst);
        float full = burst.emitter.duration;
        // The full duration is still left, so the burst had no call in the frame that made it.
        Assert.Equal(full, burst.TimeLeft);

        t.Step();
        Assert.Equal(full - 1f / 60f, burst.TimeLeft, 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(5f)]
    public void Pieces_get_scaled_time_and_the_unscaled_list_real_time(float scale)
    {
        using var t = new TestGame();
        var scaled = new List<float>();
        var real = new List<float>();
        t.Game.onInvokeScaleUpdate.Add(scaled.Add);
        t.Game.onInvokeUnscaleUpdate.Add(real.Add);
        Time.timeScale = scale;
        t.Step(3);

        Assert.Equal(3, scaled.Count);
        // At scale 0 the three calls still come, each with a zero delta; at scale 5 each delta is
        // 5/60, about 0.083.
        Assert.All(scaled, dt => Assert.Equal(scale / 60f, dt, 6));
        Assert.All(real, dt => Assert.Equal(1f / 60f, dt, 6));
        Assert.Equal(3, real.Count);
    }

    // ---- touch dispatch ---------------------------------------------------------------

    /// <summary>A new game ready to aim, with a tap point well inside the field.</summary>
    private static Vector2 ReadyToAim(TestGame t)
    {
        t.NewGame();
        // A new game starts with touches locked, and a tap made before the lock opens would not
        // test aiming.
        Assert.True(t.StepUntil(() => !t.Game.lockTouch, 200));
        var p = t.ScreenOf(new Vector2(1f, -3f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Press and release each get their own step, because input is polled once per frame and a
    /// press undone before the step would go unseen.
    /// </summary>
    private static void Tap(TestGame t, Vector2 at)
    {
        t.Backend.SetMouse(at, true);
        t.Step();
        t.Backend.SetMouse(at, false);
        t.Step();
    }

    [Theory]
    [InlineData(Game.PLAYSTATUS.NONE)]
    [InlineData(Game.PLAYSTATUS.STOP)]
    public void Touches_reach_the_aiming_code_only_while_the_game_runs(Game.PLAYSTATUS status)
    {
        using var t = new TestGame();
        var at = ReadyToAim(t);
        t.Game.status = status;
        // A marker that real time since start-up cannot equal, so finding it unchanged shows that
        // the touch code did not run.
        t.Game.deltaTouchTim = -123f;

        Tap(t, at);
        Assert.Equal(-123f, t.Game.deltaTouchTim);
        Assert.False(t.Top.isShot);

        // The same tap now has to shoot, which shows that the status alone held back the earlier
        // one and not a badly chosen point.
        t.Game.status = Game.PLAYSTATUS.RUN;
        Tap(t, at);
        Assert.NotEqual(-123f, t.Game.deltaTouchTim);
        Assert.True(t.Top.isShot);
    }

    [Fact]
    public void Touches_are_polled_while_time_stands_still()
    {
        using var t = new TestGame();
        var at = ReadyToAim(t);
        var scaled = new List<float>();
        t.Game.onInvokeScaleUpdate.Add(scaled.Add);
        Time.timeScale = 0f;

        t.Backend.SetMouse(at, true);
        t.Step();
        // The touch time comes from the real-time clock, which runs on at time scale 0.
        Assert.Equal(Time.realtimeSinceStartup, t.Game.deltaTouchTim);
        t.Backend.SetMouse(at, false);
        t.Step();

        Assert.True(t.Top.isShot);
        // Two steps, two calls with zero delta: stopped time does not stop the fan-out.
        Assert.Equal([0f, 0f], scaled);
    }

    // ---- helpers ----------------------------------------------------------------------

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static Vector2 Local(GameObject parent, Vector2 world) => Flat(parent.InverseTransformPoint(new Vector3(world, 0f)));

    /// <summary>
    /// Four decimals leave room for float rounding in the conversions between local and world
    /// space.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }
}
