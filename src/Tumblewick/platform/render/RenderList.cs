using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>The active renderers, sorted for drawing only when a frame is actually drawn.</summary>
public sealed class RenderList
{
    private readonly List<Renderer> items = new();
    private readonly List<Renderer> drawing = new();
    private readonly Comparison<Renderer> order = Compare;
    private readonly PrepareJob preparing = new();
    private long serial;

    /// <summary>From this many renderers to prepare, they are prepared on several threads.</summary>
    private const int PrepareInParallelFrom = 128;

    /// <summary>Counts the frames drawn; renderers prepared for this one hold its number.</summary>
    internal long DrawSerial { get; private set; }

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
        bool waiting = PrepareAll(camera);
        try { DrawInOrder(surface, camera, ref waiting); }
        finally
        {
            // Nothing prepared was reached (or drawing failed): no helper may still be at work.
            if (waiting) preparing.Finish();
        }
        drawing.Clear();
    }

    private void DrawInOrder(IDrawSurface surface, Camera camera, ref bool waiting)
    {
        foreach (var r in drawing)
        {
            if (!r.visible || !r.isActiveAndEnabled) continue;
            if (waiting && r.PreparesAhead)
            {
                // What is drawn so far goes to the driver while the last ones are prepared.
                surface.SubmitPending();
                preparing.Finish();
                waiting = false;
            }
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
    }

    /// <summary>
    /// Prepares the renderers that prepare ahead: a few on this thread at once; a full field's
    /// worth on other threads, and then it says the drawing must wait for them (see
    /// <see cref="PrepareJob.Finish"/>) before the first of them is drawn.
    /// </summary>
    private bool PrepareAll(Camera camera)
    {
        long frame = ++DrawSerial;
        var list = preparing.Renderers;
        list.Clear();
        foreach (var r in drawing)
        {
            if (!r.visible || !r.isActiveAndEnabled || !r.PreparesAhead) continue;
            r.BeginPrepare(camera, frame);
            list.Add(r);
        }
        if (list.Count >= PrepareInParallelFrom && Environment.ProcessorCount > 1)
        {
            preparing.Start();
            return true;
        }
        foreach (var r in list) r.Prepare();
        list.Clear();
        return false;
    }

    /// <summary>
    /// Renderers prepared in chunks by pool threads, and by the drawing thread once it has to
    /// wait for them. Made once and reused, so a frame queues its work without garbage.
    /// </summary>
    private sealed class PrepareJob : IThreadPoolWorkItem
    {
        private const int ChunksPerThread = 4;
        public readonly List<Renderer> Renderers = new();
        // Below zero between frames: a helper that wakes late takes nothing, even while the next frame is set up.
        private int chunks, chunkSize, nextChunk = int.MinValue, unfinished;
        private readonly ManualResetEventSlim done = new(false);
        private Exception? failure;

        public void Start()
        {
            int helpers = Math.Min(Environment.ProcessorCount - 1, 8);
            chunks = Math.Min(Renderers.Count, (helpers + 1) * ChunksPerThread);
            chunkSize = (Renderers.Count + chunks - 1) / chunks;
            chunks = (Renderers.Count + chunkSize - 1) / chunkSize;
            unfinished = chunks;
            failure = null;
            done.Reset();
            // Last: from here on any helper, this frame's or a late one, may take a chunk.
            Volatile.Write(ref nextChunk, 0);
            for (int i = 0; i < helpers; i++) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute() => Work();

        /// <summary>Helps with what is left, waits for the rest, and passes on a failure.</summary>
        public void Finish()
        {
            Work();
            done.Wait();
            Volatile.Write(ref nextChunk, int.MinValue);
            Renderers.Clear();
            if (failure is { } e) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        }

        private void Work()
        {
            while (true)
            {
                int chunk = Interlocked.Increment(ref nextChunk) - 1;
                if (chunk < 0 || chunk >= chunks) return;
                try
                {
                    int end = Math.Min(Renderers.Count, (chunk + 1) * chunkSize);
                    for (int i = chunk * chunkSize; i < end; i++) Renderers[i].Prepare();
                }
                catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
                if (Interlocked.Decrement(ref unfinished) == 0) done.Set();
            }
        }
    }
}
