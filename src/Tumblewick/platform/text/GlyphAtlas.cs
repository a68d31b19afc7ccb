using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tumblewick.Platform;

/// <summary>
/// One face of the interface font on the GPU, glyph by glyph: a character is rendered into a
/// texture page the first time it is drawn, so whatever a label shows or a player types gets
/// real glyphs, at the cost of only the new glyphs. The face's bytes are kept for that. Widths
/// come from the face's own metrics, so measuring never has to render; a character the face
/// lacks is measured and drawn as an empty box.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private const int PageSize = 2048;
    private const int Border = 1; // transparent rim drawn with each glyph, so filtering never cuts an edge
    private const int Gap = 4; // wide enough that the mipmap levels small text reads from keep neighbours apart
    private const int MaxPages = 8; // some 12,000 glyphs at the usual size, 64 MB of pixels

    private readonly Action<string>? warn;
    private bool full;

    private readonly byte[] face;
    private readonly FontFace metrics;
    private readonly Dictionary<int, Glyph> glyphs = new();
    private readonly Dictionary<int, float> advances = new();
    private readonly List<Page> pages = new();
    private readonly List<int> wanted = new();
    private readonly float boxAdvance;

    private readonly record struct Glyph(int Page, Rectangle Source, float OffsetX, float OffsetY, bool Missing);

    private sealed class Page
    {
        public readonly byte[] Pixels = NewPixels(); // grey and alpha
        public Texture2D Texture;
        public int ShelfX, ShelfY, ShelfHeight;
        public int DirtyFrom = int.MaxValue, DirtyTo;

        // White everywhere, coverage in the alpha: filtering at a glyph's rim then only fades it.
        private static byte[] NewPixels()
        {
            var pixels = new byte[PageSize * PageSize * 2];
            for (int i = 0; i < pixels.Length; i += 2) pixels[i] = 255;
            return pixels;
        }
    }

    private GlyphAtlas(byte[] face, FontFace metrics, int baseSize, Action<string>? warn)
    {
        this.warn = warn;
        this.face = face;
        this.metrics = metrics;
        BaseSize = baseSize;
        boxAdvance = 0.6f * metrics.UnitsPerEm / (metrics.Ascender - metrics.Descender);
    }

    /// <summary>The size glyphs are rendered at; other sizes are scaled from it.</summary>
    public int BaseSize { get; }

    public float AscentRatio => metrics.AscentRatio;

    /// <summary>
    /// The face of <paramref name="source"/>, or null with the reason when it cannot be read.
    /// <paramref name="warn"/> hears, once, when the atlas is full and new characters show as boxes.
    /// </summary>
    public static GlyphAtlas? Open(UiFont source, int baseSize, Action<string>? warn, out string? problem)
    {
        problem = null;
        try
        {
            var bytes = source.Data ?? (source.Path != null ? File.ReadAllBytes(source.Path) : null);
            if (bytes == null) { problem = "no font data"; return null; }
            var atlas = new GlyphAtlas(bytes, new FontFace(bytes), baseSize, warn);
            // The rasteriser must accept the face too: try it on one glyph.
            if (!atlas.Renders('A')) { problem = "the font loader cannot read it"; return null; }
            return atlas;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            problem = e.Message;
            return null;
        }
    }

    private bool Renders(int codepoint)
    {
        fixed (byte* d = face)
        {
            var info = Raylib.LoadFontData(d, face.Length, BaseSize, &codepoint, 1, FontType.Default);
            if (info == null) return false;
            Raylib.UnloadFontData(info, 1);
            return true;
        }
    }

    /// <summary>How far a character moves the pen at <paramref name="pixelSize"/>.</summary>
    public float Advance(int codepoint, float pixelSize)
    {
        if (codepoint < 32 && codepoint != '\t') return 0f;
        if (codepoint == '\t') codepoint = ' ';
        if (!advances.TryGetValue(codepoint, out float share))
        {
            int glyph = metrics.GlyphOf(codepoint);
            share = glyph != 0 ? metrics.Advance(glyph) : StandIn(codepoint) switch
            {
                Blank.Space => metrics.Advance(metrics.GlyphOf(' ')),
                Blank.None => 0f,
                _ => boxAdvance,
            };
            advances[codepoint] = share;
        }
        return share * pixelSize;
    }

    private enum Blank { Box, Space, None }

    /// <summary>
    /// What stands for a character the face lacks: a space the face has no glyph for (the narrow
    /// no-break space of French numbers, thin spaces) takes a space's room, an invisible one
    /// (joiners, marks, format characters) none; anything else is a box.
    /// </summary>
    private static Blank StandIn(int codepoint)
    {
        if (!Rune.IsValid(codepoint)) return Blank.Box;
        return Rune.GetUnicodeCategory(new Rune(codepoint)) switch
        {
            UnicodeCategory.SpaceSeparator => Blank.Space,
            UnicodeCategory.Format or UnicodeCategory.NonSpacingMark
                or UnicodeCategory.EnclosingMark or UnicodeCategory.Control => Blank.None,
            _ => Blank.Box,
        };
    }

    /// <summary>Renders the glyphs of <paramref name="codepoints"/> that are not in the atlas yet.</summary>
    public void Preload(IEnumerable<int> codepoints)
    {
        foreach (int c in codepoints) Want(c);
        RenderWanted();
    }

    /// <summary>
    /// Draws <paramref name="text"/> with its top left corner at <paramref name="origin"/> from
    /// <paramref name="position"/>, turned about that point (as raylib draws text). With
    /// <paramref name="embolden"/> each glyph is drawn again that far to the right.
    /// </summary>
    public void Draw(string text, Vector2 position, Vector2 origin, float rotationDeg, float pixelSize, float embolden, RColor tint)
    {
        foreach (var r in text.EnumerateRunes())
            if (!glyphs.ContainsKey(r.Value)) Want(r.Value);
        RenderWanted();

        float scale = pixelSize / BaseSize;
        Rlgl.PushMatrix();
        Rlgl.Translatef(position.X, position.Y, 0f);
        Rlgl.Rotatef(rotationDeg, 0f, 0f, 1f);
        Rlgl.Translatef(-origin.X, -origin.Y, 0f);
        float x = 0f, y = 0f;
        foreach (var r in text.EnumerateRunes())
        {
            int c = r.Value;
            if (c == '\n')
            {
                x = 0f;
                y += pixelSize;
                continue;
            }
            float advance = Advance(c, pixelSize);
            if (advance <= 0f) continue;
            if (glyphs.TryGetValue(c, out var g))
            {
                if (g.Missing) DrawBox(x, y, advance, pixelSize, tint);
                else if (g.Source.Width > 0)
                {
                    var dst = new Rectangle(x + g.OffsetX * scale, y + g.OffsetY * scale, g.Source.Width * scale, g.Source.Height * scale);
                    var tex = pages[g.Page].Texture;
                    Raylib.DrawTexturePro(tex, g.Source, dst, Vector2.Zero, 0f, tint);
                    if (embolden > 0f)
                    {
                        dst.X += embolden;
                        Raylib.DrawTexturePro(tex, g.Source, dst, Vector2.Zero, 0f, tint);
                    }
                }
            }
            x += advance + embolden;
        }
        Rlgl.PopMatrix();
    }

    /// <summary>The empty box that stands for a character the face lacks, on the baseline.</summary>
    private void DrawBox(float x, float y, float advance, float pixelSize, RColor tint)
    {
        float em = pixelSize * metrics.UnitsPerEm / (metrics.Ascender - metrics.Descender);
        float baseline = y + pixelSize * metrics.AscentRatio;
        float w = advance - 0.2f * em, h = 0.72f * em;
        Raylib.DrawRectangleLinesEx(new Rectangle(x + 0.1f * em, baseline - h, w, h), MathF.Max(1f, em / 14f), tint);
    }

    private void Want(int codepoint)
    {
        if (glyphs.ContainsKey(codepoint) || codepoint < 32) return;
        if (metrics.GlyphOf(codepoint) == 0)
        {
            glyphs[codepoint] = new Glyph(-1, default, 0f, 0f, Missing: StandIn(codepoint) == Blank.Box);
            return;
        }
        if (LineBreaking.IsSpace(codepoint) || codepoint is 0xA0 or 0x202F)
        {
            glyphs[codepoint] = new Glyph(-1, default, 0f, 0f, Missing: false); // nothing to draw
            return;
        }
        if (!wanted.Contains(codepoint)) wanted.Add(codepoint);
    }

    /// <summary>Renders every wanted glyph in one pass of the rasteriser and sends the new pixels to the GPU.</summary>
    private void RenderWanted()
    {
        if (wanted.Count == 0) return;
        var codepoints = CollectionsMarshal.AsSpan(wanted);
        GlyphInfo* info;
        fixed (byte* d = face)
        fixed (int* c = codepoints)
            info = Raylib.LoadFontData(d, face.Length, BaseSize, c, codepoints.Length, FontType.Default);
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                var g = info == null ? default : info[i];
                glyphs[codepoints[i]] = g.Image.Data == null || g.Image.Width <= 0 || g.Image.Height <= 0
                    ? new Glyph(-1, default, 0f, 0f, Missing: false) // an empty glyph: its advance is all there is
                    : Pack(g);
            }
        }
        finally
        {
            if (info != null) Raylib.UnloadFontData(info, codepoints.Length);
            wanted.Clear();
        }
        foreach (var page in pages) Upload(page);
    }

    private Glyph Pack(GlyphInfo g)
    {
        int w = g.Image.Width + 2 * Border, h = g.Image.Height + 2 * Border;
        var page = pages.Count > 0 ? pages[^1] : null;
        if (page != null && page.ShelfX + w > PageSize)
        {
            page.ShelfY += page.ShelfHeight + Gap;
            page.ShelfX = 0;
            page.ShelfHeight = 0;
        }
        if (page == null || page.ShelfY + h > PageSize)
        {
            if (pages.Count >= MaxPages || w > PageSize || h > PageSize)
            {
                if (!full) warn?.Invoke($"fonts: the glyph atlas is full ({pages.Count} pages); characters not drawn before show as boxes");
                full = true;
                return new Glyph(-1, default, 0f, 0f, Missing: true);
            }
            page = NewPage();
        }
        int x0 = page.ShelfX, y0 = page.ShelfY;
        var src = (byte*)g.Image.Data;
        for (int y = 0; y < g.Image.Height; y++)
        {
            int row = ((y0 + Border + y) * PageSize + x0 + Border) * 2;
            for (int x = 0; x < g.Image.Width; x++)
            {
                page.Pixels[row + 2 * x + 1] = src[y * g.Image.Width + x];
            }
        }
        page.ShelfX += w + Gap;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h);
        page.DirtyFrom = Math.Min(page.DirtyFrom, y0);
        page.DirtyTo = Math.Max(page.DirtyTo, y0 + h);
        return new Glyph(pages.IndexOf(page), new Rectangle(x0, y0, w, h), g.OffsetX - Border, g.OffsetY - Border, Missing: false);
    }

    private Page NewPage()
    {
        // A texture in use may not be replaced mid-frame, so a full page stays and a new one starts.
        var page = new Page();
        fixed (byte* p = page.Pixels)
        {
            var image = new Image { Data = p, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            page.Texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
        pages.Add(page);
        return page;
    }

    private static void Upload(Page page)
    {
        if (page.DirtyTo <= page.DirtyFrom) return;
        fixed (byte* p = page.Pixels)
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(0, page.DirtyFrom, PageSize, page.DirtyTo - page.DirtyFrom), p + page.DirtyFrom * PageSize * 2);
        // Text drawn at a fraction of the glyphs' size reads from smaller copies: without them
        // every few texels are skipped and small letters break up.
        Raylib.GenTextureMipmaps(ref page.Texture);
        Raylib.SetTextureFilter(page.Texture, TextureFilter.Trilinear);
        page.DirtyFrom = int.MaxValue;
        page.DirtyTo = 0;
    }

    public void Dispose()
    {
        foreach (var page in pages) Raylib.UnloadTexture(page.Texture);
        pages.Clear();
        glyphs.Clear();
    }
}
