using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tumblewick.Bench;

/// <summary>
/// One frame of play (game step plus physics) with a full grid and many balls in flight, timed
/// beside the bare Aether step of the same bodies. Frames of the two alternate, and before each
/// frame the bare world takes over the game bodies' state, so both always step the same scene.
/// Details go to standard error; the last line on standard output is the JSON result.
/// </summary>
public static class Program
{
    private const float Dt = 1f / 60f;

    private const string Usage = "usage: Tumblewick.Bench [--balls N] [--frames F] [--warmup W] [--seed S] [--fill PERCENT]";

    public static int Main(string[] args)
    {
        if (args is ["--help"] or ["-h"])
        {
            Console.Error.WriteLine(Usage);
            return 0;
        }
        Options o;
        try { o = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Tumblewick.Bench: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        using var field = new PlayField(o.Balls, o.Seed, o.Fill);
        var bare = new BareWorld(field.AetherWorld);

        for (int i = 0; i < o.Warmup; i++)
        {
            bare.Sync();
            bare.Step(Dt);
            field.Engine.Step(Dt);
            field.RelaunchReturned();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var frameMs = new double[o.Frames];
        var bareMs = new double[o.Frames];
        long frameBytes = 0, bareBytes = 0;
        long relaunched = 0, contacts = 0, awakeGame = 0, awakeBare = 0;
        int minInFlight = int.MaxValue;
        float largestGap = 0f;
        long subSteps0 = field.Engine.Physics.StepCount;
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        double tick = 1000.0 / Stopwatch.Frequency;

        for (int i = 0; i < o.Frames; i++)
        {
            bare.Sync();
            minInFlight = Math.Min(minInFlight, field.BallsInFlight());

            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            bare.Step(Dt);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            field.Engine.Step(Dt);
            long t2 = Stopwatch.GetTimestamp();
            long a2 = GC.GetAllocatedBytesForCurrentThread();

            bareMs[i] = (t1 - t0) * tick;
            frameMs[i] = (t2 - t1) * tick;
            bareBytes += a1 - a0;
            frameBytes += a2 - a1;

            largestGap = MathF.Max(largestGap, bare.LargestGap());
            contacts += BareWorld.TouchingContacts(field.AetherWorld);
            awakeGame += BareWorld.AwakeDynamic(field.AetherWorld);
            awakeBare += BareWorld.AwakeDynamic(bare.World);
            relaunched += field.RelaunchReturned();
        }

        long subSteps = field.Engine.Physics.StepCount - subSteps0;
        var census = BareWorld.Census(field.AetherWorld);
        double frameMedian = Percentile(frameMs, 0.5);
        double bareMedian = Percentile(bareMs, 0.5);
        var err = Console.Error;
        err.WriteLine(F($"warm-up {o.Warmup} frames, then {o.Frames} timed; balls the floor catches are launched again between frames"));
        err.WriteLine(F($"scene: {field.BlockCount} blocks, {field.BallCount} balls; enabled bodies {census.Dynamic} dynamic ({census.Bullets} bullets), {census.Kinematic} kinematic, {census.Static} static; {field.AetherWorld.BodyList.Count} bodies in all, {bare.BodyCount} mirrored"));
        err.WriteLine(F($"per frame: {subSteps / (double)o.Frames:0.##} physics steps, {contacts / (double)o.Frames:0.#} touching contacts, awake dynamic bodies {awakeGame / (double)o.Frames:0.#} (bare {awakeBare / (double)o.Frames:0.#}), balls in flight at frame start min {minInFlight}, relaunched {relaunched / (double)o.Frames:0.##}"));
        err.WriteLine(F($"mirror: largest gap between a moving body and its copy after the step {largestGap:G3} world units"));
        err.WriteLine(F($"game frame ms: median {frameMedian:0.000}, p90 {Percentile(frameMs, 0.9):0.000}, p99 {Percentile(frameMs, 0.99):0.000}, max {frameMs.Max():0.000}; bare step ms: median {bareMedian:0.000}, p99 {Percentile(bareMs, 0.99):0.000}"));
        err.WriteLine(F($"allocated per frame: game {frameBytes / (double)o.Frames:0.0} B, bare step {bareBytes / (double)o.Frames:0.0} B, the game's own {(frameBytes - bareBytes) / (double)o.Frames:0.0} B"));
        err.WriteLine(F($"collections during the timed frames: gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}; score {field.Screen.targetScore}"));

        Console.Out.WriteLine(Json(o, frameMedian, Percentile(frameMs, 0.99), bareMedian,
            frameBytes / (double)o.Frames, bareBytes / (double)o.Frames));
        return 0;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Nearest-rank percentile.</summary>
    internal static double Percentile(double[] values, double q)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(q * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private static string Json(Options o, double frameMedian, double frameP99, double bareMedian, double allocPerFrame, double bareAllocPerFrame)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("balls", o.Balls);
            w.WriteNumber("frames", o.Frames);
            w.WriteNumber("frameMedianMs", Math.Round(frameMedian, 4));
            w.WriteNumber("frameP99Ms", Math.Round(frameP99, 4));
            w.WriteNumber("physicsOnlyMedianMs", Math.Round(bareMedian, 4));
            w.WriteNumber("overheadRatio", Math.Round(bareMedian > 0 ? frameMedian / bareMedian : 0, 3));
            w.WriteNumber("allocBytesPerFrame", Math.Round(allocPerFrame, 1));
            w.WriteNumber("physicsOnlyAllocBytesPerFrame", Math.Round(bareAllocPerFrame, 1));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

internal sealed record Options(int Balls, int Frames, int Warmup, int Seed, int Fill)
{
    public static Options Parse(string[] args)
    {
        int balls = 200, frames = 600, warmup = 600, seed = 1234, fill = 100;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (i + 1 >= args.Length) throw new ArgumentException(name + " needs a value");
            if (!int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                throw new ArgumentException(name + " needs a whole number, not " + args[i]);
            switch (name)
            {
                case "--balls": balls = v; break;
                case "--frames": frames = v; break;
                case "--warmup": warmup = v; break;
                case "--seed": seed = v; break;
                case "--fill": fill = v; break;
                default: throw new ArgumentException("unknown option " + name);
            }
        }
        if (balls < 1) throw new ArgumentException("--balls must be at least 1");
        if (frames < 1) throw new ArgumentException("--frames must be at least 1");
        if (warmup < 0) throw new ArgumentException("--warmup must not be negative");
        if (fill is < 0 or > 100) throw new ArgumentException("--fill is a percentage of the grid's cells, 0 to 100");
        return new Options(balls, frames, warmup, seed, fill);
    }
}
