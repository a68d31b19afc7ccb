using System.Globalization;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The accessibility card, over the settings card: colour-blind-safe blocks, larger block
/// numbers, reduced motion, the interface size and the volume. Every change takes effect at once
/// and is kept (<see cref="Comfort"/>). Closing it, or the back key, returns to the settings card,
/// which then closes back to the screen it was opened from.
/// </summary>
public class ComfortPanel : BasePanel
{
    /// <summary>The two faces of each switch, on and off; exactly one of each pair shows.</summary>
    public GameObject colourOn = null!, colourOff = null!;
    public GameObject numbersOn = null!, numbersOff = null!;
    public GameObject motionOn = null!, motionOff = null!;
    public TextLabel labScale = null!, labVolume = null!;

    /// <summary>The screen the settings card goes back to once this card has closed.</summary>
    internal BasePanel? returnTo;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ListenBackKey(OnBackKeyEvent);
        Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (UIManager.selfInstance is { } manager && manager.prePanel == this && returnTo != null) manager.prePanel = returnTo;
    }

    public void OnBackKeyEvent()
    {
        if (isEnd) return;
        OnClose();
    }

    // ---- handlers ---------------------------------------------------------------------

    public void OnClose()
    {
        if (!TakePress()) return;
        CloseOverlay();
    }

    public void OnColourSafe(bool on) => Change(() => Comfort.SetColourSafe(on));
    public void OnLargeNumbers(bool on) => Change(() => Comfort.SetLargeNumbers(on));
    public void OnReducedMotion(bool on) => Change(() => Comfort.SetReducedMotion(on));
    public void OnScale(int steps) => Change(() => Comfort.StepInterfaceScale(steps));
    public void OnVolume(int steps) => Change(() => Comfort.StepVolume(steps));

    private void Change(Action set)
    {
        if (!TakePress()) return;
        set();
        Show();
    }

    private void Show()
    {
        Faces(colourOn, colourOff, Comfort.ColourSafe);
        Faces(numbersOn, numbersOff, Comfort.LargeNumbers);
        Faces(motionOn, motionOff, Comfort.ReducedMotion);
        labScale.text = Percent(Comfort.InterfaceScalePercent);
        labVolume.text = Percent(Comfort.VolumePercent);
    }

    private static void Faces(GameObject on, GameObject off, bool isOn)
    {
        on.SetActive(isOn);
        off.SetActive(!isOn);
    }

    public static string Percent(int n) => n.ToString(CultureInfo.InvariantCulture) + "%";

    // ---- layout -----------------------------------------------------------------------

    private const float TITLE_HEIGHT = 56f;
    private const float ROW = Look.BUTTON_HEIGHT;
    private const float INSIDE = Look.OVERLAY_WIDTH - 2f * Look.EDGE;
    private const float SWITCH_WIDTH = 200f;
    private const float STEP_WIDTH = Look.HIT_MIN;
    private const float VALUE_WIDTH = 104f;
    private const float STEPPER_WIDTH = 2f * STEP_WIDTH + VALUE_WIDTH + 2f * Look.GRID;
    private const int ROWS = 5;

    private static float RowTop(int i) => Look.EDGE + TITLE_HEIGHT + Look.GAP + i * (ROW + Look.GAP);

    public static float CardHeight => RowTop(ROWS) - Look.GAP + Look.EDGE;

    /// <summary>Builds the screen, hidden, under the interface root <paramref name="parent"/>.</summary>
    public static ComfortPanel Build(GameObject parent)
    {
        // Above the settings card it opens from.
        var kit = new UiKit(Look.LAYER_TOP);
        var go = UiKit.Screen(parent, nameof(ComfortPanel));
        var panel = go.AddComponent<ComfortPanel>();
        kit.Backdrop(go);
        var card = kit.OverlayCard(go, CardHeight);

        float titleWidth = Look.OVERLAY_WIDTH - 2f * (Look.ICON_BUTTON + Look.INNER);
        Fit(kit.Label(card, "txtAccessibility", "Accessibility", Look.HEADING, Spot.Top, new Vector2(0f, -Look.EDGE), new Vector2(titleWidth, TITLE_HEIGHT)));
        kit.IconButton(card, "btnClose", Icon.Close, Spot.TopRight, new Vector2(-Look.INNER, -Look.INNER), panel.OnClose);

        (panel.colourOn, panel.colourOff) = Switch(kit, card, 0, "colour", "txtColourSafe", "Color-blind colors", panel.OnColourSafe);
        (panel.numbersOn, panel.numbersOff) = Switch(kit, card, 1, "numbers", "txtLargeNumbers", "Larger numbers", panel.OnLargeNumbers);
        (panel.motionOn, panel.motionOff) = Switch(kit, card, 2, "motion", "txtReducedMotion", "Reduced motion", panel.OnReducedMotion);
        panel.labScale = Stepper(kit, card, 3, "scale", "txtInterfaceSize", "Interface size", panel.OnScale);
        panel.labVolume = Stepper(kit, card, 4, "volume", "txtVolume", "Volume", panel.OnVolume);

        KeyFocus.On(panel);
        panel.switchAnim = PanelMotion.Attach(go);
        return panel;
    }

    private static TextLabel Fit(TextLabel label)
    {
        label.minFontSize = Look.TEXT_MIN;
        return label;
    }

    private static void RowLabel(UiKit kit, GameObject card, int row, string key, string text, float controlWidth) =>
        Fit(kit.Label(card, key, text, Look.BODY, Spot.TopLeft, new Vector2(Look.EDGE, -RowTop(row)),
            new Vector2(INSIDE - controlWidth - Look.GAP, ROW), align: TextAlign.Left));

    /// <summary>A switch row: its name, and the word of its state on a face that turns it the other way.</summary>
    private static (GameObject On, GameObject Off) Switch(UiKit kit, GameObject card, int row, string name, string key, string text, Action<bool> set)
    {
        RowLabel(kit, card, row, key, text, SWITCH_WIDTH);
        var at = new Vector2(-Look.EDGE, -RowTop(row));
        var on = kit.Button(card, name + "On", ButtonStyle.Primary, "txtOn", "On", Spot.TopRight, at, SWITCH_WIDTH, () => set(false)).gameObject;
        var off = kit.Button(card, name + "Off", ButtonStyle.Secondary, "txtOff", "Off", Spot.TopRight, at, SWITCH_WIDTH, () => set(true)).gameObject;
        Fit(on.Find("txtOn")!.GetComponent<TextLabel>()!);
        Fit(off.Find("txtOff")!.GetComponent<TextLabel>()!);
        return (on, off);
    }

    /// <summary>A stepper row: its name, then less, the value, more.</summary>
    private static TextLabel Stepper(UiKit kit, GameObject card, int row, string name, string key, string text, Action<int> step)
    {
        RowLabel(kit, card, row, key, text, STEPPER_WIDTH);
        var box = UiKit.Rect(card, name, Spot.TopRight, new Vector2(-Look.EDGE, -RowTop(row)), new Vector2(STEPPER_WIDTH, ROW)).gameObject;
        Sign(kit, box, name + "Less", "\u2212", Spot.Left, () => step(-1));
        Sign(kit, box, name + "More", "+", Spot.Right, () => step(1));
        var value = kit.Label(box, name + "Value", "", Look.BODY, Spot.Center, Vector2.Zero, new Vector2(VALUE_WIDTH, ROW));
        value.richText = true; // a live number, not a text-table key
        value.bold = true;
        value.tabularDigits = true;
        return value;
    }

    private static void Sign(UiKit kit, GameObject box, string name, string sign, Spot side, Action onClick)
    {
        var button = kit.Button(box, name, ButtonStyle.Secondary, "sign", sign, side, Vector2.Zero, STEP_WIDTH, onClick);
        var label = button.gameObject.Find("sign")!.GetComponent<TextLabel>()!;
        label.richText = true; // a sign, not a text-table key
        label.fontSize = Look.HEADING;
        label.bold = true;
    }
}
