using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// A screen worked with the keyboard or a gamepad: Tab, the arrow keys, the d-pad or the stick
/// move a focus ring through the screen's buttons and text fields in reading order (top to
/// bottom, left to right; down, right and Tab go forward, Shift+Tab back), Enter, Space or the
/// pad's A presses the focused button as a click would. The first move focuses the screen's
/// preferred button (the first showing of those it names, else the first in order). A text field
/// reached takes the keyboard at once; Tab, Up or Down leave it for the next or previous stop.
/// Keys do nothing while the screen is busy or another screen lies over it; a mouse press or the
/// back key puts the ring away.
/// </summary>
public sealed class KeyFocus : Component
{
    private readonly List<Component> order = new();
    private readonly List<UIButton> buttons = new();
    private readonly List<InputField> fields = new();
    private readonly Dictionary<Component, Rect> bounds = new();
    private Component? at;
    private bool wasTyping;
    private BasePanel panel = null!;
    private UIButton[] preferred = [];
    private int pressFrame = -1;

    /// <summary>The button that has the focus, or null.</summary>
    public UIButton? current => at as UIButton;

    /// <summary>The text field the ring stands on, or null.</summary>
    public InputField? currentField => at as InputField;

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

    /// <summary>Gives every screen below <paramref name="root"/> that has controls, shown or not, its focus ring.</summary>
    public static void OnEveryScreen(GameObject root)
    {
        var screens = new List<BasePanel>();
        root.GetComponentsInChildren(screens, includeInactive: true);
        foreach (var screen in screens)
            if (screen.gameObject.GetComponentInChildren<UIButton>(includeInactive: true) != null
                || screen.gameObject.GetComponentInChildren<InputField>(includeInactive: true) != null)
                On(screen);
    }

    protected internal override void OnDisable() => Show(null);

    protected internal override void Update()
    {
        Step();
        wasTyping = InputField.FocusedField(Engine) != null;
    }

