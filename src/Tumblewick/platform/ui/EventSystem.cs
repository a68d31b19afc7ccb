using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// Knows the pointer targets on screen (controls, and images that block the pointer), answers
/// "is the pointer over one", and once a frame routes the pointer's press to the topmost one,
/// follows the mouse over them and picks the mouse pointer's shape (<see cref="Process"/>).
/// </summary>
public sealed class EventSystem
{
    private readonly List<IPointerTarget> targets = new();
    private readonly InputState input;
    private readonly IBackend? backend;
    private IPointerTarget? hovered;
    private IPointerTarget? pressed;
    private GameObject? pressedObject;   // the topmost element's object at the press, handler or not
    private bool pressing;
    private Vector2 pressPosition, lastPosition;
    private IDragHandler? dragging;

    /// <summary>How far (pixels) a press must move before it becomes a drag.</summary>
    public float dragThreshold { get; set; } = 8f;

    /// <summary>Whether the current press has turned into a drag.</summary>
    public bool IsDragging => dragging != null;

    /// <summary>The topmost target under the mouse as of the last frame; null over nothing or without a mouse.</summary>
    public IPointerTarget? hoveredTarget => hovered;

    /// <summary>The pointer shape asked of the backend: the hand over a button that takes presses.</summary>
    public CursorKind cursor { get; private set; }

    public EventSystem(InputState input, IBackend? backend = null)
    {
        this.input = input;
        this.backend = backend;
    }

    public void Register(IPointerTarget target)
    {
        if (!targets.Contains(target)) targets.Add(target);
    }

    /// <summary>An element that goes away mid-press hears nothing more of that press; one under the mouse hears it leave.</summary>
    public void Unregister(IPointerTarget target)
    {
        targets.Remove(target);
        if (pressed == target) pressed = null;
        if (hovered == target) Hover(null);
    }

    /// <summary>
    /// Whether a press at this point would land on the interface: some target takes it there,
    /// a blocking image included, and no scroll view cuts that target off.
    /// </summary>
    public bool IsPointerOverInteractive(Vector2 screenPoint) => TopmostAt(screenPoint) != null;

    /// <summary>The mouse pointer.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverInteractive(input.mousePosition);

    /// <summary>The given finger; false when that finger is not on the screen.</summary>
    public bool IsPointerOverGameObject(int fingerId)
    {
        foreach (var t in input.Touches)
            if (t.fingerId == fingerId) return IsPointerOverInteractive(t.position);
        return false;
    }

