using System.Numerics;
using Tumblewick.Platform;
using static Tumblewick.BlockWidget.BlockType;

namespace Tumblewick.Tests;

/// <summary>
/// Balls fired as the launcher fires them, at every block shape and wall from every side, must
/// bounce off: none may ever pass through, whether the world sweeps that pair or leaves it to
/// the plain contacts. Three speeds: the fastest a free ball can reach under the rules, the
/// fastest at which the world still leaves the pair to plain contacts, and twice that.
/// </summary>
[Collection(ProcessWide.Name)]
public class TunnellingTests
{
    public enum Pace { RulesFastest, LastUnswept, TwiceUnswept }

    private const long Unbreakable = 1_000_000;
    private const int Directions = 24;
    private const float Dt = PhysicsWorld.FixedStep;
    private static readonly float BallRadius = DotWidget.radius * GameScene.WorldPerLayout;

    /// <summary>
    /// A free ball starts at the launcher at shot speed, or is thrown up a lane, split off or
    /// kicked out of a stall (below 2, by up to 4 on each axis); no bounce gives back more than
    /// it takes, so the most it can then gain is its fall from the launcher to the floor.
    /// </summary>
    /// <summary>Where in a sub-step's travel a ball meets the surface: a share of one sub-step's way.</summary>
    private static readonly float[] Phases = [0f, 1f / 3f, 2f / 3f];

    private static float RulesFastest(TestGame t)
    {
        var g = t.Game;
        Assert.True(g.bounceMat.bounciness < 1f, "a bounce that adds speed has no top speed");
        float gravity = MathF.Abs(t.Engine.Physics.gravity.Y);
        float kicked = 2f + MathF.Sqrt(4f * 4f + 4f * 4f);
        float thrown = MathF.Max(MathF.Max(g.force, kicked), 0.42f * gravity);
        float drop = g.topWidget.LaunchPoint.Y - g.bottomWidget.gameObject.worldXY.Y;
        return MathF.Sqrt(thrown * thrown + 2f * gravity * drop);
    }

    private static float Speed(TestGame t, Pace pace, float innerRadius)
    {
        // The world leaves a pair to plain contacts while it closes by less than this a sub-step.
        float unswept = PhysicsWorld.SweepMargin * (innerRadius + BallRadius) / Dt * 0.999f;
        return pace switch
        {
            Pace.RulesFastest => RulesFastest(t),
            Pace.LastUnswept => unswept,
            _ => 2f * unswept,
        };
    }

    private static TestGame Field_()
    {
        var t = new TestGame();
        t.NewGame();
        Field.ClearBoard(t);
        t.Step(); // the walls' bodies take the places the new game gave them
        return t;
    }

    /// <summary>A ball launched from <paramref name="from"/> along <paramref name="dir"/>, as the launcher launches one.</summary>
    private static DotWidget Fire(TestGame t, Vector2 from, Vector2 dir, float speed)
    {
        var d = Field.Ball(t, from);
        d.SwitchCrash(false);
        d.SwitchTrail(true);
        d.SetGravity(0f);
        d.Force(dir * speed, false);
        return d;
    }

    public static TheoryData<BlockWidget.BlockType, Pace, float> Blocks()
    {
        var data = new TheoryData<BlockWidget.BlockType, Pace, float>();
        foreach (var shape in new[] { SQUARE, CIRCLE, TRIANGLE, PENTAGON })
        foreach (var pace in Enum.GetValues<Pace>())
        foreach (float scale in new[] { 1f, 5f })
            data.Add(shape, pace, scale);
        return data;
    }

