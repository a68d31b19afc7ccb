using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

[Collection(ProcessWide.Name)]
public class ScrollViewTests
{
    // A 400 x 600 viewport in the middle of the canvas (pixels 120..420 across, 255..705 down)
    // holding a sheet 1500 tall hung from its top, so the sheet travels 900. One layout unit is
    // 0.75 px. The top row's button is added before the scroll view registers, so winning the
    // press over the view cannot come from registration order.
    private sealed class Rig : IDisposable
    {
        public readonly UiRig Ui = new();
        public readonly RectTransform View;
        public readonly RectTransform Content;
        public readonly ScrollView Scroll;
        public readonly List<float> Changes = new();

        public Rig(float contentHeight = 1500f)
        {
            var half = new Vector2(0.5f, 0.5f);
            View = Ui.Rect("view", null, half, half, half, Vector2.Zero, new Vector2(400, 600));
            Content = Ui.Rect("content", View.gameObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
                Vector2.Zero, new Vector2(0, contentHeight));
            var row = Ui.Rect("row", Content.gameObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
                Vector2.Zero, new Vector2(0, 100));
            var b = row.gameObject.AddComponent<UIButton>();
            b.onDown.Add(() => Ui.Log.Add("row:down"));
            b.onUp.Add(() => Ui.Log.Add("row:up"));
            b.onClick.Add(() => Ui.Log.Add("row:click"));
            Scroll = View.gameObject.AddComponent(new ScrollView { content = Content });
            Scroll.onValueChanged.Add(p => Changes.Add(p.Y));
            Ui.Bare.Step();
        }

        /// <summary>Content top's height above the viewport top, read off the object itself.</summary>
        public float ContentShift => Content.gameObject.localPosition.Y - 300f;

        public void Dispose() => Ui.Dispose();
    }

    private static readonly Vector2 RowPx = UiRig.Px(0, 250); // the top row while the sheet is at the top

    /// <summary>Holds the pointer at <paramref name="from"/>, moves it in equal steps to <paramref name="to"/> (one per frame).</summary>
    private static void Drag(Rig r, Vector2 from, Vector2 to, int steps, bool touch = false, bool release = true)
    {
        void At(Vector2 p, TouchPhase phase, bool held)
        {
            if (touch) r.Ui.Finger(p, phase); else r.Ui.Mouse(p, held);
        }
        At(from, TouchPhase.Began, true);
        for (int i = 1; i <= steps; i++) At(Vector2.Lerp(from, to, i / (float)steps), TouchPhase.Moved, true);
        if (release) At(to, TouchPhase.Ended, false);
    }

