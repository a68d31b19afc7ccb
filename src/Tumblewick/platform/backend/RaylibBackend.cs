using System.Numerics;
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
        (Key.R, KeyboardKey.R),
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

    /// <summary>Opens the window; <paramref name="title"/> also heads the lines it writes on standard error.</summary>
    public RaylibBackend(int width, int height, string title)
    {
        logPrefix = title + ": ";
        using (DisplayClaim.Open())
        {
            RaylibLog.Install(logPrefix);
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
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
        RaylibLog.Quiet();
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("the window library could not start");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "quit"
        Raylib.SetTargetFPS(60);
        Raylib.SetWindowMinSize(270, 480);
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

    public byte[]? Present(Color background, Action<IDrawSurface> draw, bool capture = false)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(background));
        draw(this);
        byte[]? png = null;
        if (capture)
        {
            Rlgl.DrawRenderBatchActive(); // drawing is batched: flush it before reading pixels back
            png = ScreenAsPng();
        }
        Raylib.EndDrawing();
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
        Raylib.CloseWindow();
    }
}
