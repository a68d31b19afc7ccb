using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The states of a kit button as the player sees them: the mouse over it lightens its face, a
/// press darkens it and shrinks the button a little, and a button that is not interactable shows
/// at reduced opacity (it ignores presses by itself). Looked at once a frame; colours are
/// written only when the state changes. The face keeps its opacity; the opacity of the parts is
/// written against each part's own (as built), and the screen's fade multiplies what is written.
/// </summary>
public sealed class ButtonLook : Component
{
    private enum State { Normal, Hover, Pressed, Disabled }

    private readonly List<(Renderer Part, float Alpha)> parts = new();
    private UIButton? button;
    private Renderer? face;
    private Color faceColor;
    private State shown = State.Normal;
    private float opacity = 1f;

    /// <summary>Puts the look on <paramref name="button"/>, tinting <paramref name="face"/> (whose colour now is its normal colour).</summary>
    public static ButtonLook On(UIButton button, Renderer? face)
    {
        var look = button.gameObject.AddComponent<ButtonLook>();
        look.button = button;
        var all = new List<Renderer>();
        button.gameObject.GetComponentsInChildren(all, includeInactive: true);
        foreach (var r in all) look.parts.Add((r, r.color.a));
        look.SetFace(face);
        return look;
    }

    /// <summary>The renderer whose colour shows the state, with its normal colour as it is now (a button restyled by its screen).</summary>
    public void SetFace(Renderer? renderer)
    {
        face = renderer;
        if (renderer != null) faceColor = renderer.color;
        Apply(shown, force: true);
    }

    protected internal override void OnDisable()
    {
        // Shown again, it starts from its resting look: a press cut short by the screen leaving is over.
        if (button != null) Apply(button.interactable ? State.Normal : State.Disabled, force: false);
    }

    protected internal override void Update()
    {
        button ??= gameObject.GetComponent<UIButton>();
        if (button == null) return;
        var state = !button.interactable ? State.Disabled
            : button.pressed ? State.Pressed
            : button.hovered ? State.Hover
            : State.Normal;
        if (state != shown) Apply(state, force: false);
    }

    private void Apply(State state, bool force)
    {
        if (state == shown && !force) return;
        shown = state;
        if (face != null)
        {
            var c = state switch
            {
                State.Hover => Look.Lighten(faceColor, Look.HOVER_LIGHTEN),
                State.Pressed => Look.Darken(faceColor, Look.PRESS_DARKEN),
                _ => faceColor,
            };
            face.color = c.WithAlpha(face.color.a);
        }
        float scale = state == State.Pressed ? Look.PRESS_SCALE : 1f;
        gameObject.localScale = new Vector3(scale, scale, gameObject.localScale.Z);

        float target = state == State.Disabled ? Look.DISABLED_OPACITY : 1f;
        if (target == opacity) return;
        foreach (var (part, alpha) in parts) part.color = part.color.WithAlpha(alpha * target);
        opacity = target;
    }
}
