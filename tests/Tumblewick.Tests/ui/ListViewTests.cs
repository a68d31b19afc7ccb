using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The recycling list: its pool, when it fills rows, where it scrolls to.</summary>
[Collection(ProcessWide.Name)]
public class ListViewTests
{
    // A window of the given height, 400 wide, in the middle of the canvas, with its sheet hung
    // from its top and a row template of the given height. Every fill is logged as (row, item).
    private sealed class Rig : IDisposable
    {
        public readonly UiRig Ui = new();
        public readonly RectTransform View;
        public readonly RectTransform Sheet;
        public readonly ScrollView Scroll;
        public readonly ListView List;
        public readonly List<(GameObject Row, int Index)> Fills = new();

        public Rig(float viewHeight, float rowHeight, int items)
        {
            var half = new Vector2(0.5f, 0.5f);
            View = Ui.Rect("view", null, half, half, half, Vector2.Zero, new Vector2(400, viewHeight));
            Sheet = Ui.Rect("sheet", View.gameObject, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
            Scroll = View.gameObject.AddComponent(new ScrollView { content = Sheet, wheelStep = 30f });
            List = View.gameObject.AddComponent<ListView>();
            List.makeChild = parent => Row(parent, rowHeight);
            List.child = Row(Sheet.gameObject, rowHeight);
            Ui.Bare.Step();
            List.Init(0, items, Fill);
            List.RefreshView(0);
        }

        private GameObject Row(GameObject parent, float height)
        {
            var rt = Ui.Rect("row", parent, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, height));
            rt.gameObject.AddComponent(new UIImage { color = Color.white });
            return rt.gameObject;
        }

        public void Fill(GameObject row, int index) => Fills.Add((row, index));

        public List<int> Filled() => Fills.Select(f => f.Index).ToList();

        /// <summary>Items whose row lies, at least in part, inside the window, read off the rows' places.</summary>
        public List<int> Visible()
        {
            var seen = new List<int>();
            foreach (var row in List.childs)
            {
                float top = row.GetComponent<RectTransform>()!.anchoredPosition.Y; // from the sheet's top, downward negative
                float fromViewTop = -top - Scroll.offset;
                if (fromViewTop < View.size.Y && fromViewTop + List.childSize > 0f) seen.Add(int.Parse(row.Name));
            }
            seen.Sort();
            return seen;
        }

        public void Dispose() => Ui.Dispose();
    }

    [Theory]
    [InlineData(720f, 96f, 1000, 9)]  // 7.5 rows in the window
    [InlineData(720f, 96f, 3, 9)]     // fewer items than fit: the same pool
    [InlineData(824f, 96f, 1000, 10)] // the history's window
    [InlineData(600f, 100f, 1000, 8)] // a whole number of rows
    [InlineData(60f, 100f, 1000, 2)]  // less than one row
    [InlineData(1200f, 80f, 20, 17)]
    public void The_pool_holds_the_rows_that_fit_plus_two_whatever_the_item_count(float view, float row, int items, int pool)
    {
        using var r = new Rig(view, row, items);

        Assert.Equal(pool, r.List.childs.Count);
        Assert.Equal(pool + 1, r.Sheet.gameObject.Children.Count); // the pool and the hidden template
        Assert.False(r.List.child!.activeSelf);
        Assert.Equal(row * items, r.Sheet.size.Y);
        Assert.Equal(r.List.childs.Count, r.List.childs.Distinct().Count());
    }

