/*
 * Builds the how-to-play card entirely in code and closes it again. Build lays the parts out from
 * the card's top edge downwards, using offsets that are worked out from one another, and returns
 * the panel with its button already tied to OnGotIt. The rows come from two arrays matched by
 * index, Rules for the words and Drawings for the pictures. Once the panel is enabled, the button
 * and the back key both end in OnGotIt, where TakePress decides whether the press counts.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The how-to-play card: the rules, each beside a small drawing in the field's style, the
/// keyboard's keys, and one button that closes it back to the screen manager's <c>prePanel</c>
/// (the back key does the same).
/// </summary>
public class HowToPlayPanel : BasePanel
{
    protected internal override void OnEnable()
    {
        base.OnEnable();
        ListenBackKey(OnBackKeyEvent);
    }

    public void OnBackKeyEvent()
    {
        // The back key is dropped while isEnd is set; otherwise it takes the button's path, so
        // TakePress still has its say.
        if (isEnd) return;
        OnGotIt();
    }

    public void OnGotIt()
    {
        // A press that TakePress refuses ends here, and the card stays open.
        if (!TakePress()) return;
        CloseOverlay();
    }

    // ---- layout -----------------------------------------------------------------------

    private const float TITLE_HEIGHT = 56f;
    /// <summary>
    /// The width left inside the card once an edge is taken off both sides; the title and the
    /// button use it whole.
    /// </summary>
    private const float INSIDE = Look.OVERLAY_WIDTH - 2f * Look.EDGE;
    private const float ART = 128f;
    private const float RULE_HEIGHT = 112f;
    private const float RULE_GAP = Look.INNER;
    private const float KEYS_HEIGHT = 248f;

    /// <summary>
    /// The tops are positive distances down from the card's top edge; Build negates them when it
    /// places a part.
    /// </summary>
    private const float RULES_TOP = Look.EDGE + TITLE_HEIGHT + Look.GAP;
    /// <summary>
    /// The 4 and the 3 are the number of rules and of the gaps between them. A fifth rule needs 5
    /// and 4 here, or its row would run into the key list.
    /// </summary>
    private const float KEYS_TOP = RULES_TOP + 4f * RULE_HEIGHT + 3f * RULE_GAP + Look.GAP;
    private const float BUTTON_TOP = KEYS_TOP + KEYS_HEIGHT + Look.GAP;
    private const float CARD_HEIGHT = BUTTON_TOP + Look.BUTTON_HEIGHT + Look.EDGE;

    /// <summary>The rules' texts as the table has them, in the order they are shown.</summary>
    private static readonly (string Key, string Text)[] Rules =
    [
        ("txtHowToPlay0", "Drag to aim, then release to shoot all your balls."),
        ("txtHowToPlay1", "Every hit takes 1 off a block's number. At 0 it breaks!"),
        ("txtHowToPlay2", "Hit power-ups to get extra balls or bigger balls."),
        ("txtHowToPlay3", "Blocks move up every round. Don't let them reach the top!"),
    ];

    /// <summary>Builds the screen, hidden, under the interface root <paramref name="parent"/>.</summary>
    public static HowToPlayPanel Build(GameObject parent)
    {
        var kit = new UiKit(Look.LAYER_OVERLAY);
        var go = UiKit.Screen(parent, nameof(HowToPlayPanel));
        // The component is added before the controls because the button below binds to this
        // instance's OnGotIt.
        var panel = go.AddComponent<HowToPlayPanel>();
        kit.Backdrop(go);
        var card = kit.OverlayCard(go, CARD_HEIGHT);
        kit.Label(card, "txtHowToPlay", "How to Play", Look.HEADING, Spot.Top, new Vector2(0f, -Look.EDGE), new Vector2(INSIDE, TITLE_HEIGHT)).minFontSize = Look.TEXT_MIN;

        for (int i = 0; i < Rules.Length; i++)
        {
            // Row 0 starts at RULES_TOP and row 1 lies 112 plus one RULE_GAP lower.
            float top = RULES_TOP + i * (RULE_HEIGHT + RULE_GAP);
            var row = UiKit.Rect(card, "rule" + i, Spot.TopStretch, new Vector2(0f, -top), new Vector2(-2f * Look.EDGE, RULE_HEIGHT)).gameObject;
            // Centred on its own middle: the drawings are laid out round (0, 0).
            var art = UiKit.Rect(row, "art", Spot.Left with { Pivot = new Vector2(0.5f, 0.5f) }, new Vector2(ART / 2f, 0f), new Vector2(ART, RULE_HEIGHT)).gameObject;
            // Drawings is indexed by the rule's number, so it needs an entry for each rule, in the
            // same order.
            Drawings[i](kit, art);
            // Three lines of caption fit a row: the longest rules wrap rather than shrink.
            kit.Label(row, Rules[i].Key, Rules[i].Text, Look.CAPTION, Spot.Right, Vector2.Zero,
                new Vector2(INSIDE - ART - Look.GAP, RULE_HEIGHT), align: TextAlign.Left);
        }

        var keys = kit.Image(card, "keys", Look.Background, Spot.TopStretch, new Vector2(0f, -KEYS_TOP), new Vector2(-2f * Look.EDGE, KEYS_HEIGHT), Look.INNER);
        // The separators are a backslash followed by an n inside the string, not line break
        // characters; a new entry should be joined on in the same form.
        var list = kit.Label(keys.gameObject, "txtHowToPlayKeys", "Left/Right arrows: aim\\nShift + arrows: fine aim\\nSpace or Enter: shoot\\nF: speed up\\nR: call balls back\\nP or Esc: pause\\nM: sound on/off\\nEsc or right click while aiming: cancel\\nTab or arrows, then Enter: buttons",
            Look.CAPTION, Spot.Fill, Vector2.Zero, new Vector2(-2f * Look.GAP, -2f * Look.INNER), Look.TextSecondary, TextAlign.Left);
        list.minFontSize = Look.TEXT_MIN;

        kit.Button(card, "btnGotIt", ButtonStyle.Primary, "txtGotIt", "Got It!", Spot.Top, new Vector2(0f, -BUTTON_TOP), INSIDE, panel.OnGotIt);
        KeyFocus.On(panel);
        panel.switchAnim = PanelMotion.Attach(go);
        return panel;
    }

    // ---- the drawings: the field's own pieces, small ---------------------------------

    private const float BALL = 24f;

    /// <summary>
    /// Matched to Rules by position: reordering one array without the other puts a picture beside
    /// the wrong rule.
    /// </summary>
    private static readonly Action<UiKit, GameObject>[] Drawings = [DrawAim, DrawBlock, DrawPowerUps, DrawRows];

    /// <summary>The launcher's ball with the dotted guide running down to one side.</summary>
    private static void DrawAim(UiKit kit, GameObject art)
    {
        // Points are measured from the drawing's middle with y upwards: a funnel 36 wide at the
        // top, narrowing to 20 at its mouth.
        Shape(kit, art, "nozzle", Palette.Rail.WithAlpha(0.35f), [new(-18, 50), new(18, 50), new(10, 24), new(-10, 24)]);
        Ball(kit, art, new Vector2(0f, 30f));
        var guide = art.Scene.CreateObject("guide", art);
        // The guide starts at the ball's centre. Tilted by 35 degrees, its length of 92 reaches
        // about 75 down, to y = -45, which stays inside the row's half height of 56.
        guide.localPosition = new Vector3(0f, 30f, 0f);
        guide.localRotation = 35f;
        var dots = guide.AddComponent<DottedLineRenderer>();
        dots.length = 92f;
        dots.spacing = 18f;
        dots.dotRadius = 4f;
        dots.color = Palette.Aim;
        dots.sortingOrder = kit.Layer + UiKit.CONTROL;
    }

    /// <summary>A numbered block taking a hit from a ball.</summary>
    private static void DrawBlock(UiKit kit, GameObject art)
    {
        Block(kit, art, "block", 3, new Vector2(8f, -8f), 72f);
        // The block's upper left corner is at (-28, 28), about 14 from this centre, so the ball of
        // radius 12 sits just clear of it.
        Ball(kit, art, new Vector2(-40f, 36f));
    }

    /// <summary>The two power-ups: +1 ball and double size.</summary>
    private static void DrawPowerUps(UiKit kit, GameObject art)
    {
        // Rings 56 wide at -32 and 32 leave 8 between them and 4 to either side of the 128 wide
        // drawing.
        PowerUp(kit, art, "extra", Palette.PowerExtra, "+1", new Vector2(-32f, 0f));
        PowerUp(kit, art, "double", Palette.PowerDouble, "x2", new Vector2(32f, 0f));
    }

    /// <summary>Two rows of blocks climbing toward the top line.</summary>
    private static void DrawRows(UiKit kit, GameObject art)
    {
        kit.Image(art, "top", Look.Danger, Spot.Center, new Vector2(0f, 48f), new Vector2(112f, 4f), 2f);
        Shape(kit, art, "arrow", Look.TextPrimary, [new(-10, 24), new(10, 24), new(0, 38)]);
        // The stem spans y 11 to 25 and so overlaps the arrowhead, whose base is at 24, leaving no
        // seam.
        kit.Image(art, "stem", Look.TextPrimary, Spot.Center, new Vector2(0f, 18f), new Vector2(4f, 14f));
        for (int i = 0; i < 3; i++)
        {
            // The upper row gets 2, 7 and 12. At side 32 a block shows no number, so these values
            // just choose the colours.
            Block(kit, art, "high" + i, 2 + 5 * i, new Vector2((i - 1) * 38f, -6f), 32f);
            // The middle column is skipped, which leaves a gap in the lower row; its two blocks
            // take the colours of 12 and 30.
            if (i != 1) Block(kit, art, "low" + i, 12 + 9 * i, new Vector2((i - 1) * 38f, -44f), 32f);
        }
    }

    private static void Ball(UiKit kit, GameObject art, Vector2 at)
    {
        // A corner radius of half the side turns the square image into a disc.
        var ball = kit.Image(art, "ball", Color.white, Spot.Center, at, new Vector2(BALL, BALL), BALL / 2f);
        ball.sortingOrder = kit.Layer + UiKit.CONTROL_FILL;
    }

    private static void Block(UiKit kit, GameObject art, string name, int number, Vector2 at, float side)
    {
        var colour = BlockWidget.NumberColor(number);
        // The corner radius grows with the block: side 72 gives about 8.6, side 32 about 3.8.
        var block = kit.Image(art, name, colour, Spot.Center, at, new Vector2(side, side), side * 0.12f);
        // Blocks smaller than 48 are left without a number.
        if (side >= 48f)
            kit.Label(block.gameObject, "num", BlockWidget.NumberText(number), Look.HEADING, Spot.Fill, Vector2.Zero, Vector2.Zero, BlockWidget.LabelColor(colour));
    }

    private static void PowerUp(UiKit kit, GameObject art, string name, Color colour, string mark, Vector2 at)
    {
        // The image becomes a ring through the radial flag and the thickness set below; the mark
        // is its child and fills the same box.
        var ring = kit.Image(art, name, colour, Spot.Center, at, new Vector2(56f, 56f));
        ring.radial = true;
        ring.ringThickness = Look.STROKE;
        var label = kit.Label(ring.gameObject, "mark", mark, Look.CAPTION, Spot.Fill, Vector2.Zero, Vector2.Zero, colour);
        label.bold = true;
    }

    private static ShapeRenderer Shape(UiKit kit, GameObject art, string name, Color colour, Vector2[] points)
    {
        var shape = art.Scene.CreateObject(name, art).AddComponent<ShapeRenderer>();
        shape.points = points;
        shape.color = colour;
        shape.sortingOrder = kit.Layer + UiKit.CONTROL;
        return shape;
    }
}