    [Theory]
    [MemberData(nameof(Blocks))]
    public void No_ball_passes_through_a_block_from_any_side(BlockWidget.BlockType shape, Pace pace, float timeScale)
    {
        using var t = Field_();
        var g = t.Game;
        var centre = new Vector2(0f, (g.topWidget.LaunchPoint.Y + g.bottomWidget.gameObject.worldXY.Y) / 2f);
        var block = Field.BlockAt(t, shape, centre, Unbreakable);
        float inner = block.gameObject.GetComponent<Collider2D>()!.InnerRadius;
        float speed = Speed(t, pace, inner);
        float reach = PieceTemplates.BlockReach * GameScene.WorldPerLayout;
        // Far enough that the first sub-step starts clear of the block.
        float start = reach + BallRadius + 1.5f * speed * Dt + 0.05f;
        t.Engine.Clock.timeScale = timeScale;

        foreach (float turn in new[] { 0f, 20f, 45f })
        foreach (float aside in new[] { -0.6f, 0f, 0.6f })
        foreach (float phase in Phases)
        {
            block.gameObject.localRotation = turn;
            block.gameObject.GetComponent<Rigidbody2D>()!.SyncFromTransform();
            var shots = new List<(DotWidget Ball, Vector2 Dir)>();
            for (int k = 0; k < Directions; k++)
            {
                float a = 2f * MathF.PI * k / Directions;
                var u = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var from = centre - u * (start + phase * speed * Dt) + new Vector2(-u.Y, u.X) * (aside * inner);
                shots.Add((Fire(t, from, u, speed), u));
            }
            // Just long enough for a ball going straight on to be past the block; too short for one
            // that bounced to come back off a wall into the block's shadow.
            int frames = (int)MathF.Ceiling((start + speed * Dt + reach + BallRadius + 0.3f) / (speed * Dt) / timeScale);
            for (int f = 0; f < frames; f++)
            {
                t.Step();
                for (int i = 0; i < shots.Count; i++)
                {
                    var (ball, u) = shots[i];
                    var at = ball.gameObject.worldXY;
                    var rel = at - centre;
                    float along = Vector2.Dot(rel, u);
                    float side = Vector2.Dot(rel, new Vector2(-u.Y, u.X));
                    // Behind the block's middle within its inner width: only a ball that went through gets there.
                    bool through = along > 0f && MathF.Abs(side) < inner;
                    Assert.False(through, $"{shape} turned {turn}°, shot toward {360f * i / Directions}° at {speed:0.0}/s, {aside} aside: through at frame {f}");
                }
            }
            foreach (var s in shots) s.Ball.Clear(false);
        }
    }

    public static TheoryData<string, Pace, float> Walls()
    {
        var data = new TheoryData<string, Pace, float>();
        foreach (var wall in new[] { "sideLeft", "sideRight", "bottom", "trayLeft", "trayRight" })
        foreach (var pace in Enum.GetValues<Pace>())
        foreach (float scale in new[] { 1f, 5f })
            data.Add(wall, pace, scale);
        return data;
    }

    /// <summary>
    /// A wall's face toward the balls, the way into it, how deep a ball may sink before it is
    /// through its middle, where shots aim, and the fastest a ball meets it under the rules: the
    /// field's walls (boxes) as fast as anything on the field, the tray's (edges, no inside) as
    /// fast as a ball granted at the top of the chimney falls.
    /// </summary>
    private static (Vector2 Face, Vector2 Into, float Inner, Vector2 Aim, float Fastest) Wall(TestGame t, string name)
    {
        var g = t.Game;
        if (name.StartsWith("tray"))
        {
            var chain = g.topWidget.gameObject.Find("tray")!.Find(name)!.GetComponent<PolygonCollider2D>()!.Fixture!;
            var v = ((nkast.Aether.Physics2D.Collision.Shapes.ChainShape)chain.Shape).Vertices;
            var top = World(chain, v[0]);
            var bend = World(chain, v[1]); // below it the funnel turns in toward the chain
            var into = name == "trayLeft" ? -Vector2.UnitX : Vector2.UnitX;
            float gravity = MathF.Abs(t.Engine.Physics.gravity.Y);
            return (bend, into, chain.Shape.Radius, bend + new Vector2(0, 1f), MathF.Sqrt(2f * gravity * (top.Y - bend.Y)));
        }
        var wall = g.bottomWidget.gameObject.Name == name ? g.bottomWidget.gameObject : g.bottomWidget.gameObject.Find(name)!;
        var box = wall.GetComponent<BoxCollider2D>()!.Fixture!;
        var corners = ((nkast.Aether.Physics2D.Collision.Shapes.PolygonShape)box.Shape).Vertices.Select(c => World(box, c)).ToArray();
        var low = corners.Aggregate(Vector2.Min);
        var high = corners.Aggregate(Vector2.Max);
        var half = (high - low) / 2f;
        var side = name switch { "sideLeft" => -Vector2.UnitX, "sideRight" => Vector2.UnitX, _ => -Vector2.UnitY };
        float inner = MathF.Min(half.X, half.Y);
        var face = (low + high) / 2f - side * inner;
        // Side walls at mid height of the field, the floor across its middle.
        float fieldMidY = (g.topWidget.LaunchPoint.Y + g.bottomWidget.gameObject.worldXY.Y) / 2f;
        var aim = name == "bottom" ? face : new Vector2(face.X, fieldMidY);
        return (face, side, inner, aim, RulesFastest(t));
    }