    /// <summary>
    /// The element that takes a press at this point: of those hit, the one drawn on top
    /// (highest sorting order of the renderer on its object, else on its nearest parent that
    /// has one), ties going to an element inside the other, then on one object to the one that
    /// handles presses, else to the latest registered. Elements cut off by a clipping area
    /// (scrolled out of a scroll view) are not hit.
    /// </summary>
    public IPointerTarget? TopmostAt(Vector2 screenPoint)
    {
        IPointerTarget? best = null;
        int bestOrder = int.MinValue;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (!t.HitTest(screenPoint) || ClippedAway(t, screenPoint)) continue;
            int order = OrderOf(t);
            if (best == null || order > bestOrder || (order == bestOrder && Covers(t, best)))
            {
                best = t;
                bestOrder = order;
            }
        }
        return best;
    }

    // A control with no picture of its own (a button that is only a label) sits on its panel.
    private static int OrderOf(IPointerTarget t)
    {
        if (t is not Component c) return 0;
        for (var go = c.gameObject; go != null; go = go.Parent)
            if (go.GetComponent<Renderer>() is { } r) return r.sortingOrder;
        return 0;
    }

    // At equal order: an element inside another (a row inside a scroll view) stays on top of it,
    // and a button keeps its presses from the blocking image on its own object.
    private static bool Covers(IPointerTarget t, IPointerTarget best)
    {
        if (t is Component a && best is Component b && a.gameObject == b.gameObject)
            return t is IPointerHandler || best is not IPointerHandler;
        return !IsBelow(best, t);
    }

    private static bool IsBelow(IPointerTarget inner, IPointerTarget outer)
    {
        if (inner is not Component a || outer is not Component b) return false;
        for (var p = a.gameObject.Parent; p != null; p = p.Parent)
            if (p == b.gameObject) return true;
        return false;
    }

    private static bool ClippedAway(IPointerTarget t, Vector2 screenPoint)
    {
        if (t is not Component c) return false;
        for (var p = c.gameObject.Parent; p != null; p = p.Parent)
            if (p.GetComponent<IClipArea>()?.clipRect is Rect area && !RectTransform.Contains(area, screenPoint))
                return true;
        return false;
    }

    /// <summary>
    /// Routes this frame's press: the first touch when there are touches, else mouse button 0.
    /// A press goes down to the topmost element under it (an element that takes no pointer
    /// events there still hides those below), up to the same element wherever it ends, and a
    /// click follows only if it ends over that element again. A cancelled touch gets no click.
    /// A press that moves past <see cref="dragThreshold"/> becomes a drag of the nearest
    /// <see cref="IDragHandler"/> from the pressed object up, and then ends without a click.
    /// The mouse wheel goes to the nearest <see cref="IScrollHandler"/> from the topmost element
    /// under the mouse up. Then the topmost element under the mouse becomes the hovered one (told
    /// through <see cref="IPointerEnterHandler"/> and <see cref="IPointerExitHandler"/>), and the
    /// pointer turns into a hand while that is a button.
    /// </summary>
    public void Process()
    {
        bool down, up, held, cancelled = false;
        Vector2 pos;
        if (input.touchCount > 0)
        {
            var t = input.GetTouch(0);
            pos = t.position;
            down = t.phase == TouchPhase.Began;
            up = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            cancelled = t.phase == TouchPhase.Canceled;
            held = !up;
        }
        else
        {
            pos = input.mousePosition;
            down = input.GetMouseButtonDown(0);
            up = input.GetMouseButtonUp(0);
            held = input.GetMouseButton(0);
        }

        if (down)
        {
            EndDrag(pos);
            var top = TopmostAt(pos);
            pressed = top is IPointerHandler ? top : null;
            pressedObject = (top as Component)?.gameObject;
            pressing = true;
            pressPosition = lastPosition = pos;
            (pressed as IPointerHandler)?.OnPointerDown(pos);
        }
        if (pressing && (held || up)) Track(pos);
        if (up && pressed is IPointerHandler handler)
        {
            var target = pressed;
            pressed = null;
            handler.OnPointerUp(pos);
            if (!cancelled && !IsDragging && targets.Contains(target) && TopmostAt(pos) == target) handler.OnPointerClick(pos);
        }
        // A press also ends when the pointer is simply gone (the last touch vanished unreported).
        if (up || (!held && !down))
        {
            pressing = false;
            pressedObject = null;
            EndDrag(pos);
        }

        float wheel = input.mouseWheel;
        if (wheel != 0f && input.mousePresent)
        {
            for (var go = (TopmostAt(input.mousePosition) as Component)?.gameObject; go != null; go = go.Parent)
                if (Find<IScrollHandler>(go) is { } scroller)
                {
                    scroller.OnScroll(wheel);
                    break;
                }
        }

        // Fingers do not hover: only a mouse that is not standing in for one.
        Hover(input.mousePresent && input.touchCount == 0 ? TopmostAt(input.mousePosition) : null);
    }

    private void Hover(IPointerTarget? over)
    {
        if (over != hovered)
        {
            var left = hovered;
            hovered = over;
            (left as IPointerExitHandler)?.OnPointerExit();
            (over as IPointerEnterHandler)?.OnPointerEnter();
        }
        var kind = hovered is UIButton ? CursorKind.Hand : CursorKind.Default;
        if (kind == cursor) return;
        cursor = kind;
        backend?.SetCursor(kind);
    }

    private void Track(Vector2 pos)
    {
        if (dragging != null)
        {
            if (dragging is Component { isActiveAndEnabled: false })
            {
                dragging = null; // its object went away mid-drag: it hears nothing more
                return;
            }
            if (pos != lastPosition) dragging.OnDrag(pos - lastPosition);
            lastPosition = pos;
            return;
        }
        lastPosition = pos;
        if (Vector2.Distance(pos, pressPosition) <= dragThreshold) return;
        for (var go = pressedObject; go != null; go = go.Parent)
            if (Find<IDragHandler>(go) is { } h)
            {
                dragging = h;
                h.OnBeginDrag(pressPosition);
                if (dragging == h) h.OnDrag(pos - pressPosition);
                return;
            }
        pressedObject = null; // nothing to drag: stop looking for one
    }

    private void EndDrag(Vector2 pos)
    {
        var h = dragging;
        dragging = null;
        if (h != null && h is not Component { isActiveAndEnabled: false }) h.OnEndDrag(pos);
    }

    private static T? Find<T>(GameObject go) where T : class
    {
        foreach (var c in go.Components)
            if (c is T t && c.isActiveAndEnabled) return t;
        return null;
    }
}
