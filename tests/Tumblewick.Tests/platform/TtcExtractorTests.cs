/*
 * Checks that a face can be lifted out of a font collection into a standalone font, that fonts are
 * found and cached on disk, and that character maps and metrics are read properly. FontFixture
 * assembles name tables, fonts and collections byte by byte, and the three test classes feed these
 * to TtcExtractor, FontFiles and FontFace. Broken input is made by damaging one field of a good
 * file, and the exception message must name that fault. A few tests also read the Noto fonts
 * installed on the machine, and return early where those are missing.
 */
using System.Buffers.Binary;
using System.Text;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

/// <summary>Builds small fonts and collections by hand, so the tests need no font files.</summary>
internal static class FontFixture
{
    public const uint Otto = 0x4F54544F;
    public const uint TrueType = 0x00010000;

    public sealed record Face(uint Version, params (string Tag, byte[] Data)[] Tables);

    /// <summary>
    /// Fills all 54 bytes with distinct non-zero values before setting the known fields, so a byte
    /// that is lost or moved in extraction shows up in a comparison.
    /// </summary>
    public static byte[] Head()
    {
        var head = new byte[54];
        for (int i = 0; i < head.Length; i++) head[i] = (byte)(i * 7 + 1);
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), 0xDEADBEEF); // stale adjustment from the collection
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        return head;
    }

    /// <summary>
    /// Builds a name table as a 6-byte header, 12 bytes per record, then the string storage. Mac
    /// records (platform 1) hold Latin-1 text and the others big-endian UTF-16. A single Windows
    /// record "Fam" gives storage at 18, a string length of 6 and 24 bytes in all.
    /// </summary>
    public static byte[] Name(params (int Platform, int Encoding, int Language, int NameId, string Text)[] records)
    {
        var strings = new List<byte>();
        var table = new List<byte>();
        void U16(int v) { table.Add((byte)(v >> 8)); table.Add((byte)v); }
        U16(0);
        U16(records.Length);
        U16(6 + 12 * records.Length);
        foreach (var r in records)
        {
            var bytes = r.Platform == 1 ? Encoding.Latin1.GetBytes(r.Text) : Encoding.BigEndianUnicode.GetBytes(r.Text);
            U16(r.Platform); U16(r.Encoding); U16(r.Language); U16(r.NameId);
            // The string offset counts from the start of the storage, so it must be read before
            // this record's bytes are appended.
            U16(bytes.Length); U16(strings.Count);
            strings.AddRange(bytes);
        }
        table.AddRange(strings);
        return table.ToArray();
    }

    /// <summary>
    /// Platform 3, encoding 1, language 0x409 and name ID 1 make a Windows, US English, family name
    /// record.
    /// </summary>
    public static byte[] Name(string family) => Name((3, 1, 0x409, 1, family));

    /// <summary>A face with a character map, CFF outlines of odd length and the given family name.</summary>
    public static Face CffFace(string family, byte[]? sharedCmap = null) => new(Otto,
        ("name", Name(family)), ("head", Head()), ("cmap", sharedCmap ?? [1, 2, 3, 4, 5, 6]),
        ("CFF ", Encoding.ASCII.GetBytes(family[..Math.Min(family.Length, 7)])));

    /// <summary>
    /// Collection with the faces' directories first, then each distinct table array once (the same
    /// array in two faces is stored once and shared, as real collections do). Padding is 0xEE so
    /// an extractor that copies padding instead of zeroing it is caught.
    /// </summary>
    public static byte[] Collection(params Face[] faces)
    {
        // A 12-byte header and a 4-byte offset per face come first, then 12 bytes plus 16 per
        // table for each face. Faces with four and five tables give 20 + 76 + 92 = 188, where the
        // table data begins.
        int directories = 12 + 4 * faces.Length + faces.Sum(f => 12 + 16 * f.Tables.Length);
        // Keys are compared by reference, so only the very same array is shared; two arrays with
        // equal bytes are stored separately.
        var placed = new Dictionary<byte[], int>(ReferenceEqualityComparer.Instance);
        int end = directories;
        foreach (var f in faces)
            foreach (var (_, data) in f.Tables)
                if (!placed.ContainsKey(data)) { placed[data] = end; end += (data.Length + 3) & ~3; }

        var file = new byte[end];
        // Only the part after the directories is filled, so directory fields that nobody writes
        // stay zero.
        file.AsSpan(directories).Fill(0xEE);
        var s = file.AsSpan();
        Encoding.ASCII.GetBytes("ttcf").CopyTo(s);
        BinaryPrimitives.WriteUInt16BigEndian(s[4..], 1);
        BinaryPrimitives.WriteUInt32BigEndian(s[8..], (uint)faces.Length);
        int at = 12 + 4 * faces.Length;
        for (int i = 0; i < faces.Length; i++)
        {
            // Both this face offset and the table offsets in each directory count from the start
            // of the file, not from the face's own directory.
            BinaryPrimitives.WriteUInt32BigEndian(s[(12 + 4 * i)..], (uint)at);
            WriteDirectory(s[at..], faces[i], placed);
            at += 12 + 16 * faces[i].Tables.Length;
        }
        foreach (var (data, offset) in placed) data.CopyTo(s[offset..]);
        return file;
    }

    /// <summary>A single-face font laid out the same way.</summary>
    public static byte[] Font(Face face)
    {
        var placed = new Dictionary<byte[], int>(ReferenceEqualityComparer.Instance);
        int end = 12 + 16 * face.Tables.Length;
        // The end is rounded up to a multiple of four, so 5 bytes of data take 8. The gap stays
        // zero here, unlike in Collection.
        foreach (var (_, data) in face.Tables) { placed[data] = end; end += (data.Length + 3) & ~3; }
        var file = new byte[end];
        WriteDirectory(file, face, placed);
        foreach (var (data, offset) in placed) data.CopyTo(file, offset);
        return file;
    }

    /// <summary>
    /// Writes the records in the order the face lists its tables, unsorted, and leaves the three
    /// search fields at bytes 6 to 11 untouched. The extractor therefore has to sort the records
    /// and work out those fields by itself. Each table must already have an entry in placed, or the
    /// lookup throws.
    /// </summary>
    private static void WriteDirectory(Span<byte> s, Face face, Dictionary<byte[], int> placed)
    {
        BinaryPrimitives.WriteUInt32BigEndian(s, face.Version);
        BinaryPrimitives.WriteUInt16BigEndian(s[4..], (ushort)face.Tables.Length);
        for (int i = 0; i < face.Tables.Length; i++)
        {
            var (tag, data) = face.Tables[i];
            var r = s.Slice(12 + 16 * i, 16);
            Encoding.ASCII.GetBytes(tag).CopyTo(r);
            BinaryPrimitives.WriteUInt32BigEndian(r[4..], 0x0BADF00D); // checksums are the extractor's to redo
            BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)placed[data]);
            BinaryPrimitives.WriteUInt32BigEndian(r[12..], (uint)data.Length);
        }
    }

    /// <summary>
    /// Sums the data as big-endian 32-bit words, wrapping on overflow. Bytes missing from the last
    /// word count as zero, so a lone byte 1 adds 0x01000000.
    /// </summary>
    public static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        for (int i = 0; i < data.Length; i += 4)
        {
            uint word = 0;
            for (int k = 0; k < 4; k++) word = word << 8 | (i + k < data.Length ? data[i + k] : 0u);
            sum = unchecked(sum + word);
        }
        return sum;
    }
}

