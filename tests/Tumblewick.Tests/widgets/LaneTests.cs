/*
 * Checks the way of a ball from the floor back to the launcher: the floor catches it into the lane
 * of its side, it climbs from point to point, and at the top it is thrown into the holding area to
 * wait for the next round. AboveFloor places a counted ball, and the tests then either let physics
 * bring about the contact or call Catch, which goes straight to the floor's callback so that
 * nothing else happens in between.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

[Collection(ProcessWide.Name)]
public class LaneTests
{
    /// <summary>A ball let go just above the floor at a world x.</summary>
    private static DotWidget AboveFloor(TestGame t, float x, DotWidget.DotStatus status = DotWidget.DotStatus.FREE)
    {
        var floorY = t.Floor.gameObject.position.Y;
        var d = Field.Ball(t, new Vector2(x, floorY + 0.4f), status);
        t.Game.controlBalls++;
        return d;
    }

    /// <summary>
    /// Being in either lane list is what counts as climbing; the ball leaves the list when it is
    /// thrown at the top.
    /// </summary>
    private static bool Climbing(TestGame t, DotWidget d) => t.Floor.LeftClimbers.Contains(d) || t.Floor.RightClimbers.Contains(d);

    private static void Catch(TestGame t, DotWidget d) =>
        t.Floor.OnContactBegin(new Contact2D(t.Floor.gameObject.GetComponent<BoxCollider2D>()!, d.gameObject.GetComponent<CircleCollider2D>()!));

    [Theory]
    // world x where the ball lands, caged (a ball that fell out of the holding area), left lane
    [InlineData(-1f, false, true)]
    [InlineData(1f, false, false)]
    [InlineData(0f, false, false)] // local x 0 goes right
    [InlineData(-0.005f, false, true)] // local x 0.5 under the mirrored parent goes left
    [InlineData(-2f, true, true)]
    [InlineData(2f, true, false)]
    public void A_ball_landing_on_the_floor_climbs_the_lane_of_its_side(float x, bool caged, bool left)
    {
        using var t = new TestGame();
        Field.Empty(t);
        var d = AboveFloor(t, x, caged ? DotWidget.DotStatus.CAGE : DotWidget.DotStatus.FREE);
        if (caged)
        {
            d.SwitchShooter(false, false); // waits for the next round, so the chain leaves it alone
            t.Top.InsertPrepareDots(d);
        }
        // A fall of 0.4 is short, so 60 frames leave ample time for the contact.
        Assert.True(t.StepUntil(() => Climbing(t, d), 60));

        var lane = left ? t.Floor.LeftClimbers : t.Floor.RightClimbers;
        var points = left ? t.Floor.LeftPoints : t.Floor.RightPoints;
        Assert.Equal(new[] { d }, lane);
        Assert.Equal(left, points[0].position.X < 0); // each lane is on its own side of the screen
        Assert.Equal(DotWidget.DotStatus.HOLD, d.mStatus);
        Assert.False(d.acceptShoot);
        Assert.Same(t.Game.dotStatus1, d.baseDot.sprite);
        Assert.False(d.mRigidbody.simulated);
        Assert.False(d.trail.gameObject.activeSelf);
        Assert.Equal(0.2f, d.Speed);
        Assert.DoesNotContain(d, t.Top.dotsSecPrepareList);
        Assert.DoesNotContain(d, t.Top.LaunchList);
    }

    /// <summary>
    /// The three guards are tried one by one. Each ball is on the left side and would otherwise be
    /// taken into LeftClimbers with a new target.
    /// </summary>
    [Theory]
    [InlineData("dead")]
    [InlineData("held")]
    [InlineData("caught")]
    public void Dead_held_and_already_caught_balls_are_not_caught(string kind)
    {
        using var t = new TestGame();
        Field.Empty(t);
        var d = AboveFloor(t, -1f);
        switch (kind)
        {
            case "dead": d.isDead = true; break;
            case "held": d.mStatus = DotWidget.DotStatus.HOLD; break;
            case "caught":
                Catch(t, d);
                d.mStatus = DotWidget.DotStatus.FREE; // as if set free again: the lane list alone must keep it out
                // This target belongs to no lane, so a second catch that sent the ball back to its
                // entry would show in targetPos.
                d.MvToTarget(new Vector2(-3f, 1f), 0.5f);
                break;
        }
        var target = d.targetPos;

        Catch(t, d);

        // Counting both lanes also finds a ball that was listed twice.
        Assert.Equal(kind == "caught" ? 1 : 0, t.Floor.LeftClimbers.Count(b => b == d) + t.Floor.RightClimbers.Count(b => b == d));
        Assert.Equal(target, d.targetPos);
    }

    [Fact]
    public void A_caged_ball_caught_by_the_floor_leaves_the_launch_list()
    {
        using var t = new TestGame();
        Field.Empty(t);
        var d = AboveFloor(t, 1.5f, DotWidget.DotStatus.CAGE);
        // The ball still accepts shooting, so it goes into LaunchList. No frame is stepped, so the
        // chain has no chance to pull it out before the catch does.
        t.Top.InsertPrepareDots(d);
        Catch(t, d);
        Assert.Empty(t.Top.LaunchList);
        Assert.Equal(new[] { d }, t.Floor.RightClimbers);
        Assert.Equal(DotWidget.DotStatus.HOLD, d.mStatus);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_target_off_the_lane_is_reset_to_the_lane_entry(bool onLane)
    {
        using var t = new TestGame();
        Field.Empty(t);
        var d = AboveFloor(t, -1f);
        Catch(t, d);
        var entry = Field.At(t.Floor.LeftPoints[0]);
        var upper = Field.At(t.Floor.LeftPoints[1]);
        // A target 0.03 from a lane point still counts as on the lane and keeps its speed of 0.5.
        // The point (0.5, 0.5) is near none, so the next frame replaces it with the entry and puts
        // the speed back to 0.2.
        d.MvToTarget(onLane ? upper + new Vector2(0.03f, 0f) : new Vector2(0.5f, 0.5f), 0.5f);

        t.Step();

        Assert.Equal(onLane ? upper + new Vector2(0.03f, 0f) : entry, d.targetPos);
        Assert.Equal(onLane ? 0.5f : 0.2f, d.Speed);
    }

    [Theory]
    [InlineData(-1f, true)]
    [InlineData(1.5f, false)]
    public void At_the_top_a_ball_is_thrown_into_the_holding_area_for_the_next_round(float x, bool left)
    {
        using var t = new TestGame();
        Field.Empty(t);
        var d = AboveFloor(t, x);
        Assert.True(t.StepUntil(() => Climbing(t, d), 60));
        var points = left ? t.Floor.LeftPoints : t.Floor.RightPoints;
        var topPoint = Field.At(points[^1]);
        Assert.Same(left ? t.Top.dotsUpLeftTran : t.Top.dotsUpRightTran, points[^1]);

        int ups = 0;
        for (int frame = 0; frame < 300 && Climbing(t, d); frame++)
        {
            var wasAt = Field.At(d.gameObject);
            // The sound list only grows, so skipping what was there before the step leaves the
            // sounds of this frame.
            int heard = t.Sounds.Count;
            t.Step();
            if (!t.Sounds.Skip(heard).Contains(Res.SFX_BALLUP)) continue;
            ups++;
            // Played as the ball turns from the last lane point toward the top point.
            Assert.True(Vector2.Distance(wasAt, Field.At(points[^2])) < 0.01f);
            Assert.Equal(topPoint, d.targetPos);
        }
        Assert.False(Climbing(t, d));
        Assert.True(ups == 1, $"ups {ups} sounds {string.Join(",", t.Sounds)}");

        Assert.Equal(DotWidget.DotStatus.CAGE, d.mStatus);
        Assert.Equal(new[] { d }, t.Top.dotsSecPrepareList);
        Assert.Equal(DotWidget.LAYER_CRASH, t.Engine.Physics.Layers.LayerToName(d.gameObject.layer));
        Assert.Equal(1f, d.mRigidbody.gravityScale);
        Assert.True(d.mRigidbody.simulated);
        Assert.Equal(RigidbodyType2D.Dynamic, d.mRigidbody.bodyType);
        var v = d.mRigidbody.velocity;
        // The throw has a fixed speed of 0.42 * 9.81, about 4.12; only its direction varies.
        Assert.Equal(0.42f * 9.81f, v.Length(), 3);
        Assert.Equal(left ? 1 : -1, MathF.Sign(v.X));
        // The slope runs from 0.2 / 1.6 = 0.125 to 1.0 / 0.8 = 1.25, about 7 to 51 degrees above
        // the horizontal, and points inward from either lane.
        Assert.InRange(v.Y / MathF.Abs(v.X), 0.2f / 1.6f - 1e-4f, 1.0f / 0.8f + 1e-4f);
        // A frame of flight at 4.12 units a second would cover about 0.069, so 0.04 holds only if
        // the throw starts at the top point and is read in the same frame.
        Assert.True(Vector2.Distance(topPoint, Field.At(d.gameObject)) <= 0.04f);
    }
}
