using System.Globalization;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// A recycling vertical list on the object of a <see cref="ScrollView"/>: however many items it
/// shows, it keeps only as many row objects as fit in its window plus two, moves them along as
/// the sheet scrolls and asks its owner to fill a row (<see cref="onItemShow"/>) only when the
/// item the row shows changes. A row remembers its item by its object name (the index in
/// decimal, or empty when it must be filled again).
/// <para>
/// The row template <see cref="child"/> sits inside the scroll view's sheet, hung from the
/// sheet's top; <see cref="makeChild"/> builds one more row like it (the scene is code, so a copy
/// is made by the code that made the template).
/// </para>
/// </summary>
public class ListView : Component
{
    /// <summary>Fills <paramref name="item"/> for the item at <paramref name="index"/>.</summary>
    public delegate void OnItemShow(GameObject item, int index);

    /// <summary>Where pooled rows wait while they show no item: far outside any sheet, which hangs at zero and below.</summary>
    public const float OUT_OF_SIGHT = 1048575f;

    // Positions come back through the scroll view's normalized position, which is a float:
    // an offset meant to sit on a row boundary may land a hair short of it.
    private const float BOUNDARY_SLACK = 1e-4f;

    /// <summary>The row template; hidden by <see cref="Init"/> and copied.</summary>
    public GameObject? child;

    /// <summary>Builds a row like <see cref="child"/> under the given parent and returns it.</summary>
    public Func<GameObject, GameObject>? makeChild;

    public OnItemShow? onItemShow;

    /// <summary>Number of items; 0 means not set up.</summary>
    public int maxNum;

    /// <summary>First item inside the window (never below 0).</summary>
    public int minAllShowIndex;

    /// <summary>Last item touching the window (may lie past the last item).</summary>
    public int maxAllShowIndex;

    public List<GameObject> childs = new();
    public ScrollView? sr;
    public int startIndex;

    /// <summary>Height of one row: the template's height.</summary>
    public float childSize;

    /// <summary>Height of this object's rectangle: the window.</summary>
    public float viewSize;

    /// <summary><see cref="childSize"/> × <see cref="maxNum"/>: the sheet's height.</summary>
    public float totalSize;

    private Action<Vector2>? listening;

    /// <summary>Rows for the window: floor(window / row) + 2, whatever the item count.</summary>
    public static int PoolSize(float viewSize, float childSize) => (int)MathF.Floor(viewSize / childSize) + 2;

    /// <summary>
    /// Builds the pool and the sheet for <paramref name="dataNum"/> items, scrolled so that item
    /// <paramref name="startIndex"/> is at the top as far as the sheet allows. Rows are placed
    /// and filled by the next scroll change or <see cref="RefreshView"/>.
    /// </summary>
    public void Init(int startIndex, int dataNum, OnItemShow onItemShow)
    {
        Clear();
        if (child == null || makeChild == null) throw new InvalidOperationException(gameObject.Name + ": a list view needs its row template and a way to copy it");
        child.SetActive(false);

        sr = gameObject.GetComponent<ScrollView>() ?? throw new InvalidOperationException(gameObject.Name + ": a list view sits on a scroll view");
        listening = OnScrollValueChange;
        sr.onValueChanged.Add(listening);

        this.startIndex = startIndex;
        this.onItemShow = onItemShow;

        var template = child.GetComponent<RectTransform>() ?? throw new InvalidOperationException(child.Name + ": a row template needs a rectangle");
        childSize = template.size.Y;
        viewSize = gameObject.GetComponent<RectTransform>()?.size.Y ?? 0f;
        if (childSize <= 0f) throw new InvalidOperationException(child.Name + ": a row template needs a height");

        var content = Content();
        int n = PoolSize(viewSize, childSize);
        for (int i = 0; i < n; i++)
        {
            var row = makeChild(content.gameObject);
            if (row.Parent != content.gameObject) row.SetParent(content.gameObject, worldPositionStays: false);
            CopyPlacement(template, row);
            row.Name = "";
            if (!row.activeSelf) row.SetActive(true);
            childs.Add(row);
        }

        ResetNum(dataNum);
        sr.offset = MathF.Min(childSize * startIndex, childSize + totalSize - viewSize);
    }