/// <summary>
/// Runs TtcExtractor on one hand-built collection of two faces, first intact and then with single
/// fields damaged.
/// </summary>
[SharesNoState]
public class TtcExtractorTests
{
    /// <summary>
    /// Both faces refer to this one array, so Collection stores it once and each extracted font
    /// needs its own copy. Nine bytes also force three bytes of padding.
    /// </summary>
    private static readonly byte[] SharedCmap = [9, 8, 7, 6, 5, 4, 3, 2, 1];
    /// <summary>
    /// Face 0 has CFF outlines and four tables, face 1 has TrueType outlines and five, so the
    /// search fields are tested for a power of two and for a count between two powers. Neither face
    /// lists its tables in tag order.
    /// </summary>
    private static readonly FontFixture.Face[] Faces =
    [
        FontFixture.CffFace("Test Sans CJK JP", SharedCmap),
        new(FontFixture.TrueType,
            ("name", FontFixture.Name("Test Sans CJK SC")), ("loca", [0, 0, 0, 4, 0]), ("glyf", [1, 2, 3, 4]),
            ("cmap", SharedCmap), ("head", FontFixture.Head())),
    ];
    /// <summary>
    /// Static initialisers run in the order they are written, so this field must stay below Faces,
    /// and Faces below SharedCmap. The tests share the array, so a test that edits it must work on
    /// a clone.
    /// </summary>
    private static readonly byte[] Ttc = FontFixture.Collection(Faces);

