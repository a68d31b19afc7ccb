using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tumblewick.Platform;
using Color = Tumblewick.Platform.Color;

namespace Tumblewick.Tests;

/// <summary>
/// The program's icon: drawn on the CPU, written as PNG (read back by raylib's own decoder), as
/// Windows and macOS icon files, and handed to the real window.
/// </summary>
[SharesNoState]
public class AppIconTests : IDisposable
{
    private static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "Tumblewick");
    private readonly string dir = Directory.CreateTempSubdirectory("tumblewick-icons-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Decodes a PNG with the window library's loader: RGBA bytes, rows from the top.</summary>
    private static (int Width, int Height, byte[] Rgba) Decode(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            Assert.True(img.Width > 0, "raylib could not read " + path);
            var rgba = new byte[img.Width * img.Height * 4];
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    int i = (y * img.Width + x) * 4;
                    (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
                }
            return (img.Width, img.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static int Rgb(byte[] rgba, int size, int x, int y)
    {
        int i = (y * size + x) * 4;
        return rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2];
    }

    private static int Rgb(Color c) =>
        (int)MathF.Round(c.r * 255f) << 16 | (int)MathF.Round(c.g * 255f) << 8 | (int)MathF.Round(c.b * 255f);

    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(7, 3, 1)] // an odd width: the row filter must not reach across rows
    [InlineData(64, 33, 2)]
    public void Encoded_pixels_decode_to_the_same_bytes(int width, int height, int seed)
    {
        var rgba = new byte[width * height * 4];
        new Random(seed).NextBytes(rgba);
        var path = Path.Combine(dir, "noise.png");
        File.WriteAllBytes(path, PngWriter.Encode(width, height, rgba));
        var back = Decode(path);
        Assert.Equal((width, height), (back.Width, back.Height));
        Assert.Equal(rgba, back.Rgba);
    }

    /// <summary>
    /// At every size the tile is the background colour with transparent corners, the block and the
    /// ball show in their own colours, and the block's straight edges are whole pixels: the pixel
    /// just outside the run of pure block colour is pure background, never a blur of the two.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(48)]
    [InlineData(64)]
    [InlineData(128)]
    [InlineData(256)]
    [InlineData(512)]
    public void Each_size_shows_the_block_and_ball_with_crisp_edges(int size)
    {
        var icon = AppIcon.Draw(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        var px = icon.Pixels;
        Assert.Equal(0, px[3]); // the tile's rounded corner leaves the corner pixel clear
        Assert.Equal(Rgb(Palette.Background), Rgb(px, size, size / 2, (int)(size * 0.88f)));

        int block = Rgb(BlockWidget.NumberColor(3));
        int minX = size, minY = size, maxX = -1, maxY = -1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (Rgb(px, size, x, y) == block && px[(y * size + x) * 4 + 3] == 255)
                    (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
        Assert.True(maxX - minX >= size / 3 && maxY - minY >= size / 3, $"the block is {maxX - minX + 1} x {maxY - minY + 1} at {size}");
        int midX = (minX + maxX) / 2, midY = (minY + maxY) / 2;
        int background = Rgb(Palette.Background);
        Assert.Equal(background, Rgb(px, size, minX - 1, midY));
        Assert.Equal(background, Rgb(px, size, maxX + 1, midY));
        Assert.Equal(background, Rgb(px, size, midX, minY - 1));
        Assert.Equal(background, Rgb(px, size, midX, maxY + 1));

        // The ball: the brightest pixel right of and below the block is white.
        int brightest = 0;
        for (int y = maxY; y < size; y++)
            for (int x = maxX; x < size; x++)
                brightest = Math.Max(brightest, Rgb(px, size, x, y) & 0xFF);
        Assert.Equal(255, brightest);
    }

    [Fact]
    public void The_digit_shows_on_the_block_once_it_can_be_read()
    {
        int label = Rgb(BlockWidget.LabelColor(BlockWidget.NumberColor(3)));
        int Inked(int size)
        {
            var icon = AppIcon.Draw(size);
            int n = 0;
            for (int i = 0; i < size * size; i++)
                if (Rgb(icon.Pixels, size, i % size, i / size) == label) n++;
            return n;
        }
        Assert.Equal(0, Inked(16));
        // The digit's strokes cover a fair share of the block (56 of 100 units across).
        Assert.InRange(Inked(256), (int)(256 * 256 * 0.02), (int)(256 * 256 * 0.10));
    }

    [Fact]
    public void The_option_writes_every_png_and_the_icon_files_with_the_sizes_they_name()
    {
        var p = Run("--write-icons", dir);
        Assert.Equal((0, "", ""), p);

        foreach (int size in AppIcon.Sizes)
        {
            var png = Decode(Path.Combine(dir, $"tumblewick-{size}.png"));
            Assert.Equal((size, size), (png.Width, png.Height));
            Assert.Equal(AppIcon.Draw(size).Pixels, png.Rgba);
        }

        // The Windows icon: a directory of PNG images, 256 written as 0.
        var ico = File.ReadAllBytes(Path.Combine(dir, "tumblewick.ico"));
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var icoSizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            int named = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(named, PngWidth(ico.AsSpan(offset, length)));
            icoSizes.Add(named);
        }
        Assert.Equal([16, 32, 48, 64, 128, 256], icoSizes);

        // The macOS icon set: every entry's PNG is the size its type stands for.
        var icns = File.ReadAllBytes(Path.Combine(dir, "tumblewick.icns"));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var expected = new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512,
            ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512, ["ic10"] = 1024,
        };
        var seen = new Dictionary<string, int>();
        for (int at = 8; at < icns.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            seen[type] = PngWidth(icns.AsSpan(at + 8, length - 8));
            at += length;
        }
        Assert.Equal(expected.OrderBy(e => e.Key), seen.OrderBy(e => e.Key));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_fails_with_one_line_and_code_2()
    {
        var blocked = Path.Combine(dir, "a-file");
        File.WriteAllText(blocked, "");
        var (code, stdout, stderr) = Run("--write-icons", Path.Combine(blocked, "icons"));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot write the icons", stderr);
    }

    private static int PngWidth(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        int w = BinaryPrimitives.ReadInt32BigEndian(png[16..]);
        Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(png[20..]));
        return w;
    }

    private static (int Code, string Stdout, string Stderr) Run(params string[] args)
    {
        var psi = new ProcessStartInfo(Exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the program did not finish");
        return (p.ExitCode, stdout.Result, stderr);
    }
}

/// <summary>
/// The real program's window as the desktop sees it. It runs with nothing beside it: the window
/// tests find the game's window by its title, and a second game window would take their clicks.
/// </summary>
[Collection(ProcessWide.Name)]
public class WindowIconTests : IDisposable
{
    private static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "Tumblewick");
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("tumblewick-icon-window-");

    public void Dispose() => data.Delete(recursive: true);

    /// <summary>The window carries the icon at every size it was given, pixel for pixel (as the desktop reads it).</summary>
    [Fact]
    public void The_window_shows_the_icon_to_the_desktop()
    {
        if (!WindowTests.HaveDisplay || !WindowTests.OnPath("xprop")) return;
        var psi = new ProcessStartInfo(Exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--frames", "6000", "--data-dir", Path.Combine(data.FullName, "data") }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        try
        {
            // By its process: other tests' game windows carry the same title.
            string? id = null;
            for (int i = 0; i < 100 && id == null && !p.HasExited; i++, Thread.Sleep(100))
                id = WindowTests.Run("xdotool", "search", "--pid", p.Id.ToString(CultureInfo.InvariantCulture))
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            Assert.True(id != null, "the game window never appeared");
            // "_NET_WM_ICON = w, h, argb…, w, h, argb…"
            // The icon follows the window's appearance by a moment.
            string text = "";
            for (int i = 0; i < 100 && !text.Contains('='); i++, Thread.Sleep(100))
                text = WindowTests.Run("xprop", "-id", id, "-notype", "32c", "_NET_WM_ICON");
            Assert.Contains("=", text);
            var numbers = text[(text.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Select(v => uint.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            var sizes = new List<int>();
            for (int at = 0; at + 2 <= numbers.Length;)
            {
                int w = (int)numbers[at], h = (int)numbers[at + 1];
                var expected = AppIcon.Draw(w).Pixels;
                for (int i = 0; i < w * h; i++)
                {
                    uint argb = (uint)expected[i * 4 + 3] << 24 | (uint)expected[i * 4] << 16 | (uint)expected[i * 4 + 1] << 8 | expected[i * 4 + 2];
                    Assert.True(argb == numbers[at + 2 + i], $"pixel {i} of the {w} x {h} icon");
                }
                sizes.Add(w);
                at += 2 + w * h;
            }
            Assert.Equal(AppIcon.WindowSizes, sizes);
        }
        finally
        {
            p.Kill();
            p.WaitForExit(10_000);
        }
    }
}
