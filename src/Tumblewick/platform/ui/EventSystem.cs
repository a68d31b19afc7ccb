using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// Knows the interactive elements on screen, answers "is the pointer over one", and once a
/// frame routes the pointer's press to them (<see cref="Process"/>).
/// </summary>
public sealed class EventSystem
{
    private readonly List<IPointerTarget> targets = new();
    private readonly InputState input;
    private IPointerTarget? pressed;
    private GameObject? pressedObject;   // the topmost element's object at the press, handler or not
    private bool pressing;
    private Vector2 pressPosition, lastPosition;
    private IDragHandler? dragging;

    /// <summary>How far (pixels) a press must move before it becomes a drag.</summary>
    public float dragThreshold { get; set; } = 8f;

    /// <summary>Whether the current press has turned into a drag.</summary>
    public bool IsDragging => dragging != null;

    public EventSystem(InputState input) => this.input = input;

    public void Register(IPointerTarget target)
    {
        if (!targets.Contains(target)) targets.Add(target);
    }

    /// <summary>An element that goes away mid-press hears nothing more of that press.</summary>
    public void Unregister(IPointerTarget target)
    {
        targets.Remove(target);
        if (pressed == target) pressed = null;
    }

    public bool IsPointerOverInteractive(Vector2 screenPoint)
    {
        for (int i = 0; i < targets.Count; i++)
            if (targets[i].HitTest(screenPoint)) return true;
        return false;
    }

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
    /// (highest sorting order of its object's renderer), ties going to an element inside the
    /// other, else to the latest registered. Elements scrolled out of a scroll view are not hit.
    /// </summary>
    public IPointerTarget? TopmostAt(Vector2 screenPoint)
    {
        IPointerTarget? best = null;
        int bestOrder = int.MinValue;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (!t.HitTest(screenPoint) || ClippedAway(t, screenPoint)) continue;
            int order = (t as Component)?.gameObject.GetComponent<Renderer>()?.sortingOrder ?? 0;
            // At equal order an element inside another (a row inside a scroll view) stays on top of it.
            if (best == null || order > bestOrder || (order == bestOrder && !IsBelow(best, t)))
            {
                best = t;
                bestOrder = order;
            }
        }
        return best;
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
            if (p.GetComponent<ScrollView>() is { isActiveAndEnabled: true } view && !view.ContainsScreenPoint(screenPoint))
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
    /// under the mouse up.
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
