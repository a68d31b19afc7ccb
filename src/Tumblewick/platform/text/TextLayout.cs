using System.Text;

namespace Tumblewick.Platform;

/// <summary>
/// What a text is laid out with: a label's settings. Font sizes (and the markup's sizes) are in
/// font-size units; <see cref="CharacterSize"/> local units make one, and the layout is in local units.
/// </summary>
public readonly record struct TextSettings(
    float FontSize,
    TextAlign Alignment = TextAlign.Center,
    bool RichText = false,
    bool Bold = false,
    bool TabularDigits = false,
    float MinFontSize = 0f,
    bool WordWrap = true,
    float LineSpacing = 1f,
    float CharacterSize = 1f);

/// <summary>One piece of a laid-out text: a stretch of one line in one style.</summary>
/// <param name="X">Left edge, from the alignment point (the left edge, centre or right edge of the box).</param>
/// <param name="Y">Vertical centre of the piece's line of font, from the block's centre (y up).</param>
/// <param name="Size">Font size, in the same units.</param>
/// <param name="Color">The markup's colour, or null for the label's.</param>
public readonly record struct TextPiece(string Text, float X, float Y, float Size, Color? Color, bool Bold, int Line);

/// <summary>One line of a laid-out text, in the same frame as its pieces.</summary>
/// <param name="Start">First UTF-16 index of the shown text on this line.</param>
/// <param name="End">End of the line's text (its hanging spaces and its line break not included).</param>
public readonly record struct TextLine(int Start, int End, float X, float Width, float Top, float Height);

/// <summary>
/// A text broken into lines and pieces. Each line is aligned on its own; the block is centred
/// vertically on the label. It fits a box of <c>maxWidth</c> by <c>maxHeight</c> (either may be
/// infinite): with a minimum font size it first shrinks, no further than that size, until every
/// line fits, and only then wraps; without one it wraps at its size.
/// </summary>
public sealed class TextLayout
{
    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    /// <summary>The text as shown: without markup, with its line breaks.</summary>
    public string Text
    {
        get => text ??= new string(shown);
        private init => text = value;
    }

    private string? text = "";
    // The shown text once it was re-digited in place (then made a string only when asked for).
    private char[]? shown;
    private List<TextPiece> pieceList = [];
    // With tabular digits: by UTF-16 index, the piece of each digit (-1 elsewhere) and where its cell starts.
    private int[]? digitPiece;
    private float[]? digitCellX;

    internal ReadOnlySpan<char> ShownSpan => shown != null ? shown : text.AsSpan();

    /// <summary>
    /// Shows <paramref name="next"/> in place of the text when it differs only in digits laid out
    /// as tabular ones: each takes the same cell, so only those pieces change, and they come out
    /// as a new layout of the text would have them. False, and nothing changed, otherwise.
    /// </summary>
    internal bool TryRedigit(ReadOnlySpan<char> next, ITextMeasure measure)
    {
        var now = ShownSpan;
        if (digitPiece == null || digitCellX == null || next.Length != now.Length) return false;
        for (int i = 0; i < next.Length; i++)
            if (next[i] != now[i] && (digitPiece[i] < 0 || next[i] is < '0' or > '9')) return false;
        shown ??= text!.ToCharArray();
        for (int i = 0; i < next.Length; i++)
        {
            char c = next[i];
            if (c == shown[i]) continue;
            int k = digitPiece[i];
            var p = pieceList[k];
            float own = measure.Advance(c, p.Size, p.Bold);
            pieceList[k] = p with { Text = Digits[c - '0'], X = digitCellX[i] + (advance[i] - own) / 2f };
            shown[i] = c;
        }
        text = null;
        return true;
    }

    /// <summary>The base font size the text came out at (below the asked size when it shrank).</summary>
    public float FontSize { get; private init; }

    public IReadOnlyList<TextLine> Lines { get; private init; } = [];
    public IReadOnlyList<TextPiece> Pieces { get; private init; } = [];

    /// <summary>The widest line.</summary>
    public float Width { get; private init; }

    /// <summary>All lines together.</summary>
    public float Height { get; private init; }