    [Fact]
    public void Rows_are_filled_only_when_the_item_they_show_changes()
    {
        // 7 whole rows: items 0 to 6 show, item 7 touches the window's bottom edge and is made ready.
        using var r = new Rig(700f, 100f, 1000);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], r.Filled());
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], r.Visible());

        // Less than a row down: the rows move with the sheet, nothing is filled.
        r.Fills.Clear();
        r.Scroll.offset = 50f;
        r.Ui.Bare.Step(3);
        Assert.Empty(r.Fills);

        // On past a boundary: item 8 comes in, and only it is filled.
        r.Scroll.offset = 110f;
        r.Ui.Bare.Step();
        Assert.Equal([8], r.Filled());
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], r.Visible());

        // Back to the top: the row that showed item 0 still does.
        r.Fills.Clear();
        r.Scroll.offset = 0f;
        r.Ui.Bare.Step();
        Assert.Empty(r.Fills);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], r.Visible());

        // A refresh without moving fills every row in the window again, each once, and stays put.
        r.List.RefreshView(-1);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], r.Filled().Order().ToList());
        Assert.Equal(0f, r.Scroll.offset);
    }

    [Fact]
    public void The_wheel_scrolls_through_the_real_input_and_fills_only_the_rows_that_come_in()
    {
        using var r = new Rig(700f, 100f, 1000);
        r.Fills.Clear();
        r.Ui.Mouse(UiRig.Px(0, 0), false);

        r.Ui.Backend.TurnWheel(-1f); // 30 down: still items 0 to 7
        r.Ui.Bare.Step();
        Assert.Equal(30f, r.Scroll.offset, 3);
        Assert.Empty(r.Fills);

        for (int i = 0; i < 3; i++)
        {
            r.Ui.Backend.TurnWheel(-1f);
            r.Ui.Bare.Step();
        }
        Assert.Equal(120f, r.Scroll.offset, 3);
        Assert.Equal([8], r.Filled());
    }

    [Fact]
    public void Scrolling_to_an_index_near_the_end_stops_at_the_last_full_window()
    {
        // The edge case of the list: 1000 items in a window of 7.5 rows.
        using var r = new Rig(720f, 96f, 1000);
        Assert.Equal(9, r.List.childs.Count);

        r.List.RefreshView(995);

        float lastWindow = 96f * 1000 - 720f;
        Assert.InRange(r.Scroll.offset, lastWindow, lastWindow + 96f);
        Assert.Equal(Enumerable.Range(992, 8).ToList(), r.Visible()); // entries 993 to 1000
        Assert.Equal(992, r.List.minAllShowIndex);
        var last = r.List.childs.Single(c => c.Name == "999");
        Assert.Equal(-96f * 999, last.GetComponent<RectTransform>()!.anchoredPosition.Y);

        // An index in the middle goes to the top of the window.
        r.List.RefreshView(500);
        Assert.Equal(96f * 500, r.Scroll.offset, 2);
        Assert.Equal(500, r.Visible()[0]);
    }

    [Fact]
    public void Init_starts_at_the_given_item_and_rows_past_the_last_item_stay_out_of_sight()
    {
        using var r = new Rig(700f, 100f, 1000);
        r.List.Init(300, 1000, r.Fill);
        r.List.RefreshView(-1);
        Assert.Equal(30000f, r.Scroll.offset, 2);
        Assert.Equal(300, r.Visible()[0]);

        r.List.Init(0, 3, r.Fill);
        r.Fills.Clear();
        r.List.RefreshView(0);
        Assert.Equal([0, 1, 2], r.Filled());
        Assert.Equal(3, r.List.childs.Count(c => c.GetComponent<RectTransform>()!.anchoredPosition.Y <= 0f));
        Assert.Equal(r.List.childs.Count - 3, r.List.childs.Count(c => c.GetComponent<RectTransform>()!.anchoredPosition.Y == ListView.OUT_OF_SIGHT));
    }

    [Fact]
    public void A_new_init_replaces_the_pool_and_clear_stops_listening()
    {
        using var r = new Rig(700f, 100f, 1000);
        var before = r.List.childs.ToList();
        var other = new List<int>();

        r.List.Init(0, 50, (_, i) => other.Add(i));
        r.List.RefreshView(0);

        Assert.All(before, row => Assert.True(row.IsDestroyed));
        Assert.Equal(9, r.List.childs.Count);
        Assert.Equal(9 + 1, r.Sheet.gameObject.Children.Count);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], other);

        r.List.Clear();
        other.Clear();
        r.Fills.Clear();
        r.Scroll.offset = 50f;
        r.Ui.Bare.Step();
        Assert.Empty(other);
        Assert.Empty(r.Fills);
        Assert.Equal(0, r.List.maxNum);
        Assert.Empty(r.List.childs);
    }
}
