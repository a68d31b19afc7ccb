/*
 * Measures drawing against bare physics by running a PlayField in a RaylibBackend and stepping a
 * BareWorld, made over the engine's own Aether world, right after each game frame. Run opens the
 * window, plays warm-up frames, settles, marks the start of timing and then fills four arrays, one
 * slot per timed frame. Frame performs one such pair of steps and returns both lengths, while the
 * split between drawing and swapping is read from the window's own counters. Readable figures go
 * to the error stream and the JSON line to standard output, so the result can be piped on its own.
 */
using System.Diagnostics;
using Raylib_cs;
using Tumblewick.Platform;
using Color = Tumblewick.Platform.Color;

namespace Tumblewick.Bench;

/// <summary>
/// The full field in the real window, the frame cap off: how long drawing takes, from the start
/// of drawing to the buffer swap, against the bare physics step of the same bodies in the same
/// run. Prints one JSON line with <c>scene</c> "window".
/// </summary>
internal static class WindowBench
{
    public const int Width = 540, Height = 960;

    public static int Run(Options o)
    {
        RaylibBackend window;
        long open0 = Stopwatch.GetTimestamp();
        try { window = new RaylibBackend(Width, Height, "Tumblewick.Bench", o.Msaa); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine("Tumblewick.Bench: " + e.Message);
            return 2;
        }
        double openMs = Stopwatch.GetElapsedTime(open0).TotalMilliseconds;
        Raylib.SetTargetFPS(0); // as fast as drawing allows
        using var field = new PlayField(o.Balls, o.Seed, o.Fill, window);
        LoadFont(window);
        var engine = field.Engine;
        var world = BenchEngine.AetherWorld(engine);
        var bare = new BareWorld(world);

        // Same work as a timed frame with the lengths thrown away, so that one-time costs such as
        // JIT compilation fall mostly before timing starts.
        for (int i = 0; i < o.Warmup; i++) Frame(field, bare, engine, null);
        Program.Settle();
        field.BeginTimed();

        var drawMs = new double[o.Frames];
        var renderersMs = new double[o.Frames];
        var swapMs = new double[o.Frames];
        var bareMs = new double[o.Frames];
        double frameTicks = 0;
        // Milliseconds per stopwatch tick: at a frequency of 10,000,000 this is 0.0001, so 25,000
        // ticks make 2.5 ms.
        double tick = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < o.Frames; i++)
        {
            var (frame, step) = Frame(field, bare, engine, i == o.Frames - 1 ? o.Screenshot : null);
            frameTicks += frame;
            bareMs[i] = step * tick;
            drawMs[i] = window.PresentTicks * tick;
            renderersMs[i] = window.DrawTicks * tick;
            swapMs[i] = window.SwapTicks * tick;
        }

        double drawMedian = Program.Percentile(drawMs, 0.5);
        double bareMedian = Program.Percentile(bareMs, 0.5);
        // Total ticks are turned into seconds first: 600 frames over 2.5 s of game frames give
        // 240.
        double fps = o.Frames / (frameTicks * tick / 1000.0);
        var err = Console.Error;
        err.WriteLine(Program.F($"[window {window.ScreenWidth}x{window.ScreenHeight}, renderer {window.Renderer}, multisampling {(window.Multisampling ? "on" : "off")}, opened in {openMs:0} ms] warm-up {o.Warmup} frames, then {o.Frames} timed, frame cap off"));
        foreach (var line in field.Describe(o.Frames)) err.WriteLine(line);
        err.WriteLine(CountingSurface.CountFrame(window, engine));
        err.WriteLine(Program.F($"draw submission ms: median {drawMedian:0.000}, p90 {Program.Percentile(drawMs, 0.9):0.000}, p99 {Program.Percentile(drawMs, 0.99):0.000}, of which the renderers' calls median {Program.Percentile(renderersMs, 0.5):0.000} (with the trails, and what lies under them, sent to the driver on the way; the rest is the last flush); then the swap ms: median {Program.Percentile(swapMs, 0.5):0.000}, p90 {Program.Percentile(swapMs, 0.9):0.000} (not in the submission); bare step ms: median {bareMedian:0.000}; game frames {fps:0.0} a second (the bare step between them not counted)"));
        Console.Out.WriteLine(Program.Json(w =>
        {
            w.WriteString("scene", "window");
            w.WriteNumber("balls", field.BallCount);
            w.WriteNumber("frames", o.Frames);
            w.WriteNumber("fps", Math.Round(fps, 1));
            w.WriteNumber("drawSubmitMedianMs", Math.Round(drawMedian, 4));
            w.WriteNumber("physicsOnlyMedianMs", Math.Round(bareMedian, 4));
            // A zero physics median yields 0, because the division would give infinity or NaN,
            // which a JSON number cannot hold.
            w.WriteNumber("drawToPhysicsRatio", Math.Round(bareMedian > 0 ? drawMedian / bareMedian : 0, 3));
        }));
        return 0;
    }

    /// <summary>One game frame (drawn) and the bare step of the same bodies; their lengths in stopwatch ticks.</summary>
    private static (long Frame, long Bare) Frame(PlayField field, BareWorld bare, Engine engine, string? screenshot)
    {
        // Preparing the field and syncing the bare world happen before t0, so neither counts in
        // either length; AfterFrame likewise comes after t2.
        field.BeforeFrame();
        bare.Sync();
        long t0 = Stopwatch.GetTimestamp();
        // The engine steps exactly once on either path: with a screenshot the step runs inside
        // this condition, and the branch below is closed to it even when the capture succeeds.
        if (screenshot != null && !engine.Step(Program.Dt, screenshot)) Console.Error.WriteLine("Tumblewick.Bench: could not save the screenshot " + screenshot);
        else if (screenshot == null) engine.Step(Program.Dt);
        long t1 = Stopwatch.GetTimestamp();
        bare.Step(Program.Dt);
        long t2 = Stopwatch.GetTimestamp();
        field.AfterFrame();
        return (t1 - t0, t2 - t1);
    }

    /// <summary>The interface font, as the game loads it, so the block numbers are drawn as in play.</summary>
    private static void LoadFont(RaylibBackend window)
    {
        // A missing font file or a failed load does not stop the run; the bench goes on without
        // that font.
        var regular = FontFiles.FindUiFont(FontFiles.DefaultCacheDir("Tumblewick"), m => Console.Error.WriteLine("Tumblewick.Bench: " + m));
        if (regular != null && !window.LoadFont(regular, GameText.Codepoints(), 48, out var problem))
            Console.Error.WriteLine($"Tumblewick.Bench: cannot load the interface font ({problem}); numbers are drawn in the built-in font");
    }
}