    /// <summary>
    /// Walks the extracted file from the offset table to the last byte and compares every table
    /// with the array it was built from.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Extracted_face_is_a_valid_standalone_font_with_the_same_tables(int faceIndex)
    {
        var face = Faces[faceIndex];
        var font = TtcExtractor.ExtractFace(Ttc, faceIndex);
        var f = font.AsSpan();

        Assert.Equal(face.Version, BinaryPrimitives.ReadUInt32BigEndian(f));
        int n = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        Assert.Equal(face.Tables.Length, n);
        // The search fields rest on the largest power of two not above n. Four tables give 64, 2
        // and 0; five give 64, 2 and 80 - 64 = 16.
        int log2 = (int)Math.Log2(n);
        Assert.Equal(16 << log2, BinaryPrimitives.ReadUInt16BigEndian(f[6..]));
        Assert.Equal(log2, BinaryPrimitives.ReadUInt16BigEndian(f[8..]));
        Assert.Equal(n * 16 - (16 << log2), BinaryPrimitives.ReadUInt16BigEndian(f[10..]));

        int expectedOffset = 12 + 16 * n;
        string? previousTag = null;
        for (int i = 0; i < n; i++)
        {
            var r = f.Slice(12 + 16 * i, 16);
            string tag = Encoding.ASCII.GetString(r[..4]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            // A strictly rising ordinal order also rules out a tag that appears twice.
            Assert.True(previousTag == null || string.CompareOrdinal(previousTag, tag) < 0, $"'{tag}' is out of order");
            previousTag = tag;

            Assert.Equal(expectedOffset, offset); // packed, each table starting 4-aligned
            int padded = (length + 3) & ~3;
            // The collection pads with 0xEE, so zeros here prove that the extractor wrote its own
            // padding.
            Assert.All(f.Slice(offset + length, padded - length).ToArray(), b => Assert.Equal(0, b));
            // The head checksum is defined with the adjustment field taken as zero. That field is
            // a whole aligned word at offset 8, so subtracting it from the sum has the same
            // effect.
            Assert.Equal(FontFixture.Checksum(f.Slice(offset, padded)) - (tag == "head" ? BinaryPrimitives.ReadUInt32BigEndian(f[(offset + 8)..]) : 0),
                BinaryPrimitives.ReadUInt32BigEndian(r[4..]));

            var source = face.Tables.Single(t => t.Tag == tag).Data;
            var copy = f.Slice(offset, length).ToArray();
            if (tag == "head") // all but the whole-file checksum adjustment, which is rewritten
            {
                Assert.Equal(source[..8], copy[..8]);
                Assert.Equal(source[12..], copy[12..]);
            }
            else
            {
                Assert.Equal(source, copy);
            }
            expectedOffset = offset + padded;
        }
        // Nothing may follow the last padded table.
        Assert.Equal(font.Length, expectedOffset);
        // A finished font must sum to this constant as a whole. It only does so if the head
        // adjustment was computed from the final bytes, with directory and table checksums already
        // in place.
        Assert.Equal(0xB1B0AFBAu, FontFixture.Checksum(font));

        Assert.False(TtcExtractor.IsCollection(font));
        Assert.Equal(font.Length, TtcExtractor.ExtractedSize(Ttc, faceIndex));
        // The extracted font lists its tags sorted, while FaceTableTags keeps the order in which
        // the collection stores them.
        Assert.Equal(face.Tables.Select(t => t.Tag).Order(StringComparer.Ordinal), TtcExtractor.TableTags(font));
        Assert.Equal(face.Tables.Select(t => t.Tag), TtcExtractor.FaceTableTags(Ttc, faceIndex));
    }

    /// <summary>
    /// Names are read both straight from the collection, where table offsets refer to the whole
    /// file, and from an extracted font, where the offsets have been rewritten.
    /// </summary>
    [Fact]
    public void Faces_are_counted_and_named_in_place_and_after_extraction()
    {
        Assert.Equal(2, TtcExtractor.FaceCount(Ttc));
        Assert.Equal("Test Sans CJK JP", TtcExtractor.FaceFamilyName(Ttc, 0));
        Assert.Equal("Test Sans CJK SC", TtcExtractor.FaceFamilyName(Ttc, 1));
        Assert.Equal("Test Sans CJK SC", TtcExtractor.FamilyName(TtcExtractor.ExtractFace(Ttc, 1)));
    }

    /// <summary>
    /// The values lie just outside the valid range 0 to 1. A bad index is the caller's mistake, so
    /// it gives an argument exception and not the InvalidDataException kept for broken files.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Face_index_outside_the_collection_is_an_argument_error(int faceIndex)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => TtcExtractor.ExtractFace(Ttc, faceIndex));
        Assert.Throws<ArgumentOutOfRangeException>(() => TtcExtractor.FaceFamilyName(Ttc, faceIndex));
    }

    /// <summary>
    /// Pairs the label of a case with the family name expected from it; the test's switch turns the
    /// label into a name table.
    /// </summary>
    public static TheoryData<string, string?> NameCases => new()
    {
        { "only family", "Fam" },
        { "typographic family beats the legacy one", "Typo" },
        { "English beats another language", "Fam" },
        { "Windows beats Mac", "Fam" },
        { "Mac record alone", "Mac Fam" },
        { "no family record", null },
        { "no name table", null },
    };

