/*
 * Checks the launcher from the holding area to the shot, and the aim guide on the screen. Caged
 * balls wait in the launch list, the chain pulls them one at a time through its slots to the
 * launch marker, and after UpdateEmiter has set the angle and ShotDot the strength they leave one
 * by one. Balls returned during a round wait in a second list until SwitchPrepare makes it the
 * launch list. Caged sets up the first list; the guide tests use a full game with touches and read
 * the drawn dots.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

[Collection(ProcessWide.Name)]
public class LauncherTests
{
    /// <summary>An empty field with balls resting in the holding area, all in the launch list, in this order.</summary>
    private static List<DotWidget> Caged(TestGame t, params Vector2[] offsetsFromEntry)
    {
        // The first marker of dotsDownList is the chain's entry, from which the pull distances are
        // measured.
        var entry = Field.At(t.Top.dotsDownList[0]);
        var balls = new List<DotWidget>();
        foreach (var o in offsetsFromEntry)
        {
            var d = Field.Ball(t, entry + o, DotWidget.DotStatus.CAGE);
            t.Top.InsertPrepareDots(d);
            balls.Add(d);
        }
        t.Game.controlBalls = balls.Count;
        return balls;
    }

    private static bool Near(DotWidget d, GameObject marker) => Vector2.Distance(Field.At(d.gameObject), Field.At(marker)) <= 0.01f;

    [Fact]
    public void The_chain_pulls_the_ball_nearest_its_entry_first_and_one_at_a_time()
    {
        using var t = new TestGame();
        Field.Empty(t);
        var top = t.Top;
        // The distances to the entry are about 1.68, 1.17 and 0.42, so the last ball listed must
        // be pulled first. List order alone would give a different answer.
        var balls = Caged(t, new(-1.6f, 0.5f), new(1.1f, 0.4f), new(0.3f, 0.3f));

        t.Step();
        Assert.Same(balls[2], top.FirstInDot);
        Assert.Equal(DotWidget.DotStatus.HOLD, balls[2].mStatus);
        Assert.False(balls[2].mRigidbody.simulated);
        Assert.Equal(new[] { balls[0], balls[1] }, top.LaunchList);

        var pulled = new List<DotWidget> { balls[2] };
        for (int frame = 0; frame < 400; frame++)
        {
            t.Step();
            var first = top.FirstInDot;
            // A ball stays in the entry slot for several frames, so only one not seen before
            // counts as a pull.
            if (first == null || pulled.Contains(first)) continue;
            // A new pull: the entry and the slot after it were both free.
            Assert.Null(top.ChainSlots[0]);
            Assert.Null(top.ChainSlots[1]);
            Assert.Equal(DotWidget.DotStatus.HOLD, first.mStatus);
            pulled.Add(first);
        }
        Assert.Equal(3, pulled.Count);
        Assert.Empty(top.LaunchList);

        // Not shooting: the chain ends closed up on the launch marker, nothing leaves.
        var slots = top.ChainSlots;
        int n = slots.Count;
        Assert.All(pulled, d => Assert.Contains(d, slots));
        // The last slot sits at the launch marker, so the three balls fill the chain from its end
        // backward without a gap.
        for (int a = 0; a < 3; a++) Assert.True(Near(slots[n - 1 - a]!, top.dotsDownList[n - 1 - a]));
        Assert.All(balls, d => Assert.Equal(DotWidget.DotStatus.HOLD, d.mStatus));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Of_two_balls_equally_near_the_entry_the_earlier_one_is_pulled(bool leftFirst)
    {
        using var t = new TestGame();
        Field.Empty(t);
        var left = new Vector2(-0.5f, 0.4f);
        var right = new Vector2(0.5f, 0.4f);
        // Both balls are about 0.64 from the entry, so only their order in the list can decide.
        // Running it with the sides exchanged rules out a preference for left or right.
        var balls = Caged(t, leftFirst ? left : right, leftFirst ? right : left);
        t.Step();
        Assert.Same(balls[0], t.Top.FirstInDot);
    }

    [Fact]
    public void After_the_release_balls_leave_one_per_frame_with_the_shot()
    {
        using var t = new TestGame();
        Field.Empty(t);
        var balls = Caged(t, new(-0.6f, 0.4f), new(0.6f, 0.4f), new(0f, 0.8f), new(-1.2f, 0.6f));
        t.Game.GameStart();
        // The chain gets time to close up, so that the front ball stands ready in the last slot.
        // Before the shot none may leave, even in a started game.
        t.Step(400);
        Assert.All(balls, d => Assert.NotEqual(DotWidget.DotStatus.FREE, d.mStatus));

        t.Top.UpdateEmiter(250f, 0f);
        t.Top.ShotDot(4f);
        // Angle and strength give the velocity: 250 degrees at strength 4 is about (-1.37, -3.76),
        // down and to the left.
        var expected = 4f * new Vector2(MathF.Cos(250f * Mathf.Deg2Rad), MathF.Sin(250f * Mathf.Deg2Rad));
        // The front ball is read before the step, because launching empties its slot.
        var front = t.Top.ChainSlots[^1]!;
        var launched = new HashSet<DotWidget>();
        for (int frame = 0; frame < 200 && launched.Count < balls.Count; frame++)
        {
            t.Step();
            var now = balls.Where(d => d.mStatus == DotWidget.DotStatus.FREE && !launched.Contains(d)).ToList();
            if (frame == 0) Assert.Equal(new[] { front }, now);
            Assert.True(now.Count <= 1);
            foreach (var d in now)
            {
                Assert.True(Vector2.Distance(expected, d.mRigidbody.velocity) < 1e-4f, $"{d.mRigidbody.velocity}");
                Assert.Equal(0f, d.mRigidbody.gravityScale);
                Assert.Equal(DotWidget.LAYER_FLY, t.Engine.Physics.Layers.LayerToName(d.gameObject.layer));
                Assert.True(d.trail.gameObject.activeSelf);
                Assert.True(d.mRigidbody.simulated);
                Assert.Equal(RigidbodyType2D.Dynamic, d.mRigidbody.bodyType);
                launched.Add(d);
            }
        }
        Assert.Equal(balls.Count, launched.Count);
    }

    [Fact]
    public void Launches_closer_than_six_hundredths_of_a_second_of_game_time_play_one_sound()
    {
        using var t = new TestGame();
        Field.Empty(t);
        var balls = Caged(t, new(-0.6f, 0.4f), new(0.6f, 0.4f), new(0f, 0.8f), new(-1.2f, 0.6f), new(1.2f, 0.6f), new(0f, 1.3f));
        t.Game.GameStart();
        t.Step(600);
        // At half speed the chain (which moves per frame) sends balls less than 0.06 s of game time apart.
        Time.timeScale = 0.5f;
        t.Top.UpdateEmiter(270f, 0f);
        t.Top.ShotDot(4f);

        // Minus infinity makes the first launch due for a sound whatever the clock says.
        double lastSound = double.NegativeInfinity;
        int launches = 0, silent = 0;
        var seen = new HashSet<DotWidget>();
        for (int frame = 0; frame < 400 && seen.Count < balls.Count; frame++)
        {
            int heard = t.Sounds.Count;
            t.Step();
            int sounds = t.Sounds.Skip(heard).Count(s => s == Res.SFX_SHOOT);
            // Adding to seen inside the filter lets each ball count as a launch only in the frame
            // in which it first appears free.
            var now = balls.Where(d => d.mStatus == DotWidget.DotStatus.FREE && seen.Add(d)).Count();
            Assert.True(sounds <= now);
            if (now == 0) continue;
            launches++;
            double at = t.Engine.Clock.time;
            // A frame at half speed is 1/120 s of game time, so launches up to 7 frames apart
            // (0.058 s) are silent and from 8 frames (0.067 s) they sound. The 1e-4 absorbs
            // rounding in the clock.
            bool due = at - lastSound > 0.06 - 1e-4;
            Assert.Equal(due ? 1 : 0, sounds);
            if (sounds > 0) lastSound = at;
            else silent++;
        }
        Assert.Equal(balls.Count, launches);
        // Without a silent launch the limit would never have been put to use and the test would
        // prove nothing.
        Assert.True(silent > 0);
    }

    [Fact]
    public void Swapping_the_lists_makes_the_returned_balls_the_next_shot()
    {
        using var t = new TestGame();
        Field.Empty(t);
        var top = t.Top;
        var waiting = Caged(t, new(-1f, 0.5f), new(1f, 0.5f));
        var back = new[] { Field.Ball(t, new(-2f, 5f), DotWidget.DotStatus.CAGE), Field.Ball(t, new(2f, 5f), DotWidget.DotStatus.CAGE) };
        foreach (var d in back)
        {
            d.SwitchShooter(false, false);
            top.InsertPrepareDots(d);
        }
        Assert.Equal(back, top.dotsSecPrepareList);
        // The flag is set by hand so that the swap has something to clear.
        top.isShot = true;

        top.SwitchPrepare();

        Assert.False(top.isShot);
        Assert.Equal(back, top.LaunchList);
        Assert.Empty(top.dotsSecPrepareList);
        Assert.All(back, d =>
        {
            Assert.True(d.acceptShoot);
            Assert.Same(t.Game.dotStatus0, d.baseDot.sprite);
        });
        // The former launch list is dropped, not exchanged: its balls are in neither list, which
        // is why a second swap below yields an empty one.
        Assert.All(waiting, d => Assert.DoesNotContain(d, top.LaunchList));

        top.SwitchPrepare();
        Assert.Empty(top.LaunchList);
        Assert.False(top.isShot);
    }

    [Fact]
    public void A_ball_that_waits_for_the_next_round_never_enters_the_chain()
    {
        using var t = new TestGame();
        Field.Empty(t);
        // At about 0.42 from the entry this ball is well within the chain's reach, so only its
        // shooter flag keeps it out.
        var d = Field.Ball(t, Field.At(t.Top.dotsDownList[0]) + new Vector2(0.3f, 0.3f), DotWidget.DotStatus.CAGE);
        d.SwitchShooter(false, false);
        t.Top.InsertPrepareDots(d);
        Assert.Same(t.Game.dotStatus1, d.baseDot.sprite);

        for (int i = 0; i < 120; i++)
        {
            t.Step();
            Assert.Null(t.Top.FirstInDot);
            Assert.All(t.Top.ChainSlots, Assert.Null);
        }
        Assert.Equal(DotWidget.DotStatus.CAGE, d.mStatus);
        Assert.Equal(new[] { d }, t.Top.dotsSecPrepareList);
        Assert.Empty(t.Top.LaunchList);
    }

    /// <summary>
    /// The guide is the aim plus 90 degrees, wrapped to one turn: 400 gives 490, which is 130. The
    /// scale in these rows fits 0.9 - 0.5 * height, held between 1 and 4: height -3 gives 2.4,
    /// while 0 would give 0.9 and is raised to 1.
    /// </summary>
    [Theory]
    // rot, height (world y of the finger), guide angle, aim line scale
    [InlineData(-30f, 0f, 60f, 1f)]
    [InlineData(400f, -0.5f, 130f, 1.15f)]
    [InlineData(90f, -6.2f, 180f, 4f)]
    [InlineData(270f, -20f, 0f, 4f)]
    [InlineData(250f, -3f, 340f, 2.4f)]
    [InlineData(0f, 5f, 90f, 1f)]
    public void The_guide_points_at_the_aim_and_stretches_with_the_finger(float rot, float height, float guide, float scale)
    {
        using var t = new TestGame();
        t.Game.GameInit();
        t.Top.UpdateEmiter(rot, height);
        // The angles are compared by their gap, so that 360 and 0 count as equal.
        Assert.True(Field.AngleGap(t.Top.dotEmiter.rotation, guide) < 1e-3f);
        var s = t.Top.dotEmiterDots.localScale;
        Assert.Equal(scale, s.X, 4);
        Assert.True(s.X == s.Y && s.Y == s.Z);

        t.Top.ShotDot(4f);
        var power = t.Top.Power;
        // The shot uses the aim angle itself, without the quarter turn of the guide.
        Assert.Equal(4f * MathF.Cos(rot * Mathf.Deg2Rad), power.X, 4);
        Assert.Equal(4f * MathF.Sin(rot * Mathf.Deg2Rad), power.Y, 4);
        Assert.True(t.Top.isShot);
    }
}

/// <summary>
/// Works on what is really drawn: a touch brings up the guide, its dots are recorded on a surface
/// and compared in pixels with the rails and the floor, for several window shapes.
/// </summary>
[Collection(ProcessWide.Name)]
public class AimGuideTests
{
    [Theory]
    // finger's sideways position and height (world), window
    [InlineData(0f, -6.2f, 540, 960)]
    [InlineData(3f, -6.2f, 540, 960)]
    [InlineData(-3f, -6.2f, 540, 960)]
    [InlineData(0.6f, -6.2f, 540, 1170)]
    [InlineData(-1.2f, -1f, 900, 900)]
    public void The_guide_stays_between_the_rails_and_above_the_floor(float x, float y, int w, int h)
    {
        using var t = new TestGame(w, h);
        t.NewGame();
        // The touch begins, is held for 15 frames and then reported as moved at the same point,
        // after which the guide has to be showing.
        Field.Touch(t, TouchBase.TouchBaseType.TouchBegan, new Vector2(x, y));
        t.Step(15);
        Field.Touch(t, TouchBase.TouchBaseType.TouchMove, new Vector2(x, y));
        Assert.True(t.Top.dotEmiter.activeSelf);

        var log = new RecordingSurface();
        var cam = t.Built.Camera;
        t.Top.dotEmiterDots.GetComponent<DottedLineRenderer>()!.Draw(log, cam);
        Assert.NotEmpty(log.Circles);
        float left = cam.WorldToPixel(t.Top.spLeft.gameObject.worldXY).X;
        float right = cam.WorldToPixel(t.Top.spRight.gameObject.worldXY).X;
        float floor = cam.WorldToPixel(t.Floor.gameObject.worldXY).Y;
        foreach (var p in log.Circles)
        {
            Assert.InRange(p.X, left, right);
            // Pixel y grows downward, so a dot above the floor has the smaller value.
            Assert.True(p.Y < floor, $"dot at {p.Y} px, floor at {floor} px");
        }
        // Aimed off the centre, the line bounces back from the rail it meets.
        if (MathF.Abs(x) >= 3f)
        {
            float outward = MathF.Sign(x);
            // The line starts toward the finger's side, so two neighbouring dots that step the
            // other way can only come after a bounce.
            Assert.Contains(log.Circles.Zip(log.Circles.Skip(1)), d => MathF.Sign(d.Second.X - d.First.X) == -outward);
        }
    }
}
