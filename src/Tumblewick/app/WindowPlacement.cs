using System.Globalization;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>A window's place and size on the desktop, and whether it covered its monitor.</summary>
public readonly record struct WindowState(PixelRect Bounds, bool Fullscreen);

/// <summary>
/// Where the window opens and what it remembers. The first window fills about nine tenths of
/// its monitor's height at the game's shape; later ones open where the last one closed
/// (<c>window.json</c> in the data folder), unless that no longer fits on any monitor. A size
/// given on the command line wins over the remembered one.
/// </summary>
public sealed class WindowPlacement
{
    public const string FileName = "window.json";

    /// <summary>The widest shape the game lays out for: the design's 9:16. Wider windows get bars beside it.</summary>
    public const float WidestAspect = 9f / 16f;

    /// <summary>The tallest phone shape the layout is made for (9:21); taller windows get bars above and below.</summary>
    public const float TallestAspect = 9f / 21f;

    /// <summary>The smallest text, in pixels, the window keeps readable: it gets no smaller than that allows.</summary>
    public const float ReadablePixels = 11f;

    /// <summary>Share of the monitor the first window takes at most.</summary>
    public const float MonitorShare = 0.9f;

    /// <summary>
    /// The viewport's shape range and the smallest window in which the smallest type
    /// (<see cref="Look.TEXT_MIN"/> at the 720 x 1280 reference) still comes out at
    /// <see cref="ReadablePixels"/>.
    /// </summary>
    public static readonly WindowShape Shape = new(WidestAspect, TallestAspect,
        (int)MathF.Ceiling(ReadablePixels / Look.TEXT_MIN * UIManager.gameLimitWidth),
        (int)MathF.Ceiling(ReadablePixels / Look.TEXT_MIN * UIManager.gameLimitWidth / WidestAspect));

    private readonly Preferences? file;
    private readonly Action<string> say;

    private WindowPlacement(Preferences? file, Action<string> say, WindowState? saved)
    {
        this.file = file;
        this.say = say;
        Saved = saved;
    }

    /// <summary>The state remembered from the last run, when it could be read.</summary>
    public WindowState? Saved { get; }

