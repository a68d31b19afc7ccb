using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// How wide text is in a font, as whoever draws it will draw it. Sizes are the height of a line
/// of the font (raylib's pixel size); every measure is proportional to it, so text can be laid
/// out in any unit and drawn at any scale.
/// </summary>
public interface ITextMeasure
{
    /// <summary>Width of a line of text and its height (the size) at <paramref name="pixelSize"/>.</summary>
    Vector2 MeasureText(string text, float pixelSize);

    /// <summary>
    /// How far one character moves the pen (bold: in the bold face). A line's width is the sum
    /// of its characters' advances, which is how <see cref="MeasureText"/> and drawing go too.
    /// </summary>
    float Advance(int codepoint, float pixelSize, bool bold) =>
        MeasureText(char.ConvertFromUtf32(codepoint), pixelSize).X;

    /// <summary>Where the baseline sits below the top of a line, as a share of the size.</summary>
    float AscentRatio => 0.8f;

    /// <summary>Grows when the font changes, so that text measured before is measured again.</summary>
    int FontGeneration => 0;
}