    /// <summary>
    /// Where a caret before UTF-16 index <paramref name="index"/> of the shown text stands: its
    /// line and its x in the pieces' frame (the line's start plus the advances before it).
    /// </summary>
    public (int Line, float X) CaretAt(int index)
    {
        if (Lines.Count == 0) return (0, 0f);
        index = Math.Clamp(index, 0, Text.Length);
        int l = 0;
        while (l + 1 < Lines.Count && Lines[l + 1].Start <= index) l++;
        var line = Lines[l];
        float x = line.X;
        for (int i = line.Start; i < Math.Min(index, line.End); i++) x += advance[i];
        return (l, x);
    }

    private float[] advance = [];

    public static TextLayout Build(ITextMeasure measure, string text, TextSettings settings, float maxWidth = float.PositiveInfinity, float maxHeight = float.PositiveInfinity)
    {
        string shown;
        List<StyledSpan> spans;
        if (settings.RichText) (shown, spans) = RichText.Parse(text);
        else (shown, spans) = (text, [new StyledSpan(0, text.Length, default)]);
        if (!(maxWidth > 0f)) maxWidth = float.PositiveInfinity;
        if (!(maxHeight > 0f)) maxHeight = float.PositiveInfinity;
        if (!(settings.FontSize > 0f) || !float.IsFinite(settings.FontSize)) return new TextLayout { Text = shown };

        if (!(settings.LineSpacing > 0f) || !float.IsFinite(settings.LineSpacing)) settings = settings with { LineSpacing = 1f };
        float size = settings.FontSize;
        var shaped = Shaped.Of(measure, shown, spans, settings, size);
        float min = settings.MinFontSize;
        if (min > 0f && min < size && (float.IsFinite(maxWidth) || float.IsFinite(maxHeight)))
        {
            // Every measure is proportional to the size, so one measure says how far to shrink;
            // the loop only absorbs rounding.
            var (w, h) = shaped.Natural(settings.LineSpacing);
            float scale = MathF.Min(w > maxWidth ? maxWidth / w : 1f, h > maxHeight ? maxHeight / h : 1f);
            if (scale < 1f)
            {
                float next = MathF.Max(min, size * scale);
                for (int tries = 0; tries < 8; tries++)
                {
                    var attempt = Shaped.Of(measure, shown, spans, settings, next);
                    (w, h) = attempt.Natural(settings.LineSpacing);
                    shaped = attempt;
                    size = next;
                    if ((w <= maxWidth && h <= maxHeight) || next <= min) break;
                    next = MathF.Max(min, next * 0.99f);
                }
            }
        }

        var ranges = Break(shaped, settings.WordWrap ? maxWidth : float.PositiveInfinity);
        return Place(shaped, ranges, settings, size);
    }

    /// <summary>Lines as [start, end) of the shown text, trailing spaces and breaks left out.</summary>
    private static List<(int Start, int End)> Break(Shaped s, float maxWidth)
    {
        var lines = new List<(int, int)>();
        string t = s.Text;
        int paragraph = 0;
        while (paragraph <= t.Length)
        {
            int nl = t.IndexOf('\n', paragraph);
            int end = nl < 0 ? t.Length : nl;
            BreakParagraph(s, paragraph, end, maxWidth, lines);
            if (nl < 0) break;
            paragraph = nl + 1;
        }
        return lines;
    }

    private static void BreakParagraph(Shaped s, int start, int end, float maxWidth, List<(int, int)> lines)
    {
        int lineStart = start;
        while (true)
        {
            float width = 0f;
            int lastBreak = -1; // index where a new line may start
            int i = lineStart;
            int overflowAt = -1;
            while (i < end)
            {
                int cp = s.Codepoint(i);
                int len = s.Units(i);
                if (i > lineStart && LineBreaking.CanBreakBetween(s.Codepoint(s.Previous(i, lineStart)), cp)) lastBreak = i;
                float adv = s.Advance[i];
                if (!LineBreaking.IsSpace(cp) && width + adv > maxWidth && i > lineStart)
                {
                    overflowAt = i;
                    break;
                }
                width += adv;
                i += len;
            }
            if (overflowAt < 0)
            {
                lines.Add((lineStart, TrimEnd(s, lineStart, end)));
                return;
            }
            int next = lastBreak > lineStart ? lastBreak : SplitPoint(s, lineStart, overflowAt);
            lines.Add((lineStart, TrimEnd(s, lineStart, next)));
            lineStart = next;
        }
    }

