using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The game scene fitted to screens of every shape, before and after the window changes size.</summary>
[Collection(ProcessWide.Name)]
public class ScreenFitTests
{
    private static void Near(Vector2 expected, Vector2 actual, float eps = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static RectTransform FieldRect(TestGame t) => t.Game.gameObject.GetComponent<RectTransform>()!;

    // screen → the reference written to the scaler, the layout size shown, pixels per layout unit
    [Theory]
    [InlineData(1080, 1920, 720, 1280, 720, 1280, 1.5f)]
    [InlineData(1440, 2560, 720, 1280, 720, 1280, 2f)]
    [InlineData(1200, 1920, 800, 1280, 800, 1280, 1.5f)]
    [InlineData(1080, 2340, 720, 1280, 720, 1560, 1.5f)]
    [InlineData(1200, 800, 1920, 1280, 1920, 1280, 0.625f)]
    [InlineData(900, 900, 1280, 1280, 1280, 1280, 0.703125f)]
    public void The_reference_is_widened_only_for_wider_screens_and_the_root_shows_the_screen(int w, int h,
        float refW, float refH, float visW, float visH, float scale)
    {
        using var t = new TestGame(w, h);
        var manager = t.Built.Manager;
        var scaler = manager.Scaler!;
        Near(new Vector2(refW, refH), manager.canvasSize);
        Near(new Vector2(refW, refH), scaler.referenceResolution);
        Near(new Vector2(visW, visH), manager.VisibleLayoutSize());
        Near(new Vector2(visW, visH), t.Built.Root.GetComponent<RectTransform>()!.size);
        Assert.Equal(scale, scaler.scaleFactor, 4);
        Assert.Equal(visH / 200f, t.Built.Camera.orthographicSize, 4);
        Near(new Vector2(visW, visH), FieldRect(t).size);
    }

    // built at → resized to: the root's new size; the field stays as built and whole in view
    [Theory]
    [InlineData(540, 960, 1200, 800, 1920, 1280)]
    [InlineData(540, 960, 540, 1200, 720, 1600)]
    [InlineData(540, 960, 900, 900, 1280, 1280)]
    [InlineData(540, 1200, 540, 960, 900, 1600)]   // the taller field keeps its height: border at the sides
    [InlineData(1200, 800, 540, 960, 720, 1280)]   // the wide field's design width is what must stay in view
    public void A_resized_window_refits_the_view_and_keeps_the_whole_field_in_it(int w0, int h0, int w, int h, float visW, float visH)
    {
        using var t = new TestGame(w0, h0);
        t.NewGame();
        t.Step(5);
        var field = FieldRect(t);
        var fieldSize = field.size;
        var fieldAt = field.gameObject.localPosition;
        var launcher = t.Top.gameObject.worldXY;
        int rows = (int)t.Game.blockRowCol.Y;

        t.Backend.SetScreenSize(w, h);
        t.Step();

        var manager = t.Built.Manager;
        Near(new Vector2(visW, visH), manager.VisibleLayoutSize());
        Near(new Vector2(visW, visH), t.Built.Root.GetComponent<RectTransform>()!.size);
        float aspect = w / (float)h;
        Assert.Equal(aspect > 0.5625f ? aspect * 1280f : 720f, manager.canvasSize.X, 2); // what the trail width reads
        // The field is the game's until it is set up again.
        Near(fieldSize, field.size);
        Assert.Equal(fieldAt, field.gameObject.localPosition);
        Assert.Equal(launcher, t.Top.gameObject.worldXY);
        Assert.Equal(rows, (int)t.Game.blockRowCol.Y);
        // The camera shows the design width and the field's whole height.
        var view = t.Built.Camera.viewSize;
        Assert.True(view.X >= 7.2f - 1e-3f && view.Y >= fieldSize.Y / 100f - 1e-3f, $"the camera shows {view} of a {fieldSize} field");
        // A press still lands where it is seen: screen and world agree both ways.
        var seen = t.ScreenOf(launcher);
        var back = t.Built.Camera.ScreenToWorldPoint(seen);
        Near(launcher, new Vector2(back.X, back.Y), 1e-3f);
    }

    [Fact]
    public void An_overlay_s_backdrop_keeps_a_press_from_the_button_and_the_field_it_covers()
    {
        using var t = new TestGame();
        t.Step();
        var root = t.Built.Root;
        var log = new List<string>();
        var field = new List<TouchBase.TouchBaseType>();
        t.Game.touchBase.RegistTouchFunc((_, type, _) => field.Add(type));

        var pauseObj = t.Engine.Scene.CreateObject("pause", root);
        var pauseRect = pauseObj.AddComponent(new RectTransform { anchorMin = Vector2.One, anchorMax = Vector2.One, pivot = Vector2.One, anchoredPosition = new(-24, -24), sizeDelta = new(96, 96) });
        pauseRect.Layout();
        pauseObj.AddComponent(new UIImage { sortingOrder = 110 });
        pauseObj.AddComponent<UIButton>().onClick.Add(() => log.Add("pause"));
        var onPause = new Vector2(540 - 0.75f * 72, 960 - 0.75f * 72);
        var onField = new Vector2(270, 300);

        void Press(Vector2 at)
        {
            t.Backend.SetMouse(at, true);
            t.Step();
            t.Backend.SetMouse(at, false);
            t.Step();
        }

        Press(onPause);
        Press(onField);
        Assert.Equal(["pause"], log);
        Assert.Equal([TouchBase.TouchBaseType.TouchBegan, TouchBase.TouchBaseType.TouchFinished], field);

        var overlay = t.Engine.Scene.CreateObject("settings", root);
        overlay.AddComponent(new RectTransform { anchorMin = Vector2.Zero, anchorMax = Vector2.One }).Layout();
        overlay.AddComponent(new UIImage { sortingOrder = 200, raycastTarget = true, color = new Color(0, 0, 0, 0.6f) });
        log.Clear();
        field.Clear();
        Press(onPause);
        Press(onField);
        Assert.Empty(log);
        Assert.Empty(field);

        overlay.SetActive(false); // closed: both take presses again
        Press(onPause);
        Press(onField);
        Assert.Equal(["pause"], log);
        Assert.Equal([TouchBase.TouchBaseType.TouchBegan, TouchBase.TouchBaseType.TouchFinished], field);
    }
}
