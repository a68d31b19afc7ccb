using System.Globalization;
using System.Text.Json;
using static Tumblewick.Tests.WindowTests;

namespace Tumblewick.Tests;

/// <summary>
/// The real program on X servers of a laptop's, a desktop's and a large monitor's size: the first
/// window fits the screen, it is remembered, and letterboxed windows read the mouse inside the
/// game's part. Without Xvfb and xdotool there is nothing to run and these pass vacuously.
/// </summary>
[SharesNoState]
public class WindowFitTests
{
    internal static bool CanRun => OperatingSystem.IsLinux() && OnPath("Xvfb") && OnPath("xdotool");

    internal static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The window as the data folder keeps it.</summary>
    internal static (int X, int Y, int W, int H, bool Full) Remembered(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "window.json")));
        int V(string k) => int.Parse(doc.RootElement.GetProperty(k).GetString()!, CultureInfo.InvariantCulture);
        return (V("x"), V("y"), V("width"), V("height"), doc.RootElement.GetProperty("fullscreen").GetString() == "true");
    }

    [Theory]
    [InlineData(1366, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void The_first_window_fits_the_screen_opens_again_where_it_was_and_forgets_a_place_off_every_screen(int sw, int sh)
    {
        if (!CanRun) return;
        using var x = PrivateXServer.OfSize(sw, sh)!;
        var dir = Directory.CreateTempSubdirectory("tw-fit").FullName;
        var shot = Path.Combine(dir, "shot.png");
        Finish(StartOn(x.Display, "--frames", "60", "--screenshot", shot, "--report", "--data-dir", dir), out _);
        var first = Remembered(dir);
        Assert.True(first.H <= sh * 0.9 + 1 && first.H >= sh * 0.85, $"{first.H} px high on a {sh} px screen");
        Assert.InRange(first.W, (int)(first.H * 9 / 16f) - 1, (int)(first.H * 9 / 16f) + 1);
        Assert.True(first.X >= 0 && first.Y >= 0 && first.X + first.W <= sw && first.Y + first.H <= sh, "off the screen: " + first);
        Assert.False(first.Full);
        Assert.Equal((first.W, first.H), PngColours.Size(shot)); // a 9:16 window is all game

        // Moved and resized by hand (as a player would), it opens there next time.
        var moved = (X: 20, Y: 10, W: 500, H: sh - 100);
        File.WriteAllText(Path.Combine(dir, "window.json"),
            $"{{\"x\":\"{moved.X}\",\"y\":\"{moved.Y}\",\"width\":\"{moved.W}\",\"height\":\"{moved.H}\",\"fullscreen\":\"false\"}}");
        Finish(StartOn(x.Display, "--frames", "30", "--report", "--data-dir", dir), out var quiet);
        Assert.Equal((moved.X, moved.Y, moved.W, moved.H, false), Remembered(dir));
        Assert.DoesNotContain("window", quiet);

        // A place on a monitor that is gone: the fitted window again, and one line saying so.
        File.WriteAllText(Path.Combine(dir, "window.json"), "{\"x\":\"9000\",\"y\":\"9000\",\"width\":\"500\",\"height\":\"700\",\"fullscreen\":\"true\"}");
        Finish(StartOn(x.Display, "--frames", "30", "--report", "--data-dir", dir), out var stderr);
        Assert.Single(stderr.Split('\n'), l => l.Contains("window", StringComparison.Ordinal));
        Assert.Equal(first, Remembered(dir));
    }

    [Fact]
    public void A_window_shrunk_below_readable_grows_back_to_its_minimum()
    {
        if (!CanRun) return;
        using var x = PrivateXServer.OfSize(1366, 768)!;
        var dir = Directory.CreateTempSubdirectory("tw-min").FullName;
        var shot = Path.Combine(dir, "shot.png");
        using var p = StartOn(x.Display, "--frames", "240", "--screenshot", shot, "--report", "--data-dir", dir);
        var window = FindWindow(display: x.Display);
        Thread.Sleep(1000);
        RunOn(x.Display, "xdotool", "windowsize", window, "900", "300");
        Finish(p, out _);
        var size = Remembered(dir);
        Assert.Equal((900, 587), (size.W, size.H));
        // The game's part is 9:16 of that height, the field whole in it.
        Assert.Equal((330, 587), PngColours.Size(shot));
        Assert.True(PngColours.Distinct(shot) > 40, "the field is not drawn");
    }
}