    [Theory]
    [MemberData(nameof(NameCases))]
    public void Family_name_prefers_typographic_then_English_Windows_records(string kind, string? expected)
    {
        // The wanted record is placed so that its position alone cannot win: English stands
        // between two other languages, and the Windows record follows the Mac one. ID 16 is the
        // typographic family and ID 1 the legacy family, while IDs 2 and 4 must not be taken for
        // either. The last label falls to the default arm and leaves the table out.
        byte[]? name = kind switch
        {
            "only family" => FontFixture.Name((3, 1, 0x409, 1, "Fam")),
            "typographic family beats the legacy one" => FontFixture.Name((3, 1, 0x409, 1, "Typo Medium"), (3, 1, 0x409, 16, "Typo")),
            "English beats another language" => FontFixture.Name((3, 1, 0x804, 1, "思源"), (3, 1, 0x409, 1, "Fam"), (3, 1, 0x411, 1, "源")),
            "Windows beats Mac" => FontFixture.Name((1, 0, 0, 1, "Mac Fam"), (3, 1, 0x409, 1, "Fam")),
            "Mac record alone" => FontFixture.Name((1, 0, 0, 4, "Mac Full"), (1, 0, 0, 1, "Mac Fam")),
            "no family record" => FontFixture.Name((3, 1, 0x409, 4, "Full Name"), (3, 1, 0x409, 2, "Regular")),
            _ => null,
        };
        // The cmap entry keeps the directory from being empty when there is no name table, so the
        // null result comes from the missing name alone.
        var tables = new List<(string, byte[])> { ("cmap", [0, 0, 0, 0]) };
        if (name != null) tables.Add(("name", name));
        Assert.Equal(expected, TtcExtractor.FamilyName(FontFixture.Font(new(FontFixture.Otto, [.. tables]))));
    }

    // Offsets into Ttc: face 0's directory follows the two face offsets; its first record is 'name'.
    private const int Face0 = 20, Record0 = Face0 + 12;

    /// <summary>
    /// Pairs each kind of damage with a part of the message it must cause, so a file refused for
    /// some other reason fails the test.
    /// </summary>
    public static TheoryData<string, string> MalformedCollections => new()
    {
        { "empty", "too short" },
        { "header cut short", "too short" },
        { "not a collection tag", "'ttcx', not 'ttcf'" },
        { "single font instead of a collection", "not 'ttcf'" },
        { "unknown header version", "version 3" },
        { "no faces", "no faces" },
        { "face offsets past the end", "face offsets run past the end" },
        { "face starts past the end", "past the end" },
        { "face starts too close to the end", "too short for an offset table" },
        { "unknown font version", "unknown font version" },
        { "face with no tables", "no tables" },
        { "table directory past the end", "directory of 65535 tables" },
        { "table runs past the end", "table 'name'" },
        { "table offset plus length overflows", "runs past the end" },
        { "duplicate table", "appears twice" },
        { "file truncated", "runs past the end" },
    };

    [Theory]
    [MemberData(nameof(MalformedCollections))]
    public void Malformed_collection_throws_invalid_data_saying_why(string kind, string messagePart)
    {
        // The cases below write into the bytes, so they need a copy of the shared collection. The
        // span views that copy; cases that replace data do not write through it.
        var data = (byte[])Ttc.Clone();
        var s = data.AsSpan();
        switch (kind)
        {
            case "empty": data = []; break;
            case "header cut short": data = data[..10]; break;
            case "not a collection tag": data[3] = (byte)'x'; break;
            case "single font instead of a collection": data = TtcExtractor.ExtractFace(Ttc, 0); break;
            case "unknown header version": BinaryPrimitives.WriteUInt16BigEndian(s[4..], 3); break;
            case "no faces": BinaryPrimitives.WriteUInt32BigEndian(s[8..], 0); break;
            // Four bytes for each of 0x40000000 faces make exactly 2^32, which would wrap to zero
            // in 32-bit arithmetic and slip past a bounds check.
            case "face offsets past the end": BinaryPrimitives.WriteUInt32BigEndian(s[8..], 0x40000000); break;
            case "face starts past the end": BinaryPrimitives.WriteUInt32BigEndian(s[12..], uint.MaxValue); break;
            // Leaves 8 bytes after the face's start, fewer than the 12 that an offset table takes.
            case "face starts too close to the end": BinaryPrimitives.WriteUInt32BigEndian(s[12..], (uint)data.Length - 8); break;
            case "unknown font version": s[Face0] = (byte)'X'; break;
            case "face with no tables": BinaryPrimitives.WriteUInt16BigEndian(s[(Face0 + 4)..], 0); break;
            case "table directory past the end": BinaryPrimitives.WriteUInt16BigEndian(s[(Face0 + 4)..], ushort.MaxValue); break;
            // The length alone equals the whole file, so with an offset above zero the table must
            // end past it.
            case "table runs past the end": BinaryPrimitives.WriteUInt32BigEndian(s[(Record0 + 12)..], (uint)data.Length); break;
            case "table offset plus length overflows":
                // 0xFFFFFFF0 + 0x20 wraps to 0x10 in 32 bits, which would look like a table well
                // inside the file.
                BinaryPrimitives.WriteUInt32BigEndian(s[(Record0 + 8)..], 0xFFFFFFF0);
                BinaryPrimitives.WriteUInt32BigEndian(s[(Record0 + 12)..], 0x20);
                break;
            // Copies the tag 'name' over the tag of the second record, leaving its offset and
            // length as they were.
            case "duplicate table": s.Slice(Record0, 4).CopyTo(s[(Record0 + 16)..]); break;
            // Cuts the file at byte 100. Face 0's directory ends at 96 and stays whole, but its
            // tables, which start at 188 or later, are gone.
            case "file truncated": data = data[..(Record0 + 16 * 4 + 4)]; break;
            // A label without a case fails here, instead of running the test on an undamaged file.
            default: throw new ArgumentException(kind);
        }

        var e = Assert.Throws<InvalidDataException>(() => TtcExtractor.ExtractFace(data, 0));
        Assert.Contains(messagePart, e.Message);
        // The size and name queries must refuse the same damage, not only the full extraction.
        Assert.Throws<InvalidDataException>(() => TtcExtractor.ExtractedSize(data, 0));
        Assert.Throws<InvalidDataException>(() => TtcExtractor.FaceFamilyName(data, 0));
    }