    [Fact]
    public void Dragging_moves_the_sheet_by_the_pointer_distance_and_stops_at_both_ends()
    {
        using var r = new Rig();
        // 3 px first (under the drag threshold), then on to 150 px up: the whole way counts.
        Drag(r, UiRig.Px(0, 0), UiRig.Px(0, 0) + new Vector2(0, 3), 1, release: false);
        Assert.Equal(0f, r.Scroll.offset, 3);
        Drag(r, UiRig.Px(0, 0) + new Vector2(0, 3), UiRig.Px(0, 0) + new Vector2(0, 150), 5, release: false);
        Assert.Equal(200f, r.Scroll.offset, 2);
        Assert.Equal(200f, r.ContentShift, 2);
        Assert.Equal(200f, r.Content.anchoredPosition.Y, 2); // a later layout keeps it there
        r.Content.Layout();
        Assert.Equal(200f, r.ContentShift, 2);

        // Far past the bottom end, then far past the top end, in the same press.
        r.Ui.Mouse(UiRig.Px(0, 0) + new Vector2(0, 2000), true);
        Assert.Equal(900f, r.Scroll.offset, 2);
        Assert.Equal(0f, r.Scroll.verticalNormalizedPosition, 4);
        r.Ui.Mouse(UiRig.Px(0, 0) + new Vector2(0, -3000), true);
        Assert.Equal(0f, r.Scroll.offset, 2);
        Assert.Equal(1f, r.Scroll.verticalNormalizedPosition, 4);
        r.Ui.Mouse(UiRig.Px(0, 0) + new Vector2(0, -3000), false);
        r.Ui.Bare.Step(60);
        Assert.Equal(0f, r.Scroll.offset, 2); // no coasting out of the end
        Assert.Contains(0f, r.Changes);
        Assert.Equal(1f, r.Changes[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_still_press_clicks_a_row_but_a_drag_does_not(bool touch)
    {
        using var r = new Rig();
        Drag(r, RowPx, RowPx + new Vector2(0, 2), 1, touch); // within the threshold
        Assert.Equal(["row:down", "row:up", "row:click"], r.Ui.Log);
        Assert.Equal(0f, r.Scroll.offset, 3);

        r.Ui.Log.Clear();
        Drag(r, RowPx, RowPx + new Vector2(0, 60), 4, touch);
        Assert.Equal(["row:down", "row:up"], r.Ui.Log);
        Assert.True(r.Scroll.offset >= 80f - 1e-3f, $"offset {r.Scroll.offset}");

        // The next still press clicks again: the drag is over.
        r.Scroll.verticalNormalizedPosition = 1f;
        r.Ui.Log.Clear();
        Drag(r, RowPx, RowPx, 0, touch);
        Assert.Equal(["row:down", "row:up", "row:click"], r.Ui.Log);
    }

    [Fact]
    public void A_row_scrolled_out_of_the_viewport_takes_no_press()
    {
        using var r = new Rig();
        r.Scroll.offset = 200f; // the top row now sits at 250 + 200, above the viewport's top at 300
        r.Ui.Bare.Step();
        var above = UiRig.Px(0, 450);
        Drag(r, above, above, 0);
        Assert.Empty(r.Ui.Log);
        Assert.Null(r.Ui.Engine.EventSystem.TopmostAt(above));
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.75f, 225f)]
    [InlineData(0f, 900f)]
    [InlineData(-1f, 900f)]
    [InlineData(2f, 0f)]
    public void Normalized_position_round_trips_and_reports(float set, float expectedOffset)
    {
        using var r = new Rig();
        r.Scroll.offset = 450f;
        r.Changes.Clear();
        r.Scroll.verticalNormalizedPosition = set;
        Assert.Equal(expectedOffset, r.Scroll.offset, 2);
        Assert.Equal(expectedOffset, r.ContentShift, 2);
        float clamped = Math.Clamp(set, 0f, 1f);
        Assert.Equal(clamped, r.Scroll.verticalNormalizedPosition, 4);
        Assert.Equal([clamped], r.Changes.Select(c => MathF.Round(c, 4)).ToArray());
        r.Ui.Bare.Step(); // nothing moved: nothing more to report
        Assert.Single(r.Changes);
    }

    [Fact]
    public void A_sheet_shorter_than_the_viewport_stays_at_the_top()
    {
        using var r = new Rig(contentHeight: 400f);
        r.Scroll.verticalNormalizedPosition = 0f;
        Drag(r, UiRig.Px(0, 0), UiRig.Px(0, 200), 4);
        r.Ui.Backend.TurnWheel(-3);
        r.Ui.Bare.Step(30);
        Assert.Equal(0f, r.Scroll.offset, 3);
        Assert.Equal(1f, r.Scroll.verticalNormalizedPosition);
    }

    [Fact]
    public void Shrinking_the_sheet_pulls_it_back_inside_its_range()
    {
        using var r = new Rig();
        r.Scroll.verticalNormalizedPosition = 0f;
        r.Content.size = new Vector2(r.Content.size.X, 1000f);
        r.Ui.Bare.Step();
        Assert.Equal(400f, r.Scroll.offset, 2);
        Assert.Equal(0f, r.Changes[^1], 4);
    }

    [Fact]
    public void The_wheel_scrolls_only_over_the_viewport()
    {
        using var r = new Rig();
        r.Ui.Backend.SetMouse(UiRig.Px(0, 0), false);
        r.Ui.Backend.TurnWheel(-2); // towards the user: further down the sheet
        r.Ui.Bare.Step();
        Assert.Equal(200f, r.Scroll.offset, 2);
        r.Ui.Bare.Step(); // one turn, one step
        Assert.Equal(200f, r.Scroll.offset, 2);

        r.Ui.Backend.SetMouse(RowPx + new Vector2(0, -50), false); // over a row, inside the view
        r.Ui.Backend.TurnWheel(1);
        r.Ui.Bare.Step();
        Assert.Equal(100f, r.Scroll.offset, 2);

        r.Ui.Backend.TurnWheel(30);
        r.Ui.Bare.Step();
        Assert.Equal(0f, r.Scroll.offset, 2);

        r.Ui.Backend.SetMouse(UiRig.Px(300, 0), false); // beside the viewport
        r.Ui.Backend.TurnWheel(-2);
        r.Ui.Bare.Step();
        Assert.Equal(0f, r.Scroll.offset, 2);
    }

    [Fact]
    public void A_flung_sheet_coasts_on_slowing_down_in_real_time_until_it_rests()
    {
        using var r = new Rig(contentHeight: 20000f);
        r.Ui.Engine.Clock.timeScale = 0f; // a paused game still scrolls
        Drag(r, UiRig.Px(0, -200), UiRig.Px(0, 100), 5);
        float released = r.Scroll.offset;
        var offsets = new List<float> { released };
        for (int i = 0; i < 600 && (i < 2 || offsets[^1] != offsets[^2]); i++)
        {
            r.Ui.Bare.Step();
            offsets.Add(r.Scroll.offset);
        }
        var steps = offsets.Zip(offsets.Skip(1), (a, b) => b - a).ToList();
        Assert.True(steps[0] > 5f, $"first coasting step {steps[0]}");
        for (int i = 1; i < steps.Count; i++)
            Assert.True(steps[i] <= steps[i - 1] + 1e-3f && steps[i] >= 0f, $"step {i}: {steps[i - 1]} then {steps[i]}");
        Assert.Equal(0f, steps[^1]);
        Assert.Equal(0f, r.Scroll.Velocity);
        Assert.True(offsets[^1] < 19000f);

        // Holding the pointer still before letting go leaves nothing to coast on.
        Drag(r, UiRig.Px(0, -200), UiRig.Px(0, 100), 5, release: false);
        for (int i = 0; i < 30; i++) r.Ui.Mouse(UiRig.Px(0, 100), true);
        r.Ui.Mouse(UiRig.Px(0, 100), false);
        float let = r.Scroll.offset;
        r.Ui.Bare.Step(10);
        Assert.True(r.Scroll.offset - let < 5f, $"coasted {r.Scroll.offset - let}");
    }

    // ---- clipping ------------------------------------------------------------------------

    [Fact]
    public void Renderers_below_the_sheet_draw_inside_the_viewport_only()
    {
        using var r = new Rig();
        var log = new List<string>();
        Mark Add(string name, GameObject parent, int order)
        {
            var go = r.Ui.Bare.Make(name, parent);
            return go.AddComponent(new Mark { Log = log, sortingOrder = order });
        }
        var backdrop = Add("backdrop", r.Ui.Canvas, 0);
        var row = Add("row image", r.Content.gameObject.Find("row")!, 1);
        Add("header", r.Ui.Canvas, 2); // drawn between clipped rows by order: must stay unclipped
        var late = Add("late row", r.Content.gameObject, 3);
        late.gameObject.SetActive(false);
        r.Ui.Bare.Step();
        late.gameObject.SetActive(true); // shown by a list's refill after the view's update

        var camera = r.Ui.Engine.MainCamera!;
        r.Ui.Engine.RenderList.DrawAll(new RecordingSurface(log), camera);
        const string viewClip = "clip 120,255 300x450";
        Assert.Equal(["draw backdrop", viewClip, "draw row image", "unclip", "draw header", viewClip, "draw late row", "unclip"], log);

        // Scrolling leaves the clip where the viewport is; a row taken out of the sheet is free again.
        r.Scroll.offset = 300f;
        row.gameObject.SetParent(r.Ui.Canvas);
        r.Ui.Bare.Step();
        log.Clear();
        r.Ui.Engine.RenderList.DrawAll(new RecordingSurface(log), camera);
        Assert.Equal(["draw backdrop", "draw row image", "draw header", viewClip, "draw late row", "unclip"], log);
        Assert.Null(backdrop.clip);

        // A switched-off view clips nothing.
        r.Scroll.enabled = false;
        log.Clear();
        r.Ui.Engine.RenderList.DrawAll(new RecordingSurface(log), camera);
        Assert.DoesNotContain(viewClip, log);
    }
}

/// <summary>A renderer that writes "draw name" into a shared log.</summary>
internal sealed class Mark : Renderer
{
    public List<string> Log = null!;
    protected internal override void Draw(IDrawSurface surface, Camera camera) => Log.Add("draw " + gameObject.Name);
}
