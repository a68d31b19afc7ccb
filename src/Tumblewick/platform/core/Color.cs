namespace Tumblewick.Platform;

/// <summary>A colour with float channels in 0…1, as the game's data describes colours.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Hue, saturation and value in 0…1; a hue of 1 wraps to red like 0.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        h = h - MathF.Floor(h);
        float c = v * s;
        float hp = h * 6f;
        float x = c * (1 - MathF.Abs(hp % 2 - 1));
        (float r1, float g1, float b1) = (int)hp switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        float m = v - c;
        return new Color(r1 + m, g1 + m, b1 + m, 1f);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Relative luminance (sRGB), 0 for black to 1 for white; alpha is ignored.</summary>
    public float luminance => 0.2126f * Linear(r) + 0.7152f * Linear(g) + 0.0722f * Linear(b);

    /// <summary>Contrast ratio of two opaque colours, 1 to 21, as readability guidelines measure it.</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = a.luminance, lb = b.luminance;
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
}
