using System.Buffers.Binary;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// Writes the icon as the files packages need: one PNG per size, a Windows icon and a macOS icon
/// set, each holding PNG images.
/// </summary>
public static class IconFiles
{
    public const string BaseName = "tumblewick";

    /// <summary>A Windows icon holds sizes up to 256.</summary>
    private static readonly int[] IcoSizes = [16, 32, 48, 64, 128, 256];

    /// <summary>The macOS icon set's entries: each type and the pixel size it holds (the @2x ones included).</summary>
    private static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
    ];

    /// <summary>
    /// Writes <c>tumblewick-N.png</c> for every size, <c>tumblewick.ico</c> and <c>tumblewick.icns</c>
    /// into <paramref name="dir"/> (made if missing). On failure says why in one line and returns false.
    /// </summary>
    public static bool WriteAll(string dir, TextWriter err)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var png = new Dictionary<int, byte[]>();
            byte[] Png(int size)
            {
                if (!png.TryGetValue(size, out var bytes))
                {
                    var p = AppIcon.Draw(size);
                    png[size] = bytes = PngWriter.Encode(p.Width, p.Height, p.Pixels);
                }
                return bytes;
            }
            foreach (int size in AppIcon.Sizes)
                File.WriteAllBytes(Path.Combine(dir, $"{BaseName}-{size}.png"), Png(size));
            File.WriteAllBytes(Path.Combine(dir, BaseName + ".ico"), Ico(IcoSizes.Select(s => (s, Png(s)))));
            File.WriteAllBytes(Path.Combine(dir, BaseName + ".icns"), Icns(IcnsEntries.Select(e => (e.Type, Png(e.Size)))));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            err.WriteLine("Tumblewick: cannot write the icons into " + dir + ": " + e.Message);
            return false;
        }
    }

    /// <summary>A Windows icon file of PNG images (a size of 256 is written as 0, as the format wants).</summary>
    public static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
    {
        var list = images.ToList();
        using var file = new MemoryStream();
        var w = new BinaryWriter(file);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)list.Count);
        int offset = 6 + 16 * list.Count;
        foreach (var (size, data) in list)
        {
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(data.Length);
            w.Write(offset);
            offset += data.Length;
        }
        foreach (var (_, data) in list) w.Write(data);
        w.Flush();
        return file.ToArray();
    }

    /// <summary>A macOS icon set: a big-endian length-prefixed list of typed PNG images.</summary>
    public static byte[] Icns(IEnumerable<(string Type, byte[] Png)> images)
    {
        var list = images.ToList();
        int total = 8 + list.Sum(e => 8 + e.Png.Length);
        var file = new byte[total];
        Head(file.AsSpan(0, 8), "icns", total);
        int at = 8;
        foreach (var (type, data) in list)
        {
            Head(file.AsSpan(at, 8), type, 8 + data.Length);
            data.CopyTo(file.AsSpan(at + 8));
            at += 8 + data.Length;
        }
        return file;
    }

    private static void Head(Span<byte> to, string type, int length)
    {
        for (int i = 0; i < 4; i++) to[i] = (byte)type[i];
        BinaryPrimitives.WriteInt32BigEndian(to[4..], length);
    }
}
