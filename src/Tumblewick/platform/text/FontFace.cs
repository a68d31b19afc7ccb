using System.Buffers.Binary;

namespace Tumblewick.Platform;

/// <summary>
/// What the glyph atlas needs to know of a single-face font file beyond its pictures: which
/// characters it has (its character map), how far each moves the pen (so empty glyphs such as
/// the no-break and ideographic spaces get their width), and its vertical proportions. Bad
/// data throws <see cref="InvalidDataException"/>, never an index error.
/// </summary>
internal sealed class FontFace
{
    private readonly byte[] data;
    private readonly int cmapAt, cmapLength, cmapFormat;
    private readonly int hmtxAt, metrics;

    public FontFace(byte[] font)
    {
        data = font;
        var head = Table("head", 54);
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head.Offset + 18));
        var hhea = Table("hhea", 36);
        Ascender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea.Offset + 4));
        Descender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea.Offset + 6));
        metrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea.Offset + 34));
        if (Ascender - Descender <= 0 || UnitsPerEm == 0) throw new InvalidDataException("Font: its line height is not positive.");
        var hmtx = Table("hmtx", 4 * Math.Max(1, metrics));
        hmtxAt = hmtx.Offset;
        if (metrics == 0) throw new InvalidDataException("Font: 'hhea' counts no horizontal metrics.");
        (cmapAt, cmapLength, cmapFormat) = PickCharacterMap();
    }

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }

    /// <summary>The baseline's depth below the top of a line, as a share of the line (what the rasteriser sizes by).</summary>
    public float AscentRatio => Ascender / (float)(Ascender - Descender);

    /// <summary>The glyph the character map gives <paramref name="codepoint"/>; 0 when the face has none.</summary>
    public int GlyphOf(int codepoint)
    {
        if (codepoint < 0) return 0;
        var map = data.AsSpan(cmapAt, cmapLength);
        return cmapFormat == 12 ? Format12(map, codepoint) : Format4(map, codepoint);
    }

    /// <summary>How far <paramref name="glyph"/> moves the pen, as a share of the line height.</summary>
    public float Advance(int glyph)
    {
        int i = Math.Min(glyph, metrics - 1);
        int advance = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtxAt + 4 * i));
        return advance / (float)(Ascender - Descender);
    }

    private (int Offset, int Length) Table(string tag, int minLength)
    {
        var t = TtcExtractor.FindTable(data, tag) ?? throw new InvalidDataException($"Font: no '{tag}' table.");
        if (t.Length < minLength) throw new InvalidDataException($"Font: '{tag}' is {t.Length} bytes, too short.");
        return t;
    }

    /// <summary>The full-repertoire Unicode map (format 12) when there is one, else the BMP map (format 4).</summary>
    private (int, int, int) PickCharacterMap()
    {
        var cmap = Table("cmap", 4);
        var span = data.AsSpan(cmap.Offset, cmap.Length);
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[2..]);
        if (4 + 8 * count > span.Length) throw new InvalidDataException("Font: 'cmap' records run past its end.");
        (int, int, int)? bmp = null, full = null;
        for (int i = 0; i < count; i++)
        {
            var r = span.Slice(4 + 8 * i, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(r[2..]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(r[4..]);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || offset + 8 > (uint)span.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(span[(int)offset..]);
            long length = format == 12 ? BinaryPrimitives.ReadUInt32BigEndian(span[((int)offset + 4)..]) : BinaryPrimitives.ReadUInt16BigEndian(span[((int)offset + 2)..]);
            if (offset + length > span.Length) throw new InvalidDataException("Font: a 'cmap' subtable runs past its end.");
            if (format == 12 && length >= 16) full ??= (cmap.Offset + (int)offset, (int)length, 12);
            else if (format == 4 && length >= 14) bmp ??= (cmap.Offset + (int)offset, (int)length, 4);
        }
        return full ?? bmp ?? throw new InvalidDataException("Font: no Unicode character map it can read.");
    }

    private static int Format12(ReadOnlySpan<byte> map, int codepoint)
    {
        long groups = Math.Min(BinaryPrimitives.ReadUInt32BigEndian(map[12..]), (map.Length - 16) / 12);
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            var g = map.Slice(16 + (int)mid * 12, 12);
            uint start = BinaryPrimitives.ReadUInt32BigEndian(g), end = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
            if ((uint)codepoint < start) hi = mid - 1;
            else if ((uint)codepoint > end) lo = mid + 1;
            else return (int)(BinaryPrimitives.ReadUInt32BigEndian(g[8..]) + ((uint)codepoint - start));
        }
        return 0;
    }

    private static int Format4(ReadOnlySpan<byte> map, int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        int segments = BinaryPrimitives.ReadUInt16BigEndian(map[6..]) / 2;
        int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        if (ranges + 2 * segments > map.Length) throw new InvalidDataException("Font: the 'cmap' segments run past its end.");
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(map[(ends + 2 * s)..]);
            if (codepoint > end) continue;
            int start = BinaryPrimitives.ReadUInt16BigEndian(map[(starts + 2 * s)..]);
            if (codepoint < start) return 0;
            int delta = BinaryPrimitives.ReadInt16BigEndian(map[(deltas + 2 * s)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(map[(ranges + 2 * s)..]);
            if (rangeOffset == 0) return (codepoint + delta) & 0xFFFF;
            int at = ranges + 2 * s + rangeOffset + 2 * (codepoint - start);
            if (at + 2 > map.Length) return 0;
            int glyph = BinaryPrimitives.ReadUInt16BigEndian(map[at..]);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }
}
