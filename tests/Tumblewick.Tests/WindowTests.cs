using System.Diagnostics;
using System.Text.Json;

namespace Tumblewick.Tests;

/// <summary>
/// The real program in a real window (under Xvfb in the test script), driven with real X
/// input. Without a display or xdotool these tests have nothing to drive and pass vacuously.
/// </summary>
public class WindowTests
{
    private static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "Tumblewick");

    internal static bool HaveDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OnPath("xdotool");

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo(Exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    internal static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    internal static string FindWindow(string title = "Tumblewick")
    {
        for (int i = 0; i < 100; i++)
        {
            var id = Run("xdotool", "search", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id != null) return id;
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("the game window never appeared");
    }

    private static JsonElement Finish(Process p, out string stderr)
    {
        Assert.True(p.WaitForExit(60_000), "the game did not quit by itself");
        string stdout = p.StandardOutput.ReadToEnd();
        stderr = p.StandardError.ReadToEnd();
        Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ": " + stderr);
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
        Assert.Equal("PlayHud", report.GetProperty("screen").GetString());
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
        Run("xdotool", "mousemove", "--window", window, "330", "700");
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(100); // a press must last at least one frame
        Run("xdotool", "mouseup", "1");
        Run("xdotool", "mousemove", "--window", window, "10", "10");
        var report = Finish(p, out _);
        Assert.True(report.GetProperty("rounds").GetInt32() >= 1, "no round ended after the shot: " + report);
        Assert.Equal(0, report.GetProperty("invariantViolations").GetInt32());
    }

    [Fact]
    public void Closing_the_window_mid_game_keeps_the_game_for_the_next_start()
    {
        if (!HaveDisplay || !OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("tw-close");
        using var p = Start("--report", "--data-dir", dir.FullName);
        var window = FindWindow();
        Thread.Sleep(2000);
        Run("xdotool", "mousemove", "--window", window, "330", "700");
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        Run("xdotool", "mouseup", "1");
        Thread.Sleep(300); // the stream is out: the save is taken during the shot
        X11Close.Send(ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture));
        var closed = Finish(p, out _);
        Assert.True(closed.GetProperty("hasSavedGame").GetBoolean(), "nothing was saved on close: " + closed);

        using var again = Start("--headless", "--frames", "2", "--report", "--data-dir", dir.FullName);
        var resumed = Finish(again, out _);
        // Saved during a shot: the owed bottom row is generated on the way back in.
        Assert.Equal(closed.GetProperty("rollNumber").GetInt64() + 1, resumed.GetProperty("rollNumber").GetInt64());
        Assert.Equal(closed.GetProperty("controlBalls").GetInt32(), resumed.GetProperty("controlBalls").GetInt32());
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":97")]
    public void Without_a_display_the_window_run_says_so_in_one_line_and_exits_2(string? display)
    {
        if (!OperatingSystem.IsLinux()) return;
        var psi = new ProcessStartInfo(Exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--frames", "5", "--data-dir", Directory.CreateTempSubdirectory("tw-nodisplay").FullName }) psi.ArgumentList.Add(a);
        if (display == null) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(30_000));
        string err = p.StandardError.ReadToEnd();
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("--headless", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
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
