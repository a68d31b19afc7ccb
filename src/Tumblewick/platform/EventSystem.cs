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
    /// (highest sorting order of its object's renderer), ties going to the latest registered.
    /// </summary>
    public IPointerTarget? TopmostAt(Vector2 screenPoint)
    {
        IPointerTarget? best = null;
        int bestOrder = int.MinValue;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (!t.HitTest(screenPoint)) continue;
            int order = (t as Component)?.gameObject.GetComponent<Renderer>()?.sortingOrder ?? 0;
            if (best == null || order >= bestOrder)
            {
                best = t;
                bestOrder = order;
            }
        }
        return best;
    }

    /// <summary>
    /// Routes this frame's press: the first touch when there are touches, else mouse button 0.
    /// A press goes down to the topmost element under it (an element that takes no pointer
    /// events there still hides those below), up to the same element wherever it ends, and a
    /// click follows only if it ends over that element again. A cancelled touch gets no click.
    /// </summary>
    public void Process()
    {
        bool down, up, cancelled = false;
        Vector2 pos;
        if (input.touchCount > 0)
        {
            var t = input.GetTouch(0);
            pos = t.position;
            down = t.phase == TouchPhase.Began;
            up = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            cancelled = t.phase == TouchPhase.Canceled;
        }
        else
        {
            pos = input.mousePosition;
            down = input.GetMouseButtonDown(0);
            up = input.GetMouseButtonUp(0);
        }

        if (down)
        {
            var top = TopmostAt(pos);
            pressed = top is IPointerHandler ? top : null;
            (pressed as IPointerHandler)?.OnPointerDown(pos);
        }
        if (up && pressed is IPointerHandler handler)
        {
            var target = pressed;
            pressed = null;
            handler.OnPointerUp(pos);
            if (!cancelled && targets.Contains(target) && TopmostAt(pos) == target) handler.OnPointerClick(pos);
        }
    }
}
