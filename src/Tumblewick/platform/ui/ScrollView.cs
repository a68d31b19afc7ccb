using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// A vertical scroll view: its object's <see cref="RectTransform"/> is the viewport and
/// <see cref="content"/>, a rectangle directly below it, is the taller sheet that moves inside it. The
/// pointer drags the sheet (then it coasts on and slows down in real time, so a paused game
/// still scrolls), the mouse wheel steps it, and it stops hard at both ends. Renderers below
/// the sheet are clipped to the viewport. <see cref="onValueChanged"/> hears every move, with
/// the normalized position (y: 1 = top, 0 = bottom), so a recycling list can refill its rows.
/// <para>
/// The sheet's place is its <see cref="offset"/>: how far (layout units) its top edge sits above
/// the viewport's top edge. Moving it shifts both the sheet's position and its anchored
/// position, so a later layout keeps it where it is.
/// </para>
/// </summary>
public sealed class ScrollView : Component, IPointerTarget, IPointerHandler, IDragHandler, IScrollHandler, IClipArea
{
    private RectTransform? viewport;
    private List<Renderer> clipped = new(), scan = new();
    private bool dragging;
    private float dragMoved;
    private float velocity;
    private Vector2 reported = new(float.NaN, float.NaN);

    public RectTransform? content { get; set; }

    /// <summary>Whether the sheet coasts on after a drag is let go.</summary>
    public bool inertia { get; set; } = true;

    /// <summary>Share of the coasting speed left after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Layout units moved by one notch of the mouse wheel.</summary>
    public float wheelStep { get; set; } = 100f;

    /// <summary>Current coasting speed in layout units per second (positive: the sheet moves up).</summary>
    public float Velocity => velocity;

    public bool IsDragging => dragging;

    public List<Action<Vector2>> onValueChanged { get; } = new();

    private RectTransform? Viewport => viewport ??= gameObject.GetComponent<RectTransform>();

    private float ViewHeight => Viewport?.size.Y ?? 0f;

    private float ContentHeight => content == null ? 0f : content.size.Y * MathF.Abs(content.gameObject.localScale.Y);

    /// <summary>How far the sheet can move: zero when it fits in the viewport.</summary>
    public float MaxOffset => MathF.Max(0f, ContentHeight - ViewHeight);

    /// <summary>Distance (layout units) of the sheet's top above the viewport's top.</summary>
    public float offset
    {
        get
        {
            var v = Viewport;
            if (content == null || v == null) return 0f;
            float top = content.gameObject.localPosition.Y + (1f - content.pivot.Y) * ContentHeight;
            float viewTop = (1f - v.pivot.Y) * v.size.Y;
            return top - viewTop;
        }
        set
        {
            if (content == null || Viewport == null) return;
            float d = Math.Clamp(value, 0f, MaxOffset) - offset;
            if (d == 0f) return;
            content.anchoredPosition += new Vector2(0f, d);
            var p = content.gameObject.localPosition;
            content.gameObject.localPosition = new Vector3(p.X, p.Y + d, p.Z);
            Report();
        }
    }

    /// <summary>1 with the sheet's top in view, 0 with its bottom in view; 1 when it fits.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            float max = MaxOffset;
            return max <= 0f ? 1f : Math.Clamp(1f - offset / max, 0f, 1f);
        }
        set
        {
            velocity = 0f;
            offset = (1f - Math.Clamp(value, 0f, 1f)) * MaxOffset;
        }
    }

    public Vector2 normalizedPosition => new(0f, verticalNormalizedPosition);

    public void StopMovement() => velocity = 0f;

    /// <summary>Whether a screen point (pixels, origin bottom left) lies inside the viewport as the camera shows it.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => Viewport?.ContainsScreenPoint(screenPoint) == true;

    public bool HitTest(Vector2 screenPoint) => isActiveAndEnabled && ContainsScreenPoint(screenPoint);

    /// <summary>The viewport in screen pixels while the view is active.</summary>
    public Rect? clipRect
    {
        get
        {
            var v = Viewport;
            var camera = Engine.MainCamera;
            if (!isActiveAndEnabled || v == null || camera == null) return null;
            return v.ScreenBounds(camera);
        }
    }

    protected internal override void OnEnable() => Engine.EventSystem.Register(this);

    protected internal override void OnDisable()
    {
        Engine.EventSystem.Unregister(this);
        dragging = false;
        velocity = 0f;
        Unclip();
    }

    protected internal override void Update()
    {
        float dt = Engine.Clock.unscaledDeltaTime;
        if (dragging)
        {
            if (dt > 0f) velocity = Mathf.Lerp(velocity, dragMoved / dt, MathF.Min(1f, dt * 10f));
            dragMoved = 0f;
        }
        else if (velocity != 0f && dt > 0f)
        {
            velocity *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(velocity) < 1f) velocity = 0f;
            float wanted = offset + velocity * dt;
            if (wanted <= 0f || wanted >= MaxOffset) velocity = 0f; // ran into an end
            offset = wanted;
        }
        // The sheet may have been resized or moved by its owner: keep it inside its range.
        float o = offset;
        if (o < 0f || o > MaxOffset) offset = o;
        Report();
        Clip();
    }

    // Every renderer below the sheet, including rows not shown yet, draws inside the viewport.
    private void Clip()
    {
        scan.Clear();
        content?.gameObject.GetComponentsInChildren(scan, includeInactive: true);
        foreach (var r in clipped)
            if (r.clip == this && !scan.Contains(r)) r.clip = null;
        foreach (var r in scan) r.clip = this;
        (clipped, scan) = (scan, clipped);
        scan.Clear();
    }

    private void Unclip()
    {
        foreach (var r in clipped)
            if (r.clip == this) r.clip = null;
        clipped.Clear();
    }

    private void Report()
    {
        var pos = normalizedPosition;
        if (pos == reported) return;
        reported = pos;
        for (int i = 0; i < onValueChanged.Count; i++) onValueChanged[i](pos);
    }

    private float UnitsPerPixel()
    {
        var camera = Engine.MainCamera;
        var v = Viewport;
        if (camera == null || v == null) return 0f;
        float ppu = camera.PixelsPerUnit * MathF.Abs(v.gameObject.lossyScale.Y);
        return ppu > 0f ? 1f / ppu : 0f;
    }

    public void OnPointerDown(Vector2 screenPosition) => velocity = 0f;

    public void OnPointerUp(Vector2 screenPosition) { }

    public void OnPointerClick(Vector2 screenPosition) { }

    public void OnBeginDrag(Vector2 screenPosition)
    {
        dragging = true;
        dragMoved = 0f;
        velocity = 0f;
    }

    public void OnDrag(Vector2 delta)
    {
        float before = offset;
        offset = before + delta.Y * UnitsPerPixel();
        dragMoved += offset - before;
    }

    public void OnEndDrag(Vector2 screenPosition)
    {
        if (!dragging) return;
        dragging = false;
        float dt = Engine.Clock.unscaledDeltaTime;
        if (dragMoved != 0f && dt > 0f) velocity = Mathf.Lerp(velocity, dragMoved / dt, MathF.Min(1f, dt * 10f));
        dragMoved = 0f;
        if (!inertia) velocity = 0f;
    }

    public void OnScroll(float wheel)
    {
        velocity = 0f;
        offset -= wheel * wheelStep;
    }
}
