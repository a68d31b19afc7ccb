/*
 * Checks how the game's window gets its place and size: `WindowPlacement.Choose` weighs a
 * remembered state, a size from the command line and a list of monitor rectangles, and reports
 * through `problem` when it drops the remembered one. Those tests are plain arithmetic on
 * rectangles and open no window. The file tests go through a temporary folder instead: one feeds
 * `Open` intact and damaged contents and passes what it saved on to `Choose`, the other sends a
 * state through `Write`, `Flush` and `Read`.
 */
using Tumblewick.Platform;

namespace Tumblewick.Tests;

[SharesNoState]
public class WindowPlacementTests
{
    private static readonly PixelRect Laptop = new(0, 0, 1366, 768);
    /// <summary>
    /// Shares one desktop with `Laptop` and begins at its right edge, so it covers x from 1366 to
    /// 3926. A remembered x of 2000 lies here, while 4200 is on neither monitor.
    /// </summary>
    private static readonly PixelRect Wide = new(1366, 0, 2560, 1440);

    // The first window on a monitor: nine tenths of its height at 9:16, centred.
    [Theory]
    [InlineData(1366, 768, 389, 691)]
    [InlineData(1920, 1080, 547, 972)]
    [InlineData(2560, 1440, 729, 1296)]
    [InlineData(1080, 1920, 972, 1728)]  // a portrait monitor: its width decides
    [InlineData(800, 600, 330, 587)]     // too low for 9/10: the readable minimum
    [InlineData(320, 480, 320, 480)]     // smaller than that minimum: the whole monitor
    public void The_first_window_fits_its_monitor(int mw, int mh, int w, int h)
    {
        // With nothing remembered and no size given, only the monitor decides: at 768 high, nine
        // tenths is 691, and 9:16 of that is 389 wide.
        var state = WindowPlacement.Choose(null, null, [new PixelRect(0, 0, mw, mh)], 0, out var problem);
        Assert.Null(problem);
        Assert.False(state.Fullscreen);
        Assert.Equal((w, h), (state.Bounds.Width, state.Bounds.Height));
        Assert.True(state.Bounds.X >= 0 && state.Bounds.Y >= 0 && state.Bounds.Right <= mw && state.Bounds.Bottom <= mh, "not on the monitor: " + state.Bounds);
    }

    /// <summary>
    /// The fallback rows expect the laptop's first window: 389 x 691 centred in 1366 x 768 gives x
    /// = 977 / 2 = 488 and y = 77 / 2 = 38, both rounded down. Falling back also drops fullscreen,
    /// as the 3000 x 3000 row shows.
    /// </summary>
    public static TheoryData<string, PixelRect, bool, PixelRect, bool> Remembered => new()
    {
        // what, remembered, fullscreen, then the window opened, fullscreen
        { "fits the laptop", new(100, 40, 400, 700), false, new(100, 40, 400, 700), false },
        { "fullscreen on the big monitor", new(2000, 100, 800, 1200), true, new(2000, 100, 800, 1200), true },
        { "on a monitor since unplugged", new(4200, 100, 500, 900), false, new(488, 38, 389, 691), false },
        { "larger than any monitor", new(0, 0, 3000, 3000), true, new(488, 38, 389, 691), false },
        { "below the readable size", new(10, 10, 100, 100), false, new(488, 38, 389, 691), false },
        { "a negative size", new(10, 10, -500, 700), false, new(488, 38, 389, 691), false },
    };

    [Theory]
    [MemberData(nameof(Remembered))]
    public void A_remembered_window_opens_where_it_was_while_it_still_fits_a_monitor(string what, PixelRect saved, bool fullscreen, PixelRect opened, bool openedFullscreen)
    {
        var state = WindowPlacement.Choose(new WindowState(saved, fullscreen), null, [Laptop, Wide], 0, out var problem);
        Assert.Equal(new WindowState(opened, openedFullscreen), state);
        // A problem must be reported exactly when the rectangle changed; a silent fallback fails,
        // and so does a complaint about a window that was kept.
        Assert.True((problem == null) == (opened == saved), what + ": " + (problem ?? "no word of the fallback"));
    }

    [Fact]
    public void A_size_given_on_the_command_line_wins_over_the_remembered_one()
    {
        var saved = new WindowState(new PixelRect(100, 40, 400, 700), true);
        // Where it was, when the given size fits there; else centred; never fullscreen.
        Assert.Equal(new WindowState(new PixelRect(100, 40, 360, 640), false), WindowPlacement.Choose(saved, (360, 640), [Laptop], 0, out _));
        // At y = 40 a height of 960 would end at 1000, below the 768 screen, so the window is
        // centred: y = (768 - 960) / 2 = -96. The given size is kept even though it overhangs.
        Assert.Equal(new WindowState(new PixelRect(383, -96, 600, 960), false), WindowPlacement.Choose(saved, (600, 960), [Laptop], 0, out _));
    }

    // File contents, then whether a state was read and whether a line was said.
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("{\"x\":\"100\",\"y\":\"40\",\"width\":\"400\",\"height\":\"700\",\"fullscreen\":\"true\"}", true, false)]
    [InlineData("{\"x\":\"100\",\"y\":\"40\",\"width\":\"400\",\"height\":\"700\"}", true, false)]
    [InlineData("{\"x\":\"100\",\"y\":\"40\",\"width\":\"wide\",\"height\":\"700\"}", false, true)]
    [InlineData("{\"x\":\"100\",\"y\":\"40\",\"height\":\"700\"}", false, true)]
    [InlineData("{\"x\":\"100\",\"y\":\"40\",\"width\":\"99999999999\",\"height\":\"700\"}", false, true)]
    [InlineData("{\"x\":\"1\",\"y\":\"1\",\"width\":\"400\",\"height\":\"700\",\"fullscreen\":\"yes\"}", false, true)]
    [InlineData("{\"x\": 100, \"y\"", false, true)]
    [InlineData("\u0000\u0001binary", false, true)]
    public void A_broken_window_file_is_set_aside_in_one_line(string? contents, bool read, bool said)
    {
        var dir = Directory.CreateTempSubdirectory("tw-winfile").FullName;
        var path = Path.Combine(dir, WindowPlacement.FileName);
        if (contents != null) File.WriteAllText(path, contents);
        var lines = new List<string>();
        var placement = WindowPlacement.Open(dir, lines.Add);
        Assert.Equal(read, placement.Saved != null);
        Assert.Equal(said ? 1 : 0, lines.Count);
        if (said) Assert.Contains(WindowPlacement.FileName, lines[0]);
        // The fallback is the fitted window, and the file is written again at the end.
        var state = WindowPlacement.Choose(placement.Saved, null, [Laptop], 0, out _);
        // Only rows that read no state are held to the fitted window.
        Assert.True(read || state.Bounds == new PixelRect(488, 38, 389, 691));
    }

    [Fact]
    public void What_is_written_is_read_back()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("tw-winfile").FullName, WindowPlacement.FileName);
        // A negative x must survive, since a monitor may lie left of the origin; only negative
        // sizes are refused.
        var state = new WindowState(new PixelRect(-1200, 35, 612, 1088), true);
        var prefs = new Preferences(path);
        WindowPlacement.Write(prefs, state);
        prefs.Flush();
        // A second `Preferences` on the same path makes the state come from the flushed file, not
        // from the first one's memory.
        Assert.Equal(state, WindowPlacement.Read(new Preferences(path), out var problem));
        Assert.Null(problem);
    }
}
