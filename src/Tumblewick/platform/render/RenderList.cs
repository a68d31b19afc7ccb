using System.Numerics;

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
        r.ActivationSerial = ++serial;
        items.Add(r);
    }

    internal void Remove(Renderer r) => items.Remove(r);

    private static int Compare(Renderer a, Renderer b)
    {
        int byOrder = a.sortingOrder.CompareTo(b.sortingOrder);
        if (byOrder != 0) return byOrder;
        int byDepth = b.gameObject.position.Z.CompareTo(a.gameObject.position.Z);
        if (byDepth != 0) return byDepth;
        return a.ActivationSerial.CompareTo(b.ActivationSerial);
    }

    private bool InOrder()
    {
        for (int i = 1; i < items.Count; i++)
            if (Compare(items[i - 1], items[i]) > 0) return false;
        return true;
    }

    internal void DrawAll(IDrawSurface surface, Camera camera)
    {
        // The order rarely changes from frame to frame: one pass says whether sorting is needed.
        if (!InOrder()) items.Sort(order);
        drawing.Clear();
        drawing.AddRange(items); // a renderer may switch others off while drawing
        foreach (var r in drawing)
        {
            if (!r.visible || !r.isActiveAndEnabled) continue;
            if (r.clip?.clipRect is not Rect area)
            {
                r.Draw(surface, camera);
                continue;
            }
            // Whole pixels covering the area; nothing at all when it is empty on screen.
            var a = camera.ScreenToPixel(new Vector2(area.x, area.y));
            var b = camera.ScreenToPixel(new Vector2(area.x + area.width, area.y + area.height));
            int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X)), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X));
            int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y)), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
            if (x1 <= x0 || y1 <= y0) continue;
            surface.PushClip(x0, y0, x1 - x0, y1 - y0);
            try { r.Draw(surface, camera); }
            finally { surface.PopClip(); }
        }
        drawing.Clear();
    }
}
