using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// A screen worked with the keyboard: the arrow keys move a focus ring through the screen's
/// buttons in reading order (top to bottom, left to right; down and right go forward), Enter or
/// Space presses the focused one as a click would. The first arrow press focuses the screen's
/// preferred button. Keys do nothing while the screen is busy; a mouse press puts the ring away.
/// </summary>
public sealed class KeyFocus : Component
{
    private readonly List<UIButton> order = new();
    private BasePanel panel = null!;
    private UIButton? preferred;

    /// <summary>The button that has the focus, or null.</summary>
    public UIButton? current { get; private set; }

    /// <summary>Gives <paramref name="panel"/> keyboard focus; the first arrow press lands on <paramref name="preferred"/> (else the first button).</summary>
    public static KeyFocus On(BasePanel panel, UIButton? preferred = null)
    {
        var focus = panel.gameObject.AddComponent<KeyFocus>();
        focus.panel = panel;
        focus.preferred = preferred;
        return focus;
    }

    protected internal override void OnDisable() => Show(null);

    protected internal override void Update()
    {
        if (Input.GetMouseButtonDown(0)) Show(null);
        if (panel.isEnd) return;
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetKeyDown(Key.Tab)) Move(shift ? -1 : +1);
        else if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Right)) Move(+1);
        else if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Left)) Move(-1);
        else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) Press();
    }

    private void Move(int step)
    {
        Collect();
        if (order.Count == 0) return;
        int at = current != null ? order.IndexOf(current) : -1;
        if (at >= 0) Show(order[(at + step + order.Count) % order.Count]);
        else Show(preferred != null && order.Contains(preferred) ? preferred : order[0]);
    }

    // A press can swap the button for another in its place (a switch's two faces): the focus stays on the place.
    private void Press()
    {
        var button = current;
        if (button == null || !button.interactable || !button.isActiveAndEnabled) return;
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