    /// <summary>A word too long for any line is split before the character that overflowed (never inside a character).</summary>
    private static int SplitPoint(Shaped s, int lineStart, int overflowAt)
    {
        int at = overflowAt;
        while (at > lineStart && !LineBreaking.CanSplitBefore(s.Codepoint(at))) at = s.Previous(at, lineStart);
        if (at > lineStart) return at;
        // Only one character (with its marks) and it is wider than the line: it gets a line of its own.
        at = lineStart + s.Units(lineStart);
        while (at < s.Text.Length && s.Text[at] != '\n' && !LineBreaking.CanSplitBefore(s.Codepoint(at))) at += s.Units(at);
        return at;
    }

    private static int TrimEnd(Shaped s, int start, int end)
    {
        while (end > start)
        {
            int p = s.Previous(end, start);
            if (!LineBreaking.IsSpace(s.Codepoint(p))) break;
            end = p;
        }
        return end;
    }

    private static TextLayout Place(Shaped s, List<(int Start, int End)> ranges, in TextSettings settings, float size)
    {
        float ascent = s.AscentRatio;
        var lines = new List<TextLine>(ranges.Count);
        var pieces = new List<TextPiece>();
        int[]? digitPiece = settings.TabularDigits ? new int[s.Text.Length] : null;
        float[]? digitCellX = settings.TabularDigits ? new float[s.Text.Length] : null;
        if (digitPiece != null) Array.Fill(digitPiece, -1);
        float widest = 0f, total = 0f;
        var heights = new float[ranges.Count];
        var tallest = new float[ranges.Count];
        for (int l = 0; l < ranges.Count; l++)
        {
            float m = 0f;
            for (int i = ranges[l].Start; i < ranges[l].End; i++) m = MathF.Max(m, s.Size[i]);
            if (m == 0f) m = s.BaseSize;
            tallest[l] = m;
            heights[l] = m * settings.LineSpacing;
            total += heights[l];
        }

        float top = total / 2f;
        for (int l = 0; l < ranges.Count; l++)
        {
            var (start, end) = ranges[l];
            float w = 0f;
            for (int i = start; i < end; i++) w += s.Advance[i];
            widest = MathF.Max(widest, w);
            float x0 = settings.Alignment switch { TextAlign.Left => 0f, TextAlign.Right => -w, _ => -w / 2f };
            float m = tallest[l];
            float baseline = top - (settings.LineSpacing - 1f) * m / 2f - ascent * m;
            lines.Add(new TextLine(start, end, x0, w, top, heights[l]));

            float x = x0;
            int i2 = start;
            while (i2 < end)
            {
                int runStart = i2;
                float runX = x;
                var style = s.Style[i2];
                if (settings.TabularDigits && s.IsDigit(i2))
                {
                    float sz = s.Size[i2];
                    float own = s.OwnAdvance(i2);
                    digitPiece![i2] = pieces.Count;
                    digitCellX![i2] = x;
                    pieces.Add(new TextPiece(Digits[s.Text[i2] - '0'], x + (s.Advance[i2] - own) / 2f,
                        baseline + ascent * sz - sz / 2f, sz, style.Color, style.Bold, l));
                    x += s.Advance[i2];
                    i2++;
                    continue;
                }
                while (i2 < end && s.Style[i2] == style && s.Size[i2] == s.Size[runStart] &&
                       !(settings.TabularDigits && s.IsDigit(i2)))
                {
                    x += s.Advance[i2];
                    i2++;
                }
                if (!IsBlank(s.Text.AsSpan(runStart, i2 - runStart)))
                {
                    float sz = s.Size[runStart];
                    pieces.Add(new TextPiece(s.Text.Substring(runStart, i2 - runStart), runX,
                        baseline + ascent * sz - sz / 2f, sz, style.Color, style.Bold, l));
                }
            }
            top -= heights[l];
        }
        return new TextLayout
        {
            Text = s.Text, FontSize = size, Lines = lines, Pieces = pieces, pieceList = pieces, Width = widest, Height = total,
            advance = s.Advance, digitPiece = digitPiece, digitCellX = digitCellX,
        };
    }

    private static bool IsBlank(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (!char.IsWhiteSpace(c) && !char.IsControl(c)) return false;
        return true;
    }

