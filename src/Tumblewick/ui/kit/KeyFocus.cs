using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// A screen worked with the keyboard or a gamepad: Tab, the arrow keys, the d-pad or the stick
/// move a focus ring through the screen's buttons in reading order (top to bottom, left to right;
/// down, right and Tab go forward, Shift+Tab back), Enter, Space or the pad's A presses the
/// focused one as a click would. The first move focuses the screen's preferred button (the first
/// showing of those it names, else the first button). Keys do nothing while the screen is busy or a text field has the
/// keyboard; a mouse press puts the ring away.
/// </summary>
public sealed class KeyFocus : Component
{
    private readonly List<UIButton> order = new();
    private BasePanel panel = null!;
    private UIButton[] preferred = [];
    private int pressFrame = -1;

    /// <summary>The button that has the focus, or null.</summary>
    public UIButton? current { get; private set; }

    /// <summary>
    /// While this holds, the arrow keys, the d-pad and the stick belong to something else on the
    /// screen (aiming in play) and only Tab moves the ring; Enter, Space and A press only a ringed button.
    /// </summary>
    public Func<bool>? arrowsTaken { get; set; }

    /// <summary>Enter, Space or A pressed a button this frame: nothing else should act on that press.</summary>
    public bool pressedThisFrame => pressFrame == Time.frameCount;

    /// <summary>
    /// Gives <paramref name="panel"/> keyboard focus; the first move lands on the first showing of
    /// <paramref name="preferred"/> (buttons that take turns in one place), else on the first
    /// button. A screen that has it already keeps it, and its preference unless new ones are named.
    /// </summary>
    public static KeyFocus On(BasePanel panel, params UIButton[] preferred)
    {
        var focus = panel.gameObject.GetComponent<KeyFocus>() ?? panel.gameObject.AddComponent<KeyFocus>();
        focus.panel = panel;
        if (preferred.Length > 0) focus.preferred = preferred;
        return focus;
    }

    /// <summary>Gives every screen below <paramref name="root"/>, shown or not, its focus ring.</summary>
    public static void OnEveryScreen(GameObject root)
    {
        var screens = new List<BasePanel>();
        root.GetComponentsInChildren(screens, includeInactive: true);
        foreach (var screen in screens) On(screen);
    }

    protected internal override void OnDisable() => Show(null);

    protected internal override void Update()
    {
        var input = Engine.Input;
        if (input.GetMouseButtonDown(0)) Show(null);
        if (panel.isEnd || InputField.FocusedField(Engine) != null) return;
        if (current != null && !current.isActiveAndEnabled) Show(null);
        var pad = input.pad;
        bool arrows = arrowsTaken?.Invoke() != true;
        if (input.GetKeyDown(Key.Tab)) Move(input.shiftHeld ? -1 : +1);
        else if (arrows && (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right) || pad.GetDirectionDown(PadButton.Down) || pad.GetDirectionDown(PadButton.Right))) Move(+1);
        else if (arrows && (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left) || pad.GetDirectionDown(PadButton.Up) || pad.GetDirectionDown(PadButton.Left))) Move(-1);
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || pad.GetButtonDown(PadButton.A)) Press();
    }

    private void Move(int step)
    {
        Collect();
        if (order.Count == 0) return;
        int at = current != null ? order.IndexOf(current) : -1;
        if (at >= 0) Show(order[(at + step + order.Count) % order.Count]);
        else Show(Preferred());
    }

    private UIButton Preferred()
    {
        foreach (var b in preferred)
            if (order.Contains(b)) return b;
        return order[0];
    }

    // A press can swap the button for another in its place (a switch's two faces): the focus stays on the place.
    private void Press()
    {
        var button = current;
        if (button == null || !button.interactable || !button.isActiveAndEnabled) return;
        pressFrame = Time.frameCount;
        Collect();
        int at = order.IndexOf(button);
        foreach (var action in button.onClick.ToArray()) action();
        if (!isActiveAndEnabled || button.isActiveAndEnabled) return;
        Collect();
        Show(order.Count == 0 ? null : order[Math.Clamp(at, 0, order.Count - 1)]);
    }

    private void Collect()
    {
        order.Clear();
        panel.gameObject.GetComponentsInChildren(order);
        order.RemoveAll(static b => !b.interactable);
        var camera = Engine.MainCamera;
        if (camera == null) return;
        var at = order.ToDictionary(b => b, b => b.gameObject.GetComponent<RectTransform>()?.ScreenBounds(camera) ?? default);
        // Rows by their top edge (a few pixels of leeway), then left to right.
        order.Sort((a, b) =>
        {
            float ta = at[a].y + at[a].height, tb = at[b].y + at[b].height;
            if (MathF.Abs(ta - tb) > 8f) return tb.CompareTo(ta);
            return at[a].x.CompareTo(at[b].x);
        });
    }

    private void Show(UIButton? next)
    {
        if (current?.gameObject.GetComponent<ButtonLook>() is { } old) old.focused = false;
        current = next;
        if (next?.gameObject.GetComponent<ButtonLook>() is { } look) look.focused = true;
    }
}
