using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// A pressable rectangle: the object's <see cref="RectTransform"/> as the camera shows it. It
/// runs <see cref="onDown"/> when a press starts on it, <see cref="onUp"/> when that press ends,
/// and <see cref="onClick"/> when it ends on it, so controls can react to the press itself and
/// not only to a finished click. While it is active and <see cref="interactable"/> it counts as
/// an interactive element, which keeps its presses away from the play field.
/// </summary>
public sealed class UIButton : Component, IPointerTarget, IPointerHandler
{
    public bool interactable { get; set; } = true;

    public List<Action> onDown { get; } = new();
    public List<Action> onUp { get; } = new();
    public List<Action> onClick { get; } = new();

    protected internal override void OnEnable() => Engine.EventSystem.Register(this);

    protected internal override void OnDisable() => Engine.EventSystem.Unregister(this);

    public bool HitTest(Vector2 screenPoint)
    {
        if (!interactable || !isActiveAndEnabled) return false;
        var rect = gameObject.GetComponent<RectTransform>();
        // The engine's own camera, not whichever engine is current: tests run several engines.
        var camera = Engine.MainCamera;
        return rect != null && camera != null && rect.ContainsScreenPoint(screenPoint, camera);
    }

    public void OnPointerDown(Vector2 screenPosition) => Run(onDown);

    public void OnPointerUp(Vector2 screenPosition) => Run(onUp);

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
