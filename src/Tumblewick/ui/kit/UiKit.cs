using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The shared builders every screen's layout is made of, in the house look (<see cref="Look"/>).
/// A kit is made for one screen's drawing layer: each part it builds is drawn that many steps
/// above the layer (<see cref="BACKDROP"/> to <see cref="TEXT"/>), so a card covers the backdrop,
/// controls sit on the card and their text on them, and a press goes to what is drawn on top.
/// Every part is an object with a rectangle placed by a <see cref="Spot"/>, a position and a size
/// (interface units); a label's object name is its localization key.
/// </summary>
public sealed class UiKit
{
    public const int BACKDROP = 0;
    public const int CARD = 1;
    public const int CARD_FILL = 2;
    public const int CONTROL = 3;
    public const int CONTROL_FILL = 4;
    public const int TEXT = 5;

    /// <param name="layer">The screen's drawing layer, one of the <c>Look.LAYER_</c> values.</param>
    public UiKit(int layer) => Layer = layer;

    public int Layer { get; }

    // ---- structure --------------------------------------------------------------------

    /// <summary>
    /// A screen's object: a rectangle over the whole parent (the interface root). Made inactive
    /// unless asked: add the screen's component and its parts, then show it.
    /// </summary>
    public static GameObject Screen(GameObject parent, string name, bool active = false)
    {
        var go = parent.Scene.CreateObject(name, parent, active: false);
        Place(go, Spot.Fill, Vector2.Zero, Vector2.Zero);
        if (active) go.SetActive(true);
        return go;
    }

    /// <summary>The child that the screen's entry and exit animations scale (see <see cref="PanelMotion"/>): over the whole screen.</summary>
    public static GameObject Content(GameObject screen) => Rect(screen, PanelMotion.CONTENT, Spot.Fill, Vector2.Zero, Vector2.Zero).gameObject;

    /// <summary>An empty rectangle to hold other parts.</summary>
    public static RectTransform Rect(GameObject parent, string name, Spot spot, Vector2 at, Vector2 size) =>
        Place(parent.Scene.CreateObject(name, parent), spot, at, size);

    /// <summary>Gives <paramref name="go"/> a rectangle (or re-places the one it has) and lays it out in its parent.</summary>
    public static RectTransform Place(GameObject go, Spot spot, Vector2 at, Vector2 size)
    {
        var rect = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rect.anchorMin = spot.AnchorMin;
        rect.anchorMax = spot.AnchorMax;
        rect.pivot = spot.Pivot;
        rect.anchoredPosition = at;
        rect.sizeDelta = size;
        if (rect.ParentRect() != null) rect.Layout();
        return rect;
    }

    // ---- drawn parts ------------------------------------------------------------------