    /// <summary>The shown text with each UTF-16 unit's style, size and advance (a character's advance sits on its first unit).</summary>
    private sealed class Shaped
    {
        public string Text = "";
        public TextStyle[] Style = [];
        public float[] Size = [];
        public float[] Advance = [];
        public float AscentRatio;
        public float BaseSize;
        private float[] own = [];

        public static Shaped Of(ITextMeasure measure, string text, List<StyledSpan> spans, in TextSettings settings, float size)
        {
            var s = new Shaped
            {
                Text = text,
                Style = new TextStyle[text.Length],
                Size = new float[text.Length],
                Advance = new float[text.Length],
                own = new float[text.Length],
                AscentRatio = measure.AscentRatio,
            };
            // A shrunk label shrinks its markup sizes alike.
            float unit = settings.CharacterSize * size / settings.FontSize;
            s.BaseSize = size * settings.CharacterSize;
            foreach (var span in spans)
            {
                var style = span.Style with { Bold = span.Style.Bold || settings.Bold };
                float sz = (span.Style.Size ?? settings.FontSize) * unit;
                for (int i = span.Start; i < span.End; i++)
                {
                    s.Style[i] = style;
                    s.Size[i] = sz;
                }
            }
            var widestDigit = new Dictionary<(float, bool), float>();
            for (int i = 0; i < text.Length; i++)
            {
                if (char.IsLowSurrogate(text[i]) && i > 0 && char.IsHighSurrogate(text[i - 1])) continue;
                int cp = s.Codepoint(i);
                float adv = cp is '\n' or '\r' || (cp < 32 && cp != '\t') ? 0f
                    : measure.Advance(cp == '\t' ? ' ' : cp, s.Size[i], s.Style[i].Bold);
                s.own[i] = adv;
                s.Advance[i] = adv;
            }
            if (settings.TabularDigits)
            {
                for (int i = 0; i < text.Length; i++)
                {
                    if (!s.IsDigit(i)) continue;
                    var key = (s.Size[i], s.Style[i].Bold);
                    if (!widestDigit.TryGetValue(key, out float cell))
                    {
                        cell = 0f;
                        for (int d = '0'; d <= '9'; d++) cell = MathF.Max(cell, measure.Advance(d, key.Item1, key.Item2));
                        widestDigit[key] = cell;
                    }
                    s.Advance[i] = cell;
                }
            }
            return s;
        }

        public bool IsDigit(int i) => Text[i] is >= '0' and <= '9';

        public float OwnAdvance(int i) => own[i];

        /// <summary>The character at <paramref name="i"/>; a lone surrogate is U+FFFD, as it is drawn.</summary>
        public int Codepoint(int i)
        {
            char c = Text[i];
            if (char.IsHighSurrogate(c) && i + 1 < Text.Length && char.IsLowSurrogate(Text[i + 1])) return char.ConvertToUtf32(c, Text[i + 1]);
            return char.IsSurrogate(c) ? 0xFFFD : c;
        }

        public int Units(int i) => Codepoint(i) > 0xFFFF ? 2 : 1;

        public int Previous(int i, int floor)
        {
            if (i - 2 >= floor && char.IsLowSurrogate(Text[i - 1]) && char.IsHighSurrogate(Text[i - 2])) return i - 2;
            return i - 1;
        }

        /// <summary>The size the lines would take unbroken: widest line and total height.</summary>
        public (float Width, float Height) Natural(float lineSpacing)
        {
            float widest = 0f, height = 0f, w = 0f, m = 0f;
            int lineStart = 0;
            for (int i = 0; i <= Text.Length; i++)
            {
                if (i == Text.Length || Text[i] == '\n')
                {
                    widest = MathF.Max(widest, w - Hanging(lineStart, i));
                    height += (m > 0f ? m : BaseSize) * lineSpacing;
                    w = m = 0f;
                    lineStart = i + 1;
                    continue;
                }
                w += Advance[i];
                m = MathF.Max(m, Size[i]);
            }
            return (widest, height);
        }

        private float Hanging(int start, int end)
        {
            float h = 0f;
            for (int i = end - 1; i >= start && LineBreaking.IsSpace(Text[i]); i--) h += Advance[i];
            return h;
        }
    }
}
