using static Tumblewick.Tests.WindowFitTests;
using static Tumblewick.Tests.WindowTests;

namespace Tumblewick.Tests;

/// <summary>The real program in a letterboxed window: the mouse inside the game's part only, and the fullscreen keys.</summary>
[SharesNoState]
public class WindowInputTests
{
    // A window with bars beside the game (1000 x 700: a 394 x 700 viewport from x = 303): a click
    // on the field starts the game and shoots, a click on a bar reaches nothing.
    [Theory]
    [InlineData(543, 576, true)]
    [InlineData(150, 576, false)]
    [InlineData(850, 400, false)]
    public void The_mouse_is_the_games_only_inside_its_viewport(int x, int y, bool shoots)
    {
        if (!CanRun) return;
        using var server = PrivateXServer.OfSize(1280, 1024)!;
        var dir = Directory.CreateTempSubdirectory("tw-mouse").FullName;
        using var p = StartOn(server.Display, "--window", "1000x700", "--frames", "300", "--report", "--data-dir", dir);
        var window = FindWindow(display: server.Display);
        Thread.Sleep(2000); // rows glide in and aiming unlocks
        RunOn(server.Display, "xdotool", "mousemove", "--window", window, S(x), S(y));
        RunOn(server.Display, "xdotool", "mousedown", "1");
        Thread.Sleep(100);
        RunOn(server.Display, "xdotool", "mouseup", "1");
        var report = Finish(p, out _);
        Assert.Equal(shoots ? "RUN" : "NONE", report.GetProperty("status").GetString());
    }

    [Fact]
    public void F11_and_Alt_Enter_switch_fullscreen_and_the_next_start_keeps_it()
    {
        if (!CanRun) return;
        using var x = PrivateXServer.OfSize(1366, 768)!;
        var dir = Directory.CreateTempSubdirectory("tw-full").FullName;
        var shot = Path.Combine(dir, "shot.png");
        void RunPressing(string keys)
        {
            using var p = StartOn(x.Display, "--frames", "180", "--screenshot", shot, "--report", "--data-dir", dir);
            var window = FindWindow(display: x.Display);
            Thread.Sleep(1500);
            RunOn(x.Display, "xdotool", "windowfocus", window);
            Thread.Sleep(200);
            if (keys != "")
            {
                // Held over a frame or more, as a hand presses: a press and release inside one frame is not seen.
                RunOn(x.Display, "xdotool", "keydown", keys);
                Thread.Sleep(100);
                RunOn(x.Display, "xdotool", "keyup", keys);
            }
            Finish(p, out _);
        }

        RunPressing("F11");
        // The whole screen, the game 9:16 of its height; the window it was is what is kept.
        Assert.Equal((432, 768), PngColours.Size(shot));
        Assert.Equal((488, 38, 389, 691, true), Remembered(dir));

        RunPressing("");
        Assert.Equal((432, 768), PngColours.Size(shot));

        RunPressing("alt+Return");
        Assert.Equal((389, 691), PngColours.Size(shot));
        Assert.Equal((488, 38, 389, 691, false), Remembered(dir));
    }
}
