using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// One row of the skin list: three cells, each a button over its background, named "0", "1" and
/// "2" from the left, hung from the row's top with the gap to the next row below them; the list
/// names the row object after the row it shows. An owned skin shows its
/// ball large; one still to buy shows a smaller ball, the points it still needs and the point
/// mark; the skin in use carries a star badge, so the state never rests on colour alone.
/// </summary>
public class SkinsItem : Component
{
    public const int CELLS = 3;
    public const float CELL = 176f;
    public const float ROW_HEIGHT = CELL + Look.GAP;

    private const float BALL = 120f;
    private const float PREVIEW = 84f;
    private const float MARK = 32f;
    private const float BADGE = 48f;

    /// <summary>Cell backgrounds: a cell shows or hides with its background's object.</summary>
    public UIImage[] imgBottoms = new UIImage[CELLS];

    /// <summary>Points still needed, or the localized "FREE".</summary>
    public TextLabel[] labCounts = new TextLabel[CELLS];

    /// <summary>The video badge of a cell; kept hidden.</summary>
    public UIImage[] imgMvs = new UIImage[CELLS];

    /// <summary>The ball of an owned skin.</summary>
    public UIImage[] imgBalls = new UIImage[CELLS];

    /// <summary>The mark of the skin in use.</summary>
    public UIImage[] imgSelects = new UIImage[CELLS];

    /// <summary>The smaller ball a skin still to buy shows, so the player sees what the points buy.</summary>
    public UIImage[] imgPreviews = new UIImage[CELLS];

    /// <summary>The point mark beside a price.</summary>
    public GameObject[] pointMarks = new GameObject[CELLS];

    internal UIButton[] buttons = new UIButton[CELLS];
    internal ButtonLook[] looks = new ButtonLook[CELLS];

    /// <summary>The cell background before any skin has coloured it.</summary>
    public static readonly Color CellColor = Look.Rim;

    /// <summary>Builds a row at the top of <paramref name="sheet"/>; each cell's press calls <paramref name="onCell"/> with the cell object.</summary>
    public static SkinsItem Build(UiKit kit, GameObject sheet, Action<GameObject> onCell)
    {
        var go = UiKit.Rect(sheet, nameof(SkinsItem), Spot.Top, Vector2.Zero, new Vector2(CELLS * CELL + (CELLS - 1) * Look.GAP, ROW_HEIGHT)).gameObject;
        var item = go.AddComponent<SkinsItem>();
        for (int i = 0; i < CELLS; i++) item.BuildCell(kit, go, i, onCell);
        return item;
    }

    private void BuildCell(UiKit kit, GameObject row, int i, Action<GameObject> onCell)
    {
        var bottom = kit.Image(row, i.ToString(System.Globalization.CultureInfo.InvariantCulture), CellColor, Spot.Top,
            new Vector2((i - 1) * ROW_HEIGHT, 0f), new Vector2(CELL, CELL), Look.RADIUS);
        var cell = bottom.gameObject;
        int layer = kit.Layer;

        imgBalls[i] = Picture(cell, "imgBall", Vector2.Zero, BALL, layer);
        imgPreviews[i] = Picture(cell, "imgPreview", new Vector2(0f, 22f), PREVIEW, layer);

        // The price: the point mark, then the number (or the whole width for a word).
        var mark = UiKit.Rect(cell, "pointMark", Spot.Bottom, new Vector2(-36f, 28f), new Vector2(MARK, MARK)).gameObject;
        PointMark(kit, mark, MARK, Look.OnAccent, CellColor);
        pointMarks[i] = mark;
        var count = kit.Label(cell, "labCount", "", Look.BODY, Spot.Bottom, new Vector2(0f, 20f), new Vector2(CELL - 2f * Look.INNER, 48f));
        count.richText = true;
        count.bold = true;
        count.tabularDigits = true;
        count.minFontSize = Look.TEXT_MIN;
        count.wordWrap = false;
        labCounts[i] = count;

        var badge = kit.Image(cell, "imgSelect", Look.Accent, Spot.TopRight, new Vector2(-10f, -10f), new Vector2(BADGE, BADGE), BADGE / 2f);
        Icon(badge.gameObject, global::Tumblewick.Icon.Star, Look.OnAccent, layer, 28f);
        badge.sortingOrder = layer + UiKit.CONTROL_FILL;
        imgSelects[i] = badge;

        var mv = kit.Image(cell, "imgMv", Look.Accent, Spot.TopLeft, new Vector2(10f, -10f), new Vector2(BADGE, BADGE), BADGE / 2f);
        Icon(mv.gameObject, global::Tumblewick.Icon.Play, Look.OnAccent, layer, 28f);
        mv.sortingOrder = layer + UiKit.CONTROL_FILL;
        mv.gameObject.SetActive(false);
        imgMvs[i] = mv;

        imgBottoms[i] = bottom;
        var button = cell.AddComponent<UIButton>();
        button.onClick.Add(() => onCell(cell));
        buttons[i] = button;
        looks[i] = ButtonLook.On(button, bottom);
    }

    private static UIImage Picture(GameObject cell, string name, Vector2 at, float size, int layer)
    {
        var go = UiKit.Rect(cell, name, Spot.Center, at, new Vector2(size, size)).gameObject;
        return go.AddComponent(new UIImage { color = Color.white, sortingOrder = layer + UiKit.CONTROL_FILL });
    }

    /// <summary>
    /// The mark of a skill point: a disc with a star cut out in <paramref name="cut"/>, centred in
    /// <paramref name="holder"/>; the screen's point total and every price carry it.
    /// </summary>
    public static void PointMark(UiKit kit, GameObject holder, float size, Color disc, Color cut)
    {
        holder.AddComponent(new UIImage { color = disc, cornerRadius = size / 2f, sortingOrder = kit.Layer + UiKit.CONTROL_FILL });
        Icon(holder, global::Tumblewick.Icon.Star, cut, kit.Layer, size * 0.62f);
    }

    /// <summary>An icon of <paramref name="size"/> in the middle of <paramref name="parent"/>'s rectangle, whatever its pivot.</summary>
    public static GameObject Icon(GameObject parent, Icon icon, Color color, int layer, float size)
    {
        var holder = UiKit.Rect(parent, "icon", Spot.Center, Vector2.Zero, Vector2.Zero).gameObject;
        IconArt.Build(holder, icon, color, layer + UiKit.TEXT, size);
        return holder;
    }

    /// <summary>Writes a cell's background colour, keeping the button's hover and press looks on the new colour.</summary>
    internal void SetBackground(int i, Color color)
    {
        imgBottoms[i].color = color;
        looks[i].SetFace(imgBottoms[i]);
    }

    /// <summary>The price's colours on a coloured background: the text and the mark's disc in one, the star in the background's.</summary>
    internal void SetPriceColours(int i, Color background)
    {
        var ink = BlockWidget.LabelColor(background);
        labCounts[i].color = ink;
        var mark = pointMarks[i];
        var renderers = new List<Renderer>();
        mark.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers) r.color = (r.gameObject == mark ? ink : background).WithAlpha(r.color.a);
    }
}
