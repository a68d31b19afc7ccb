/*
 * Checks the icon drawings twice, once as plain geometry and once as pixels. The first test is run
 * for each icon kind and compares the outline data with the box the icons are designed in, so it
 * needs no window. The second lays out all kinds in a row in a real window, captures one frame to
 * a temporary image and compares coarse samples of each cell.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

[Collection(ProcessWide.Name)]
public class IconArtTests
{
    public static TheoryData<IconKind> Kinds()
    {
        var data = new TheoryData<IconKind>();
        foreach (var k in Enum.GetValues<IconKind>()) data.Add(k);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_icon_stays_inside_its_square_with_its_stroke(IconKind kind)
    {
        var art = IconArt.Of(kind);
        float half = IconArt.Box / 2f;
        // Each point is paired with how far its ink reaches: half the stroke for lines and loops,
        // the dot's own radius for dots, nothing for fills. The box is centred on the origin, so a
        // point with reach r must stay within -half + r and half - r on both axes.
        var strokes = art.Lines.Concat(art.Loops).SelectMany(l => l).Select(p => (p, IconArt.Stroke / 2f));
        var all = strokes.Concat(art.Dots.Select(d => (d.At, d.R))).Concat(art.Fills.SelectMany(f => f).Select(p => (p, 0f))).ToList();
        Assert.NotEmpty(all);
        foreach (var (p, r) in all)
        {
            Assert.InRange(p.X, -half + r, half - r);
            Assert.InRange(p.Y, -half + r, half - r);
        }
    }

    [Fact]
    public void In_a_window_every_icon_is_drawn_and_no_two_look_the_same()
    {
        // Without a display the test returns here and passes without having checked anything.
        if (!WindowTests.HaveDisplay) return;
        var kinds = Enum.GetValues<IconKind>();
        const int cell = 96;
        using var engine = new Engine(new RaylibBackend(cell * kinds.Length, cell, "tw-icons"));
        var cam = engine.Scene.CreateObject("cam").AddComponent<Camera>();
        cam.backgroundColor = Palette.Background;
        cam.orthographicSize = cell / 2f;
        for (int i = 0; i < kinds.Length; i++)
        {
            var holder = engine.Scene.CreateObject("at" + i);
            // Cell centres run from the left edge of a view centred on zero: with two kinds they
            // would be at -48 and 48. This keeps icon i inside pixel columns i * 96 to i * 96 +
            // 95, which the sampling below relies on.
            holder.localPosition = new Vector3((i + 0.5f) * cell - cell * kinds.Length / 2f, 0, 0);
            IconArt.Build(holder, kinds[i], Color.white, 1, size: 64f);
        }
        var path = Path.Combine(Path.GetTempPath(), "tw-icons-" + Environment.ProcessId + ".png");
        try
        {
            var shot = engine.RequestCapture(path);
            engine.Step();
            Assert.Equal(CaptureResult.Saved, shot.result);
            var img = Raylib_cs.Raylib.LoadImage(path);
            try
            {
                var looks = new HashSet<string>();
                for (int i = 0; i < kinds.Length; i++)
                {
                    var bits = new System.Text.StringBuilder();
                    int lit = 0;
                    // A sample every 4 pixels gives 24 by 24, or 576 bits a cell. Icons that
                    // differ only between the sampled pixels would count as the same.
                    for (int y = 0; y < cell; y += 4)
                        for (int x = i * cell; x < (i + 1) * cell; x += 4)
                        {
                            bool on = Raylib_cs.Raylib.GetImageColor(img, x, y).R > 128;
                            if (on) lit++;
                            bits.Append(on ? '1' : '0');
                        }
                    Assert.True(lit > 10, $"{kinds[i]} draws {lit} samples");
                    Assert.True(looks.Add(bits.ToString()), $"{kinds[i]} looks like another icon");
                }
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(img);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