    /// <summary>Reads what the data folder remembers; a file that cannot be read costs one line through <paramref name="say"/>.</summary>
    public static WindowPlacement Open(string dataDir, Action<string> say)
    {
        var path = Path.Combine(dataDir, FileName);
        Preferences prefs;
        try
        {
            prefs = new Preferences(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            say("cannot use " + path + " (" + e.Message + "); the window opens at its fitted size and is not remembered");
            return new WindowPlacement(null, say, null);
        }
        if (prefs.LoadNotice is { } notice)
        {
            say(notice);
            return new WindowPlacement(prefs, say, null);
        }
        var saved = Read(prefs, out var problem);
        if (problem != null) say(path + ": " + problem + "; the window opens at its fitted size");
        return new WindowPlacement(prefs, say, saved);
    }

    private static readonly string[] Keys = ["x", "y", "width", "height"];

    /// <summary>The state in the file; null with no state or (with <paramref name="problem"/> said) a broken one.</summary>
    internal static WindowState? Read(Preferences prefs, out string? problem)
    {
        problem = null;
        if (prefs.Count == 0) return null;
        var v = new int[Keys.Length];
        for (int i = 0; i < Keys.Length; i++)
        {
            var text = prefs.GetString(Keys[i]);
            if (text == null || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i]))
            {
                problem = "the remembered window has no whole number for " + Keys[i];
                return null;
            }
        }
        var full = prefs.GetString("fullscreen");
        if (full is not (null or "true" or "false"))
        {
            problem = "the remembered window's fullscreen is neither true nor false";
            return null;
        }
        return new WindowState(new PixelRect(v[0], v[1], v[2], v[3]), full == "true");
    }

    /// <summary>
    /// The window to open: the given size (centred on the monitor, or where the remembered
    /// window was when it still fits there), else the remembered state, else the fitted one.
    /// <paramref name="problem"/> says why a remembered state was set aside.
    /// </summary>
    public static WindowState Choose(WindowState? saved, (int W, int H)? given, IReadOnlyList<PixelRect> monitors, int current, out string? problem)
    {
        problem = null;
        var monitor = monitors.Count == 0 ? new PixelRect(0, 0, 1366, 768) : monitors[Math.Clamp(current, 0, monitors.Count - 1)];
        bool fits = saved is { } s && FitsSomeMonitor(s.Bounds, monitors);
        if (saved is { } bad && !fits)
            problem = $"the remembered window ({bad.Bounds.Width}x{bad.Bounds.Height} at {bad.Bounds.X},{bad.Bounds.Y}) fits on no monitor";
        if (given is { } g)
        {
            if (fits)
            {
                var at = new PixelRect(saved!.Value.Bounds.X, saved.Value.Bounds.Y, g.W, g.H);
                if (FitsSomeMonitor(at, monitors)) return new WindowState(at, false);
            }
            return new WindowState(Centred(g.W, g.H, monitor), false);
        }
        if (fits) return saved!.Value;
        var (w, h) = Fitted(monitor);
        return new WindowState(Centred(w, h, monitor), false);
    }

    /// <summary>The first window's size on a monitor: nine tenths of its height at 9:16, narrower monitors permitting.</summary>
    public static (int W, int H) Fitted(PixelRect monitor)
    {
        int h = (int)(monitor.Height * MonitorShare);
        int w = (int)MathF.Round(h * WidestAspect);
        int maxW = (int)(monitor.Width * MonitorShare);
        if (w > maxW)
        {
            w = maxW;
            h = (int)MathF.Round(w / WidestAspect);
        }
        // Readable where the monitor allows it; a monitor too small for that gets what it can show.
        w = Math.Max(w, Math.Min(Shape.MinWidth, monitor.Width));
        h = Math.Max(h, Math.Min(Shape.MinHeight, monitor.Height));
        return (w, h);
    }

    /// <summary>
    /// A window fits when it is no smaller than the readable minimum (or its monitor) and lies on
    /// one monitor, a title bar's height of slack allowed at each edge.
    /// </summary>
    internal static bool FitsSomeMonitor(PixelRect r, IReadOnlyList<PixelRect> monitors)
    {
        const int slack = 32;
        foreach (var m in monitors)
        {
            if (r.Width < Math.Min(Shape.MinWidth, m.Width) || r.Height < Math.Min(Shape.MinHeight, m.Height)) continue;
            if (r.X >= m.X - slack && r.Y >= m.Y - slack && r.Right <= m.Right + slack && r.Bottom <= m.Bottom + slack) return true;
        }
        return false;
    }

    private static PixelRect Centred(int w, int h, PixelRect monitor) =>
        new(monitor.X + (monitor.Width - w) / 2, monitor.Y + (monitor.Height - h) / 2, w, h);

    /// <summary>Places the hidden window as <see cref="Choose"/> says and shows it.</summary>
    public void Place(RaylibBackend window, (int W, int H)? given)
    {
        var monitors = window.Monitors();
        var state = Choose(Saved, given, monitors, window.CurrentMonitor, out var problem);
        if (problem != null) say(problem + "; the window opens " + (given != null ? "at the given size" : "at its fitted size"));
        // A monitor smaller than the readable minimum lets the window be as small as itself.
        var monitor = monitors.Count > 0 ? monitors[Math.Clamp(window.CurrentMonitor, 0, monitors.Count - 1)] : state.Bounds;
        window.SetMinimumSize(Math.Min(Shape.MinWidth, monitor.Width), Math.Min(Shape.MinHeight, monitor.Height));
        window.SetWindowBounds(state.Bounds);
        window.Show();
        if (state.Fullscreen) window.SetFullscreen(true);
    }

    /// <summary>Remembers the window as it is now (its windowed place when it is fullscreen); a refusing disk costs one line.</summary>
    public void Save(RaylibBackend window)
    {
        if (file == null) return;
        var b = window.WindowedBounds;
        Write(file, new WindowState(b, window.IsFullscreen));
        try
        {
            file.FlushSafely();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            say("cannot save the window's place to " + file.FilePath + " (" + e.Message + ")");
        }
    }

    internal static void Write(Preferences prefs, WindowState state)
    {
        var b = state.Bounds;
        int[] values = [b.X, b.Y, b.Width, b.Height];
        for (int i = 0; i < Keys.Length; i++)
            if (prefs.GetString(Keys[i]) != values[i].ToString(CultureInfo.InvariantCulture))
                prefs.SetString(Keys[i], values[i].ToString(CultureInfo.InvariantCulture));
        var full = state.Fullscreen ? "true" : "false";
        if (prefs.GetString("fullscreen") != full) prefs.SetString("fullscreen", full);
    }
}
