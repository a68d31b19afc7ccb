/*
 * Checks the 2D physics layer by running real worlds: step counts, gravity, layer filtering,
 * contact and sensor callbacks, chain colliders, shared materials and live resizing. Each test
 * builds a Bare engine, places objects, steps frames and then reads positions or the calls that
 * ContactLog components noted. The Ball, Floor and Box helpers build an object inactive and switch
 * it on last, so its collider goes live with its layer, size and material already set. Frame
 * counts in the tests rest on one physics step per frame at normal time scale and 60 steps to a
 * second, so 60 frames are one second of falling.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

[Collection(ProcessWide.Name)]
public class PhysicsTests
{
    /// <summary>
    /// A ball at rest has its centre one radius above the surface, which is why the tests look for
    /// a height of 0.25 on the default floor.
    /// </summary>
    private static GameObject Ball(Bare e, string name, Vector2 at, float radius = 0.25f, int layer = 0, PhysicsMaterial2D? material = null)
    {
        var go = e.Make(name, active: false);
        go.localPosition = new Vector3(at, 0);
        go.layer = layer;
        go.AddComponent<Rigidbody2D>();
        var col = go.AddComponent(new CircleCollider2D { radius = radius });
        col.sharedMaterial = material;
        go.SetActive(true);
        return go;
    }

    /// <summary>A static box with no rigidbody, top face at y = 0 unless placed otherwise.</summary>
    private static GameObject Floor(Bare e, string name = "floor", int layer = 0, float y = -0.5f, GameObject? parent = null)
    {
        // The box is 20 by 1 around its object's centre, so it reaches 10 to each side and y =
        // -0.5 puts its top at 0. Under a parent, y is local to that parent.
        var go = e.Make(name, parent, active: false);
        go.localPosition = new Vector3(0, y, 0);
        go.layer = layer;
        go.AddComponent(new BoxCollider2D { size = new Vector2(20, 1) });
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// Time scale changes the number of steps, not their length: over 60 frames, 0.5 gives a step
    /// every second frame on average, 5 gives five a frame and 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(5f, 300)]
    public void The_world_takes_fixed_sub_steps_of_game_time(float timeScale, long expectedSteps)
    {
        using var e = new Bare();
        e.Clock.timeScale = timeScale;
        long before = e.Engine.Physics.StepCount;
        e.Step(60);
        Assert.Equal(expectedSteps, e.Engine.Physics.StepCount - before);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Gravity_scale_sets_how_fast_a_body_falls_and_its_object_follows(float gravityScale)
    {
        using var e = new Bare();
        var go = Ball(e, "ball", new Vector2(0, 10));
        var rb = go.GetComponent<Rigidbody2D>()!;
        rb.gravityScale = gravityScale;
        rb.velocity = new Vector2(1, 2);
        e.Step(60);
        // Nothing acts sideways, so the horizontal speed must come through the second unchanged.
        Assert.Equal(1f, rb.velocity.X, 3);
        Assert.Equal(2f - 9.81f * gravityScale, rb.velocity.Y, 2);
        // After one second: y = 10 + 2 t - g s t² / 2 (to within the integrator's one-step lag).
        Assert.Equal(12f - 4.905f * gravityScale, go.position.Y, 0.1f * gravityScale + 0.01f);
        // The body moves in the physics world; these two checks show that its position has been
        // carried over to the object.
        Assert.Equal(rb.position.X, go.position.X, 4);
        Assert.Equal(rb.position.Y, go.position.Y, 4);
    }

    [Theory]
    [InlineData("a", "b", true)]
    [InlineData("b", "a", true)]
    [InlineData("b", "b", true)]
    [InlineData("a", "a", false)]
    [InlineData("a", "Default", false)]
    [InlineData("Default", "b", false)]
    public void Bodies_on_a_pair_of_layers_set_apart_pass_through_each_other(string ballLayer, string floorLayer, bool passes)
    {
        using var e = new Bare();
        var layers = e.Engine.Physics.Layers;
        int a = layers.Define("a"), b = layers.Define("b");
        // Each pair is set once, yet the rows try a with b both ways round, so the setting must be
        // symmetric. Pairs left alone, such as a with a, go on colliding. In the 90 frames a ball
        // that passes falls about 11 units, far below the -2 limit, while a stopped one rests at
        // 0.25.
        layers.SetCollision(a, b, false);
        layers.SetCollision(b, b, false);
        Floor(e, layer: layers.NameToLayer(floorLayer));
        var ball = Ball(e, "ball", new Vector2(0, 1), layer: layers.NameToLayer(ballLayer));
        e.Step(90);
        if (passes) Assert.True(ball.position.Y < -2f, $"stopped at {ball.position.Y}");
        else Assert.Equal(0.25f, ball.position.Y, 0.02f);
    }

    [Fact]
    public void Moving_an_object_to_a_layer_set_apart_lets_it_fall_through()
    {
        using var e = new Bare();
        var layers = e.Engine.Physics.Layers;
        int ghost = layers.Define("ghost");
        // Layer 0 is the one Floor uses when no layer is given.
        layers.SetCollision(ghost, 0, false);
        Floor(e);
        var ball = Ball(e, "ball", new Vector2(0, 1));
        e.Step(60);
        Assert.Equal(0.25f, ball.position.Y, 0.02f);
        // The ball already rests on the floor, so the change has to end a live contact and set a
        // resting body moving, not just filter later contacts.
        ball.layer = ghost;
        e.Step(60);
        Assert.True(ball.position.Y < -2f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Stays_reach_only_the_components_that_want_them_and_one_added_later_hears_them_too(bool ballWants, bool floorWants)
    {
        using var e = new Bare();
        var floorLog = Floor(e).AddComponent(new ContactLog { Tag = "floor", WantsStaysNow = floorWants });
        var ball = Ball(e, "ball", new Vector2(0, 0.6f));
        var ballLog = ball.AddComponent(new ContactLog { Tag = "ball", WantsStaysNow = ballWants });
        // Both logs may start at different settings, but the begin arrives either way; only stays
        // depend on the wish to hear them.
        Assert.True(TweenTests.StepUntil(e, () => ballLog.Begins.Count > 0, 120));
        e.Step(2);
        // Joins after the begin has passed, with its stay setting left at the default, and is
        // still expected to hear each of the next 30 steps.
        var late = ball.AddComponent(new ContactLog { Tag = "late" });
        int ballStays = ballLog.Stays, floorStays = floorLog.Stays;
        e.Step(30);
        Assert.Equal(ballWants ? 30 : 0, ballLog.Stays - ballStays);
        Assert.Equal(floorWants ? 30 : 0, floorLog.Stays - floorStays);
        Assert.Equal(30, late.Stays);
        // Stays are only counted, not written to the log, so the single line also shows that the
        // begin was not repeated.
        Assert.Equal(["floor begin ball"], floorLog.Log);

        // Wanting again takes effect at once.
        ballLog.WantsStaysNow = true;
        ballStays = ballLog.Stays;
        e.Step(5);
        Assert.Equal(5, ballLog.Stays - ballStays);
    }

    [Fact]
    public void A_resting_body_hears_one_begin_then_a_stay_every_step_both_outside_the_step()
    {
        using var e = new Bare();
        var floorLog = Floor(e).AddComponent(new ContactLog { Tag = "floor" });
        // Starts 0.35 above its resting height and lands after roughly 16 frames, well inside the
        // limit of 120.
        var ball = Ball(e, "ball", new Vector2(0, 0.6f));
        var ballLog = ball.AddComponent(new ContactLog { Tag = "ball" });
        Assert.True(TweenTests.StepUntil(e, () => ballLog.Begins.Count > 0, 120));
        Assert.Equal(["ball begin floor"], ballLog.Log);
        Assert.Equal(["floor begin ball"], floorLog.Log);
        // Each side gets the contact from its own view: Self is the listener's collider, while
        // Other and rigidbody belong to the opposite object. The floor has no body of its own, so
        // the body it sees can only be the ball's.
        Assert.Same(ball.GetComponent<CircleCollider2D>(), ballLog.Begins[0].Self);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), floorLog.Begins[0].Other);
        Assert.Same(ball.GetComponent<Rigidbody2D>(), floorLog.Begins[0].rigidbody);

        int stays = ballLog.Stays;
        long steps = e.Engine.Physics.StepCount;
        e.Step(60);
        Assert.Equal(60, ballLog.Stays - stays);
        // Steps and frames match here, so the 60 stays counted above mean one per step.
        Assert.Equal(60, e.Engine.Physics.StepCount - steps);
        Assert.Single(ballLog.Begins);
        // Handlers run when the world is no longer locked by its step, which is what allows them
        // to switch or destroy bodies on the spot.
        Assert.False(ballLog.WorldWasLocked || floorLog.WorldWasLocked);
    }

    [Fact]
    public void Switching_a_resting_body_off_and_on_again_between_frames_makes_a_fresh_contact()
    {
        using var e = new Bare();
        Floor(e);
        var ball = Ball(e, "ball", new Vector2(0, 0.6f));
        var log = ball.AddComponent(new ContactLog { Tag = "ball" });
        var rb = ball.GetComponent<Rigidbody2D>()!;
        e.Step(60);
        Assert.Single(log.Begins);
        // No step runs between these two lines, so comparing the flag from step to step would show
        // no change. The second begin proves that switching off ended the old contact by itself.
        rb.simulated = false;
        rb.simulated = true;
        e.Step(3);
        Assert.Equal(2, log.Begins.Count);
    }

    public static TheoryData<string, bool> Reactions
    {
        get
        {
            var data = new TheoryData<string, bool>();
            // Crosses five reactions with two moments, first begin and first stay, for ten rows.
            foreach (var reaction in new[] { "simulated off", "object off", "destroyed", "body made static", "off and on" })
                foreach (bool onStay in new[] { false, true })
                    data.Add(reaction, onStay);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Reactions))]
    public void A_contact_handler_may_switch_its_body_off_at_once(string reaction, bool onStay)
    {
        using var e = new Bare();
        Floor(e).AddComponent(new ContactLog { Tag = "floor" });
        // A second body resting on the floor keeps the world's contact list busy past the first.
        Ball(e, "neighbour", new Vector2(2, 0.3f));
        var ball = Ball(e, "ball", new Vector2(0, 1));
        var rb = ball.GetComponent<Rigidbody2D>()!;
        // Runs inside the contact callback, on the first begin or the first stay as chosen below,
        // so the body changes while its own contact is being reported.
        void React(ContactLog self)
        {
            switch (reaction)
            {
                case "simulated off": rb.simulated = false; break;
                case "object off": self.gameObject.SetActive(false); break;
                case "destroyed": self.Scene.Destroy(self.gameObject); break;
                case "off and on": rb.simulated = false; rb.simulated = true; break;
                // Stands for the "body made static" row.
                default: rb.bodyType = RigidbodyType2D.Static; break;
            }
        }
        var log = ball.AddComponent(new ContactLog { Tag = "ball" });
        if (onStay) log.OnFirstStay = React; else log.OnFirstBegin = React;
        int bodies = e.Engine.Physics.BodyCount;
        e.Step(120);
        Assert.False(log.WorldWasLocked);
        // A destroyed ball is judged by the body count, which must drop by exactly one. In the
        // other rows the ball has to remain above the floor's top for the full two seconds,
        // whether it is off, static or live again.
        if (reaction == "destroyed") Assert.Equal(bodies - 1, e.Engine.Physics.BodyCount);
        else Assert.True(ball.position.Y > 0f, $"{reaction}: fell to {ball.position.Y}");
        // Switched back on, the resting body touches the floor afresh.
        Assert.Equal(reaction == "off and on" ? 2 : 1, log.Begins.Count);
    }

    [Fact]
    public void Both_sides_hear_a_contact_lower_contact_order_first()
    {
        using var e = new Bare();
        var log = new List<string>();
        var floor = Floor(e);
        floor.AddComponent(new ContactLog { Tag = "floor+5", Order = 5, Log = log });
        var ball = Ball(e, "ball", new Vector2(0, 0.6f));
        ball.AddComponent(new ContactLog { Tag = "ball+10", Order = 10, Log = log });
        ball.AddComponent(new ContactLog { Tag = "ball-1", Order = -1, Log = log });
        floor.AddComponent(new ContactLog { Tag = "floor+5b", Order = 5, Log = log });
        e.Step(60);
        // Orders -1, 5, 5 and 10 are sorted across both objects together, not one object after the
        // other. The two equal ones keep the order in which they were added.
        Assert.Equal(["ball-1 begin floor", "floor+5 begin ball", "floor+5b begin ball", "ball+10 begin floor"], log);
    }

    [Fact]
    public void A_sensor_reports_entry_to_both_sides_and_does_not_block()
    {
        using var e = new Bare();
        var gate = e.Make("gate", active: false);
        gate.AddComponent(new CircleCollider2D { radius = 0.5f, isTrigger = true });
        var gateLog = gate.AddComponent(new ContactLog { Tag = "gate" });
        gate.SetActive(true);
        var ball = Ball(e, "ball", new Vector2(0, 2));
        var ballLog = ball.AddComponent(new ContactLog { Tag = "ball" });
        e.Step(60);
        // By this depth the ball has also left the gate, whose lower edge is at -0.5, and still
        // each log holds just the one entry.
        Assert.True(ball.position.Y < -1f, $"held at {ball.position.Y}");
        Assert.Equal(["ball sensor gate"], ballLog.Log);
        Assert.Equal(["gate sensor ball"], gateLog.Log);
        Assert.Same(gate.GetComponent<CircleCollider2D>(), ballLog.SensorHits[0]);
        // A sensor overlap counts as no contact, so neither side hears stays.
        Assert.Equal(0, ballLog.Stays + gateLog.Stays);
    }

    [Theory]
    [InlineData(0f)] // onto both edges at once
    [InlineData(0.9f)] // onto one edge, then down it into the corner while still on it
    public void A_body_landing_in_a_corner_of_one_chain_hears_one_begin_and_one_stay_a_step(float x)
    {
        using var e = new Bare();
        var cup = e.Make("cup", active: false);
        // Two 45-degree slopes meet at the origin, so a ball settled at the bottom leans on both
        // edges of a single collider.
        cup.AddComponent(new PolygonCollider2D { isChain = true, points = [new(-2, 2), new(0, 0), new(2, 2)] });
        cup.SetActive(true);
        var ball = Ball(e, "ball", new Vector2(x, 3));
        var log = ball.AddComponent(new ContactLog { Tag = "ball" });
        // Four seconds let the ball finish bouncing or sliding, so that both edge contacts exist
        // when they are counted.
        e.Step(240);

        // The ball rests on both edges of the one chain: two touching contacts, one pair, the
        // chain first in both (the world notes such a pair in that order only).
        var fixture = ball.GetComponent<CircleCollider2D>()!.Fixture;
        var chain = cup.GetComponent<PolygonCollider2D>()!.Fixture;
        int touching = 0;
        // The contact list is a ring whose head holds no contact: the walk starts after the head
        // and ends on coming back to it.
        var head = e.Engine.Physics.AetherWorld.ContactList;
        for (var c = head.Next; c != null && c != head; c = c.Next)
            if (c.IsTouching && (c.FixtureA == fixture || c.FixtureB == fixture))
            {
                touching++;
                Assert.Same(chain, c.FixtureA);
            }
        Assert.Equal(2, touching);
        Assert.Equal(["ball begin cup"], log.Log);

        int stays = log.Stays;
        e.Step(30);
        // Two contacts touch in each step, yet the listener must hear one stay, because they
        // belong to one pair of colliders.
        Assert.Equal(30, log.Stays - stays);
    }

    [Fact]
    public void A_body_rolling_from_one_edge_of_a_chain_onto_the_next_is_still_the_same_contact()
    {
        using var e = new Bare();
        var track = e.Make("track", active: false);
        // The flat track has joints at x = -1 and x = 0. The ball starts on the first edge and
        // crosses both before the check at x = 1, so a begin per edge would show up as extra lines
        // in the log.
        track.AddComponent(new PolygonCollider2D { isChain = true, points = [new(-4, 0), new(-1, 0), new(0, 0), new(4, 0)] });
        track.SetActive(true);
        var ball = Ball(e, "ball", new Vector2(-2, 0.26f));
        var log = ball.AddComponent(new ContactLog { Tag = "ball" });
        ball.GetComponent<Rigidbody2D>()!.velocity = new Vector2(6, 0);
        e.Step(60);
        Assert.True(ball.position.X > 1f, $"stopped at {ball.position.X}");
        Assert.Equal(["ball begin track"], log.Log);
    }

    /// <summary>A static box with no rigidbody: a block of the field.</summary>
    private static GameObject Box(Bare e, string name, Vector2 at, Vector2 size, PhysicsMaterial2D? material = null)
    {
        var go = e.Make(name, active: false);
        go.localPosition = new Vector3(at, 0);
        var col = go.AddComponent(new BoxCollider2D { size = size });
        col.sharedMaterial = material;
        go.SetActive(true);
        return go;
    }

    /// <summary>Counts the engine's own contact begins of <paramref name="ball"/> with <paramref name="other"/>, one a step at most.</summary>
    private static Func<int> EngineBegins(Bare e, GameObject ball, GameObject other)
    {
        // Wraps the handler already installed on the contact manager, passing each call on and
        // returning its answer, so counting does not alter the simulation. Call it before the
        // first step that should be counted.
        var manager = e.Engine.Physics.AetherWorld.ContactManager;
        var inner = manager.BeginContact;
        var fb = ball.GetComponent<Collider2D>()!;
        var fo = other.GetComponent<Collider2D>()!;
        // No step has this number, so a touch in the very first step is counted too.
        long lastStep = -1;
        int count = 0;
        manager.BeginContact = c =>
        {
            // The engine may report a pair either way round. The fixtures are looked up at each
            // call instead of being stored, so a collider that gets a new fixture still matches.
            bool pair = (c.FixtureA == fb.Fixture && c.FixtureB == fo.Fixture) || (c.FixtureA == fo.Fixture && c.FixtureB == fb.Fixture);
            if (pair && lastStep != e.Engine.Physics.StepCount)
            {
                lastStep = e.Engine.Physics.StepCount;
                count++;
            }
            return inner(c);
        };
        // Returns a reader, not a number, so the caller sees the count as it stands after
        // stepping.
        return () => count;
    }

    [Theory]
    // a ball rattling in a gap between two blocks, and one resting on a block and bounced on it again
    [InlineData("wedged")]
    [InlineData("rebound")]
    public void Every_new_touch_of_a_ball_on_a_block_is_heard_even_one_step_after_the_last(string how)
    {
        using var e = new Bare();
        var lively = new PhysicsMaterial2D("lively", 1f, 0f);
        GameObject block;
        GameObject ball;
        if (how == "wedged")
        {
            // The blocks' inner faces lie at 0.26 and -0.26, leaving the ball of radius 0.25 only
            // 0.01 of play on each side. At speed 30 it would travel half a unit in a step, so
            // touches follow each other almost at once.
            block = Box(e, "right", new Vector2(0.76f, 0), new Vector2(1, 4), lively);
            Box(e, "left", new Vector2(-0.76f, 0), new Vector2(1, 4), lively);
            ball = Ball(e, "ball", Vector2.Zero, material: lively);
            var rb = ball.GetComponent<Rigidbody2D>()!;
            rb.gravityScale = 0f;
            rb.velocity = new Vector2(30, 0);
        }
        else
        {
            block = Box(e, "block", new Vector2(0, -0.5f), new Vector2(2, 1));
            // The block's top is at 0, so the ball begins exactly at its resting height.
            ball = Ball(e, "ball", new Vector2(0, 0.25f));
        }
        var log = ball.AddComponent(new ContactLog { Tag = "ball" });
        var begins = EngineBegins(e, ball, block);
        var rbody = ball.GetComponent<Rigidbody2D>()!;
        // In the rebound case 120 frames hold 30 tosses, leaving ample room above the ten touches
        // required below.
        for (int frame = 0; frame < 120; frame++)
        {
            // Resting, then tossed up just enough to leave and land again within the next step.
            if (how == "rebound" && frame % 4 == 0) rbody.velocity = new Vector2(0, 0.3f);
            e.Step();
        }
        // Touches on the left block are left out, since the engine count covers only this one
        // block.
        int heard = log.Begins.Count(b => b.Other.gameObject == block);
        // Guards the comparison after it, which would also pass if nothing had touched at all.
        Assert.True(begins() > 10, $"only {begins()} touches");
        Assert.Equal(begins(), heard);
    }

    [Fact]
    public void A_collider_without_a_rigidbody_follows_its_object_and_its_parents()
    {
        using var e = new Bare();
        var holder = e.Make("holder");
        var plate = Floor(e, "plate", parent: holder);
        // Only the parent moves, after the plate's collider is live. The plate spanned -10 to 10
        // and now spans -5 to 15, so the ball at 5 lands on it and the one at -8 falls past.
        holder.localPosition = new Vector3(5, 0, 0);
        var onPlate = Ball(e, "onPlate", new Vector2(5, 1));
        var whereItWas = Ball(e, "whereItWas", new Vector2(-8, 1)); // over the plate before it moved
        e.Step(60);
        Assert.Equal(0.25f, onPlate.position.Y, 0.02f);
        Assert.True(whereItWas.position.Y < -2f);

        // With the holder at 5 the plate ends up centred on -15 and spans -25 to -5. The ball
        // resting at x = 5 must lose its contact and start to fall.
        plate.localPosition = new Vector3(-20, -0.5f, 0); // slides out from under the ball
        e.Step(60);
        Assert.True(onPlate.position.Y < -2f);
    }

    [Fact]
    public void Changing_a_shared_material_changes_every_collider_that_uses_it()
    {
        using var e = new Bare();
        var shared = new PhysicsMaterial2D("bounce", bounciness: 0f);
        var other = new PhysicsMaterial2D("dead", bounciness: 0f);
        Floor(e);
        var balls = new[]
        {
            Ball(e, "left", new Vector2(-3, 2), material: shared),
            Ball(e, "right", new Vector2(3, 2), material: shared),
            Ball(e, "control", new Vector2(0, 2), material: other),
        };
        foreach (var b in balls) b.AddComponent<ContactLog>();
        // Raised only after the colliders are live, so it has to reach them through the material
        // they share. The control has the same starting bounciness but its own material.
        shared.bounciness = 0.8f;
        var rises = new float[3];
        for (int i = 0; i < 90; i++)
        {
            e.Step();
            // Heights count only after the first touch; otherwise the starting height of 2 would
            // pass for a bounce.
            for (int k = 0; k < 3; k++)
                if (balls[k].GetComponent<ContactLog>()!.Begins.Count > 0) rises[k] = MathF.Max(rises[k], balls[k].position.Y);
        }
        // Leaving at 0.8 of the impact speed, a ball regains 0.64 of its 1.75 drop, about 1.12, so
        // its centre peaks near 1.37. The control stays close to 0.25.
        Assert.True(rises[0] > 1f && rises[1] > 1f, $"shared: {rises[0]}, {rises[1]}");
        Assert.True(rises[2] < 0.3f, $"control: {rises[2]}");
    }

    /// <summary>
    /// The number is the height of the post's top once resized. The box and the circle both reach
    /// 0.5 above the centre at first, so scale 2 gives 1, scale 0.5 gives 0.25 and the circle's
    /// scale 3 gives 1.5. No row expects 0.5, so a collider that ignores the change fails in each.
    /// </summary>
    public static TheoryData<string, float> Resizes => new()
    {
        { "box, own scale 2", 1f },
        { "box, mirrored scale 2", 1f },
        { "box, parent scale 2", 1f },
        { "box, own scale 2 by 0.5", 0.25f },
        { "box, size set live", 1f },
        { "circle, own scale 2", 1f },
        { "circle, parent scale 3", 1.5f },
        { "circle, radius set live", 1f },
    };

    [Theory]
    [MemberData(nameof(Resizes))]
    public void Rescaling_an_object_or_its_parent_rescales_its_live_collider(string how, float top)
    {
        using var e = new Bare();
        var parent = e.Make("parent");
        var go = e.Make("post", parent);
        Collider2D col = how.StartsWith("box")
            ? go.AddComponent(new BoxCollider2D { size = Vector2.One })
            : go.AddComponent(new CircleCollider2D { radius = 0.5f });
        e.Step(); // already awake and in the world when it changes
        switch (how)
        {
            case "box, own scale 2": case "circle, own scale 2": go.localScale = new Vector3(2, 2, 1); break;
            case "box, mirrored scale 2": go.localScale = new Vector3(-2, 2, 1); break;
            case "box, parent scale 2": parent.localScale = new Vector3(2, 2, 1); break;
            case "box, own scale 2 by 0.5": go.localScale = new Vector3(2, 0.5f, 1); break;
            case "box, size set live": ((BoxCollider2D)col).size = new Vector2(2, 2); break;
            case "circle, parent scale 3": parent.localScale = new Vector3(3, 3, 1); break;
            case "circle, radius set live": ((CircleCollider2D)col).radius = 1f; break;
        }
        // Dropped straight above the post's centre, so that it settles on the very top of the
        // circle as well and does not roll off.
        var ball = Ball(e, "ball", new Vector2(0, 3), radius: 0.25f);
        e.Step(120);
        Assert.True(MathF.Abs(ball.position.Y - (top + 0.25f)) < 0.02f, $"{how}: ball rests at {ball.position.Y}");
    }
}