    private void Step()
    {
        var input = Engine.Input;
        if (input.GetMouseButtonDown(0)) Show(null);
        if (panel.isEnd) return;
        // The back key puts the ring away too (so Space starts the game again on the title page).
        if (input.GetKeyDown(Key.Escape)) Show(null);
        if (at != null && !at.isActiveAndEnabled) Show(null);
        var pad = input.pad;
        if (InputField.FocusedField(Engine) is { } typing)
        {
            if (typing != at)
            {
                if (!Below(typing.gameObject, panel.gameObject)) return;
                Show(typing); // a field the mouse put the caret in: Tab goes on from there
            }
            bool back = input.GetKeyDown(Key.Up) || (input.GetKeyDown(Key.Tab) && input.shiftHeld);
            if (back || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Tab))
            {
                typing.EndEdit();
                Move(back ? -1 : +1);
            }
            return;
        }
        if (!AnyKey(input) || Covered()) return;
        bool arrows = arrowsTaken?.Invoke() != true;
        if (input.GetKeyDown(Key.Tab)) Move(input.shiftHeld ? -1 : +1);
        else if (arrows && (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right) || pad.GetDirectionDown(PadButton.Down) || pad.GetDirectionDown(PadButton.Right))) Move(+1);
        else if (arrows && (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left) || pad.GetDirectionDown(PadButton.Up) || pad.GetDirectionDown(PadButton.Left))) Move(-1);
        // Enter that just closed a field (seen by the field first) is not also a press.
        else if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || pad.GetButtonDown(PadButton.A)) && !wasTyping) Press();
    }

    private static bool AnyKey(InputState input) => input.anyKeyDown || input.pad.anyPressed;

    /// <summary>
    /// Another screen with a ring shows over this one (one not opened from it, which would have made
    /// this one busy): keys belong to the screen on top, as presses do.
    /// </summary>
    public bool Covered()
    {
        var centre = new System.Numerics.Vector2(Engine.Backend.ScreenWidth / 2f, Engine.Backend.ScreenHeight / 2f);
        for (var go = (Engine.EventSystem.TopmostAt(centre) as Component)?.gameObject; go != null; go = go.Parent)
            if (go.GetComponent<KeyFocus>() is { } owner) return owner != this && owner.isActiveAndEnabled;
        return false;
    }

    private void Move(int step)
    {
        Collect();
        if (order.Count == 0) return;
        int i = at != null ? order.IndexOf(at) : -1;
        Show(i >= 0 ? order[(i + step + order.Count) % order.Count] : Preferred());
    }

    private static bool Below(GameObject go, GameObject root)
    {
        for (var p = go; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private Component Preferred()
    {
        foreach (var b in preferred)
            if (order.Contains(b)) return b;
        return order[0];
    }

    // A press can swap the button for another in its place (a switch's two faces): the focus stays on the place.
    private void Press()
    {
        if (at is InputField field)
        {
            field.Focus();
            return;
        }
        var button = current;
        if (button == null || !button.interactable || !button.isActiveAndEnabled) return;
        pressFrame = Time.frameCount;
        Collect();
        int i = order.IndexOf(button);
        foreach (var action in button.onClick.ToArray()) action();
        if (!isActiveAndEnabled || button.isActiveAndEnabled) return;
        Collect();
        Show(order.Count == 0 ? null : order[Math.Clamp(i, 0, order.Count - 1)]);
    }

    private void Collect()
    {
        order.Clear();
        buttons.Clear();
        fields.Clear();
        panel.gameObject.GetComponentsInChildren(buttons);
        panel.gameObject.GetComponentsInChildren(fields);
        // Only what shows as a control: a bare press area (the title page's field) is no stop.
        foreach (var b in buttons) if (b.interactable && b.gameObject.GetComponent<ButtonLook>() != null) order.Add(b);
        foreach (var f in fields) if (f.interactable) order.Add(f);
        var camera = Engine.MainCamera;
        if (camera == null) return;
        bounds.Clear();
        foreach (var c in order) bounds[c] = c.gameObject.GetComponent<RectTransform>()?.ScreenBounds(camera) ?? default;
        // In a scrolled list the rows next to the view are stops (reaching one scrolls it in); rows parked far away are not.
        order.RemoveAll(c => ScrollOf(c)?.clipRect is Rect clip && (bounds[c].y > clip.y + 2f * clip.height || bounds[c].y + bounds[c].height < clip.y - clip.height));
        // Rows by their top edge (a few pixels of leeway), then left to right.
        order.Sort((a, b) =>
        {
            float ta = bounds[a].y + bounds[a].height, tb = bounds[b].y + bounds[b].height;
            if (MathF.Abs(ta - tb) > 8f) return tb.CompareTo(ta);
            return bounds[a].x.CompareTo(bounds[b].x);
        });
    }

    // A field shows its focus with its caret: reaching one starts typing in it.
    private void Show(Component? next)
    {
        if (at?.gameObject.GetComponent<ButtonLook>() is { } old) old.focused = false;
        at = next;
        if (next?.gameObject.GetComponent<ButtonLook>() is { } look) look.focused = true;
        if (next is InputField field) field.Focus();
        if (next != null) ScrollIntoView(next);
    }

    private static ScrollView? ScrollOf(Component c)
    {
        for (var p = c.gameObject.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { } view) return view;
        return null;
    }

    private void ScrollIntoView(Component c)
    {
        if (ScrollOf(c) is not { } view || view.clipRect is not Rect clip || !bounds.TryGetValue(c, out var b)) return;
        float layoutHeight = view.gameObject.GetComponent<RectTransform>()?.size.Y ?? 0f;
        if (layoutHeight <= 0f || clip.height <= 0f) return;
        float pixelsPerUnit = clip.height / layoutHeight;
        if (b.y < clip.y) view.offset += (clip.y - b.y) / pixelsPerUnit;
        else if (b.y + b.height > clip.y + clip.height) view.offset -= (b.y + b.height - clip.y - clip.height) / pixelsPerUnit;
    }
}
