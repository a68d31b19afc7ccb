/*
 * Runs the benchmark from the command line: Options.Parse turns the arguments into settings, and
 * Main either hands them to WindowBench or builds a new scene for each pairing of scene and
 * sub-step count. Measure drives such a scene through a warm-up and then the timed frames, keeping
 * a BareWorld copy in step with it. Within a frame the order matters: BeforeFrame, Sync, the
 * game's step, the bare steps, the readings, then AfterFrame. Times, allocated bytes and counts
 * gather in Measure's locals and end as text on standard error and one JSON line, which Main
 * prints.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tumblewick.Bench;

/// <summary>
/// Game frames timed beside the bare Aether step of the same bodies, in two scenes: "field" (a
/// full grid that never breaks, every ball kept in flight) and "play" (the real game played by a
/// clicking player), each at one sub-step a frame and at five (fast-forward). Frames of the two
/// alternate; before each frame the bare world takes over the game bodies' state and then steps
/// as many times as the game's frame did, so both always step the same scene. Details go to
/// standard error; standard output gets one JSON line per scene and sub-step count.
/// With <c>--window</c> the field runs in the real window instead (see <see cref="WindowBench"/>).
/// </summary>
public static class Program
{
    /// <summary>
    /// Seconds given to the engine for a frame and to the bare world for each single step.
    /// Fast-forward raises the number of bare steps and leaves their length alone.
    /// </summary>
    internal const float Dt = 1f / 60f;

    /// <summary>Frames the warm-up waits at most, beyond those asked for, for a round in which the game allocates nothing.</summary>
    private const int MaxWarmupWait = 15_000;

    /// <summary>
    /// Repeats by hand what Parse accepts, so a new option has to be added in both places.
    /// </summary>
    private const string Usage =
        "usage: Tumblewick.Bench [--balls N] [--frames F] [--warmup W] [--seed S] [--fill PERCENT] [--scene field|play] [--substeps 1|5] [--window [--msaa on|off] [--screenshot FILE.png]]";

    /// <summary>
    /// Exit code 0 means the results were printed or help was asked for, 2 means the arguments were
    /// refused; a window run returns its own code.
    /// </summary>
    public static int Main(string[] args)
    {
        // Matches only when help is the sole argument. Beside other options it goes to Parse,
        // which rejects it as it would an unknown name.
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
        if (o.Window) return WindowBench.Run(o);

        // With the defaults this makes four runs: field at 1 and 5, then play at 1 and 5. Each
        // scene is disposed at the end of its pass, before the next one starts its own game and
        // profile.
        foreach (string name in o.Scenes)
            foreach (int subSteps in o.SubSteps)
            {
                using IBenchScene scene = name == "play" ? new PlayScene(o.Balls, o.Seed) : new PlayField(o.Balls, o.Seed, o.Fill);
                Console.Out.WriteLine(Measure(scene, o, subSteps));
                // Each finished line goes out at once, so a reader of a pipe has it while the next
                // scene is still running.
                Console.Out.Flush();
            }
        return 0;
    }

    /// <summary>Warms the scene up, times it and returns its JSON line; the details go to standard error.</summary>
    private static string Measure(IBenchScene scene, Options o, int subSteps)
    {
        var engine = scene.Engine;
        var world = BenchEngine.AetherWorld(engine);
        // Starts empty; the first Sync finds a body count that differs from its initial -1 and
        // makes the copies.
        var bare = new BareWorld(world);

        // Past the frames asked for, a scene of rounds goes on until a whole round has passed in
        // which the game allocated nothing: its pools and lists have grown to what play needs.
        int warmed = 0, lastAllocRound = int.MinValue / 2;
        // If the last allocation came while the counter stood at 4, a counter of 5 only ends that
        // same round; 6 proves that a whole round went by without one. The start value is half of
        // int.MinValue so that the subtraction cannot overflow. A scene without rounds is steady
        // from the start.
        bool Steady() => scene.RoundsEnded is not int r || r - lastAllocRound >= 2;
        for (; warmed < o.Warmup || (!Steady() && warmed < o.Warmup + MaxWarmupWait); warmed++)
        {
            scene.BeforeFrame();
            // Comes after BeforeFrame, which may add balls to the game, and before the engine's
            // step, so that the copy starts from the same state as the game.
            bare.Sync();
            engine.Clock.timeScale = subSteps;
            long s0 = engine.Physics.StepCount;
            long e0 = engine.Physics.EngineAllocatedBytes;
            bool inPlay = scene.InPlay;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            engine.Step(Dt);
            // The thread's bytes less those the physics engine counted as its own: 500 in all with
            // 300 from the engine leaves 200 for the game.
            long own = GC.GetAllocatedBytesForCurrentThread() - a0 - (engine.Physics.EngineAllocatedBytes - e0);
            if (own > 0 && inPlay && scene.InPlay && scene.RoundsEnded is int now) lastAllocRound = now;
            for (long s = engine.Physics.StepCount - s0; s > 0; s--) bare.Step(Dt);
            scene.AfterFrame();
        }
        // Collecting comes before the collection counters are read further down, so these forced
        // collections don't show up in the timed figures.
        Settle();
        scene.BeginTimed();

        var frameMs = new double[o.Frames];
        var bareMs = new double[o.Frames];
        var ratios = new List<double>(o.Frames);
        long frameBytes = 0, bareBytes = 0, totalBytes = 0, engineBytes = 0;
        long playOwnBytes = 0, betweenOwnBytes = 0;
        int ownAllocFrames = 0, playFrames = 0;
        long contacts = 0, awakeGame = 0, awakeBare = 0, bodies = 0;
        int otherStepFrames = 0;
        float largestGap = 0f;
        long subSteps0 = engine.Physics.StepCount;
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        // Milliseconds per Stopwatch tick: 0.0001 at a frequency of 10,000,000.
        double tick = 1000.0 / Stopwatch.Frequency;

        for (int i = 0; i < o.Frames; i++)
        {
            scene.BeforeFrame();
            bare.Sync();
            engine.Clock.timeScale = subSteps; // the game puts the speed back at each round's end: press fast-forward again
            long s0 = engine.Physics.StepCount;
            bool playBefore = scene.InPlay;

            // The readings nest, with the clock innermost, so the cost of the precise all-threads
            // count stays outside the measured time.
            long all0 = GC.GetTotalAllocatedBytes(true);
            long e0 = engine.Physics.EngineAllocatedBytes;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(Dt);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            long e1 = engine.Physics.EngineAllocatedBytes;
            long all1 = GC.GetTotalAllocatedBytes(true);

            long steps = engine.Physics.StepCount - s0;
            // Read afresh instead of reusing a1, so that bytes allocated between the two steps are
            // not charged to the bare one.
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            long t2 = Stopwatch.GetTimestamp();
            // Follows the steps the engine really took, not the number asked for, so a frame that
            // took none gives the bare world none.
            for (long s = 0; s < steps; s++) bare.Step(Dt);
            long t3 = Stopwatch.GetTimestamp();
            long a3 = GC.GetAllocatedBytesForCurrentThread();

            frameMs[i] = (t1 - t0) * tick;
            bareMs[i] = (t3 - t2) * tick;
            frameBytes += a1 - a0;
            engineBytes += e1 - e0;
            long own = (a1 - a0) - (e1 - e0);
            // Play must hold on both sides of the step. A frame in which a game is lost or begins
            // counts as between games, and its allocation doesn't spoil the figure for play.
            if (playBefore && scene.InPlay)
            {
                playFrames++;
                playOwnBytes += own;
                if (own > 0) ownAllocFrames++;
            }
            else betweenOwnBytes += own;
            totalBytes += all1 - all0;
            bareBytes += a3 - a2;
            if (steps != subSteps) otherStepFrames++;
            // A bare time of zero would make the quotient infinite, so that frame is left out and
            // the list can be shorter than the frame count.
            if (bareMs[i] > 0) ratios.Add(frameMs[i] / bareMs[i]);

            // Has to run before AfterFrame, where the field moves caught balls back to the
            // launcher; after it those moves would be measured as a gap.
            largestGap = MathF.Max(largestGap, bare.LargestGap());
            contacts += BareWorld.TouchingContacts(world);
            awakeGame += BareWorld.AwakeDynamic(world);
            awakeBare += BareWorld.AwakeDynamic(bare.World);
            bodies += bare.BodyCount;
            scene.AfterFrame();
        }

        long stepsDone = engine.Physics.StepCount - subSteps0;
        var census = BareWorld.Census(world);
        var ratioArray = ratios.ToArray();
        double frameMedian = Percentile(frameMs, 0.5);
        double bareMedian = Percentile(bareMs, 0.5);
        // A double, so that dividing the long totals by it keeps the fraction.
        double n = o.Frames;
        var err = Console.Error;
        string unwarmed = Steady() ? "" : " (no round passed yet in which the game allocated nothing: the timed frames may hold its first times)";
        err.WriteLine(F($"[{scene.Name}, {subSteps} sub-step(s) a frame] warm-up {warmed} frames{unwarmed}, then {o.Frames} timed"));
        foreach (var line in scene.Describe(o.Frames)) err.WriteLine(line);
        err.WriteLine(F($"bodies now: {census.Dynamic} dynamic ({census.Bullets} bullets), {census.Kinematic} kinematic, {census.Static} static enabled; {world.BodyList.Count} in all, {bodies / n:0.#} mirrored a frame"));
        err.WriteLine(F($"per frame: {stepsDone / n:0.##} physics steps ({otherStepFrames} frames stepped other than {subSteps}), {contacts / n:0.#} touching contacts, awake dynamic bodies {awakeGame / n:0.#} (bare {awakeBare / n:0.#})"));
        err.WriteLine(F($"mirror: largest gap between a moving body and its copy after the frame {largestGap:G3} world units (the game's own contacts move bodies between sub-steps)"));
        err.WriteLine(F($"game frame ms: median {frameMedian:0.000}, p90 {Percentile(frameMs, 0.9):0.000}, p99 {Percentile(frameMs, 0.99):0.000}, max {frameMs.Max():0.000}; bare step ms: median {bareMedian:0.000}, p99 {Percentile(bareMs, 0.99):0.000}"));
        if (ratioArray.Length > 0)
            err.WriteLine(F($"frame / bare step, frame by frame: median {Percentile(ratioArray, 0.5):0.000}, p90 {Percentile(ratioArray, 0.9):0.000}, p99 {Percentile(ratioArray, 0.99):0.000} over {ratioArray.Length} frames"));
        // Divided by frames of play only, and 0 when there were none.
        double ownPerPlayFrame = playFrames > 0 ? playOwnBytes / (double)playFrames : 0;
        err.WriteLine(F($"allocated per frame: game thread {frameBytes / n:0.0} B (inside the engine's steps {engineBytes / n:0.0} B, the game's own {(frameBytes - engineBytes) / n:0.0} B), all threads {totalBytes / n:0.0} B, bare step {bareBytes / n:0.0} B"));
        err.WriteLine(F($"the game's own: {ownPerPlayFrame:0.0} B per frame of play ({ownAllocFrames} of {playFrames} frames allocated); between games ({o.Frames - playFrames} frames: a lost game's screens and save, the next title page) {betweenOwnBytes} B in all"));
        err.WriteLine(F($"collections during the timed frames: gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}"));

        return Json(w =>
        {
            w.WriteString("scene", scene.Name);
            w.WriteNumber("subSteps", subSteps);
            w.WriteNumber("balls", scene.BallCount);
            w.WriteNumber("frames", o.Frames);
            w.WriteNumber("frameMedianMs", Math.Round(frameMedian, 4));
            w.WriteNumber("frameP99Ms", Math.Round(Percentile(frameMs, 0.99), 4));
            w.WriteNumber("physicsOnlyMedianMs", Math.Round(bareMedian, 4));
            // The median of the per-frame ratios, not the ratio of the two medians above; 0 when
            // no frame gave a ratio.
            w.WriteNumber("overheadRatio", Math.Round(ratioArray.Length > 0 ? Percentile(ratioArray, 0.5) : 0, 3));
            w.WriteNumber("allocBytesPerFrame", Math.Round(frameBytes / n, 1));
            w.WriteNumber("engineAllocBytesPerFrame", Math.Round(engineBytes / n, 1));
            w.WriteNumber("ownAllocBytesPerFrame", Math.Round(ownPerPlayFrame, 1));
            w.WriteNumber("framesBetweenGames", o.Frames - playFrames);
            w.WriteNumber("ownAllocBytesBetweenGames", betweenOwnBytes);
            w.WriteNumber("totalAllocBytesPerFrame", Math.Round(totalBytes / n, 1));
            w.WriteNumber("physicsOnlyAllocBytesPerFrame", Math.Round(bareBytes / n, 1));
        });
    }

    /// <summary>Garbage of the set-up and warm-up is collected before the timed frames.</summary>
    internal static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second pass frees objects that the first kept alive only until their finalizers had
        // run.
        GC.Collect();
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given, so decimals get
    /// a point on any machine.
    /// </summary>
    internal static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Nearest-rank percentile.</summary>
    internal static double Percentile(double[] values, double q)
    {
        // Sorts a copy, because the caller's array is in frame order and is read again.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(q * sorted.Length);
        // Of four values, q 0.5 gives rank 2, the lower of the middle pair; q 0 gives rank 0,
        // which the clamp lifts to the first. The array must not be empty, or Clamp throws.
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>One JSON object on one line.</summary>
    internal static string Json(Action<Utf8JsonWriter> fields)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream before the
        // bytes are read.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            // The object is already open here, so the callback writes named properties only.
            fields(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>
/// Settings that have passed Parse's checks. A null Msaa means the option was not given, which
/// differs from off.
/// </summary>
internal sealed record Options(int Balls, int Frames, int Warmup, int Seed, int Fill, string[] Scenes, int[] SubSteps, bool Window, bool? Msaa, string? Screenshot)
{
    /// <summary>
    /// Starts from the defaults and lets the last mention win: --balls 5 --balls 9 gives 9. Any
    /// refusal is an ArgumentException, whose message Main prints.
    /// </summary>
    public static Options Parse(string[] args)
    {
        int balls = 200, frames = 3000, warmup = 600, seed = 1234, fill = 100;
        string[] scenes = ["field", "play"];
        int[] subSteps = [1, 5];
        bool window = false;
        bool? msaa = null;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            // The one option without a value, so it is handled before the next argument is taken.
            if (name == "--window")
            {
                window = true;
                continue;
            }
            if (i + 1 >= args.Length) throw new ArgumentException(name + " needs a value");
            // Takes whatever follows, even another option: in --balls --frames the second word
            // becomes the value and fails as a number.
            string value = args[++i];
            // Options with text values finish here with continue and so skip the number check
            // below.
            switch (name)
            {
                case "--scene":
                    if (value is not ("field" or "play")) throw new ArgumentException("--scene is field or play, not " + value);
                    scenes = [value];
                    continue;
                case "--screenshot":
                    screenshot = value;
                    continue;
                case "--msaa":
                    msaa = value switch
                    {
                        "on" => true,
                        "off" => false,
                        _ => throw new ArgumentException("--msaa is on or off, not " + value),
                    };
                    continue;
            }
            // Accepts a sign, so -5 gets through here and is left to the range checks after the
            // loop.
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                throw new ArgumentException(name + " needs a whole number, not " + value);
            switch (name)
            {
                case "--balls": balls = v; break;
                case "--frames": frames = v; break;
                case "--warmup": warmup = v; break;
                case "--seed": seed = v; break;
                case "--fill": fill = v; break;
                case "--substeps":
                    if (v is not (1 or 5)) throw new ArgumentException("--substeps is 1 (normal speed) or 5 (fast-forward), not " + value);
                    subSteps = [v];
                    break;
                default: throw new ArgumentException("unknown option " + name);
            }
        }
        if (balls < 1) throw new ArgumentException("--balls must be at least 1");
        // At least one frame keeps the averages from dividing by zero and Percentile from getting
        // an empty array of times.
        if (frames < 1) throw new ArgumentException("--frames must be at least 1");
        if (warmup < 0) throw new ArgumentException("--warmup must not be negative");
        if (fill is < 0 or > 100) throw new ArgumentException("--fill is a percentage of the grid's cells, 0 to 100");
        // Checked after the loop, so --msaa may stand before --window.
        if (!window && (msaa != null || screenshot != null)) throw new ArgumentException("--msaa and --screenshot go with --window");
        return new Options(balls, frames, warmup, seed, fill, scenes, subSteps, window, msaa, screenshot);
    }
}
