using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The states of a kit button as the player sees them: the mouse over it lightens its face, a
/// press darkens it and shrinks the button a little, and a button that is not interactable shows
/// at reduced opacity (it ignores presses by itself). Looked at once a frame; colours are
/// written only when the state changes. The face keeps its opacity; the opacity of the parts is
/// written against each part's own (as built), and the screen's fade multiplies what is written.
/// Keyboard focus shows as an accent ring a little outside the button (<see cref="focused"/>).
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
    private GameObject? ring;

    /// <summary>The ring's stroke and its clearance from the button's edge, in interface units.</summary>
    public const float FOCUS_RING = 4f;
    public const float FOCUS_GAP = 4f;

    /// <summary>The button has the keyboard's focus: its ring shows.</summary>
    public bool focused
    {
        get => ring != null && ring.activeSelf;
        set => ring?.SetActive(value);
    }

    /// <summary>Puts the look on <paramref name="button"/>, tinting <paramref name="face"/> (whose colour now is its normal colour).</summary>
    public static ButtonLook On(UIButton button, Renderer? face)
    {
        var look = button.gameObject.AddComponent<ButtonLook>();
        look.button = button;
        var all = new List<Renderer>();
        button.gameObject.GetComponentsInChildren(all, includeInactive: true);
        foreach (var r in all) look.parts.Add((r, r.color.a));
        look.SetFace(face);
        look.ring = FocusRing(button.gameObject);
        return look;
    }

    // Built with the button, hidden, so the screen's fades take it along like every other part.
    private static GameObject FocusRing(GameObject go)
    {
        var rect = go.GetComponent<RectTransform>();
        var size = rect != null ? rect.size : Vector2.Zero;
        var outer = go.GetComponent<UIImage>();
        float reach = FOCUS_GAP + FOCUS_RING / 2f;
        var holder = UiKit.Rect(go, "focusRing", Spot.Center, Vector2.Zero, Vector2.Zero).gameObject;
        var line = holder.AddComponent<LineRenderer>();
        line.points = RoundedOutline(size / 2f + new Vector2(reach), (outer?.cornerRadius ?? 0f) + reach);
        line.loop = true;
        line.width = FOCUS_RING;
        line.color = Look.Accent;
        line.sortingOrder = outer?.sortingOrder ?? 0;
        holder.SetActive(false);
        return holder;
    }

    /// <summary>A rectangle of half-size <paramref name="half"/> round the origin with corners of <paramref name="radius"/>, anticlockwise.</summary>
    private static Vector2[] RoundedOutline(Vector2 half, float radius)
    {
        const int arc = 8;
        radius = Math.Clamp(radius, 0f, Math.Min(half.X, half.Y));
        var centres = new[] { new Vector2(half.X - radius, half.Y - radius), new Vector2(radius - half.X, half.Y - radius),
                              new Vector2(radius - half.X, radius - half.Y), new Vector2(half.X - radius, radius - half.Y) };
        var pts = new Vector2[4 * (arc + 1)];
        for (int c = 0; c < 4; c++)
            for (int i = 0; i <= arc; i++)
            {
                float a = (c * 90f + 90f * i / arc) * Mathf.Deg2Rad;
                pts[c * (arc + 1) + i] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        return pts;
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