    /// <summary>
    /// Pairs damage to a single font, mostly inside its name table, with the message part it must
    /// cause.
    /// </summary>
    public static TheoryData<string, string> MalformedFonts => new()
    {
        { "name table shorter than its header", "too short for its header" },
        { "name records past the end", "name records run past" },
        { "string storage past the end", "string storage" },
        { "string past the end", "record 0" },
        { "a collection", "collection" },
        { "font truncated", "runs past the end" },
    };

    [Theory]
    [MemberData(nameof(MalformedFonts))]
    public void Malformed_font_throws_invalid_data_when_naming(string kind, string messagePart)
    {
        // The undamaged table is 24 bytes long: header 6, one record 12 and "Fam" in UTF-16 6.
        // Writes through the span n change this same array.
        byte[] name = FontFixture.Name("Fam");
        var n = name.AsSpan();
        byte[]? font = null;
        switch (kind)
        {
            case "name table shorter than its header": name = name[..5]; break;
            // Fifty records would need 6 + 600 bytes of a 24-byte table.
            case "name records past the end": BinaryPrimitives.WriteUInt16BigEndian(n[2..], 50); break;
            case "string storage past the end": BinaryPrimitives.WriteUInt16BigEndian(n[4..], 0xFFF0); break;
            // Offset 8 within the first record is the string's length; 200 bytes are claimed where
            // the storage holds 6.
            case "string past the end": BinaryPrimitives.WriteUInt16BigEndian(n[(6 + 8)..], 200); break;
            case "a collection": font = Ttc; break;
            // The font is 28 bytes of directory and 24 of name table, so dropping 4 bytes cuts
            // into the table itself.
            case "font truncated": font = FontFixture.Font(new(FontFixture.Otto, ("name", name)))[..^4]; break;
            default: throw new ArgumentException(kind);
        }
        // Built only now, so that it contains the damaged name table. The two cases that supply
        // their own font skip it.
        font ??= FontFixture.Font(new(FontFixture.Otto, ("name", name)));

        var e = Assert.Throws<InvalidDataException>(() => TtcExtractor.FamilyName(font));
        Assert.Contains(messagePart, e.Message);
    }

    private const string NotoCollection = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    [Fact]
    public void Real_Noto_collection_yields_a_standalone_simplified_Chinese_face()
    {
        if (!File.Exists(NotoCollection)) return; // fonts-noto-cjk not installed: nothing to check against

        var ttc = File.ReadAllBytes(NotoCollection);
        // First throws when no face has this name, so a collection without it fails the test
        // instead of passing unnoticed.
        int sc = Enumerable.Range(0, TtcExtractor.FaceCount(ttc)).First(i => TtcExtractor.FaceFamilyName(ttc, i) == "Noto Sans CJK SC");
        var font = TtcExtractor.ExtractFace(ttc, sc);

        Assert.Contains("cmap", TtcExtractor.TableTags(font));
        Assert.Contains("SC", TtcExtractor.FamilyName(font));
        Assert.Equal(0xB1B0AFBAu, FontFixture.Checksum(font));
    }
}

