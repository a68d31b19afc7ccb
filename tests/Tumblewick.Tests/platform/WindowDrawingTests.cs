using System.Numerics;
using Raylib_cs;
using Tumblewick.Platform;
using Color = Tumblewick.Platform.Color;

namespace Tumblewick.Tests.Platform;

/// <summary>Drawing in a real window, read back from the drawn frame.</summary>
[Collection(ProcessWide.Name)]
public class WindowDrawingTests
{
    [Fact]
    public void A_ribbon_is_drawn_once_everywhere_whichever_way_it_turns_and_in_order_with_what_is_drawn_around_it()
    {
        if (!WindowTests.HaveDisplay) return;
        using var backend = new RaylibBackend(200, 200, "tw-ribbon", multisampling: false);
        // Left and right turns, a sharp one among them, and a straight run.
        Vector2[] at = [new(20, 30), new(100, 30), new(60, 100), new(160, 100), new(160, 140), new(160, 185)];
        var widths = Enumerable.Repeat(20f, at.Length).ToArray();
        var colors = Enumerable.Repeat(Color.white.WithAlpha(0.5f), at.Length).ToArray();

        // A picture just before, all see-through: the ribbon must not take its texture.
        var clear = new Picture("clear", 2, 2, new byte[16]);
        var png = backend.Present(Color.black, s =>
        {
            s.Picture(clear, new Vector2(180, 20), new Vector2(8, 8), 0f, Color.white);
            s.Polyline(at, widths, colors);
            // Drawn after the ribbon, so over it.
            s.FillConvex([new(150, 90), new(170, 90), new(170, 110), new(150, 110)], Color.FromBytes(0, 0, 255));
        }, capture: true);

        Assert.NotNull(png);
        var path = Path.Combine(Path.GetTempPath(), $"tw-ribbon-{Environment.ProcessId}.png");
        File.WriteAllBytes(path, png);
        var img = Raylib.LoadImage(path);
        try
        {
            int Grey(Vector2 p) => Raylib.GetImageColor(img, (int)p.X, (int)p.Y).R;
            // Half-white over black is mid grey; where two pieces were laid over each other it is lighter.
            int lighter = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    if (Raylib.GetImageColor(img, x, y).R > 140) lighter++;
            Assert.Equal(0, lighter);
            for (int i = 1; i < at.Length; i++) Assert.InRange(Grey((at[i - 1] + at[i]) / 2f), 120, 136);
            var over = Raylib.GetImageColor(img, 160, 100);
            Assert.True(over.B > 240 && over.R < 10, $"the square drawn after the ribbon is under it: {over.R},{over.G},{over.B}");
        }
        finally
        {
            Raylib.UnloadImage(img);
            File.Delete(path);
        }
    }

    /// <summary>More ribbons in a frame than one draw of them can hold: every one still shows.</summary>
    [Fact]
    public void A_frame_of_more_ribbons_than_one_draw_holds_shows_them_all()
    {
        if (!WindowTests.HaveDisplay) return;
        using var backend = new RaylibBackend(200, 200, "tw-ribbons", multisampling: false);
        // Rows of short ribbons, 20 points each: 1700 of them are 68,000 corners.
        const int rows = 100, perRow = 17, points = 20;
        var at = new Vector2[points];
        var widths = Enumerable.Repeat(1.5f, points).ToArray();
        var colors = Enumerable.Repeat(Color.white, points).ToArray();
        var png = backend.Present(Color.black, s =>
        {
            for (int r = 0; r < rows; r++)
                for (int k = 0; k < perRow; k++)
                {
                    for (int i = 0; i < points; i++) at[i] = new Vector2(4 + k * 11 + i * 0.5f, 1 + r * 2);
                    s.Polyline(at, widths, colors);
                }
        }, capture: true);

        Assert.NotNull(png);
        var path = Path.Combine(Path.GetTempPath(), $"tw-ribbons-{Environment.ProcessId}.png");
        File.WriteAllBytes(path, png);
        var img = Raylib.LoadImage(path);
        try
        {
            // The first ribbon, one in the middle and the last.
            foreach (var (k, r) in new[] { (0, 0), (8, 50), (perRow - 1, rows - 1) })
            {
                var c = Raylib.GetImageColor(img, 4 + k * 11 + 5, 1 + r * 2);
                Assert.True(c.R > 200, $"ribbon {k} of row {r} is missing");
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("", false)]
    public void A_renderer_that_draws_on_the_processor_is_told_apart(string renderer, bool software) =>
        Assert.Equal(software, RaylibBackend.IsSoftware(renderer));

    [Fact]
    public void Multisampling_is_asked_for_unless_the_renderer_draws_on_the_processor()
    {
        if (!WindowTests.HaveDisplay) return;
        using (var chosen = new RaylibBackend(120, 120, "tw-msaa"))
            Assert.Equal(!RaylibBackend.IsSoftware(chosen.Renderer), chosen.Multisampling);
        using (var asked = new RaylibBackend(120, 120, "tw-msaa", multisampling: true))
            Assert.True(asked.Multisampling);
    }
}
