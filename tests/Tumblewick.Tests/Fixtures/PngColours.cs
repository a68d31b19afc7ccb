using Raylib_cs;

namespace Tumblewick.Tests;

/// <summary>Reads a PNG back through raylib's image loader (no window needed).</summary>
public static class PngColours
{
    public static int Distinct(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            var seen = new HashSet<int>();
            for (int y = 0; y < img.Height; y += 2)
                for (int x = 0; x < img.Width; x += 2)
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
}
