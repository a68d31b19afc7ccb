using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tumblewick.Platform;

/// <summary>A real window through raylib: drawing, mouse, touch, keys, screenshots.</summary>
public sealed class RaylibBackend : IBackend, IDrawSurface
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.P, KeyboardKey.P), (Key.F, KeyboardKey.F),
        (Key.M, KeyboardKey.M), (Key.F11, KeyboardKey.F11), (Key.Tab, KeyboardKey.Tab),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.A, KeyboardKey.A), (Key.C, KeyboardKey.C), (Key.V, KeyboardKey.V), (Key.X, KeyboardKey.X),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
    ];

    /// <summary>Keys whose system repeat a text field follows while they are held.</summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] RepeatMap =
    [
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
    ];

    private readonly List<Touch> touches = new();
    private readonly MouseTouchEmulator emulator = new();
    private readonly Stack<(int X, int Y, int W, int H)> clips = new();
    private GlyphAtlas? regular, bold;
    private int fontGeneration;
    private readonly string logPrefix;
    private bool disposed;

    /// <summary>
    /// Opens the window; <paramref name="title"/> also heads the lines it writes on standard error.
    /// <paramref name="multisampling"/> asks for 4x multisampling or none; null lets the renderer
    /// decide: on, except on a software renderer, where every sample costs processor time.
    /// </summary>
    public RaylibBackend(int width, int height, string title, bool? multisampling = null)
    {
        logPrefix = title + ": ";
        RaylibLog.Install(logPrefix);
        // The renderer is known only once a window is open: without a choice made, a hidden window
        // asks it first. A software renderer keeps that window, without samples; any other gets
        // its window anew, with them.
        bool probe = multisampling == null;
        Multisampling = multisampling ?? false;
        OpenWindow(width, height, title, Multisampling, hidden: probe);
        Renderer = GlRenderer();
        if (probe)
        {
            if (IsSoftware(Renderer)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            else
            {
                Raylib.CloseWindow();
                Multisampling = true;
                OpenWindow(width, height, title, true, hidden: false);
            }
        }
        RaylibLog.Quiet();
        UseFrameBatch();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "quit"
        Raylib.SetTargetFPS(60);
        Raylib.SetWindowMinSize(270, 480);
    }

    private static void OpenWindow(int width, int height, string title, bool multisampling, bool hidden)
    {
        using (DisplayClaim.Open())
        {
            Raylib.SetConfigFlags((multisampling ? ConfigFlags.Msaa4xHint : 0) | (hidden ? ConfigFlags.HiddenWindow : 0) | ConfigFlags.ResizableWindow);
            RaylibLog.Starting = true;
            try
            {
                Raylib.InitWindow(width, height, title);
            }
            finally
            {
                RaylibLog.Starting = false;
            }
        }
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("the window library could not start");
    }

    /// <summary>What the graphics driver calls its renderer ("" when it cannot be asked).</summary>
    public string Renderer { get; }

    /// <summary>Whether the window was opened with multisampling.</summary>
    public bool Multisampling { get; }

    /// <summary>A renderer that draws on the processor (Mesa's, or the system's stand-in without a driver).</summary>
    internal static bool IsSoftware(string renderer) =>
        SoftwareRenderers.Any(r => renderer.Contains(r, StringComparison.OrdinalIgnoreCase));

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "GDI Generic", "Basic Render"];

    /// <summary>Vertices a frame's batch holds, so a full field draws without flushing midway.</summary>
    public const int BatchVertices = 1 << 17;

    private unsafe RenderBatch* batch;

    private unsafe void UseFrameBatch()
    {
        batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(1, BatchVertices / 4);
        Rlgl.SetRenderBatchActive(batch);
    }

    private static unsafe string GlRenderer()
    {
        const uint GL_RENDERER = 0x1F01;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var gl) || !NativeLibrary.TryGetExport(gl, "glGetString", out var fn)) return "";
        var text = ((delegate* unmanaged<uint, byte*>)fn)(GL_RENDERER);
        return text == null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
    }

    public bool IsHeadless => false;
    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();
    public bool ShouldClose => Raylib.WindowShouldClose();
    public bool HasFocus => Raylib.IsWindowFocused();
    public bool IsMinimized => Raylib.IsWindowMinimized();
    public float FrameTime => Raylib.GetFrameTime();

    /// <summary>
    /// Takes the interface font, its glyphs for <paramref name="codepoints"/> rendered at once and
    /// any other character's the first time it is drawn; keeps the font it had (at first the
    /// built-in one) when this one cannot be read, and says why in <paramref name="problem"/>.
    /// </summary>
    public bool LoadFont(UiFont? source, IReadOnlyCollection<int> codepoints, int baseSize = 48) =>
        LoadFont(source, codepoints, baseSize, out _);

    /// <inheritdoc cref="LoadFont(UiFont?, IReadOnlyCollection{int}, int)"/>
    public bool LoadFont(UiFont? source, IReadOnlyCollection<int> codepoints, int baseSize, out string? problem)
    {
        if (!Open(source, baseSize, out var atlas, out problem)) return false;
        atlas.Preload(codepoints);
        regular?.Dispose();
        regular = atlas;
        fontGeneration++;
        return true;
    }

    /// <summary>
    /// Takes the bold face of the interface font. Without one (or before the regular face is
    /// loaded) bold text is the regular face drawn twice, a little apart.
    /// </summary>
    public bool LoadBoldFont(UiFont? source, int baseSize, out string? problem)
    {
        if (!Open(source, baseSize, out var atlas, out problem)) return false;
        atlas.Preload(Enumerable.Range(32, 95)); // numbers and headings come first; the rest as they are drawn
        bold?.Dispose();
        bold = atlas;
        fontGeneration++;
        return true;
    }

    private bool Open(UiFont? source, int baseSize, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out GlyphAtlas? atlas, out string? problem)
    {
        atlas = null;
        problem = source == null ? "no font" : baseSize is < 8 or > 512 ? $"glyphs of {baseSize} px cannot be rendered" : null;
        if (source == null || problem != null) return false;
        atlas = GlyphAtlas.Open(source, baseSize, m => Console.Error.WriteLine(logPrefix + m), out problem);
        return atlas != null;
    }

    public void PollInput(InputState into)
    {
        into.BeginFrame();
        var m = Raylib.GetMousePosition();
        int h = ScreenHeight;
        var pos = new Vector2(m.X, h - m.Y);
        into.SetMouse(pos, 0, Raylib.IsMouseButtonDown(MouseButton.Left));
        into.SetMouse(pos, 1, Raylib.IsMouseButtonDown(MouseButton.Right));
        into.mouseWheel = Raylib.GetMouseWheelMove();
        // The desktop reads the mouse (the window library's touch points carry no phases, and a
        // pressed mouse may show up among them); phones read touches, for which the mouse stands
        // in as one finger.
        touches.Clear();
        if (Application.isMobilePlatform && emulator.Next(pos, Raylib.IsMouseButtonDown(MouseButton.Left)) is { } t) touches.Add(t);
        into.SetTouches(touches);
        foreach (var (key, rk) in KeyMap)
        {
            if (Raylib.IsKeyPressed(rk)) into.PressKey(key);
            else if (!Raylib.IsKeyDown(rk)) into.ReleaseKey(key);
        }
        foreach (var (key, rk) in RepeatMap)
            if (Raylib.IsKeyPressedRepeat(rk)) into.RepeatKey(key);
        // Typed and committed IME text arrive as code points, those beyond the BMP included; a
        // value that is no Unicode scalar (a lone surrogate) is dropped rather than thrown on.
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (Rune.IsValid(ch)) into.AddTypedText(new Rune(ch).ToString());
    }

    public string? GetClipboardText()
    {
        try
        {
            var t = Raylib.GetClipboardText_();
            return string.IsNullOrEmpty(t) ? null : t;
        }
        catch (Exception e) when (e is NullReferenceException or ArgumentException)
        {
            return null; // the clipboard holds no text (or nothing at all)
        }
    }

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text);

    public void SetCursor(CursorKind kind) =>
        Raylib.SetMouseCursor(kind == CursorKind.Hand ? MouseCursor.PointingHand : MouseCursor.Default);

    /// <summary>Stopwatch ticks the last <see cref="Present"/> took, from the start of drawing to the swapped buffer.</summary>
    public long PresentTicks { get; private set; }

    /// <summary>Of <see cref="PresentTicks"/>, the renderers' own calls; the rest is the flush to the driver and the swap.</summary>
    public long DrawTicks { get; private set; }

    public byte[]? Present(Color background, Action<IDrawSurface> draw, bool capture = false)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(background));
        draw(this);
        DrawTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        byte[]? png = null;
        if (capture)
        {
            Rlgl.DrawRenderBatchActive(); // drawing is batched: flush it before reading pixels back
            png = ScreenAsPng();
        }
        Raylib.EndDrawing();
        PresentTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return png;
    }

    /// <summary>The drawn frame encoded as PNG in memory; the file itself is written by the caller.</summary>
    private static unsafe byte[]? ScreenAsPng()
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
            int size = 0;
            ReadOnlySpan<byte> type = ".png\0"u8;
            byte* data;
            fixed (byte* t = type) data = (byte*)Raylib.ExportImageToMemory(img, (sbyte*)t, &size);
            if (data == null || size <= 0) return null;
            try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { Raylib.MemFree(data); }
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    // ---- drawing ----------------------------------------------------------------------

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Raylib.DrawCircleSector(center, radius, 0, 360, Math.Clamp((int)(radius * 0.8f), 12, 64), ToRaylib(color));

    public void RingArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color) =>
        Raylib.DrawRing(center, innerRadius, outerRadius, startDeg, endDeg, Math.Clamp((int)(outerRadius * 0.8f), 12, 64), ToRaylib(color));

    public void FillConvex(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        var c = ToRaylib(color);
        // raylib wants counter-clockwise triangles on screen; flip when the corners run the other way.
        float area = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        bool flip = area > 0;
        for (int i = 1; i + 1 < points.Length; i++)
        {
            if (flip) Raylib.DrawTriangle(points[0], points[i + 1], points[i], c);
            else Raylib.DrawTriangle(points[0], points[i], points[i + 1], c);
        }
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color color) => Raylib.DrawLineEx(a, b, thickness, ToRaylib(color));

    public void Polyline(ReadOnlySpan<Vector2> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color> colors)
    {
        int n = Math.Min(points.Length, Math.Min(widths.Length, colors.Length));
        if (n < 2) return;
        // One quad a piece, each sharing its two corners at a point with the next: a quad batch
        // takes four vertices a piece where separate lines take six, and joints are not blended twice.
        Rlgl.CheckRenderBatchLimit(4 * (n - 1));
        // Quads carry a texture: the shapes' plain one, as raylib's own filled shapes take it, and
        // not whatever picture was drawn last.
        var plain = Raylib.GetShapesTexture();
        var spot = Raylib.GetShapesTextureRectangle();
        Rlgl.SetTexture(plain.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f((spot.X + spot.Width / 2f) / plain.Width, (spot.Y + spot.Height / 2f) / plain.Height);
        var dir = Direction(points[0], points[1], Vector2.UnitX);
        var side = Side(dir, widths[0]);
        var c = ToRaylib(colors[0]);
        for (int i = 1; i < n; i++)
        {
            // The edge at a point is square to the mean of the pieces either side of it.
            var next = i + 1 < n ? Direction(points[i], points[i + 1], dir) : dir;
            var mean = dir + next;
            var nextSide = Side(mean.LengthSquared() > 1e-6f ? Vector2.Normalize(mean) : dir, widths[i]);
            var nc = ToRaylib(colors[i]);
            // raylib keeps the colour from vertex to vertex: it is set only where it changes.
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(points[i - 1] + side);
            Rlgl.Color4ub(nc.R, nc.G, nc.B, nc.A);
            Vertex(points[i] + nextSide);
            Vertex(points[i] - nextSide);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(points[i - 1] - side);
            side = nextSide;
            c = nc;
            dir = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector2 Direction(Vector2 from, Vector2 to, Vector2 otherwise)
    {
        var d = to - from;
        float len = d.Length();
        return len > 1e-4f ? d / len : otherwise;
    }

    /// <summary>Half the width, to the left of <paramref name="dir"/> as raylib's winding wants it.</summary>
    private static Vector2 Side(Vector2 dir, float width) => new Vector2(-dir.Y, dir.X) * (width / 2f);

    private static void Vertex(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    public void Text(string text, Vector2 position, float pixelSize, Color color, TextAlign align, float rotationDeg = 0f) =>
        Text(text, position, pixelSize, color, align, rotationDeg, false);

    public unsafe void Text(string text, Vector2 position, float pixelSize, Color color, TextAlign align, float rotationDeg, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return;
        var tint = ToRaylib(color);
        var (face, embolden) = Face(bold, pixelSize);
        if (face == null)
        {
            // The built-in font: raylib lays the glyphs out, bold is overprinted.
            var f = Raylib.GetFontDefault();
            float spacing = pixelSize / 10f;
            fixed (byte* p = Utf8(text))
            {
                var size = Raylib.MeasureTextEx(f, (sbyte*)p, pixelSize, spacing);
                var origin = new Vector2(AlignOffset(align, size.X), size.Y / 2f);
                Raylib.DrawTextPro(f, (sbyte*)p, position, origin, rotationDeg, pixelSize, spacing, tint);
                if (embolden > 0f) Raylib.DrawTextPro(f, (sbyte*)p, position, origin - new Vector2(embolden, 0f), rotationDeg, pixelSize, spacing, tint);
            }
            return;
        }
        float width = Width(text, pixelSize, bold, out int lines);
        face.Draw(text, position, new Vector2(AlignOffset(align, width), lines * pixelSize / 2f), rotationDeg, pixelSize, embolden, tint);
    }

    private static float AlignOffset(TextAlign align, float width) =>
        align switch { TextAlign.Left => 0f, TextAlign.Right => width, _ => width / 2f };

    /// <summary>The face that draws regular or bold text, and how far bold is overprinted when there is no bold face.</summary>
    private (GlyphAtlas? Face, float Embolden) Face(bool isBold, float pixelSize)
    {
        if (!isBold) return (regular, 0f);
        if (bold != null && regular != null) return (bold, 0f);
        return (regular, MathF.Max(1f, pixelSize * 0.035f));
    }

    public Vector2 MeasureText(string text, float pixelSize)
    {
        float width = Width(text, pixelSize, false, out int lines);
        return new Vector2(width, lines * pixelSize);
    }

    /// <summary>The widest line of <paramref name="text"/>: the sum of its advances, as it is drawn.</summary>
    private float Width(string text, float pixelSize, bool isBold, out int lines)
    {
        float widest = 0f, w = 0f;
        lines = 1;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n')
            {
                widest = MathF.Max(widest, w);
                w = 0f;
                lines++;
            }
            else w += Advance(r.Value, pixelSize, isBold);
        }
        return MathF.Max(widest, w);
    }

    public unsafe float Advance(int codepoint, float pixelSize, bool isBold)
    {
        var (face, embolden) = Face(isBold, pixelSize);
        if (face != null)
        {
            float a = face.Advance(codepoint, pixelSize);
            return a > 0f ? a + embolden : 0f;
        }
        if (codepoint < 32) return 0f;
        var f = Raylib.GetFontDefault();
        int i = Raylib.GetGlyphIndex(f, codepoint);
        float advance = f.Glyphs[i].AdvanceX != 0 ? f.Glyphs[i].AdvanceX : f.Recs[i].Width;
        return advance * pixelSize / f.BaseSize + pixelSize / 10f + embolden;
    }

    public float AscentRatio => regular?.AscentRatio ?? 0.8f;

    public int FontGeneration => fontGeneration;

    public ITextMeasure TextMeasure => this;

    private readonly Dictionary<string, byte[]> utf8 = new();

    /// <summary>Zero-terminated UTF-8 of a label, kept: the same texts are drawn frame after frame.</summary>
    private byte[] Utf8(string text)
    {
        if (utf8.TryGetValue(text, out var bytes)) return bytes;
        if (utf8.Count > 4096) utf8.Clear();
        bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        utf8[text] = bytes;
        return bytes;
    }

    public unsafe void Picture(Picture picture, Vector2 center, Vector2 size, float rotationDeg, Color tint)
    {
        if (picture.Texture is not Texture2D tex)
        {
            fixed (byte* p = picture.Pixels)
            {
                var img = new Image
                {
                    Data = p,
                    Width = picture.Width,
                    Height = picture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                tex = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            picture.Texture = tex;
        }
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var dst = new Rectangle(center.X, center.Y, size.X, size.Y);
        Raylib.DrawTexturePro(tex, src, dst, size / 2f, rotationDeg, ToRaylib(tint));
    }

    public void PushClip(int x, int y, int width, int height)
    {
        clips.Push((x, y, width, height));
        Raylib.BeginScissorMode(x, y, width, height);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        Raylib.EndScissorMode();
        if (clips.TryPeek(out var c)) Raylib.BeginScissorMode(c.X, c.Y, c.W, c.H);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        regular?.Dispose();
        bold?.Dispose();
        unsafe
        {
            if (batch != null)
            {
                Rlgl.SetRenderBatchActive(null); // back to raylib's own, which the window closes
                Rlgl.UnloadRenderBatch(*batch);
                NativeMemory.Free(batch);
                batch = null;
            }
        }
        Raylib.CloseWindow();
    }
}
