using Raylib_cs;

namespace Tumblewick.Tests;

/// <summary>Reads a PNG back through raylib's image loader (no window needed).</summary>
public static class PngColours
{
    /// <summary>Colours in the picture, or in a band of it (ends not included; y counts down from the top).</summary>
    public static int Distinct(string path, int fromX = 0, int toX = int.MaxValue, int fromY = 0, int toY = int.MaxValue)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            var seen = new HashSet<int>();
            for (int y = fromY; y < Math.Min(toY, img.Height); y += 2)
                for (int x = fromX; x < Math.Min(toX, img.Width); x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    seen.Add(c.R << 16 | c.G << 8 | c.B);
                }
            return seen.Count;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Width and height in pixels.</summary>
    public static (int Width, int Height) Size(string path)
    {
        var img = Raylib.LoadImage(path);
        try { return (img.Width, img.Height); }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Every pixel (as 0xRRGGBB) of the rows from <paramref name="top"/> to <paramref name="bottom"/>, given as fractions of the height.</summary>
    public static int[] Band(string path, float top, float bottom)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            int y0 = (int)(img.Height * top), y1 = (int)(img.Height * bottom);
            var pixels = new int[(y1 - y0) * img.Width];
            for (int y = y0; y < y1; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    pixels[(y - y0) * img.Width + x] = c.R << 16 | c.G << 8 | c.B;
                }
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Every pixel (as 0xRRGGBB) of a rectangle of the picture, row by row (ends not included; y counts down from the top).</summary>
    public static int[] Crop(string path, int fromX, int fromY, int toX, int toY)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            var pixels = new List<int>();
            for (int y = Math.Max(0, fromY); y < Math.Min(toY, img.Height); y++)
                for (int x = Math.Max(0, fromX); x < Math.Min(toX, img.Width); x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    pixels.Add(c.R << 16 | c.G << 8 | c.B);
                }
            return pixels.ToArray();
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
