using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// Fills its object's <see cref="RectTransform"/> with <see cref="Renderer.color"/>, or with
/// <see cref="sprite"/> tinted by it. With <see cref="radial"/> on it draws a dial instead: a
/// sector of the circle inscribed in the rectangle, <see cref="fillAmount"/> of a full turn
/// clockwise from 12 o'clock, in the colour (a picture cannot be cut that way), solid or as a
/// ring of <see cref="ringThickness"/>. Countdown dials shrink it from 1 to 0. A colour fill
/// takes round corners of <see cref="cornerRadius"/> (half the shorter side makes a disc or a pill).
/// <para>
/// With <see cref="raycastTarget"/> on, the image is a pointer target over its whole rectangle:
/// it takes no press itself but swallows every press that lands on it, and the play field below
/// hears none of them, so a panel or an overlay's backdrop keeps presses off what it covers.
/// Decoration leaves it off, and lets presses through. A hidden image blocks nothing.
/// </para>
/// </summary>
public sealed class UIImage : Renderer, IPointerTarget
{
    private float fill = 1f;
    private bool blocks;

    /// <summary>Whether the image is a pointer target (panels, backdrops); off by default.</summary>
    public bool raycastTarget
    {
        get => blocks;
        set
        {
            if (blocks == value) return;
            blocks = value;
            if (gameObject == null || !isActiveAndEnabled) return;
            if (value) Engine.EventSystem.Register(this);
            else Engine.EventSystem.Unregister(this);
        }
    }

    public Picture? sprite { get; set; }
    public bool radial { get; set; }

    /// <summary>Part of the turn shown in radial mode, 0..1 (clamped).</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Ring width in local units in radial mode; 0 draws a solid pie.</summary>
    public float ringThickness { get; set; }

    /// <summary>Corner radius of a colour fill in local units; 0 for square corners.</summary>
    public float cornerRadius { get; set; }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (blocks) Engine.EventSystem.Register(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Engine.EventSystem.Unregister(this);
    }

    public bool HitTest(Vector2 screenPoint) => blocks && visible && isActiveAndEnabled && RectTransform.Hit(this, screenPoint);

    protected internal override void Draw(IDrawSurface surface, Camera camera)
    {
        var rect = gameObject.GetComponent<RectTransform>();
        if (rect == null) return;
        var (min, size) = rect.WorldRect();
        if (size.X <= 0 || size.Y <= 0) return;
        var a = camera.WorldToPixel(min);
        var b = camera.WorldToPixel(min + size);
        var center = (a + b) / 2f;
        if (radial)
        {
            if (fill <= 0f) return;
            float ppu = camera.PixelsPerUnit;
            float outer = MathF.Min(size.X, size.Y) / 2f * ppu;
            float worldPerLocal = MathF.Abs(gameObject.lossyScale.X);
            float inner = ringThickness > 0 ? MathF.Max(0f, outer - ringThickness * worldPerLocal * ppu) : 0f;
            // Pixels run y down, so growing angles turn clockwise on screen and 12 o'clock is -90°.
            surface.RingArc(center, inner, outer, -90f, -90f + 360f * fill, color);
            return;
        }
        if (sprite != null)
        {
            surface.Picture(sprite, center, new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)), 0f, color);
            return;
        }
        Span<Vector2> corners = stackalloc Vector2[RoundedRect.MaxPoints];
        float radius = cornerRadius * MathF.Abs(gameObject.lossyScale.X) * camera.PixelsPerUnit;
        int n = RoundedRect.Outline(a, b, radius, RoundedRect.SegmentsFor(radius), corners);
        surface.FillConvex(corners[..n], color);
    }
}
