/*
 * Checks SmoothDamp and GameRandom mostly by properties that must hold on every step or draw. The
 * SmoothDamp tests simulate frames, feeding each result and the velocity passed by `ref` into the
 * next call. GameRandom keeps one static sequence, so its tests call InitState before any draw
 * whose outcome depends on the seed, and their class belongs to the process-wide collection.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

[SharesNoState]
public class SmoothDampTests
{
    [Theory]
    [InlineData(0f, 10f, 0.3f, 100f, 1f / 60f)]
    [InlineData(10f, -4f, 0.3f, 100f, 1f / 60f)]
    [InlineData(0f, 10f, 0.3f, 2f, 1f / 60f)]     // the speed limit holds it back
    [InlineData(5f, -5f, 0.05f, 50f, 1f / 15f)]   // a long frame with a short smoothing time
    [InlineData(0f, 1f, 2f, 1000f, 1f / 60f)]
    public void It_never_overshoots_keeps_to_the_speed_limit_and_arrives(float from, float to, float smoothTime, float maxSpeed, float dt)
    {
        float x = from, v = 0f;
        // Multiplying by the sign lets one inequality serve both ways: from 10 to -4 it is -1, and
        // falling values count as progress.
        float direction = MathF.Sign(to - from);
        // Allows the travel time at full speed plus twelve smoothing times to settle: 10 / 100 +
        // 3.6 = 3.7 seconds in the first case, about 222 frames.
        int steps = (int)((MathF.Abs(to - from) / maxSpeed + 12f * smoothTime) / dt) + 1;
        for (int i = 0; i < steps; i++)
        {
            float next = Mathf.SmoothDamp(x, to, ref v, smoothTime, maxSpeed, dt);
            Assert.True((to - next) * direction >= 0f, $"passed the target: {next}");
            Assert.True((next - x) * direction >= 0f, $"went back: {x} to {next}");
            Assert.True(MathF.Abs(next - x) / dt <= maxSpeed * 1.0001f, $"too fast: {MathF.Abs(next - x) / dt}");
            x = next;
        }
        Assert.Equal(to, x, 2);
    }

    [Fact]
    public void A_fast_start_toward_the_target_stops_on_it_instead_of_flying_past()
    {
        // At 200 units a second one frame would cover about 3.3 units, well past a target 1 unit
        // away.
        float x = 0f, v = 200f;
        for (int i = 0; i < 10; i++)
        {
            x = Mathf.SmoothDamp(x, 1f, ref v, 0.3f, 1000f, 1f / 60f);
            Assert.True(x <= 1f, $"passed the target: {x}");
        }
        Assert.Equal(1f, x);
    }

    [Fact]
    public void The_vector_form_limits_the_length_of_the_motion_and_keeps_its_direction()
    {
        var target = new Vector3(30, 40, 0);
        var x = Vector3.Zero;
        var v = Vector3.Zero;
        const float maxSpeed = 5f, dt = 1f / 60f;
        // Twenty seconds of frames: the 50 units take at least ten at 5 units a second, and the
        // rest is for settling.
        for (int i = 0; i < 60 * 20; i++)
        {
            var next = Mathf.SmoothDamp(x, target, ref v, 0.2f, maxSpeed, dt);
            var step = next - x;
            Assert.True(step.Length() / dt <= maxSpeed * 1.0001f, $"too fast: {step.Length() / dt}");
            // The target lies along (3, 4), so a step on the line has X * 4 equal to Y * 3.
            if (step.Length() > 1e-6f) Assert.True(MathF.Abs(step.X * 4 - step.Y * 3) < 1e-3f, $"left the line: {step}");
            Assert.True(Vector3.Dot(target - next, target) >= -1e-4f, $"passed the target: {next}");
            x = next;
        }
        Assert.True(Vector3.Distance(target, x) < 1e-3f, $"ended at {x}");
    }

    [Fact]
    public void No_time_means_no_motion()
    {
        float v = 0f;
        // A velocity computed by dividing by the zero frame time must not leak into the result as
        // NaN.
        Assert.Equal(3f, Mathf.SmoothDamp(3f, 10f, ref v, 0.3f, 100f, 0f));
    }
}

[Collection(ProcessWide.Name)]
public class GameRandomTests
{
    [Fact]
    public void Reseeding_repeats_the_same_draws()
    {
        GameRandom.InitState(77);
        // ToArray makes the draws now; a lazy query would run only at the comparison, after the
        // second seeding.
        var first = Enumerable.Range(0, 20).Select(_ => (GameRandom.Range(0, 1000), GameRandom.Range(-1f, 1f))).ToArray();
        GameRandom.InitState(77);
        var again = Enumerable.Range(0, 20).Select(_ => (GameRandom.Range(0, 1000), GameRandom.Range(-1f, 1f))).ToArray();
        Assert.Equal(first, again);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(77)]
    [InlineData(-123456)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Reseeding_draws_what_a_new_seeded_random_draws(int seed)
    {
        // Saved games and recorded runs replay from a seed: the sequence must not drift.
        var expected = new Random(seed);
        GameRandom.InitState(seed);
        for (int i = 0; i < 300; i++)
        {
            Assert.Equal(expected.Next(-5, 1000), GameRandom.Range(-5, 1000));
            // The width of this range does not fit in an int, so a plain max - min would overflow.
            Assert.Equal(expected.Next(int.MinValue, int.MaxValue), GameRandom.Range(int.MinValue, int.MaxValue));
            // Next returns at most int.MaxValue - 1, so this divisor lets u reach both 0 and 1; u
            // = 0.5 gives 3.
            double u = expected.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
            Assert.Equal((float)(2.0 + 2.0 * u), GameRandom.Range(2f, 4f));
        }
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void Whole_ranges_leave_out_their_upper_end_and_reach_every_other_value(int min, int maxExclusive)
    {
        GameRandom.InitState(5);
        var seen = new HashSet<int>();
        // With at most four possible values and a fixed seed, 2000 draws reach them all
        // repeatably.
        for (int i = 0; i < 2000; i++) seen.Add(GameRandom.Range(min, maxExclusive));
        Assert.Equal(Enumerable.Range(min, maxExclusive - min), seen.Order());
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(7, 2)]
    public void An_empty_whole_range_gives_its_lower_end(int min, int maxExclusive)
    {
        // For 7 and 2 the result must be 7, where Random.Next would throw on reversed bounds.
        Assert.Equal(min, GameRandom.Range(min, maxExclusive));
    }

    [Fact]
    public void Float_ranges_stay_within_both_ends()
    {
        GameRandom.InitState(9);
        for (int i = 0; i < 5000; i++)
        {
            Assert.InRange(GameRandom.Range(2f, 4f), 2f, 4f);
            Assert.InRange(GameRandom.value, 0f, 1f);
        }
        Assert.Equal(3f, GameRandom.Range(3f, 3f));
    }
}
