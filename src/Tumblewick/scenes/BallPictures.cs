using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// Makes the ball pictures "tex/{code}-1" (shootable) and "tex/{code}-2" (waiting) in code:
/// a shaded disc in the skin's colour, and the same disc dimmed for a ball that waits.
/// </summary>
public static class BallPictures
{
    private const int Size = 64;

    public static Picture? Make(string key)
    {
        // key: tex/{code}-{1|2}
        var name = key.StartsWith("tex/", StringComparison.Ordinal) ? key[4..] : key;
        int dash = name.LastIndexOf('-');
        if (dash <= 0 || !int.TryParse(name[..dash], out int code) || code < 0) return null;
        var kind = name[(dash + 1)..];
        if (kind != "1" && kind != "2") return null;
        var baseColor = SkinColor(code);
        return Disc(key, baseColor, waiting: kind == "2");
    }

    /// <summary>A colour per skin code; code 0 is the plain white ball.</summary>
    public static Color SkinColor(int code)
    {
        if (code == 0) return Color.white;
        float h = (code * 0.137f) % 1f;
        return Color.HSVToRGB(h, 0.55f, 1f);
    }

    private static Picture Disc(string key, Color c, bool waiting)
    {
        var px = new byte[Size * Size * 4];
        float r = Size / 2f - 1f;
        float cx = Size / 2f - 0.5f, cy = Size / 2f - 0.5f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float dx = x - cx, dy = y - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float alpha = Math.Clamp(r - d + 0.5f, 0f, 1f);
                if (alpha <= 0) continue;
                // Light from the top left; a waiting ball is a dimmer disc with a bright rim.
                float shade = 0.78f + 0.22f * Math.Clamp(1f - (dx + dy + r) / (2.4f * r), 0f, 1f);
                if (waiting) shade = d > r - 5 ? 0.75f : 0.35f;
                int i = (y * Size + x) * 4;
                px[i] = (byte)(255 * Math.Clamp(c.r * shade, 0, 1));
                px[i + 1] = (byte)(255 * Math.Clamp(c.g * shade, 0, 1));
                px[i + 2] = (byte)(255 * Math.Clamp(c.b * shade, 0, 1));
                px[i + 3] = (byte)(255 * alpha);
            }
        }
        return new Picture(key, Size, Size, px);
    }
}
