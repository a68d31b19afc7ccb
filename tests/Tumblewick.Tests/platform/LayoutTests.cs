using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

/// <summary>Corner offsets, the root's scaler and the layout that follows a resized screen.</summary>
[Collection(ProcessWide.Name)]
public class LayoutTests
{
    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>The rectangle's corners in its parent's local units, after a layout.</summary>
    private static (Vector2 Min, Vector2 Max) Corners(RectTransform rt)
    {
        var (min, size) = rt.LocalRect();
        var p = new Vector2(rt.gameObject.localPosition.X, rt.gameObject.localPosition.Y);
        return (p + min, p + min + size);
    }

    // ---- corner offsets ---------------------------------------------------------------------

    // anchorMin, anchorMax, pivot, offsetMin, offsetMax; corners expected in the 720 x 1280 root
    // (which spans -360..360, -640..640).
    public static TheoryData<string, float[], float[]> OffsetCases => new()
    {
        { "stretched, inset", [0, 0, 1, 1, 0.5f, 0.5f, 20, 30, -40, -50], [-340, -610, 320, 590] },
        { "top inset only", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, -20], [-360, -640, 360, 620] },
        { "pinned top-right, pivot corner", [1, 1, 1, 1, 1, 1, -110, -70, -10, -20], [250, 570, 350, 620] },
        { "row across the top, off-centre pivot", [0, 1, 1, 1, 0.25f, 0.8f, 16, -100, -16, 0], [-344, 540, 344, 640] },
        { "left third, pivot bottom-left", [0, 0, 1 / 3f, 1, 0, 0, 0, 100, 0, -100], [-360, -540, -120, 540] },
    };

    [Theory]
    [MemberData(nameof(OffsetCases))]
    public void Corner_offsets_place_the_corners_from_their_anchors_and_read_back(string name, float[] input, float[] corners)
    {
        using var ui = new UiRig();
        var rt = ui.Rect(name, null, new(input[0], input[1]), new(input[2], input[3]), new(input[4], input[5]), Vector2.Zero, Vector2.Zero);
        rt.offsetMin = new Vector2(input[6], input[7]);
        rt.offsetMax = new Vector2(input[8], input[9]);
        rt.Layout();
        var (min, max) = Corners(rt);
        Near(new Vector2(corners[0], corners[1]), min);
        Near(new Vector2(corners[2], corners[3]), max);
        Near(new Vector2(input[6], input[7]), rt.offsetMin);
        Near(new Vector2(input[8], input[9]), rt.offsetMax);

        // Through anchoredPosition and sizeDelta the same rectangle reads the same offsets.
        var again = ui.Rect(name + " again", null, rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta);
        Near(min, Corners(again).Min);
        Near(rt.offsetMax, again.offsetMax);

        // Moving one corner leaves the other where it was, and the layout agrees.
        rt.offsetMin += new Vector2(7, 9);
        rt.Layout();
        Near(min + new Vector2(7, 9), Corners(rt).Min);
        Near(max, Corners(rt).Max);
        rt.offsetMax -= new Vector2(5, 3);
        rt.Layout();
        Near(min + new Vector2(7, 9), Corners(rt).Min);
        Near(max - new Vector2(5, 3), Corners(rt).Max);
    }

    // ---- the scaler and a resized screen ----------------------------------------------------

    /// <summary>The rig's root with a scaler on it (and the camera), at 540 x 960 showing 720 x 1280.</summary>
    private static CanvasScaler Scaled(UiRig ui) =>
        ui.Canvas.AddComponent(new CanvasScaler { worldCamera = ui.Engine.MainCamera });

    private static (Vector2 Min, Vector2 Max) OnScreen(RectTransform rt)
    {
        var r = rt.ScreenBounds(rt.Engine.MainCamera!);
        return (new Vector2(r.x, r.y), new Vector2(r.x + r.width, r.y + r.height));
    }

    // screen → visible layout size, pixels per layout unit (reference 720 x 1280)
    [Theory]
    [InlineData(540, 960, 720, 1280, 0.75f)]
    [InlineData(1080, 2340, 720, 1560, 1.5f)]    // narrower: width kept, taller layout
    [InlineData(1200, 800, 1920, 1280, 0.625f)]  // wider: height kept, wider layout
    [InlineData(900, 900, 1280, 1280, 0.703125f)]
    public void After_a_resize_the_root_and_everything_anchored_in_it_follow_the_screen(int w, int h, float vw, float vh, float scale)
    {
        using var ui = new UiRig();
        int resizes = 0;
        ui.Engine.ScreenResized += (_, _) => resizes++;
        var scaler = Scaled(ui);
        var corner = ui.Rect("close", null, new(1, 1), new(1, 1), new(1, 1), new(-10, -20), new(100, 50));
        var button = corner.gameObject.AddComponent<UIButton>();
        var page = ui.Rect("page", null, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        page.offsetMax = new Vector2(0, -20); // under the top inset
        page.Layout();
        var hidden = ui.Rect("closed screen", null, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        hidden.gameObject.SetActive(false);

        ui.Backend.SetScreenSize(w, h);
        ui.Bare.Step();
        ui.Bare.Step();

        Assert.Equal(w == 540 ? 0 : 1, resizes);
        Near(new Vector2(vw, vh), scaler.visibleSize, 0.01f);
        Near(new Vector2(vw, vh), ui.Root.size, 0.01f);
        Assert.Equal(scale, scaler.scaleFactor, 4);
        // The camera shows exactly the root: a layout unit is `scale` pixels.
        Assert.Equal(scale * 100f, ui.Engine.MainCamera!.PixelsPerUnit, 2);
        // The corner button sits 10 px·scale in from the real top-right corner, and takes presses there.
        Near(new Vector2(w - 110 * scale, h - 70 * scale), OnScreen(corner).Min, 0.01f);
        Near(new Vector2(w - 10 * scale, h - 20 * scale), OnScreen(corner).Max, 0.01f);
        Assert.True(button.HitTest(new Vector2(w - 20 * scale, h - 30 * scale)));
        // The page spans the screen but for the inset; the closed screen is ready when it opens.
        Near(new Vector2(vw, vh - 20), page.size, 0.01f);
        Near(new Vector2(0, -10), new Vector2(page.gameObject.localPosition.X, page.gameObject.localPosition.Y), 0.01f);
        Near(new Vector2(vw, vh), hidden.size, 0.01f);
    }

    [Fact]
    public void A_kept_size_stays_whole_in_view_on_a_screen_too_small_for_it()
    {
        using var ui = new UiRig();
        var scaler = Scaled(ui);
        ui.Backend.SetScreenSize(540, 1200);
        ui.Bare.Step();
        Near(new Vector2(720, 1600), scaler.visibleSize, 0.01f);
        scaler.keepInView = scaler.visibleSize; // a field built for this taller screen
        ui.Backend.SetScreenSize(540, 960);
        ui.Bare.Step();

        // The height of the kept size decides: 960 px for 1600 units, the sides are border.
        Near(new Vector2(900, 1600), scaler.visibleSize, 0.01f);
        var view = ui.Engine.MainCamera!.viewSize;
        Assert.True(view.X >= 7.2f - 1e-4f && view.Y >= 16f - 1e-4f, $"the camera shows only {view}");
    }

    [Fact]
    public void A_screen_shrunk_to_nothing_keeps_the_last_layout()
    {
        using var ui = new UiRig();
        int resizes = 0;
        ui.Engine.ScreenResized += (_, _) => resizes++;
        var scaler = Scaled(ui);
        ui.Backend.SetScreenSize(0, 0);
        ui.Bare.Step();
        Assert.Equal(0, resizes);
        Near(new Vector2(720, 1280), scaler.visibleSize);
        ui.Backend.SetScreenSize(540, 960); // back as it was: nothing changed
        ui.Bare.Step();
        Assert.Equal(0, resizes);
    }
}