    private static Vector2 World(nkast.Aether.Physics2D.Dynamics.Fixture f, nkast.Aether.Physics2D.Common.Vector2 local)
    {
        var w = f.Body.GetWorldPoint(local);
        return new Vector2(w.X, w.Y);
    }

    [Theory]
    [MemberData(nameof(Walls))]
    public void No_ball_passes_through_a_wall(string wallName, Pace pace, float timeScale)
    {
        using var t = Field_();
        var (face, into, inner, aimAt, fastest) = Wall(t, wallName);
        float speed = pace == Pace.RulesFastest ? fastest : Speed(t, pace, inner);
        float start = BallRadius + 1.5f * speed * Dt + 0.05f;
        var along = new Vector2(-into.Y, into.X);
        t.Engine.Clock.timeScale = timeScale;

        var shots = new List<(DotWidget Ball, float Aim)>();
        foreach (float aim in new[] { -60f, -40f, -20f, 0f, 20f, 40f, 60f })
        foreach (float at in new[] { -0.5f, 0f, 0.5f })
        foreach (float phase in Phases)
        {
            float a = aim * Mathf.Deg2Rad;
            var dir = into * MathF.Cos(a) + along * MathF.Sin(a);
            var hit = aimAt + along * at;
            shots.Add((Fire(t, hit - dir * ((start + phase * speed * Dt) / MathF.Cos(a)), dir, speed), aim));
        }
        int frames = (int)MathF.Ceiling((2f * (start + speed * Dt) / MathF.Cos(60f * Mathf.Deg2Rad) + 0.5f) / (speed * Dt) / timeScale) + 1;
        for (int f = 0; f < frames; f++)
        {
            t.Step();
            foreach (var (ball, aim) in shots)
            {
                // The floor takes a ball off the field as it lands and carries it to a lane.
                if (ball.mStatus != DotWidget.DotStatus.FREE) continue;
                float depth = Vector2.Dot(ball.mRigidbody.position - face, into);
                Assert.False(depth > inner, $"{wallName}, shot {aim}° off square at {speed:0.0}/s: {depth:0.000} into the wall at frame {f}");
            }
        }
        foreach (var (ball, aim) in shots)
            Assert.False(ball.isDead || ball.hasEscaped, $"{wallName}, shot {aim}° off square at {speed:0.0}/s: left the field");
    }

    /// <summary>
    /// The engine sweeps every pair of a swept shape, so the sweep goes with the ball that needs
    /// it: a ball about to reach a wall at the rules' top speed is swept, one drifting against
    /// the thin tray wall at the same moment is not, and the walls never sweep by themselves.
    /// </summary>
    [Fact]
    public void Only_a_ball_that_could_pass_through_a_shape_near_it_is_swept()
    {
        using var t = Field_();
        var (trayFace, trayInto, _, _, _) = Wall(t, "trayLeft");
        var drifting = Fire(t, trayFace - trayInto * (BallRadius + 0.02f), trayInto, 0.5f);
        var (sideFace, sideInto, _, sideAim, _) = Wall(t, "sideRight");
        float speed = RulesFastest(t);
        var fast = Fire(t, sideAim - sideInto * (BallRadius + 0.5f * speed * Dt), sideInto, speed);
        var far = Fire(t, new Vector2(0f, sideAim.Y), -Vector2.UnitY, speed);

        t.Step();

        Assert.True(fast.mRigidbody.Body.IsBullet, "the ball about to reach the side wall");
        Assert.False(drifting.mRigidbody.Body.IsBullet, "the ball drifting against the tray wall");
        Assert.False(far.mRigidbody.Body.IsBullet, "the fast ball with nothing in reach");
        var tray = t.Game.topWidget.gameObject.Find("tray")!.Find("trayLeft")!.GetComponent<PolygonCollider2D>()!;
        Assert.True(tray.Fixture!.Body.IgnoreCCD, "the tray wall sweeps by itself");
        Assert.True(Vector2.Dot(fast.mRigidbody.position - sideFace, sideInto) <= BallRadius, "the swept ball stayed out of the wall");
    }
}
