using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>The field's flat colours on a dark background.</summary>
public static class Palette
{
    public static readonly Color Background = new(0.067f, 0.075f, 0.106f);
    public static readonly Color Field = new(0.094f, 0.106f, 0.149f);
    public static readonly Color Rail = new(0.60f, 0.64f, 0.74f);
    public static readonly Color Tray = new(0.60f, 0.64f, 0.74f);
    public static readonly Color Lane = new(0.40f, 0.44f, 0.55f, 0.25f);
    public static readonly Color Floor = new(0.85f, 0.87f, 0.93f);
    public static readonly Color Aim = new(1f, 1f, 1f, 0.9f);
    /// <summary>Block numbers: dark on the light hues, light on the deep blues and purples.</summary>
    public static readonly Color BlockLabel = new(0.01f, 0.01f, 0.02f);
    public static readonly Color BlockLabelLight = new(1f, 1f, 1f);
    public static readonly Color PowerDouble = new(1f, 0.62f, 0.18f);
    public static readonly Color PowerExtra = new(0.35f, 0.9f, 0.45f);
    public static readonly Color Hud = new(0.92f, 0.93f, 0.97f);

    /// <summary>
    /// The colour-blind-safe block scale, light amber to deep blue: it runs along the blue-yellow
    /// axis that red-green colour blindness keeps, and grows darker at every step, so the order
    /// holds by lightness alone. Stops at the same numbers as the usual scale's bands.
    /// </summary>
    private static readonly (long At, Color Colour)[] SafeStops =
    [
        (1, new Color(1.00f, 0.89f, 0.58f)),
        (10, new Color(1.00f, 0.67f, 0.24f)),
        (20, new Color(0.88f, 0.45f, 0.12f)),
        (50, new Color(0.26f, 0.33f, 0.68f)),
        (150, new Color(0.08f, 0.13f, 0.45f)),
    ];

    public static Color SafeBlock(long n)
    {
        if (n <= SafeStops[0].At) return SafeStops[0].Colour;
        for (int i = 1; i < SafeStops.Length; i++)
        {
            var (at, colour) = SafeStops[i];
            if (n > at) continue;
            if (n == at) return colour;
            var (from, start) = SafeStops[i - 1];
            return Color.Lerp(start, colour, (float)(n - from) / (at - from));
        }
        return SafeStops[^1].Colour;
    }
}
