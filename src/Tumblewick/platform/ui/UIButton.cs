using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// A pressable rectangle: the object's <see cref="RectTransform"/> as the camera shows it. It
/// runs <see cref="onDown"/> when a press starts on it, <see cref="onUp"/> when that press ends,
/// and <see cref="onClick"/> when it ends on it, so controls can react to the press itself and
/// not only to a finished click. While it is active and <see cref="interactable"/> it counts as
/// an interactive element, which keeps its presses away from the play field, and the mouse over
/// it (<see cref="hovered"/>) shows the hand. A button that is not interactable ignores presses
/// and lets them through to what lies below it. <see cref="hovered"/> and <see cref="pressed"/>
/// are there for the button's look.
/// </summary>
public sealed class UIButton : Component, IPointerTarget, IPointerHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable { get; set; } = true;

    /// <summary>The mouse is over it and nothing covers it there.</summary>
    public bool hovered { get; private set; }

    /// <summary>A press that started on it has not ended yet.</summary>
    public bool pressed { get; private set; }

    public List<Action> onDown { get; } = new();
    public List<Action> onUp { get; } = new();
    public List<Action> onClick { get; } = new();

    protected internal override void OnEnable() => Engine.EventSystem.Register(this);

    protected internal override void OnDisable()
    {
        Engine.EventSystem.Unregister(this);
        pressed = false;
        hovered = false;
    }

    public bool HitTest(Vector2 screenPoint) => interactable && isActiveAndEnabled && RectTransform.Hit(this, screenPoint);

    public void OnPointerDown(Vector2 screenPosition)
    {
        pressed = true;
        Run(onDown);
    }

    public void OnPointerUp(Vector2 screenPosition)
    {
        pressed = false;
        Run(onUp);
    }

    public void OnPointerEnter() => hovered = true;

    public void OnPointerExit() => hovered = false;

    public void OnPointerClick(Vector2 screenPosition)
    {
        if (interactable) Run(onClick);
    }

    // A snapshot: an action may add or remove actions (a screen wiring the next one).
    private static void Run(List<Action> actions)
    {
        if (actions.Count == 0) return;
        foreach (var a in actions.ToArray()) a();
    }
}
