using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tumblewick.Platform;

/// <summary>
/// A real window through raylib: drawing, mouse, touch, keys, screenshots. Given a
/// <see cref="WindowShape"/>, the game's screen is the viewport, the part of the window of an
/// allowed shape: its size is the screen size, the mouse is read relative to it, drawing is
/// moved into it and kept inside it, and screenshots are of it alone. The border beside it is
/// painted by <see cref="Margins"/>. Everything is measured in the window's real pixels.
/// </summary>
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

    private static readonly (PadButton Button, GamepadButton Raylib)[] PadMap =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.Up, GamepadButton.LeftFaceUp), (PadButton.Down, GamepadButton.LeftFaceDown),
        (PadButton.Left, GamepadButton.LeftFaceLeft), (PadButton.Right, GamepadButton.LeftFaceRight),
    ];
    private readonly Stack<(int X, int Y, int W, int H)> clips = new();
    private GlyphAtlas? regular, bold;
    private int fontGeneration;
    private readonly string logPrefix;
    private readonly WindowShape? shape;
    private readonly bool scaled;
    private PixelRect viewport, whole;
    private float pixelRatio = 1f;
    private PixelRect drawBounds;
    private int originX, originY;
    private bool pressStartedInside;
    private PixelRect windowed;
    private bool disposed;

    /// <summary>Opens the window; <paramref name="title"/> also heads the lines it writes on standard error.</summary>
    public RaylibBackend(int width, int height, string title) : this(width, height, title, shape: null) { }

    /// <inheritdoc cref="RaylibBackend(int, int, string, WindowShape?, IReadOnlyList{Picture}?, bool?)"/>
    public RaylibBackend(int width, int height, string title, bool? multisampling) : this(width, height, title, null, null, multisampling) { }

    /// <summary>
    /// Opens the window; with a <paramref name="shape"/> it opens hidden (placed, then shown by
    /// <see cref="Show"/>), sharp on high-density screens, letterboxed to the shape, no smaller
    /// than its minimum, and F11 or Alt+Enter switch it to fullscreen and back.
    /// <paramref name="icons"/> are the window's icon at several sizes (the desktop picks one).
    /// <paramref name="multisampling"/> asks for 4x multisampling or none; null lets the renderer
    /// decide: on, except on a software renderer, where every sample costs processor time.
    /// </summary>
    public RaylibBackend(int width, int height, string title, WindowShape? shape, IReadOnlyList<Picture>? icons = null, bool? multisampling = null)
    {
        logPrefix = title + ": ";
        this.shape = shape;
        // X11 and Windows windows are sized in real pixels already (the window library makes the
        // process aware of each monitor's density); there the window library's high-density
        // mode only adds a scale that goes wrong after a resize. The Mac's windows are in points:
        // there it gives a framebuffer of real pixels.
        scaled = shape != null && OperatingSystem.IsMacOS();
        RaylibLog.Install(logPrefix);
        // The renderer is known only once a window is open: without a choice made, a hidden window
        // asks it first. A software renderer keeps that window, without samples; any other gets
        // its window anew, with them. A shaped window stays hidden until it is placed.
        bool probe = multisampling == null;
        Multisampling = multisampling ?? false;
        OpenWindow(width, height, title, Multisampling, hidden: probe || shape != null, scaled);
        Renderer = GlRenderer();
        if (probe)
        {
            if (!IsSoftware(Renderer))
            {
                Raylib.CloseWindow();
                Multisampling = true;
                OpenWindow(width, height, title, true, hidden: shape != null, scaled);
            }
            else if (shape == null) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        RaylibLog.Quiet();
        UseFrameBatch();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "quit"
        Raylib.SetTargetFPS(60);
        Measure();
        if (shape != null) SetMinimumSize((int)MathF.Ceiling(shape.MinWidth / pixelRatio), (int)MathF.Ceiling(shape.MinHeight / pixelRatio));
        else Raylib.SetWindowMinSize(270, 480);
        windowed = WindowBounds;
        if (icons is { Count: > 0 }) SetIcons(icons);
    }

    private static void OpenWindow(int width, int height, string title, bool multisampling, bool hidden, bool highDensity)
    {
        using (DisplayClaim.Open())
        {
            Raylib.SetConfigFlags((multisampling ? ConfigFlags.Msaa4xHint : 0) | (hidden ? ConfigFlags.HiddenWindow : 0)
                | (highDensity ? ConfigFlags.HighDpiWindow : 0) | ConfigFlags.ResizableWindow);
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

    private static unsafe void SetIcons(IReadOnlyList<Picture> icons)
    {
        // The window library copies the pixels during the call, so pinning for its length is enough.
        var handles = icons.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p.Pixels, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Image[icons.Count];
            for (int i = 0; i < images.Length; i++)
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(), Width = icons[i].Width, Height = icons[i].Height,
                    Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
                };
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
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

    /// <summary>The game's screen: the viewport's size in pixels.</summary>
    public int ScreenWidth => viewport.Width;
    public int ScreenHeight => viewport.Height;

    /// <summary>Where the game is drawn inside the window, in the window's pixels.</summary>
    public PixelRect Viewport => viewport;

    /// <summary>The window's drawing area in pixels (larger than its size in window units on a high-density screen).</summary>
    public PixelRect WindowPixels => whole;

    /// <summary>Pixels per window unit: 1, or the screen's density where the system scales windows.</summary>
    public float PixelRatio => pixelRatio;

    /// <summary>
    /// Paints the border beside the viewport each frame: the surface, then the bars on either
    /// side (left and right, or above and below), in window pixels; drawing is kept inside them.
    /// Nothing is painted while the viewport fills the window.
    /// </summary>
    public Action<IDrawSurface, PixelRect, PixelRect>? Margins { get; set; }

    /// <summary>Shows a window opened hidden (with a shape), once it is placed.</summary>
    public void Show()
    {
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Measure();
    }

    /// <summary>Whether the window covers its monitor, borderless.</summary>
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Covers the current monitor, borderless, or goes back to the window it was.</summary>
    public void SetFullscreen(bool on)
    {
        if (on == IsFullscreen) return;
        if (on) windowed = WindowBounds;
        Raylib.ToggleBorderlessWindowed();
        Measure();
    }

    /// <summary>The window's place and size on the desktop, in window units.</summary>
    public PixelRect WindowBounds
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return new PixelRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>The place and size the window has when not fullscreen (its last before it went fullscreen).</summary>
    public PixelRect WindowedBounds => IsFullscreen ? windowed : WindowBounds;

    /// <summary>Moves and sizes the window (desktop units).</summary>
    public void SetWindowBounds(PixelRect bounds)
    {
        Raylib.SetWindowSize(bounds.Width, bounds.Height);
        Raylib.SetWindowPosition(bounds.X, bounds.Y);
        Measure();
    }

    /// <summary>The smallest size the window may be given (desktop units); the window grows to it when it is smaller.</summary>
    public void SetMinimumSize(int width, int height)
    {
        minimum = (width, height);
        Raylib.SetWindowMinSize(width, height);
    }

    private (int W, int H) minimum = (0, 0);

    /// <summary>Every monitor's place and size on the desktop.</summary>
    public IReadOnlyList<PixelRect> Monitors()
    {
        var list = new List<PixelRect>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new PixelRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>The monitor the window is on (an index into <see cref="Monitors"/>).</summary>
    public int CurrentMonitor => Raylib.GetCurrentMonitor();

    /// <summary>The window's pixels, their density and the viewport, as they are now.</summary>
    private void Measure()
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        if (rw <= 0 || rh <= 0) (rw, rh) = (sw, sh);
        pixelRatio = scaled ? MathF.Max(1f, Raylib.GetWindowScaleDPI().X) : 1f;
        whole = new PixelRect(0, 0, Math.Max(0, rw), Math.Max(0, rh));
        viewport = shape?.Viewport(whole.Width, whole.Height) ?? whole;
    }

    /// <summary>The window's own keys and limits: fullscreen, the minimum size, a window left behind by fullscreen.</summary>
    private bool FollowWindow()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool altEnter = alt && Raylib.IsKeyPressed(KeyboardKey.Enter);
        if (shape == null) return false;
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || altEnter) SetFullscreen(!IsFullscreen);
        // Without a window manager nothing holds the window to its minimum: the game does.
        else if (!IsFullscreen && !Raylib.IsWindowMinimized())
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (w > 0 && h > 0 && (w < minimum.W || h < minimum.H))
                Raylib.SetWindowSize(Math.Max(w, minimum.W), Math.Max(h, minimum.H));
        }
        return altEnter;
    }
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
        bool altEnter = FollowWindow();
        Measure();
        var pos = WindowShape.ToScreen(Raylib.GetMousePosition() * pixelRatio, viewport);
        // A press that starts on the border is not the game's (no phone is touched beside its screen);
        // one that starts inside stays the game's wherever it is dragged.
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left), right = Raylib.IsMouseButtonDown(MouseButton.Right);
        if (!left && !right) pressStartedInside = false;
        else if (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Right))
            pressStartedInside |= pos.X >= 0 && pos.Y >= 0 && pos.X < viewport.Width && pos.Y < viewport.Height;
        left &= pressStartedInside;
        right &= pressStartedInside;
        into.SetMouse(pos, 0, left);
        into.SetMouse(pos, 1, right);
        into.mouseWheel = Raylib.GetMouseWheelMove();
        // The desktop reads the mouse (the window library's touch points carry no phases, and a
        // pressed mouse may show up among them); phones read touches, for which the mouse stands
        // in as one finger.
        touches.Clear();
        if (Application.isMobilePlatform && emulator.Next(pos, left) is { } t) touches.Add(t);
        into.SetTouches(touches);
        foreach (var (key, rk) in KeyMap)
        {
            if (altEnter && key == Key.Enter) continue; // the window's, not the game's
            if (Raylib.IsKeyPressed(rk)) into.PressKey(key);
            else if (!Raylib.IsKeyDown(rk)) into.ReleaseKey(key);
        }
        foreach (var (key, rk) in RepeatMap)
            if (Raylib.IsKeyPressedRepeat(rk)) into.RepeatKey(key);
        PollPad(into.pad);
        // Typed and committed IME text arrive as code points, those beyond the BMP included; a
        // value that is no Unicode scalar (a lone surrogate) is dropped rather than thrown on.
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (Rune.IsValid(ch)) into.AddTypedText(new Rune(ch).ToString());
    }

    // The first pad only; its stick's y points down, ours up.
    private static void PollPad(GamepadState pad)
    {
        bool present = Raylib.IsGamepadAvailable(0);
        if (!present)
        {
            if (pad.connected) pad.Clear();
            pad.connected = false;
            return;
        }
        pad.connected = true;
        foreach (var (button, rb) in PadMap) pad.SetButton(button, Raylib.IsGamepadButtonDown(0, rb));
        pad.SetStick(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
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

    public IReadOnlyList<string> TakeDroppedFiles() => Raylib.IsFileDropped() ? Raylib.GetDroppedFiles() : [];

    public void SetCursor(CursorKind kind) =>
        Raylib.SetMouseCursor(kind == CursorKind.Hand ? MouseCursor.PointingHand : MouseCursor.Default);

    /// <summary>
    /// Stopwatch ticks the last <see cref="Present"/> took from the start of drawing to the buffer
    /// swap: the renderers' calls and the flush of the batch to the driver, not the swap itself.
    /// </summary>
    public long PresentTicks { get; private set; }

    /// <summary>Of <see cref="PresentTicks"/>, the renderers' own calls; the rest is the flush to the driver.</summary>
    public long DrawTicks { get; private set; }

    /// <summary>Stopwatch ticks the last frame's end took after <see cref="PresentTicks"/>: the swap, the window's events and any frame wait.</summary>
    public long SwapTicks { get; private set; }

    public byte[]? Present(Color background, Action<IDrawSurface> draw, bool capture = false)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        // Drawn in the window's real pixels, not in window units scaled up.
        if (pixelRatio != 1f)
        {
            Rlgl.LoadIdentity();
            Rlgl.Scalef(1f / pixelRatio, 1f / pixelRatio, 1f);
        }
        Raylib.ClearBackground(ToRaylib(background));
        bool boxed = viewport != whole;
        if (boxed && Margins is { } margins)
        {
            var (a, b) = Bars();
            BeginInside(whole, 0, 0);
            try { margins(this, a, b); }
            finally { EndInside(); }
        }
        BeginInside(boxed ? viewport : default, viewport.X, viewport.Y);
        try { draw(this); }
        finally { EndInside(); }
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawTicks = t1 - t0;
        FlushRibbons();
        // Drawing is batched: what is left goes to the driver here, before pixels are read back
        // or the buffers swapped, so the swap is timed on its own.
        Rlgl.DrawRenderBatchActive();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        PresentTicks = t2 - t0;
        byte[]? png = capture ? ScreenAsPng(whole, boxed ? viewport : null) : null;
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        SwapTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t3;
        return png;
    }

    /// <summary>The two bars beside the viewport: left and right of it, or above and below.</summary>
    private (PixelRect, PixelRect) Bars() =>
        viewport.X > 0
            ? (new PixelRect(0, 0, viewport.X, whole.Height), new PixelRect(viewport.Right, 0, whole.Width - viewport.Right, whole.Height))
            : (new PixelRect(0, 0, whole.Width, viewport.Y), new PixelRect(0, viewport.Bottom, whole.Width, whole.Height - viewport.Bottom));

    /// <summary>From here on drawing has (<paramref name="x"/>, <paramref name="y"/>) as its origin and stays inside <paramref name="bounds"/> (empty: the whole window, unclipped).</summary>
    private void BeginInside(PixelRect bounds, int x, int y)
    {
        drawBounds = bounds;
        originX = x;
        originY = y;
        clips.Clear();
        if (!bounds.IsEmpty) Scissor(bounds);
        // Without a move the library stores vertices as given; with one it multiplies every vertex.
        moved = x != 0 || y != 0;
        if (!moved) return;
        Rlgl.PushMatrix();
        Rlgl.Translatef(x, y, 0f);
    }

    private bool moved;

    private void EndInside()
    {
        FlushRibbons();
        if (moved) Rlgl.PopMatrix();
        moved = false;
        clips.Clear();
        if (!drawBounds.IsEmpty) NoScissor();
        drawBounds = default;
        originX = originY = 0;
    }

    // Scissor boxes are window pixels, from the framebuffer's bottom edge.
    private void Scissor(PixelRect r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(r.X, whole.Height - r.Bottom, Math.Max(0, r.Width), Math.Max(0, r.Height));
    }

    private static void NoScissor()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>The drawn frame (or the part <paramref name="area"/> of it) encoded as PNG in memory; the file itself is written by the caller.</summary>
    private static unsafe byte[]? ScreenAsPng(PixelRect frame, PixelRect? area)
    {
        // The framebuffer as it is: the library's own read-back scales by the monitor's density
        // even where the window is not scaled, and then reads beyond the frame.
        if (frame.IsEmpty) return null;
        var img = new Image
        {
            Data = Rlgl.ReadScreenPixels(frame.Width, frame.Height),
            Width = frame.Width,
            Height = frame.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        try
        {
            if (img.Data == null) return null;
            if (area is { } r)
            {
                var inside = r.Intersect(new PixelRect(0, 0, img.Width, img.Height));
                if (inside.IsEmpty) return null;
                Raylib.ImageCrop(ref img, new Rectangle(inside.X, inside.Y, inside.Width, inside.Height));
            }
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

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        FlushRibbons();
        Raylib.DrawCircleSector(center, radius, 0, 360, Math.Clamp((int)(radius * 0.8f), 12, 64), ToRaylib(color));
    }

    public void RingArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color)
    {
        FlushRibbons();
        Raylib.DrawRing(center, innerRadius, outerRadius, startDeg, endDeg, Math.Clamp((int)(outerRadius * 0.8f), 12, 64), ToRaylib(color));
    }

    public void FillConvex(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        FlushRibbons();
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

    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        FlushRibbons();
        Raylib.DrawLineEx(a, b, thickness, ToRaylib(color));
    }

    /// <summary>
    /// Trails go into a buffer of their own (see <see cref="RibbonBatch"/>); everything drawn
    /// after them first draws them, so the order holds. Where the driver cannot take the
    /// ribbons' shader, they go through the library's quad batch instead.
    /// </summary>
    private RibbonBatch? ribbons;
    private bool ribbonsTried;

    private void FlushRibbons()
    {
        if (ribbons == null || ribbons.IsEmpty) return;
        ribbons.Draw(Matrix4x4.Multiply(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview()));
    }

    public void SubmitPending()
    {
        FlushRibbons();
        Rlgl.DrawRenderBatchActive();
    }

    private RibbonBatch? Ribbons()
    {
        if (ribbonsTried) return ribbons;
        ribbonsTried = true;
        ribbons = RibbonBatch.TryCreate();
        if (ribbons == null) Console.Error.WriteLine(logPrefix + "the driver did not take the trails' shader; trails are drawn through the quad batch");
        return ribbons;
    }

    public void Polyline(ReadOnlySpan<Vector2> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color> colors)
    {
        int n = Math.Min(points.Length, Math.Min(widths.Length, colors.Length));
        if (n < 2) return;
        if (Ribbons() is { } batch)
        {
            if (!batch.HasRoom(n)) FlushRibbons();
            // The library moves its own vertices by the origin on the CPU: these are moved here.
            batch.Add(points, widths, colors, moved ? new Vector2(originX, originY) : Vector2.Zero);
            return;
        }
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
        var dir = RibbonBatch.Direction(points[0], points[1], Vector2.UnitX);
        var side = RibbonBatch.Side(dir, widths[0]);
        var c = ToRaylib(colors[0]);
        for (int i = 1; i < n; i++)
        {
            // The edge at a point is square to the mean of the pieces either side of it.
            var next = i + 1 < n ? RibbonBatch.Direction(points[i], points[i + 1], dir) : dir;
            var mean = dir + next;
            var nextSide = RibbonBatch.Side(mean.LengthSquared() > 1e-6f ? Vector2.Normalize(mean) : dir, widths[i]);
            var nc = ToRaylib(colors[i]);
            // raylib keeps the colour from vertex to vertex: it is set only where it changes.
            Batch.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(points[i - 1] + side);
            Batch.Color4ub(nc.R, nc.G, nc.B, nc.A);
            Vertex(points[i] + nextSide);
            Vertex(points[i] - nextSide);
            Batch.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(points[i - 1] - side);
            side = nextSide;
            c = nc;
            dir = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The batch's per-vertex calls without the runtime's thread-state switch, which costs more
    /// than the calls themselves. Only for calls that cannot flush the batch: the room for a
    /// ribbon's vertices is made beforehand, so they only store into it.
    /// </summary>
    private static class Batch
    {
        [DllImport("raylib", EntryPoint = "rlVertex2f", ExactSpelling = true), SuppressGCTransition]
        public static extern void Vertex2f(float x, float y);

        [DllImport("raylib", EntryPoint = "rlColor4ub", ExactSpelling = true), SuppressGCTransition]
        public static extern void Color4ub(byte r, byte g, byte b, byte a);
    }

    private static void Vertex(Vector2 p) => Batch.Vertex2f(p.X, p.Y);

    public void Text(string text, Vector2 position, float pixelSize, Color color, TextAlign align, float rotationDeg = 0f) =>
        Text(text, position, pixelSize, color, align, rotationDeg, false);

    public unsafe void Text(string text, Vector2 position, float pixelSize, Color color, TextAlign align, float rotationDeg, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return;
        FlushRibbons();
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
        FlushRibbons();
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
        FlushRibbons();
        var r = new PixelRect(x + originX, y + originY, Math.Max(0, width), Math.Max(0, height));
        if (!drawBounds.IsEmpty) r = r.Intersect(drawBounds);
        clips.Push((r.X, r.Y, r.Width, r.Height));
        Scissor(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        FlushRibbons();
        clips.Pop();
        if (clips.TryPeek(out var c)) Scissor(new PixelRect(c.X, c.Y, c.W, c.H));
        else if (!drawBounds.IsEmpty) Scissor(drawBounds);
        else NoScissor();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        regular?.Dispose();
        bold?.Dispose();
        ribbons?.Dispose();
        ribbons = null;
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