    /// <summary>
    /// A plain label named by its localization key, showing <paramref name="text"/> until the screen
    /// localizes it. <paramref name="box"/> is the room it has; the text is drawn centred on the
    /// box's height and against its left edge, centre or right edge as <paramref name="align"/> says.
    /// </summary>
    public TextLabel Label(GameObject parent, string key, string text, float size, Spot spot, Vector2 at, Vector2 box,
        Color? color = null, TextAlign align = TextAlign.Center)
    {
        var go = parent.Scene.CreateObject(key, parent);
        // A label is drawn from its object's position: keep the box where it was asked for and
        // move the position to the box's middle height, on the side the text starts from.
        var pivot = new Vector2(align switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f }, 0.5f);
        var moved = at + box * (pivot - spot.Pivot);
        Place(go, spot with { Pivot = pivot }, moved, box);
        var label = go.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = Math.Max(size, Look.TEXT_MIN);
        label.color = color ?? Look.TextPrimary;
        label.alignment = align;
        label.sortingOrder = Layer + TEXT;
        return label;
    }

    /// <summary>A filled rectangle (round-cornered with <paramref name="radius"/>), or a picture when one is given. Lets presses through.</summary>
    public UIImage Image(GameObject parent, string name, Color color, Spot spot, Vector2 at, Vector2 size, float radius = 0f, Picture? picture = null)
    {
        var go = Rect(parent, name, spot, at, size).gameObject;
        return go.AddComponent(new UIImage { color = color, cornerRadius = radius, sprite = picture, sortingOrder = Layer + CONTROL });
    }

    /// <summary>
    /// A panel: rounded corners with a lighter rim, and it keeps presses off what lies below it.
    /// Parts go below the returned object, inside the rim.
    /// </summary>
    public GameObject Card(GameObject parent, string name, Spot spot, Vector2 at, Vector2 size)
    {
        var go = Rect(parent, name, spot, at, size).gameObject;
        go.AddComponent(new UIImage { color = Look.Rim, cornerRadius = Look.RADIUS + Look.RIM, sortingOrder = Layer + CARD, raycastTarget = true });
        Inset(go, "fill", Look.RIM, Look.Panel, Look.RADIUS, Layer + CARD_FILL);
        return go;
    }

    /// <summary>
    /// The dimmed field behind an overlay, over the whole screen (and over the top inset strip,
    /// so nothing shows undimmed above the screen's moved top edge); it swallows every press.
    /// </summary>
    public UIImage Backdrop(GameObject screen)
    {
        var go = screen.Scene.CreateObject("backdrop", screen);
        var rect = Place(go, Spot.Fill, Vector2.Zero, Vector2.Zero);
        rect.offsetMax = new Vector2(0f, TopInsetAllowance);
        if (rect.ParentRect() != null) rect.Layout();
        return go.AddComponent(new UIImage { color = Look.Backdrop, sortingOrder = Layer + BACKDROP, raycastTarget = true });
    }

    /// <summary>The most any screen's top edge is moved down on a tall screen.</summary>
    private const float TopInsetAllowance = 20f;

    /// <summary>
    /// The card of an overlay, centred, <see cref="Look.OVERLAY_WIDTH"/> wide and
    /// <paramref name="height"/> high; it is the screen's "content", which the animations scale.
    /// </summary>
    public GameObject OverlayCard(GameObject screen, float height) =>
        Card(screen, PanelMotion.CONTENT, Spot.Center, Vector2.Zero, new Vector2(Look.OVERLAY_WIDTH, height));

    // ---- controls ---------------------------------------------------------------------

    /// <summary>
    /// A text button, <see cref="Look.BUTTON_HEIGHT"/> high and <paramref name="width"/> wide (kept
    /// within the hit-target minimum and the widest a main button gets). Its label child is named
    /// <paramref name="key"/>. <paramref name="onClick"/> runs on a completed click.
    /// </summary>
    public UIButton Button(GameObject parent, string name, ButtonStyle style, string key, string text, Spot spot, Vector2 at, float width, Action onClick)
    {
        width = Math.Clamp(width, Look.HIT_MIN, Look.BUTTON_MAX_WIDTH);
        var go = Rect(parent, name, spot, at, new Vector2(width, Look.BUTTON_HEIGHT)).gameObject;
        Renderer face;
        Color textColor;
        if (style == ButtonStyle.Primary)
        {
            face = go.AddComponent(new UIImage { color = Look.Accent, cornerRadius = Look.RADIUS, sortingOrder = Layer + CONTROL });
            textColor = Look.OnAccent;
        }
        else
        {
            go.AddComponent(new UIImage { color = Look.Neutral, cornerRadius = Look.RADIUS, sortingOrder = Layer + CONTROL });
            face = Inset(go, "fill", Look.OUTLINE, Look.Panel, Look.RADIUS - Look.OUTLINE, Layer + CONTROL_FILL);
            textColor = Look.TextPrimary;
        }
        Label(go, key, text, Look.BODY, Spot.Fill, Vector2.Zero, new Vector2(-2f * Look.INNER, 0f), textColor);
        return Wire(go, face, onClick);
    }

    /// <summary>A round, outlined icon button, <see cref="Look.ICON_BUTTON"/> across.</summary>
    public UIButton IconButton(GameObject parent, string name, Icon icon, Spot spot, Vector2 at, Action onClick)
    {
        float d = Look.ICON_BUTTON;
        var go = Rect(parent, name, spot, at, new Vector2(d, d)).gameObject;
        go.AddComponent(new UIImage { color = Look.Neutral, cornerRadius = d / 2f, sortingOrder = Layer + CONTROL });
        var face = Inset(go, "fill", Look.OUTLINE, Look.Panel, d / 2f - Look.OUTLINE, Layer + CONTROL_FILL);
        IconMark(go, icon, Look.TextPrimary);
        return Wire(go, face, onClick);
    }

    /// <summary>An icon drawn in strokes, centred in <paramref name="parent"/>'s rectangle.</summary>
    public GameObject IconMark(GameObject parent, Icon icon, Color color)
    {
        var holder = Rect(parent, "icon", Spot.Center, Vector2.Zero, Vector2.Zero).gameObject;
        IconArt.Build(holder, icon, color, Layer + TEXT);
        return holder;
    }

    private static UIButton Wire(GameObject go, Renderer face, Action onClick)
    {
        var button = go.AddComponent<UIButton>();
        button.onClick.Add(onClick);
        ButtonLook.On(button, face);
        return button;
    }

    /// <summary>A filled child inset by <paramref name="by"/> on every side: the inside of a rim or an outline.</summary>
    private static UIImage Inset(GameObject parent, string name, float by, Color color, float radius, int order)
    {
        var go = parent.Scene.CreateObject(name, parent);
        Place(go, Spot.Fill, Vector2.Zero, new Vector2(-2f * by, -2f * by));
        return go.AddComponent(new UIImage { color = color, cornerRadius = radius, sortingOrder = order });
    }
}