    /// <summary>Sets the item count and the sheet's height (its width stays).</summary>
    public void ResetNum(int maxNum)
    {
        this.maxNum = maxNum;
        totalSize = childSize * maxNum;
        var content = Content();
        var size = content.size;
        content.size = new Vector2(size.X, totalSize);
        content.Layout();
    }

    /// <summary>
    /// Every row is filled again; with <paramref name="index"/> other than -1 the list first
    /// scrolls so that item is at the top (as far as the sheet allows).
    /// </summary>
    public void RefreshView(int index)
    {
        for (int i = 0; i < childs.Count; i++) childs[i].Name = "";
        if (sr == null) return;
        if (index != -1) sr.offset = MathF.Min(childSize * index, childSize + totalSize - viewSize);
        OnScrollValueChange(sr.normalizedPosition);
    }

    /// <summary>The scroll view moved: rows go to the items now in the window, refilled only when their item changed.</summary>
    public void OnScrollValueChange(Vector2 pos)
    {
        int n = childs.Count;
        if (n == 0 || childSize <= 0f) return;
        float offset = (1f - pos.Y) * (totalSize - viewSize);
        int first = (int)MathF.Floor(offset / childSize + BOUNDARY_SLACK);
        int last = (int)MathF.Floor((offset + viewSize) / childSize + BOUNDARY_SLACK);
        minAllShowIndex = Math.Max(first, 0);
        maxAllShowIndex = last;

        for (int i = 0; i < n; i++) PlaceRow(childs[i], OUT_OF_SIGHT);
        for (int i = minAllShowIndex; i <= maxAllShowIndex; i++)
        {
            if (i < 0 || i >= maxNum) continue;
            var row = childs[i % n];
            PlaceRow(row, -childSize * i);
            if (Shows(row, i)) continue;
            row.Name = i.ToString(CultureInfo.InvariantCulture);
            onItemShow?.Invoke(row, i);
        }
    }

    /// <summary>Destroys the pool, stops listening to the scroll view and forgets the item count.</summary>
    public void Clear()
    {
        foreach (var row in childs)
            if (!row.IsDestroyed) row.Scene.Destroy(row);
        childs.Clear();
        if (sr != null && listening != null) sr.onValueChanged.Remove(listening);
        listening = null;
        maxNum = 0;
    }

    protected internal override void OnDestroy() => Clear();

    // Compares without making a string: scrolling within the same items allocates nothing.
    private static bool Shows(GameObject row, int index) =>
        int.TryParse(row.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int shown) && shown == index;

    private RectTransform Content() =>
        sr?.content ?? throw new InvalidOperationException(gameObject.Name + ": the scroll view has no sheet");

    private static void CopyPlacement(RectTransform template, GameObject row)
    {
        var rect = row.GetComponent<RectTransform>() ?? row.AddComponent<RectTransform>();
        rect.anchorMin = template.anchorMin;
        rect.anchorMax = template.anchorMax;
        rect.pivot = template.pivot;
        rect.sizeDelta = template.sizeDelta;
        rect.anchoredPosition = template.anchoredPosition;
        row.localScale = template.gameObject.localScale;
        rect.Layout();
    }

    // Moves a row to a height below the sheet's top without laying its parts out again: only
    // the row's own position changes.
    private void PlaceRow(GameObject row, float y)
    {
        var rect = row.GetComponent<RectTransform>()!;
        var at = rect.anchoredPosition;
        if (at.Y == y) return;
        rect.anchoredPosition = new Vector2(at.X, y);
        var p = row.localPosition;
        row.localPosition = new Vector3(p.X, p.Y + (y - at.Y), p.Z);
    }
}
