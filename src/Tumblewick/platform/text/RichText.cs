using System.Globalization;
using System.Text;

namespace Tumblewick.Platform;

/// <summary>The look a stretch of rich text asks for; null fields keep the label's own.</summary>
public readonly record struct TextStyle(Color? Color, float? Size, bool Bold);

/// <summary>A stretch of the shown text, <see cref="Start"/> to <see cref="End"/> (UTF-16 indices, end excluded), in one style.</summary>
public readonly record struct StyledSpan(int Start, int End, TextStyle Style);

/// <summary>
/// The markup a rich label understands: <c>&lt;color=#RRGGBB&gt;</c> or <c>#RRGGBBAA</c>,
/// <c>&lt;size=N&gt;</c> (N in the label's own font-size units), <c>&lt;b&gt;</c>, each closed
/// by its <c>&lt;/name&gt;</c>; names in any case, values optionally in double quotes. Tags
/// nest; a closing tag ends the innermost open tag of its own kind. Anything that is not one of
/// these tags, well formed, is shown as written (so a translation's "&lt;" or "&lt;3" stays),
/// and so is a closing tag with nothing of its kind open; a tag left open lasts to the end.
/// </summary>
public static class RichText
{
    private const float MaxSize = 2048f;

    private enum Op { Text, PushColor, PopColor, PushSize, PopSize, PushBold, PopBold }

    /// <summary>The text to show, without its tags, and its styled stretches in order (covering all of it, one at least).</summary>
    public static (string Text, List<StyledSpan> Spans) Parse(string markup)
    {
        var shown = new StringBuilder(markup.Length);
        var spans = new List<StyledSpan>();
        var colors = new List<Color>();
        var sizes = new List<float>();
        int bold = 0, spanStart = 0;

        int i = 0;
        while (i < markup.Length)
        {
            int close = markup[i] == '<' ? markup.IndexOf('>', i + 1) : -1;
            var (op, color, size) = close > 0 ? Read(markup.AsSpan(i + 1, close - i - 1)) : (Op.Text, default, 0f);
            bool applies = op switch
            {
                Op.Text => false,
                Op.PopColor => colors.Count > 0,
                Op.PopSize => sizes.Count > 0,
                Op.PopBold => bold > 0,
                _ => true,
            };
            if (!applies)
            {
                shown.Append(markup[i++]);
                continue;
            }
            if (shown.Length > spanStart) spans.Add(new StyledSpan(spanStart, shown.Length, Style(colors, sizes, bold)));
            spanStart = shown.Length;
            switch (op)
            {
                case Op.PushColor: colors.Add(color); break;
                case Op.PopColor: colors.RemoveAt(colors.Count - 1); break;
                case Op.PushSize: sizes.Add(size); break;
                case Op.PopSize: sizes.RemoveAt(sizes.Count - 1); break;
                case Op.PushBold: bold++; break;
                case Op.PopBold: bold--; break;
            }
            i = close + 1;
        }
        if (shown.Length > spanStart || spans.Count == 0) spans.Add(new StyledSpan(spanStart, shown.Length, Style(colors, sizes, bold)));
        return (shown.ToString(), spans);
    }

    private static TextStyle Style(List<Color> colors, List<float> sizes, int bold) =>
        new(colors.Count > 0 ? colors[^1] : null, sizes.Count > 0 ? sizes[^1] : null, bold > 0);

    /// <summary>What the inside of a pair of angle brackets is; <see cref="Op.Text"/> when it is no tag of ours.</summary>
    private static (Op, Color, float) Read(ReadOnlySpan<char> inside)
    {
        if (inside.Length > 0 && inside[0] == '/')
        {
            var name = inside[1..];
            if (Is(name, "color")) return (Op.PopColor, default, 0f);
            if (Is(name, "size")) return (Op.PopSize, default, 0f);
            if (Is(name, "b")) return (Op.PopBold, default, 0f);
            return (Op.Text, default, 0f);
        }
        if (Is(inside, "b")) return (Op.PushBold, default, 0f);
        int eq = inside.IndexOf('=');
        if (eq <= 0) return (Op.Text, default, 0f);
        var key = inside[..eq];
        var value = inside[(eq + 1)..];
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
        if (Is(key, "color") && HexColor(value) is Color color) return (Op.PushColor, color, 0f);
        if (Is(key, "size") && float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float size)
            && size > 0f && size <= MaxSize)
            return (Op.PushSize, default, size);
        return (Op.Text, default, 0f);
    }

    private static bool Is(ReadOnlySpan<char> s, string name) => s.Equals(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>"#RRGGBB" or "#RRGGBBAA"; null when it is neither.</summary>
    public static Color? HexColor(ReadOnlySpan<char> s)
    {
        if (s.Length is not (7 or 9) || s[0] != '#') return null;
        if (!uint.TryParse(s[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return null;
        if (s.Length == 7) v = v << 8 | 0xFF;
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
