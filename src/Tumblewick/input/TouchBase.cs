using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// Turns the pointer into three-phase touch reports for the play field, one contact at a
/// time, ignoring contacts that begin on an interactive element of the interface. Polled
/// once a frame by the game; reports go to the one receiver the game installs.
/// </summary>
public class TouchBase : Component
{
    public enum TouchBaseType
    {
        TouchBegan = 0,
        TouchMove = 1,
        TouchFinished = 2,
    }

    public delegate void OnTouched(int index, TouchBaseType touchType, Vector3 touchPos);

    protected OnTouched? onTouched;
    private bool started;
    private bool mousePressIgnored;

    /// <summary>
    /// A contact that may be reported is in progress. The in-game screen's start control sets
    /// it so that the press that started the game keeps reporting to the field.
    /// </summary>
    internal bool touchStarted
    {
        get => started;
        set
        {
            started = value;
            if (value) mousePressIgnored = false;
        }
    }

    /// <summary>The desktop reads the mouse; phones read touches.</summary>
    public bool useMouse { get; set; } = !Application.isMobilePlatform;

    public void RegistTouchFunc(OnTouched callFunc) => onTouched = callFunc;

    /// <summary>A contact that reports to the field is down right now.</summary>
    internal bool pressing => started && (useMouse ? Engine.Input.GetMouseButton(0) : Engine.Input.touchCount > 0);

    /// <summary>Drops the contact under way: nothing more of it is reported, its end included.</summary>
    internal void CancelContact()
    {
        started = false;
        if (useMouse) mousePressIgnored = Engine.Input.GetMouseButton(0);
    }

    /// <summary>Reports to the receiver as a finger would (the built-in player uses this).</summary>
    internal void Inject(TouchBaseType type, Vector3 screenPos) => onTouched?.Invoke(0, type, screenPos);

    public void InvokeUpdate(float timDelta)
    {
        if (useMouse) PollMouse(); else PollTouch();
    }

    private void Report(TouchBaseType type, Vector2 pos) => onTouched?.Invoke(0, type, new Vector3(pos.X, pos.Y, 0f));

    private void PollMouse()
    {
        var input = Engine.Input;
        var events = Engine.EventSystem;
        bool held = input.GetMouseButton(0);
        // A press that lands on a button belongs to that button until it is let go, even if
        // the pointer then slides onto the field: otherwise releasing it there would shoot.
        if (input.GetMouseButtonDown(0) && events.IsPointerOverGameObject())
        {
            mousePressIgnored = true;
            return;
        }
        if (mousePressIgnored)
        {
            if (!held) mousePressIgnored = false;
            return;
        }
        if (events.IsPointerOverGameObject()) return;
        if (held)
        {
            started = true;
            Report(input.GetMouseButtonDown(0) ? TouchBaseType.TouchBegan : TouchBaseType.TouchMove, input.mousePosition);
        }
        else if (started)
        {
            started = false;
            Report(TouchBaseType.TouchFinished, input.mousePosition);
        }
    }

    private void PollTouch()
    {
        var input = Engine.Input;
        if (input.touchCount == 0) return;
        var t = input.GetTouch(0);
        if (t.phase == TouchPhase.Began)
        {
            if (Engine.EventSystem.IsPointerOverGameObject(t.fingerId))
            {
                started = false;
                return;
            }
            started = true;
        }
        else if (!started) return;

        switch (t.phase)
        {
            case TouchPhase.Began: Report(TouchBaseType.TouchBegan, t.position); break;
            case TouchPhase.Moved: Report(TouchBaseType.TouchMove, t.position); break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled: Report(TouchBaseType.TouchFinished, t.position); break;
        }
    }
}