/// <summary>
/// Checks how FontFiles picks a face, keeps it in a cache folder and falls back when it cannot.
/// xUnit makes a new instance for each test, so each has its own temporary folder and log, and
/// Dispose removes the folder afterwards.
/// </summary>
[SharesNoState]
public sealed class FontFilesTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tumblewick-fonts-");
    private readonly List<string> log = [];
    /// <summary>
    /// Only the path is set here, the folder is not created; one test relies on its absence to show
    /// that nothing was cached.
    /// </summary>
    private string Cache => Path.Combine(dir.FullName, "cache");

    public void Dispose() => dir.Delete(recursive: true);

    private string Write(string name, byte[] data)
    {
        string path = Path.Combine(dir.FullName, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>
    /// Passes -1, which is no face's index, so the choice is left to FontFiles. Only the path is
    /// returned, which is null both for an unusable font and for one held in memory.
    /// </summary>
    private string? Prepare(string path) => FontFiles.Prepare(path, Cache, -1, log.Add)?.Path;

    [Fact]
    public void Collection_face_is_extracted_once_and_reused_until_its_size_is_wrong()
    {
        // The proportional SC face wins over the JP face and the mono SC face; an SC face without outlines is passed over.
        var ttc = FontFixture.Collection(
            FontFixture.CffFace("Test Sans CJK JP"),
            new(FontFixture.Otto, ("name", FontFixture.Name("Test Sans CJK SC")), ("cmap", [1, 2, 3, 4])),
            FontFixture.CffFace("Test Sans Mono CJK SC"),
            FontFixture.CffFace("Test Sans CJK SC"));
        string source = Write("TestCJK-Regular.ttc", ttc);
        // Index 3 is the face that should win. Index 1 has the same family name but no outline
        // table, so a match on the name alone would pick the wrong one.
        var expected = TtcExtractor.ExtractFace(ttc, 3);

        string? path = Prepare(source);
        Assert.NotNull(path);
        // The file name joins the face's family without spaces, the "-Regular" of the source file,
        // and .otf for CFF outlines.
        Assert.Equal(Path.Combine(Cache, "TestSansCJKSC-Regular.otf"), path);
        Assert.Equal(expected, File.ReadAllBytes(path));

        // A file of the right size is trusted: flip its last byte and it must come back untouched.
        var marked = (byte[])expected.Clone();
        marked[^1] ^= 0xFF;
        File.WriteAllBytes(path, marked);
        Assert.Equal(path, Prepare(source));
        Assert.Equal(marked, File.ReadAllBytes(path));

        // A partial or stale copy is replaced.
        File.WriteAllBytes(path, expected[..100]);
        Assert.Equal(path, Prepare(source));
        Assert.Equal(expected, File.ReadAllBytes(path));

        Assert.Equal([path], Directory.GetFiles(Cache)); // no temp files left behind
        Assert.Empty(log);
    }

    /// <summary>
    /// A font that is already standalone needs no copy, so the source path comes back and the cache
    /// folder is never made.
    /// </summary>
    [Fact]
    public void Single_face_font_is_used_where_it_lies()
    {
        string path = Write("Plain.otf", FontFixture.Font(FontFixture.CffFace("Plain")));
        Assert.Equal(path, Prepare(path));
        Assert.False(Directory.Exists(Cache));
    }

    public static TheoryData<string> Unusable => new()
    {
        "missing file", "empty file", "garbage collection", "font without outlines", "font with an unloadable extension",
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Unusable_font_or_cache_gives_null_and_a_reason(string kind)
    {
        var ttc = FontFixture.Collection(FontFixture.CffFace("Test Sans CJK SC"));
        // The garbage collection keeps a valid header that promises one face, followed by zeros
        // where its offset and directory should be. The .woff file holds a good font, so its
        // extension alone must cause the refusal.
        string path = kind switch
        {
            "missing file" => Path.Combine(dir.FullName, "gone.ttc"),
            "empty file" => Write("empty.ttc", []),
            "garbage collection" => Write("bad.ttc", [.. ttc[..12], .. new byte[40]]),
            "font without outlines" => Write("bare.ttf", FontFixture.Font(new(FontFixture.TrueType, ("cmap", [1, 2, 3, 4])))),
            "font with an unloadable extension" => Write("font.woff", FontFixture.Font(FontFixture.CffFace("Plain"))),
            _ => throw new ArgumentException(kind),
        };

        Assert.Null(FontFiles.Prepare(path, Cache, -1, log.Add));
        // The log must name the file, so the reason can be traced to the font that was refused.
        Assert.Contains(log, line => line.Contains(path));
    }

    /// <summary>
    /// A missing or unusable cache folder must not cost the user the font: the extracted bytes are
    /// returned in Data, Path stays null, and exactly one log line gives the reason.
    /// </summary>
    [Theory]
    [InlineData(true, "cannot keep the interface font in")]
    [InlineData(false, "no cache folder")]
    public void A_face_that_cannot_be_cached_is_served_from_memory_and_says_so(bool haveCacheDir, string why)
    {
        var ttc = FontFixture.Collection(FontFixture.CffFace("Test Sans CJK JP"), FontFixture.CffFace("Test Sans CJK SC"));
        string source = Write("TestCJK-Regular.ttc", ttc);
        string blocker = Write("cache", []); // a file stands where the folder would go
        // A folder cannot be created beneath a plain file, so this path makes caching fail
        // whatever rights the test runs with.
        string? cache = haveCacheDir ? Path.Combine(blocker, "Tumblewick") : null;

        var font = FontFiles.Prepare(source, cache, -1, log.Add);

        Assert.NotNull(font);
        Assert.Null(font.Path);
        Assert.Equal(TtcExtractor.ExtractFace(ttc, 1), font.Data);
        Assert.Equal(".otf", font.FileType);
        Assert.Contains(why, Assert.Single(log));
        // Only the two files written above may remain, which shows that the failed attempt left no
        // temporary file.
        Assert.Equal(new[] { blocker, source }.Order(StringComparer.Ordinal), Directory.GetFileSystemEntries(dir.FullName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Ui_font_on_this_machine_is_simplified_Chinese_and_cached()
    {
        if (!File.Exists("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc")) return; // fonts-noto-cjk not installed

        string? path = FontFiles.FindUiFont(Cache, log.Add)?.Path;
        Assert.NotNull(path);
        Assert.Contains("SC", TtcExtractor.FamilyName(File.ReadAllBytes(path)));

        // The second call must return the same path with an unchanged write time, which shows that
        // the cached file was reused and not written again.
        var written = File.GetLastWriteTimeUtc(path);
        Assert.Equal(path, FontFiles.FindUiFont(Cache, log.Add)?.Path);
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void The_bold_face_on_this_machine_is_the_bold_simplified_Chinese_face_kept_beside_the_regular_one()
    {
        if (!File.Exists("/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc")) return; // fonts-noto-cjk not installed

        string? bold = FontFiles.FindBoldUiFont(Cache, log.Add)?.Path;
        Assert.Equal(Path.Combine(Cache, "NotoSansCJKSC-Bold.otf"), bold);
        // Both weights share one cache folder, so their file names must differ or one would
        // replace the other.
        Assert.NotEqual(bold, FontFiles.FindUiFont(Cache, log.Add)?.Path);
        Assert.Empty(log);
    }
}

/// <summary>The metrics the glyph atlas reads: character maps, advances and line proportions.</summary>
[SharesNoState]
public class FontFaceTests
{
    /// <summary>
    /// Packs integers as big-endian 16-bit words. The cast keeps the low 16 bits, so a negative
    /// delta such as 1 - 'A' = -64 is stored as 0xFFC0.
    /// </summary>
    private static byte[] U16s(params int[] values)
    {
        var b = new byte[2 * values.Length];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(2 * i), (ushort)values[i]);
        return b;
    }

    private static byte[] Head()
    {
        var head = FontFixture.Head();
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000); // units per em
        return head;
    }

    /// <summary>
    /// Sets the ascender at 4, the descender at 6 and the number of advance entries at 34; the
    /// rest, line gap included, stays zero.
    /// </summary>
    private static byte[] Hhea(int ascender, int descender, int metrics)
    {
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), (short)ascender);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), (short)descender);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)metrics);
        return hhea;
    }

    /// <summary>Glyphs 0..3 advance 500, 600, 700, 800 units; later glyphs take the last.</summary>
    private static readonly byte[] Hmtx = U16s(500, 0, 600, 0, 700, 0, 800, 0);

    /// <summary>A..C → glyphs 1..3 by a delta; U+4E00 → 4 and U+4E01 → none through the glyph array.</summary>
    private static byte[] Format4()
    {
        // Three segments: end codes, a pad word, start codes, deltas, then range offsets. 'C' plus
        // the delta 1 - 'A' gives 3. The range offset 4 counts bytes from its own position,
        // skipping itself and the next one, so U+4E00 reads the first glyph array entry, 4, and
        // U+4E01 the second, 0.
        int[] body = [4, 0, 0, 6, 0, 0, 0, 'C', 0x4E01, 0xFFFF, 0, 'A', 0x4E00, 0xFFFF, 1 - 'A', 0, 1, 0, 4, 0, 4, 0];
        var sub = U16s(body);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(2), (ushort)sub.Length);
        return Cmap((3, 1, sub));
    }

    /// <summary>'A' → 1 and U+20000..U+20001 → 5..6.</summary>
    private static byte[] Format12()
    {
        // A 16-byte header and two groups of 12 bytes, each a first character, last character and
        // first glyph. U+20001 is one past its group's start, so it gets 5 + 1 = 6.
        var sub = new byte[16 + 24];
        BinaryPrimitives.WriteUInt16BigEndian(sub, 12);
        BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(4), (uint)sub.Length);
        BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(12), 2);
        uint[] groups = ['A', 'A', 1, 0x20000, 0x20001, 5];
        for (int i = 0; i < groups.Length; i++) BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(16 + 4 * i), groups[i]);
        return Cmap((3, 10, sub));
    }

    private static byte[] Cmap(params (int Platform, int Encoding, byte[] Sub)[] subs)
    {
        var table = new List<byte>(U16s(0, subs.Length));
        int offset = 4 + 8 * subs.Length;
        foreach (var (p, e, sub) in subs)
        {
            table.AddRange(U16s(p, e));
            // The subtable offset is a 32-bit field counted from the start of the cmap table,
            // written here as a high and a low word.
            table.AddRange(U16s(offset >> 16, offset & 0xFFFF));
            offset += sub.Length;
        }
        foreach (var (_, _, sub) in subs) table.AddRange(sub);
        return table.ToArray();
    }

    private static FontFace Face(byte[] cmap, byte[]? hhea = null) => new(FontFixture.Font(new(FontFixture.Otto,
        ("head", Head()), ("hhea", hhea ?? Hhea(800, -200, 4)), ("hmtx", Hmtx), ("cmap", cmap))));

    [Theory]
    [InlineData(4, 'A', 1)]
    [InlineData(4, 'C', 3)]
    [InlineData(4, 'D', 0)]
    [InlineData(4, 0x4E00, 4)]
    [InlineData(4, 0x4E01, 0)]
    [InlineData(4, 0x20000, 0)]   // beyond what a BMP map holds
    [InlineData(12, 'A', 1)]
    [InlineData(12, 'B', 0)]
    [InlineData(12, 0x20001, 6)]
    public void The_character_map_gives_each_character_its_glyph_or_none(int format, int codepoint, int glyph) =>
        Assert.Equal(glyph, Face(format == 4 ? Format4() : Format12()).GlyphOf(codepoint));

    /// <summary>
    /// Ascender 800 and descender -200 make a line of 1000 units, so glyph 0 gives 500 / 1000 = 0.5
    /// and the ascent 0.8. Glyph 9 lies past the four entries and repeats the last, 800.
    /// </summary>
    [Fact]
    public void Advances_and_the_baseline_are_shares_of_the_line_height()
    {
        var face = Face(Format4());
        Assert.Equal([0.5f, 0.6f, 0.8f, 0.8f], new[] { 0, 1, 3, 9 }.Select(face.Advance));
        Assert.Equal(0.8f, face.AscentRatio);
    }

    public static TheoryData<string, string> Malformed => new()
    {
        { "no cmap", "no 'cmap'" },
        { "cmap cut short", "runs past" },
        { "hhea cut short", "'hhea'" },
        { "no line height", "line height" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_face_with_broken_metrics_is_refused_with_a_reason(string kind, string why)
    {
        var cmap = Format4();
        // Each case breaks one table and keeps the others good. The shortened cmap loses the end
        // of its only subtable, a 20-byte hhea stops before the metric count at 34, and zero
        // ascender and descender leave no line height to divide by.
        var tables = kind switch
        {
            "no cmap" => new (string, byte[])[] { ("head", Head()), ("hhea", Hhea(800, -200, 4)), ("hmtx", Hmtx) },
            "cmap cut short" => [("head", Head()), ("hhea", Hhea(800, -200, 4)), ("hmtx", Hmtx), ("cmap", cmap[..^8])],
            "hhea cut short" => [("head", Head()), ("hhea", new byte[20]), ("hmtx", Hmtx), ("cmap", cmap)],
            _ => [("head", Head()), ("hhea", Hhea(0, 0, 4)), ("hmtx", Hmtx), ("cmap", cmap)],
        };
        // The constructor itself must throw, so a broken face is refused on loading and not at the
        // first glyph lookup.
        var e = Assert.Throws<InvalidDataException>(() => new FontFace(FontFixture.Font(new(FontFixture.Otto, tables))));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void On_this_machine_empty_glyphs_have_their_widths_and_unknown_characters_have_no_glyph()
    {
        // Without a cache folder the extracted face comes back as bytes in Data, which the pattern
        // requires to be non-null.
        if (FontFiles.FindUiFont(null) is not { Data: { } data }) return; // fonts-noto-cjk not installed
        var face = new FontFace(data);
        float Width(int c) => face.Advance(face.GlyphOf(c));
        Assert.True(Width(' ') > 0f);
        Assert.Equal(Width(' '), Width(0xA0));            // the no-break space French puts before "!" and ":"
        Assert.Equal(Width('中'), Width(0x3000));           // the ideographic space is a full em
        Assert.Equal(0, face.GlyphOf(0xE000));
        Assert.NotEqual(0, face.GlyphOf('한'));
    }
}
