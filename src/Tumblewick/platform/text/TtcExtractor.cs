/*
 * Rebuilds one face of a font collection as a standalone font file, and answers smaller questions
 * (family name, table tags, table position) from the same bytes without copying the tables. For a
 * collection, the header gives the face's offset, and the table directory there yields checked
 * table records; a single font enters at its directory, offset 0. Extraction sorts those records,
 * copies the table bytes into a new array and then fills in the checksums, the whole-file one
 * last. No state is kept between calls, so callers may use it in any order.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tumblewick.Platform;

/// <summary>
/// Reads OpenType/TrueType collections ("ttcf") and turns one face into a standalone font file,
/// because the window backend's font loader only reads single-face .otf/.ttf files.
/// Every offset read from the data is range-checked first: bad input throws
/// <see cref="InvalidDataException"/> saying what is wrong, never an index error.
/// </summary>
internal static class TtcExtractor
{
    /// <summary>
    /// Tags are four ASCII bytes packed with the first byte highest, so they compare directly with
    /// a big-endian read of the file.
    /// </summary>
    private const uint CollectionTag = 0x74746366; // 'ttcf'
    private const uint TrueTypeVersion = 0x00010000;
    private const uint CffTag = 0x4F54544F;        // 'OTTO'
    private const uint AppleTrueTypeTag = 0x74727565; // 'true'
    private const uint HeadTag = 0x68656164;       // 'head'
    private const uint NameTag = 0x6E616D65;       // 'name'
    private const uint ChecksumMagic = 0xB1B0AFBA;

    /// <summary>
    /// Offset counts from the start of the whole data, not from the face, and Length is without
    /// padding. ReadDirectory only creates records whose range lies inside the data, which is why
    /// both can be cast to int elsewhere.
    /// </summary>
    private readonly record struct TableRecord(uint Tag, uint Offset, uint Length);

    /// <summary>True when the data starts with a collection header.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>Number of faces in a collection.</summary>
    public static int FaceCount(ReadOnlySpan<byte> collection) => ReadHeader(collection);

    /// <summary>
    /// Builds a standalone font from face <paramref name="faceIndex"/>: offset table, table records
    /// sorted by tag, table data 4-byte aligned, checksums and head.checkSumAdjustment recomputed.
    /// </summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> collection, int faceIndex)
    {
        var tables = ReadFaceTables(collection, faceIndex, out uint sfntVersion);
        // Two tables of a face may point at the same bytes and each gets its own copy, so the
        // output can be larger than the input. The size is therefore summed as a long and checked
        // before allocating.
        long size = OutputSize(tables);
        if (size > Array.MaxLength)
            throw new InvalidDataException($"Font collection: face {faceIndex} would be {size} bytes, too large to extract.");

        // A new array is all zeros, so the padding after each table needs no writing.
        var output = new byte[size];
        var span = output.AsSpan();
        int n = tables.Length;
        BinaryPrimitives.WriteUInt32BigEndian(span, sfntVersion);
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], (ushort)n);
        // ReadDirectory rejects an empty directory, so n is at least 1 here. With 10 tables there
        // are 28 leading zeros, which gives selector 3, search range 8 * 16 = 128 and a remainder
        // of 160 - 128 = 32.
        int entrySelector = 31 - int.LeadingZeroCount(n); // floor(log2 n)
        int searchRange = (1 << entrySelector) * 16;
        BinaryPrimitives.WriteUInt16BigEndian(span[6..], (ushort)searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(span[8..], (ushort)entrySelector);
        BinaryPrimitives.WriteUInt16BigEndian(span[10..], (ushort)(n * 16 - searchRange));

        // Table data begins right after the directory. 12 + 16n is a multiple of 4 and each table
        // advances by its padded length, so every table starts aligned.
        int dataOffset = 12 + 16 * n;
        int headOffset = -1;
        for (int i = 0; i < n; i++)
        {
            var t = tables[i];
            var dest = span.Slice(dataOffset, (int)Pad4(t.Length));
            collection.Slice((int)t.Offset, (int)t.Length).CopyTo(dest);
            // The adjustment sits in bytes 8 to 11, so a shorter 'head' table is copied unchanged
            // and headOffset stays -1, which skips the final step.
            if (t.Tag == HeadTag && t.Length >= 12)
            {
                // The adjustment is summed as zero, then set so the whole file sums to the magic.
                BinaryPrimitives.WriteUInt32BigEndian(dest[8..], 0);
                headOffset = dataOffset;
            }

            var record = span.Slice(12 + 16 * i, 16);
            BinaryPrimitives.WriteUInt32BigEndian(record, t.Tag);
            // Must follow the zeroing above, since the table's checksum is taken with the
            // adjustment at zero. It covers the padding too, which adds nothing to the sum, while
            // the record stores the unpadded length.
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], Checksum(dest));
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)dataOffset);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], t.Length);
            dataOffset += dest.Length;
        }

        // Runs last because the sum covers the finished directory as well as the tables. The field
        // is still zero and 4-byte aligned, so writing magic minus sum raises the total to exactly
        // the magic, modulo 2^32: a sum of 1 stores 0xB1B0AFB9.
        if (headOffset >= 0)
            BinaryPrimitives.WriteUInt32BigEndian(span[(headOffset + 8)..], unchecked(ChecksumMagic - Checksum(span)));
        return output;
    }

    /// <summary>Length in bytes of what <see cref="ExtractFace"/> would return, without building it.</summary>
    public static long ExtractedSize(ReadOnlySpan<byte> collection, int faceIndex) =>
        OutputSize(ReadFaceTables(collection, faceIndex, out _));

    /// <summary>Family name of a single-face font, or null when its 'name' table has none.</summary>
    public static string? FamilyName(ReadOnlySpan<byte> font)
    {
        // Without this check a collection would still fail in ReadDirectory, but only as an
        // unknown font version.
        RejectCollection(font);
        return FamilyNameOf(font, ReadDirectory(font, 0, "Font", out _), "Font");
    }

    /// <summary>Family name of one face of a collection, read in place.</summary>
    public static string? FaceFamilyName(ReadOnlySpan<byte> collection, int faceIndex)
    {
        string context = $"Font collection: face {faceIndex}";
        // The whole collection is passed rather than a slice from the face, because table offsets
        // count from the start of the collection.
        return FamilyNameOf(collection, ReadDirectory(collection, FaceOffset(collection, faceIndex), context, out _), context);
    }

    /// <summary>Table tags of a single-face font, in directory order.</summary>
    public static IReadOnlyList<string> TableTags(ReadOnlySpan<byte> font)
    {
        RejectCollection(font);
        return TagsOf(ReadDirectory(font, 0, "Font", out _));
    }

    /// <summary>Table tags of one face of a collection, in directory order.</summary>
    public static IReadOnlyList<string> FaceTableTags(ReadOnlySpan<byte> collection, int faceIndex) =>
        TagsOf(ReadFaceTables(collection, faceIndex, out _, sort: false));

    /// <summary>Where table <paramref name="tag"/> of a single-face font lies (offset, length), or null when it has none.</summary>
    public static (int Offset, int Length)? FindTable(ReadOnlySpan<byte> font, string tag)
    {
        RejectCollection(font);
        // Tags are compared as four-character text, so shorter names need their trailing spaces,
        // as in "cvt ".
        foreach (var t in ReadDirectory(font, 0, "Font", out _))
            if (TagName(t.Tag) == tag) return ((int)t.Offset, (int)t.Length);
        return null;
    }

    /// <summary>
    /// Unpacks the highest byte first: 0x6E616D65 gives "name". Bytes outside printable ASCII
    /// become '?', so 0x00010000 gives "????" and error messages stay readable.
    /// </summary>
    public static string TagName(uint tag) => string.Create(4, tag, static (chars, t) =>
    {
        for (int i = 0; i < 4; i++)
        {
            char c = (char)((t >> (24 - 8 * i)) & 0xFF);
            chars[i] = c is >= ' ' and <= '~' ? c : '?';
        }
    });

    // Collection header -----------------------------------------------------------------------

    private static int ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
            throw new InvalidDataException($"Font collection: {data.Length} bytes is too short for a collection header.");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag != CollectionTag)
            throw new InvalidDataException($"Font collection: starts with '{TagName(tag)}', not 'ttcf'.");
        // Only the major version decides; the minor version in the next two bytes is not read.
        ushort major = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (major is not (1 or 2))
            throw new InvalidDataException($"Font collection: unsupported header version {major}.");
        uint count = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (count == 0)
            throw new InvalidDataException("Font collection: holds no faces.");
        // The long arithmetic keeps a huge count from wrapping. 20 bytes have room for two faces
        // (12 + 8), so a claim of three needs 24 and throws. Passing this also means the count
        // fits an int.
        if (12 + 4L * count > data.Length)
            throw new InvalidDataException($"Font collection: claims {count} faces but the face offsets run past the end of the data.");
        return (int)count;
    }

    private static int FaceOffset(ReadOnlySpan<byte> collection, int faceIndex)
    {
        int count = ReadHeader(collection);
        // The unsigned comparison also catches negative indexes, since -1 becomes 4294967295. A
        // wrong index is the caller's error, hence a different exception from the one for bad
        // data.
        if ((uint)faceIndex >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(faceIndex), faceIndex, $"The collection has {count} faces.");
        uint offset = BinaryPrimitives.ReadUInt32BigEndian(collection[(12 + 4 * faceIndex)..]);
        // This only places the start inside the data; ReadDirectory checks that an offset table
        // fits there.
        if (offset >= collection.Length)
            throw new InvalidDataException($"Font collection: face {faceIndex} starts at {offset}, past the end of the data ({collection.Length} bytes).");
        return (int)offset;
    }

    private static TableRecord[] ReadFaceTables(ReadOnlySpan<byte> collection, int faceIndex, out uint sfntVersion, bool sort = true)
    {
        var tables = ReadDirectory(collection, FaceOffset(collection, faceIndex), $"Font collection: face {faceIndex}", out sfntVersion);
        // Numeric order of tags is their byte order, so 'OS/2' comes before 'cmap'. Array.Sort is
        // not stable, but ReadDirectory refuses duplicate tags, so the result is still fixed.
        if (sort) Array.Sort(tables, static (a, b) => a.Tag.CompareTo(b.Tag));
        return tables;
    }

    private static void RejectCollection(ReadOnlySpan<byte> font)
    {
        if (IsCollection(font))
            throw new InvalidDataException("Font: this is a collection; read its faces one by one.");
    }

    // Face directory ---------------------------------------------------------------------------

    /// <summary>Reads and checks the table directory at <paramref name="at"/>; table offsets are from the start of <paramref name="data"/>.</summary>
    private static TableRecord[] ReadDirectory(ReadOnlySpan<byte> data, int at, string context, out uint sfntVersion)
    {
        // For data under 12 bytes the right-hand side is negative, so even offset 0 is refused.
        if (at < 0 || at > data.Length - 12)
            throw new InvalidDataException($"{context}: {data.Length - Math.Max(at, 0)} bytes left, too short for an offset table.");
        sfntVersion = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
        if (sfntVersion is not (TrueTypeVersion or CffTag or AppleTrueTypeTag))
            throw new InvalidDataException($"{context}: unknown font version 0x{sfntVersion:X8} ('{TagName(sfntVersion)}').");
        int n = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 4)..]);
        if (n == 0)
            throw new InvalidDataException($"{context}: has no tables.");
        if (at + 12 + 16L * n > data.Length)
            throw new InvalidDataException($"{context}: directory of {n} tables runs past the end of the data.");

        var tables = new TableRecord[n];
        for (int i = 0; i < n; i++)
        {
            var r = data.Slice(at + 12 + 16 * i, 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(r);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            // The stored checksum in bytes 4 to 7 is skipped, as extraction computes its own.
            uint length = BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            // Added as ulong because a uint sum could wrap and pass: 0xFFFFFFF0 + 0x20 would come
            // out as 0x10.
            if ((ulong)offset + length > (ulong)data.Length)
                throw new InvalidDataException(
                    $"{context}: table '{TagName(tag)}' (offset {offset}, length {length}) runs past the end of the data ({data.Length} bytes).");
            // Unique tags make a lookup by tag unambiguous.
            for (int j = 0; j < i; j++)
                if (tables[j].Tag == tag)
                    throw new InvalidDataException($"{context}: table '{TagName(tag)}' appears twice.");
            tables[i] = new TableRecord(tag, offset, length);
        }
        return tables;
    }

    private static long OutputSize(TableRecord[] tables)
    {
        // Tables of 5 and 8 bytes give 12 + 32 + 8 + 8 = 60. This must match the layout
        // ExtractFace writes, which slices its output by the same padded lengths.
        long size = 12 + 16L * tables.Length;
        foreach (var t in tables) size += Pad4(t.Length);
        return size;
    }

    /// <summary>
    /// Rounds up to a multiple of 4: 5 becomes 8, while 0 and 8 stay. As a long, a length near the
    /// uint limit does not wrap.
    /// </summary>
    private static long Pad4(uint length) => (length + 3L) & ~3L;

    /// <summary>Sum of big-endian words; the tail is read as if zero-padded.</summary>
    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        // Wraps modulo 2^32. The bytes 00 00 00 01 02 sum to 1 + 0x02000000 = 0x02000001, and
        // empty data gives 0.
        uint sum = 0;
        int i = 0;
        for (; i + 4 <= data.Length; i += 4)
            sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(data[i..]));
        if (i < data.Length)
        {
            Span<byte> tail = stackalloc byte[4];
            tail.Clear();
            data[i..].CopyTo(tail);
            sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(tail));
        }
        return sum;
    }

    private static IReadOnlyList<string> TagsOf(TableRecord[] tables) => Array.ConvertAll(tables, t => TagName(t.Tag));

    // 'name' table -----------------------------------------------------------------------------

    private static string? FamilyNameOf(ReadOnlySpan<byte> data, TableRecord[] tables, string context)
    {
        int index = Array.FindIndex(tables, t => t.Tag == NameTag);
        // A missing table is a normal answer, null; a damaged one throws below.
        if (index < 0) return null;
        var name = data.Slice((int)tables[index].Offset, (int)tables[index].Length);
        context += ": 'name' table";

        if (name.Length < 6)
            throw new InvalidDataException($"{context} is {name.Length} bytes, too short for its header.");
        int count = BinaryPrimitives.ReadUInt16BigEndian(name[2..]);
        int storage = BinaryPrimitives.ReadUInt16BigEndian(name[4..]);
        if (6 + 12 * count > name.Length)
            throw new InvalidDataException($"{context}: {count} name records run past its end.");
        if (storage > name.Length)
            throw new InvalidDataException($"{context}: string storage at {storage} is past its end ({name.Length} bytes).");

        int bestScore = 0;
        string? best = null;
        for (int i = 0; i < count; i++)
        {
            var r = name.Slice(6 + 12 * i, 12);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(r[2..]);
            int language = BinaryPrimitives.ReadUInt16BigEndian(r[4..]);
            int nameId = BinaryPrimitives.ReadUInt16BigEndian(r[6..]);
            int length = BinaryPrimitives.ReadUInt16BigEndian(r[8..]);
            int offset = BinaryPrimitives.ReadUInt16BigEndian(r[10..]);
            // Checked before scoring, so a bad range throws even in a record that is not a family
            // name.
            if (storage + offset + length > name.Length)
                throw new InvalidDataException($"{context}: record {i} (offset {offset}, length {length}) runs past its end.");

            int score = Score(platform, encoding, language, nameId);
            // Zero never exceeds the starting score, so unsuitable records drop out here, and on a
            // tie the earlier record stays.
            if (score <= bestScore) continue;
            var bytes = name.Slice(storage + offset, length);
            // Platforms 0 and 3 hold UTF-16 big-endian; an odd last byte is dropped, so 7 bytes
            // are decoded as 6.
            string text = platform == 1
                ? Encoding.Latin1.GetString(bytes) // Mac Roman; only differs above ASCII
                : Encoding.BigEndianUnicode.GetString(bytes[..(bytes.Length & ~1)]);
            text = text.Trim('\0', ' ');
            // Skipped before bestScore is raised, so a blank name cannot shut out a usable one
            // with a lower score.
            if (text.Length == 0) continue;
            bestScore = score;
            best = text;
        }
        return best;
    }

    /// <summary>
    /// Typographic family (16) beats the legacy family (1), which carries weight words for some styles;
    /// English Windows records beat other languages and platforms. Zero means "not a family name".
    /// </summary>
    private static int Score(int platform, int encoding, int language, int nameId)
    {
        // The gap of 10 exceeds the largest platform score, 5, so any usable id 16 record (11 to
        // 15) beats any id 1 record (1 to 5).
        int id = nameId switch { 16 => 10, 1 => 0, _ => -1 };
        if (id < 0) return 0;
        int where = (platform, encoding) switch
        {
            (3, 1 or 10) => language == 0x409 ? 5 : 3,
            (0, _) => 4,
            (1, 0) => language == 0 ? 2 : 1,
            _ => 0,
        };
        // An unlisted platform and encoding gives zero even for id 16, which would otherwise score
        // 10 and be decoded.
        return where == 0 ? 0 : id + where;
    }
}
