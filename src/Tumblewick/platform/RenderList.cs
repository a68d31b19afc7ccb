/*
 * Keeps renderers in one list, which DrawAll sorts in place and draws back to front through a
 * scratch copy.
 */
namespace Tumblewick.Platform;

/// <summary>The active renderers, sorted for drawing only when a frame is actually drawn.</summary>
public sealed class RenderList
{
    private readonly List<Renderer> items = new();
    private readonly List<Renderer> drawing = new();
    private readonly Comparison<Renderer> order = Compare;
    private long serial;

    public int Count => items.Count;

    internal void Add(Renderer r)
    {
        // A renderer added again gets a higher serial, so it then draws over its equals.
        r.ActivationSerial = ++serial;
        items.Add(r);
    }

    internal void Remove(Renderer r) => items.Remove(r);

    private static int Compare(Renderer a, Renderer b)
    {
        int byOrder = a.sortingOrder.CompareTo(b.sortingOrder);
        if (byOrder != 0) return byOrder;
        // The operands are swapped: Z 5 draws before Z 1, which lands on top.
        int byDepth = b.gameObject.position.Z.CompareTo(a.gameObject.position.Z);
        if (byDepth != 0) return byDepth;
        return a.ActivationSerial.CompareTo(b.ActivationSerial);
    }

    internal void DrawAll(IDrawSurface surface, Camera camera)
    {
        // List.Sort is unstable; the serial tie-break keeps equals from swapping places between
        // frames.
        items.Sort(order);
        drawing.Clear();
        drawing.AddRange(items); // a renderer may switch others off while drawing
        foreach (var r in drawing)
            if (r.visible && r.isActiveAndEnabled) r.Draw(surface, camera);
        drawing.Clear();
    }
}
