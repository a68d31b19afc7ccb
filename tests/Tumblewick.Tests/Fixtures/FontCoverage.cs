using System.Buffers.Binary;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// The characters the interface font on this machine maps to glyphs, read from its Unicode
/// character map, so a text can be checked for boxes without drawing it.
/// </summary>
public sealed class FontCoverage
{
    private readonly List<(uint First, uint Last)> ranges;

    private FontCoverage(List<(uint, uint)> ranges) => this.ranges = ranges;

    /// <summary>The face the game loads, or null when this machine has none (fonts-noto-cjk not installed).</summary>
    public static FontCoverage? OfInterfaceFont()
    {
        var font = FontFiles.FindUiFont(null);
        if (font == null) return null;
        return new FontCoverage(Ranges(font.Data ?? File.ReadAllBytes(font.Path!)));
    }

    public bool Has(int codepoint) => ranges.Any(r => codepoint >= r.First && codepoint <= r.Last);

    /// <summary>The ranges of the full-repertoire Windows subtable (format 12), which a CJK face carries.</summary>
    private static List<(uint, uint)> Ranges(byte[] font)
    {
        var f = font.AsSpan();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            var record = f[(12 + 16 * i)..];
            if (BinaryPrimitives.ReadUInt32BigEndian(record) == 0x636D6170) cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
        }
        if (cmap < 0) throw new InvalidDataException("the font has no character map");
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(f[(cmap + 2)..]);
        for (int i = 0; i < subtables; i++)
        {
            var entry = f[(cmap + 4 + 8 * i)..];
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(entry[4..]);
            bool windowsFull = BinaryPrimitives.ReadUInt16BigEndian(entry) == 3 && BinaryPrimitives.ReadUInt16BigEndian(entry[2..]) == 10;
            if (!windowsFull || BinaryPrimitives.ReadUInt16BigEndian(f[sub..]) != 12) continue;
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(f[(sub + 12)..]);
            var list = new List<(uint, uint)>();
            for (int g = 0; g < groups; g++)
            {
                var group = f[(sub + 16 + 12 * g)..];
                list.Add((BinaryPrimitives.ReadUInt32BigEndian(group), BinaryPrimitives.ReadUInt32BigEndian(group[4..])));
            }
            return list;
        }
        throw new InvalidDataException("the font has no format-12 character map");
    }
}
