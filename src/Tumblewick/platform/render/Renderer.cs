namespace Tumblewick.Platform;

/// <summary>
/// Something drawn each frame: lower <see cref="sortingOrder"/> first (the field, then the
/// interface over it), then farther objects (larger world z) first, then in the order in which
/// renderers became active.
/// </summary>
public abstract class Renderer : Component
{
    internal long ActivationSerial;

    public int sortingOrder { get; set; }
    public Color color { get; set; } = Color.white;

    /// <summary>Hidden renderers stay enabled (and keep their state) but draw nothing.</summary>
    public bool visible { get; set; } = true;

    /// <summary>
    /// When set (and clipping), the renderer draws only inside this area as it shows at draw
    /// time, so a scroll view's rows vanish at its edges while the view itself moves.
    /// </summary>
    public IClipArea? clip { get; set; }

    protected internal override void OnEnable() => Engine.RenderList.Add(this);

    protected internal override void OnDisable() => Engine.RenderList.Remove(this);

    protected internal abstract void Draw(IDrawSurface surface, Camera camera);

    /// <summary>
    /// Whether this renderer has work to do this frame that needs none but its own state, so a
    /// full field's worth can be done on several threads before drawing starts.
    /// </summary>
    internal virtual bool PreparesAhead => false;

    /// <summary>On the drawing thread, before any preparing: reads what is shared (positions, the camera).</summary>
    internal virtual void BeginPrepare(Camera camera, long drawSerial) { }

    /// <summary>On any thread, one renderer at a time, between <see cref="BeginPrepare"/> and drawing.</summary>
    internal virtual void Prepare() { }
}
