using System.Diagnostics;
using System.Text.Json;

namespace Tumblewick.Tests;

/// <summary>
/// The real program in a real window (under Xvfb in the test script), driven with real X
/// input. Without a display or xdotool these tests have nothing to drive and pass vacuously.
/// </summary>
[SharesNoState]
public class WindowTests
{
    private static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "Tumblewick");

    /// <summary>A run long enough to take the saved game up: two frames of the loading screen, then the game's first two.</summary>
    private const string ResumeFrames = "4";

    internal static bool HaveDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OnPath("xdotool");

    internal static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    private static Process Start(params string[] args) => StartOn(null, args);

    /// <summary>The program on <paramref name="display"/> (null: the test's own display).</summary>
    internal static Process StartOn(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo(Exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        return Process.Start(psi)!;
    }

    internal static string Run(string tool, params string[] args) => RunOn(null, tool, args);

    /// <summary>Runs a tool on <paramref name="display"/> (null: the test's own display) and returns what it printed.</summary>
    internal static string RunOn(string? display, string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    internal static string FindWindow(string title = "Tumblewick", string? display = null)
    {
        for (int i = 0; i < 100; i++)
        {
            var id = RunOn(display, "xdotool", "search", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id != null) return id;
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("the game window never appeared");
    }

    internal static JsonElement Finish(Process p, out string stderr, int exitCode = 0)
    {
        Assert.True(p.WaitForExit(60_000), "the game did not quit by itself");
        string stdout = p.StandardOutput.ReadToEnd();
        stderr = p.StandardError.ReadToEnd();
        Assert.True(p.ExitCode == exitCode, "exit " + p.ExitCode + ": " + stderr);
        var line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        return JsonDocument.Parse(line).RootElement;
    }

    [Fact]
    public void The_window_draws_the_field_and_saves_a_screenshot()
    {
        if (!HaveDisplay) return;
        var dir = Directory.CreateTempSubdirectory("tw-window");
        var shot = Path.Combine(dir.FullName, "shot.png");
        using var p = Start("--frames", "180", "--screenshot", shot, "--report", "--data-dir", dir.FullName);
        var report = Finish(p, out _);
        Assert.Equal(180, report.GetProperty("frames").GetInt32());
        Assert.Equal("GamePanel", report.GetProperty("screen").GetString());
        Assert.True(new FileInfo(shot).Length > 5_000, "the screenshot is empty");
        var colours = PngColours.Distinct(shot);
        // Background, field, rails, floor, blocks in several colours, a white ball, text.
        Assert.True(colours > 40, "only " + colours + " colours in the screenshot");
    }

    [Fact]
    public void A_real_click_on_the_field_shoots_and_the_round_ends()
    {
        if (!HaveDisplay) return;
        var dir = Directory.CreateTempSubdirectory("tw-click");
        using var p = Start("--frames", "900", "--report", "--data-dir", dir.FullName);
        var window = FindWindow();
        Thread.Sleep(2000); // rows glide in and aiming unlocks
        Run("xdotool", "mousemove", "--window", window, "330", "790");
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(100); // a press must last at least one frame
        Run("xdotool", "mouseup", "1");
        Run("xdotool", "mousemove", "--window", window, "10", "10");
        var report = Finish(p, out _);
        Assert.True(report.GetProperty("rounds").GetInt32() >= 1, "no round ended after the shot: " + report);
        Assert.Equal(0, report.GetProperty("invariantViolations").GetInt32());
    }

    // Built at 9:16 (1280 layout units high), resized to:
    // 900 x 900: the game sees a 9:16 viewport of 506 x 900 between bars, filled by the field;
    // 400 x 960: taller than 9:21, a 400 x 933 viewport between bars above and below; 720 wide
    // in 400 px it is 1680 high, the field's 1280 in the middle with border above.
    [Theory]
    [InlineData(900, 900, 506, 900, 0, 0)]
    [InlineData(400, 960, 400, 933, 105, 118)]
    public void A_window_resized_mid_game_shows_the_whole_field_fitted_to_its_new_shape(int w, int h, int shotW, int shotH, int borderY1, int fieldY0)
    {
        if (!HaveDisplay) return;
        var dir = Directory.CreateTempSubdirectory("tw-resize");
        var shot = Path.Combine(dir.FullName, "shot.png");
        var state = Path.Combine(dir.FullName, "state.json");
        using var p = Start("--frames", "300", "--screenshot", shot, "--report", "--data-dir", dir.FullName, "--report-file", state);
        var window = FindWindow();
        // Mid-game: the field is set up (a resize on the loading screen would give it the new shape's rows).
        for (int i = 0; i < 200 && !(File.Exists(state) && File.ReadAllText(state).Contains("\"screen\":\"GamePanel\"")); i++) Thread.Sleep(50);
        Thread.Sleep(300);
        Run("xdotool", "windowsize", window, w.ToString(System.Globalization.CultureInfo.InvariantCulture), h.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var report = Finish(p, out _);
        Assert.Equal(0, report.GetProperty("invariantViolations").GetInt32());
        // The screenshot is the game's screen: the viewport.
        Assert.Equal((shotW, shotH), PngColours.Size(shot));
        if (borderY1 > 0) Assert.Equal(1, PngColours.Distinct(shot, 0, shotW, 0, borderY1)); // only the background
        Assert.True(PngColours.Distinct(shot, 0, shotW, fieldY0, shotH) > 40, "the field is not drawn whole");
    }

    [Fact]
    public void Closing_the_window_mid_game_keeps_the_game_for_the_next_start()
    {
        if (!HaveDisplay || !OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("tw-close");
        using var p = Start("--report", "--data-dir", dir.FullName);
        var window = FindWindow();
        Thread.Sleep(2000);
        Run("xdotool", "mousemove", "--window", window, "330", "790");
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        Run("xdotool", "mouseup", "1");
        Thread.Sleep(300); // the stream is out: the save is taken during the shot
        X11Close.Send(ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture));
        var closed = Finish(p, out _);
        Assert.True(closed.GetProperty("hasSavedGame").GetBoolean(), "nothing was saved on close: " + closed);

        using var again = Start("--headless", "--frames", ResumeFrames, "--report", "--data-dir", dir.FullName);
        var resumed = Finish(again, out _);
        // Saved during a shot: the owed bottom row is generated on the way back in.
        Assert.Equal(closed.GetProperty("rollNumber").GetInt64() + 1, resumed.GetProperty("rollNumber").GetInt64());
        Assert.Equal(closed.GetProperty("controlBalls").GetInt32(), resumed.GetProperty("controlBalls").GetInt32());
    }

    /// <summary>
    /// The Chinese hint at the foot of the field, drawn with a font cached in the user's cache
    /// folder, and again with a read-only data folder and no cache folder that can be written:
    /// the face is then loaded from memory and the hint looks the same, with real glyphs.
    /// </summary>
    [Fact]
    public void Chinese_text_keeps_its_glyphs_without_a_writable_data_or_cache_folder()
    {
        if (!HaveDisplay || !OperatingSystem.IsLinux() || !File.Exists("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc")) return;
        var root = Directory.CreateTempSubdirectory("tw-font").FullName;
        string Shot(string name, string dataDir, string cacheHome, out string stderr)
        {
            var shot = Path.Combine(root, name + ".png");
            var psi = new ProcessStartInfo(Exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--frames", "180", "--seed", "5", "--lang", "zh_CN", "--report", "--screenshot", shot, "--data-dir", dataDir })
                psi.ArgumentList.Add(a);
            psi.Environment["XDG_CACHE_HOME"] = cacheHome;
            using var p = Process.Start(psi)!;
            Finish(p, out stderr);
            return shot;
        }

        var writable = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        var cacheHome = Directory.CreateDirectory(Path.Combine(root, "cache-home")).FullName;
        var reference = Shot("cached", writable, cacheHome, out _);
        Assert.Contains("NotoSansCJKSC-Regular.otf", Directory.GetFiles(Path.Combine(cacheHome, "Tumblewick"), "*.otf").Select(Path.GetFileName));
        Assert.False(Directory.Exists(Path.Combine(writable, "cache")), "the font went into the data folder");

        // A file where each folder would go stops even root from writing there.
        var readOnly = Directory.CreateDirectory(Path.Combine(root, "read-only")).FullName;
        File.WriteAllText(Path.Combine(readOnly, "cache"), "");
        File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        var blockedCache = Path.Combine(root, "not-a-folder");
        File.WriteAllText(blockedCache, "");
        string stderr;
        string fromMemory;
        try
        {
            fromMemory = Shot("memory", readOnly, blockedCache, out stderr);
        }
        finally
        {
            File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.Contains("into memory", stderr);

        // The hint's strip below the floor: nothing else is drawn there.
        var expected = PngColours.Band(reference, 0.93f, 0.99f);
        var actual = PngColours.Band(fromMemory, 0.93f, 0.99f);
        int background = expected.GroupBy(c => c).MaxBy(g => g.Count())!.Key;
        Assert.True(expected.Count(c => c != background) > 500, "no hint in the reference picture");
        int differing = expected.Zip(actual).Count(pair => pair.First != pair.Second);
        Assert.True(differing < expected.Length / 200, differing + " of " + expected.Length + " pixels of the hint differ from the cached font's");
    }

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Waits until the game has started up (its first native call is in the journal) and has had time to play.</summary>
    private static void WaitUntilPlaying(Process p, string dataDir)
    {
        var journal = Path.Combine(dataDir, "native-journal.jsonl");
        for (int i = 0; i < 300 && !File.Exists(journal) && !p.HasExited; i++) Thread.Sleep(100);
        Assert.False(p.HasExited, "the game stopped by itself");
        Thread.Sleep(1500);
    }

    /// <summary>The saved game that a later start takes up is the one the quitting run reported.</summary>
    private static void AssertResumes(JsonElement quit, string dataDir)
    {
        Assert.True(quit.GetProperty("hasSavedGame").GetBoolean(), "nothing was saved on the way out: " + quit);
        using var again = Start("--headless", "--frames", ResumeFrames, "--report", "--data-dir", dataDir);
        var resumed = Finish(again, out _);
        // Saved during a shot, the owed bottom row is generated on the way back in.
        long roll = quit.GetProperty("rollNumber").GetInt64();
        Assert.InRange(resumed.GetProperty("rollNumber").GetInt64(), roll, roll + 1);
        foreach (var key in new[] { "controlBalls", "score", "bestRecord", "playTimes" })
            Assert.True(quit.GetProperty(key).GetInt64() == resumed.GetProperty(key).GetInt64(), key + ": quit " + quit + ", resumed " + resumed);
    }

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT
    [InlineData(1)] // SIGHUP
    public void A_quit_signal_saves_the_game_in_progress_and_exits_with_128_plus_its_number(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        var (quit, dir) = QuitAutoplayMidGame(signal);
        Assert.True(quit.GetProperty("rounds").GetInt32() > 0, "no round was played before the signal: " + quit);
        AssertResumes(quit, dir);
    }

    /// <summary>
    /// A signal to a headless run of the built-in player while a game is in progress. Between two
    /// games (a lost game on its way to the game-over screen, a new title page) there is nothing
    /// to keep, and while a lost game shows its last rows nothing is saved either, so a signal
    /// that did not pause a running game is tried again on a new run in a new folder.
    /// </summary>
    private static (JsonElement Quit, string Dir) QuitAutoplayMidGame(int signal)
    {
        for (int attempt = 1; ; attempt++)
        {
            var dir = Directory.CreateTempSubdirectory("tw-signal").FullName;
            using var p = Start("--headless", "--autoplay", "--report", "--data-dir", dir);
            WaitUntilPlaying(p, dir);
            Assert.Equal(0, SendSignal(p.Id, signal));
            var quit = Finish(p, out _, 128 + signal);
            if (PausedByTheQuit(dir, quit) || attempt == 12) return (quit, dir);
        }
    }

    /// <summary>The quit paused a running game: the journal ends on the pause event, sent in the last frame.</summary>
    private static bool PausedByTheQuit(string dir, JsonElement quit)
    {
        var last = File.ReadLines(Path.Combine(dir, "native-journal.jsonl")).Last();
        using var doc = JsonDocument.Parse(last);
        var call = doc.RootElement;
        return call.GetProperty("text").GetString() == "pause" && call.GetProperty("frame").GetInt32() >= quit.GetProperty("frames").GetInt32() - 1;
    }

    [Fact]
    public void A_quit_signal_to_the_window_saves_like_closing_it()
    {
        if (!HaveDisplay || !OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("tw-window-signal").FullName;
        using var p = Start("--report", "--data-dir", dir);
        var window = FindWindow();
        WaitUntilPlaying(p, dir);
        // The title page waits for a click on the field; the click starts the game and shoots.
        Run("xdotool", "mousemove", "--window", window, "330", "790");
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        Run("xdotool", "mouseup", "1");
        Thread.Sleep(500);
        Assert.Equal(0, SendSignal(p.Id, 15));
        AssertResumes(Finish(p, out _, 143), dir);
    }

    [Fact]
    public void A_second_signal_while_quitting_ends_the_game_at_once_and_the_profile_stays_whole()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("tw-signal-twice").FullName;
        using var p = Start("--headless", "--autoplay", "--data-dir", dir);
        WaitUntilPlaying(p, dir);
        Assert.Equal(0, SendSignal(p.Id, 15));
        Assert.Equal(0, SendSignal(p.Id, 15));
        Assert.True(p.WaitForExit(10_000), "the game hung after two signals");
        Assert.Equal(143, p.ExitCode); // quit as asked, or ended by the second signal: the same status

        using var again = Start("--headless", "--frames", ResumeFrames, "--report", "--data-dir", dir);
        Finish(again, out string stderr);
        Assert.DoesNotContain("unreadable", stderr);
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.unreadable-*"));
    }

    [Theory]
    [InlineData("no DISPLAY", "DISPLAY is not set")]
    [InlineData("nothing at the display", "could not connect to the display :97")]
    [InlineData("no cookie", "Authorization required")]
    [InlineData("wrong cookie", "Invalid MIT-MAGIC-COOKIE-1 key")]
    [InlineData("no GL on the display", "GLX")]
    public void A_window_that_cannot_be_opened_says_why_in_one_line_and_exits_2(string kind, string why)
    {
        if (!OperatingSystem.IsLinux()) return;
        const string cookie = "00112233445566778899aabbccddeeff";
        using var server = kind switch
        {
            "no cookie" or "wrong cookie" => PrivateXServer.Start(cookie),
            "no GL on the display" => PrivateXServer.Start(null, "-extension", "GLX"),
            _ => null,
        };
        var psi = new ProcessStartInfo(Exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var dir = Directory.CreateTempSubdirectory("tw-nodisplay").FullName;
        foreach (var a in new[] { "--frames", "5", "--report", "--data-dir", dir }) psi.ArgumentList.Add(a);
        switch (kind)
        {
            case "no DISPLAY": psi.Environment.Remove("DISPLAY"); break;
            case "nothing at the display": psi.Environment["DISPLAY"] = ":97"; break;
            default:
                if (server == null) return; // no Xvfb here
                psi.Environment["DISPLAY"] = server.Display;
                psi.Environment["XAUTHORITY"] = Path.Combine(dir, "client-auth");
                if (kind == "wrong cookie") PrivateXServer.WriteCookie(psi.Environment["XAUTHORITY"]!, server.Display, "ffeeddccbbaa99887766554433221100");
                break;
        }
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(30_000));
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.ExitCode == 2, "exit " + p.ExitCode + ": " + err);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(why, line);
        Assert.Contains("--headless", line);
        Assert.Equal("", p.StandardOutput.ReadToEnd());
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--bogus")]
    [InlineData("--window", "9x9")]
    public void A_bad_option_prints_one_line_and_exits_2(params string[] args)
    {
        using var p = Start(args);
        Assert.True(p.WaitForExit(30_000));
        string err = p.StandardError.ReadToEnd();
        Assert.Equal(2, p.ExitCode);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", p.StandardOutput.ReadToEnd());
    }
}

/// <summary>Asks a window to close the way a window manager's close button does.</summary>
internal static class X11Close
{
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, byte[] ev);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    public static void Send(ulong window)
    {
        var d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) throw new InvalidOperationException("no X display");
        // An XClientMessageEvent in the 192-byte event union (64-bit layout).
        var ev = new byte[192];
        BitConverter.TryWriteBytes(ev.AsSpan(0), 33); // ClientMessage
        BitConverter.TryWriteBytes(ev.AsSpan(32), window);
        BitConverter.TryWriteBytes(ev.AsSpan(40), XInternAtom(d, "WM_PROTOCOLS", false));
        BitConverter.TryWriteBytes(ev.AsSpan(48), 32);
        BitConverter.TryWriteBytes(ev.AsSpan(56), XInternAtom(d, "WM_DELETE_WINDOW", false));
        XSendEvent(d, window, false, 0, ev);
        XFlush(d);
        XCloseDisplay(d);
    }
}
