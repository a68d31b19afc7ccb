using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// A button add-on that reports the three moments of a press as three lists of actions: finger
/// down, finger up, and a completed click, for controls that act on the press itself. It rides on
/// the <see cref="UIButton"/> of its object (one is added if there is none), so presses reach it
/// through the same routing, blocking and hand cursor as every other control.
/// </summary>
public class InheritClickEventTrigger : Component
{
    private UIButton? button;

    public List<Action> onPointDown { get; } = new();
    public List<Action> onPointUp { get; } = new();
    public List<Action> onClick { get; } = new();

    protected internal override void Awake()
    {
        button = gameObject.GetComponent<UIButton>() ?? gameObject.AddComponent<UIButton>();
        button.onDown.Add(PointDown);
        button.onUp.Add(PointUp);
        button.onClick.Add(Click);
    }

    protected internal override void OnDestroy()
    {
        if (button == null) return;
        button.onDown.Remove(PointDown);
        button.onUp.Remove(PointUp);
        button.onClick.Remove(Click);
    }

    // Only while the add-on itself is on: switched off, it reports nothing.
    private void PointDown() => Run(onPointDown);
    private void PointUp() => Run(onPointUp);
    private void Click() => Run(onClick);

    private void Run(List<Action> actions)
    {
        if (!isActiveAndEnabled || actions.Count == 0) return;
        foreach (var a in actions.ToArray()) a();
    }
}
