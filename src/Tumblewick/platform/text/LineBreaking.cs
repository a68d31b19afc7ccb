using System.Globalization;
using System.Text;

namespace Tumblewick.Platform;

/// <summary>
/// Where a line may end. Latin, Cyrillic and Hangul words break at spaces (and after a hyphen
/// inside a word); Chinese and Japanese break between any two characters, except before
/// closing punctuation and the marks that may not start a line ("。", "，", "」", "ー", small
/// kana…) and after opening punctuation ("「", "（"…).
/// </summary>
public static class LineBreaking
{
    private const string NoBreakBefore =
        "。．，、！？：；」』）］｝〕〉》】〙〗〟’”｠»›・ー々〻ゝゞヽヾ…‥" +
        "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ" +
        "ㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ" +
        ".,!?:;)]}%\u00A0\u202F\u2060";

    private const string NoBreakAfter = "「『（［｛〔〈《【〘〖〝‘“｟«‹([{\u00A0\u202F\u2060";

    /// <summary>Whether a line may end between <paramref name="before"/> and <paramref name="after"/>.</summary>
    public static bool CanBreakBetween(int before, int after)
    {
        if (IsSpace(after) || Clings(after) || In(NoBreakBefore, after) || In(NoBreakAfter, before)) return false;
        if (IsSpace(before) || before == 0x200B) return true;
        if (IsIdeographic(before) || IsIdeographic(after)) return true;
        return before is '-' or 0x2010 && Rune.IsValid(after) && Rune.IsLetter(new Rune(after));
    }

    /// <summary>A character that may be split from the one before it when a word is too long for any line.</summary>
    public static bool CanSplitBefore(int after) => !Clings(after);

    /// <summary>Spaces that end a line hang past its edge and are not drawn there.</summary>
    public static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000 or (>= 0x2000 and <= 0x200A) or 0x205F or 0x1680;

    /// <summary>Chinese characters, kana and full-width forms, between which lines may break.</summary>
    public static bool IsIdeographic(int c) =>
        c is (>= 0x2E80 and <= 0x2FFF)      // radicals
            or (>= 0x3000 and <= 0x30FF)    // CJK punctuation, hiragana, katakana
            or (>= 0x3100 and <= 0x31FF)    // bopomofo, katakana extensions
            or (>= 0x3400 and <= 0x4DBF)
            or (>= 0x4E00 and <= 0x9FFF)
            or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFE30 and <= 0xFE4F)    // vertical forms
            or (>= 0xFF01 and <= 0xFF9F)    // full-width forms, half-width katakana
            or (>= 0x20000 and <= 0x3FFFF);

    /// <summary>Marks and joiners that belong to the character before them.</summary>
    private static bool Clings(int c)
    {
        if (c is 0x200D or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF)) return true;
        if (!Rune.IsValid(c)) return false;
        return Rune.GetUnicodeCategory(new Rune(c)) is UnicodeCategory.NonSpacingMark
            or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    private static bool In(string set, int c) => c is > 0 and < 0x10000 && set.Contains((char)c);
}
