using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// Text measured without a font: the interface font's proportions, by kind of character, so
/// that a run without a window lays labels out the same way every time, and close to how the
/// window would (full-width characters one em, digits and average Latin letters 0.55 em, a
/// space 0.22 em; an em is 0.69 of the size, as in Noto Sans CJK).
/// </summary>
public sealed class TextEstimate : ITextMeasure
{
    public static readonly TextEstimate Instance = new();

    private const float Em = 1000f / 1448f;

    private TextEstimate() { }

    public Vector2 MeasureText(string text, float pixelSize)
    {
        float w = 0f;
        foreach (var r in text.EnumerateRunes()) w += Advance(r.Value, pixelSize, false);
        return new Vector2(w, pixelSize);
    }

    public float Advance(int codepoint, float pixelSize, bool bold)
    {
        float em = codepoint switch
        {
            ' ' or '\t' or 0xA0 => 0.224f,
            < 32 => 0f,
            >= '0' and <= '9' => 0.552f,
            'i' or 'j' or 'l' or 'I' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.26f,
            'm' or 'w' or 'M' or 'W' => 0.85f,
            0x3000 => 1f,
            _ when codepoint >= 0x1100 && (LineBreaking.IsIdeographic(codepoint) || codepoint is (>= 0x1100 and <= 0x11FF) or (>= 0xAC00 and <= 0xD7AF)) => 1f,
            _ => 0.55f,
        };
        return em * Em * pixelSize * (bold ? 1.04f : 1f);
    }

    public float AscentRatio => 1160f / 1448f;
}
