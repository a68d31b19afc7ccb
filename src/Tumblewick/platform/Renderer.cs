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

    protected internal override void OnEnable() => Engine.RenderList.Add(this);

    protected internal override void OnDisable() => Engine.RenderList.Remove(this);

    protected internal abstract void Draw(IDrawSurface surface, Camera camera);
}
