/*
 * Checks how marked-up text becomes styled spans, how spans become positioned lines and pieces,
 * and how a label reuses a finished layout when new characters arrive. GridMeasure stands in for a
 * font in the layout tests, so widths are plain multiples of the size and expected positions can
 * be worked out by hand. The tests reach the code through RichText.Parse, TextLayout.Build and
 * TextLabel, the last one compared with a fresh Build of the same text. The expected numbers
 * depend on GridMeasure's ratios: change one and the widths, break points and baselines below must
 * be recomputed.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

/// <summary>
/// Measures like a monospaced font with wide East Asian characters: Chinese, kana and Hangul
/// take the whole size, combining marks nothing, everything else half of it, a '1' (when asked) 0.3.
/// </summary>
internal sealed class GridMeasure(bool narrowOne = false) : ITextMeasure
{
    /// <summary>
    /// Sums Advance over runes rather than chars, so a surrogate pair counts as one character. The
    /// weight is regular throughout, and the height is the size itself even for empty text.
    /// </summary>
    public Vector2 MeasureText(string text, float pixelSize)
    {
        float w = 0f;
        foreach (var r in text.EnumerateRunes()) w += Advance(r.Value, pixelSize, false);
        return new Vector2(w, pixelSize);
    }

    /// <summary>
    /// Takes a Unicode scalar value: the Rune constructor throws on a lone surrogate. The tests run
    /// in order, so control characters and combining marks are zero wide before any other rule is
    /// tried.
    /// </summary>
    public float Advance(int codepoint, float pixelSize, bool bold)
    {
        if (codepoint < 32 || Rune.GetUnicodeCategory(new Rune(codepoint)) == UnicodeCategory.NonSpacingMark) return 0f;
        // Returns before the bold factor, so a narrow '1' at size 10 is 3 wide in either weight,
        // against 5 for another regular digit.
        if (narrowOne && codepoint == '1') return 0.3f * pixelSize;
        bool wide = LineBreaking.IsIdeographic(codepoint) || codepoint is >= 0xAC00 and <= 0xD7AF;
        // Hangul syllables are matched by their own range beside IsIdeographic. At size 10 a wide
        // character takes 10, a Latin letter 5 and a bold Latin letter 5.5.
        return (wide ? 1f : 0.5f) * pixelSize * (bold ? 1.1f : 1f);
    }

    /// <summary>
    /// The share of the size that lies above the baseline; the baseline formula in the mixed-size
    /// test repeats this 0.8, so the two must change together.
    /// </summary>
    public float AscentRatio => 0.8f;
}

[SharesNoState]
public class RichTextTests
{
    /// <summary>Each span as its text, with {colour, size, b} when styled, joined by "|".</summary>
    private static string Spans(string markup)
    {
        var (text, spans) = RichText.Parse(markup);
        return string.Join("|", spans.Select(s =>
        {
            var marks = new List<string>();
            // Channels are fractions of one, so they are scaled to 255 and rounded before the
            // cast, which would otherwise truncate: an alpha parsed from 80 is 128/255 and must
            // print as 80 again. Alpha is always printed, hence the FF after six-digit colours.
            if (s.Style.Color is Color c)
                marks.Add("#" + string.Concat(new[] { c.r, c.g, c.b, c.a }.Select(v => ((int)MathF.Round(v * 255)).ToString("X2", CultureInfo.InvariantCulture))));
            // The invariant culture keeps 26.5 from printing with a comma on a machine with other
            // regional settings.
            if (s.Style.Size is float size) marks.Add(size.ToString(CultureInfo.InvariantCulture));
            if (s.Style.Bold) marks.Add("b");
            string part = text[s.Start..s.End];
            return marks.Count == 0 ? part : part + "{" + string.Join(",", marks) + "}";
        }));
    }

    /// <summary>
    /// In the crossed case, x lies inside both tags, &lt;/b&gt; then ends only the bold, and y
    /// keeps the colour until &lt;/color&gt;. A closing tag with nothing of its kind open stays
    /// visible, which is why &lt;/size&gt; shows after the rejected &lt;size=0&gt;.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<b>b</b>c", "a|b{b}|c")]
    [InlineData("<color=#FF0000>r<b>rb<size=20>big</size></b></color>.", "r{#FF0000FF}|rb{#FF0000FF,b}|big{#FF0000FF,20,b}|.")]
    [InlineData("<color=#ff0000>a<color=#00ff0080>b</color>c</color>", "a{#FF0000FF}|b{#00FF0080}|c{#FF0000FF}")]
    [InlineData("<COLOR=\"#0000FF\">x</Color>", "x{#0000FFFF}")]
    [InlineData("<size=26.5>small</size>", "small{26.5}")]
    // A closing tag ends its own kind, whatever opened after it.
    [InlineData("<b><color=#FF0000>x</b>y</color>z", "x{#FF0000FF,b}|y{#FF0000FF}|z")]
    // Tags left open last to the end.
    [InlineData("<b>bold <size=40>to the end", "bold {b}|to the end{40,b}")]
    // Anything else stays as written.
    [InlineData("I <3 you & <you> <b", "I <3 you & <you> <b")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<color=#12345>x", "<color=#12345>x")]
    [InlineData("<color=#GGHHII>x", "<color=#GGHHII>x")]
    [InlineData("<size=0>x</size><size=-3>y<size=1e3>z", "<size=0>x</size><size=-3>y<size=1e3>z")]
    [InlineData("</b>x</size>", "</b>x</size>")]
    [InlineData("<<b>x</b>>", "<|x{b}|>")]
    [InlineData("<b></b>", "")]
    public void Markup_becomes_styled_spans_and_anything_else_shows_as_written(string markup, string expected) =>
        Assert.Equal(expected, Spans(markup));

    [Fact]
    public void A_label_that_is_not_rich_shows_its_tags()
    {
        // With markup off the seven characters stay one regular piece; the same settings with
        // RichText switched on leave only the "5".
        var settings = new TextSettings(10f, RichText: false);
        var layout = TextLayout.Build(new GridMeasure(), "<b>5</b>", settings);
        Assert.Equal("<b>5</b>", layout.Text);
        Assert.False(Assert.Single(layout.Pieces).Bold);
        Assert.Equal("5", TextLayout.Build(new GridMeasure(), "<b>5</b>", settings with { RichText = true }).Text);
    }
}

[SharesNoState]
public class TextLayoutTests
{
    /// <summary>
    /// Holds nothing that changes after construction, so one instance serves all the tests here.
    /// </summary>
    private static readonly GridMeasure Grid = new();

    /// <summary>
    /// Cuts the laid-out text by each line's Start and exclusive End. Spaces hanging at a break lie
    /// outside that range, so they don't appear in the result.
    /// </summary>
    private static string Lines(TextLayout layout) => string.Join("|", layout.Lines.Select(l => layout.Text[l.Start..l.End]));

    /// <summary>
    /// Height is unlimited unless given, so by default only the width can force a break or a
    /// smaller size.
    /// </summary>
    private static TextLayout Build(string text, float maxWidth, TextSettings? settings = null, float maxHeight = float.PositiveInfinity, ITextMeasure? measure = null) =>
        TextLayout.Build(measure ?? Grid, text, settings ?? new TextSettings(10f), maxWidth, maxHeight);

    // Size 10: Latin, Cyrillic and spaces 5 wide; Chinese, kana and Hangul 10.
    [Theory]
    [InlineData("the quick brown fox", 50f, "the quick|brown fox")]
    [InlineData("aaaa    bbbb", 20f, "aaaa|bbbb")]                                   // spaces at a break hang
    [InlineData("one\ntwo three\n\nfour", 1000f, "one|two three||four")]             // line breaks are kept
    [InlineData("Donaudampfschifffahrt ist lang", 50f, "Donaudampf|schifffahr|t ist lang")] // a word wider than the line is split
    [InlineData("Spiel-Ende erreicht", 40f, "Spiel-|Ende|erreicht")]                 // after a hyphen inside a word
    [InlineData("Лучший результат за сегодня", 60f, "Лучший|результат за|сегодня")]
    [InlineData("拖动瞄准，松手发射", 40f, "拖动瞄|准，松手|发射")]                        // never before "，"
    [InlineData("ゲームオーバー。もう一度", 40f, "ゲーム|オー|バー。も|う一度")]                // nor before "ー" and "。"
    [InlineData("他说「你好」", 30f, "他说|「你|好」")]                                   // nor after "「", nor before "」"
    [InlineData("최고 점수를 달성했습니다", 60f, "최고 점수를|달성했습니다")]                    // Korean breaks at spaces
    [InlineData("得分100分", 20f, "得分|100|分")]                                       // digits stay together
    [InlineData("e\u0301e\u0301e\u0301", 10f, "e\u0301e\u0301|e\u0301")]                 // a mark stays with its letter
    public void Lines_break_where_each_script_allows(string text, float width, string expected) =>
        Assert.Equal(expected, Lines(Build(text, width)));

    [Fact]
    public void A_character_wider_than_the_line_gets_a_line_of_its_own()
    {
        // The width of 4 is less than any visible character here, so the layout must still place
        // one per line instead of looping or dropping it. The second case takes two chars per
        // character, and a cut between them would yield broken strings.
        Assert.Equal("中|文", Lines(Build("中文", 4f)));
        Assert.Equal("𠀀|𠀀", Lines(Build("𠀀𠀀", 4f)));  // beyond the BMP: never split in half
    }

    [Theory]
    [InlineData(TextAlign.Left, 0f, 0f)]
    [InlineData(TextAlign.Center, -5f, -10f)]
    [InlineData(TextAlign.Right, -10f, -20f)]
    public void Each_line_is_aligned_on_its_own(TextAlign align, float first, float second)
    {
        // The lines are 10 and 20 wide and X is the left edge measured from the alignment point:
        // centred gives -5 and -10, right-aligned -10 and -20. Y grows upwards and marks the
        // middle of a line.
        var layout = Build("ab\nabcd", 1000f, new TextSettings(10f, align));
        Assert.Equal([first, second], layout.Lines.Select(l => l.X));
        Assert.Equal([first, second], layout.Pieces.Select(p => p.X));
        Assert.Equal([5f, -5f], layout.Pieces.Select(p => p.Y));  // a block of two lines of 10, centred
        Assert.Equal((20f, 20f), (layout.Width, layout.Height));
    }

    // Size 40 shrinking to 24 at the least, 100 wide: a Latin letter is 0.5 of the size.
    [Theory]
    [InlineData("abcd", 40f, "abcd")]                             // fits as it is
    [InlineData("abcdefg", 28.571f, "abcdefg")]                   // shrinks just enough
    [InlineData("abcdefghijk", 24f, "abcdefgh|ijk")]               // at the least size, then wraps
    [InlineData("ab cd ef gh ij", 24f, "ab cd ef|gh ij")]
    [InlineData("ab\ncdefghi", 28.571f, "ab|cdefghi")]                 // the widest line decides
    public void A_label_that_does_not_fit_shrinks_to_its_minimum_then_wraps(string text, float size, string lines)
    {
        // Seven letters are 3.5 sizes wide, so 100 / 3.5 gives 28.571. Eleven would need about
        // 18.2, below the minimum, so the size stops at 24, where a letter is 12 wide and eight
        // fill 96 of the 100.
        var layout = Build(text, 100f, new TextSettings(40f, MinFontSize: 24f));
        Assert.Equal(size, layout.FontSize, 0.01f);
        Assert.Equal(lines, Lines(layout));
        Assert.True(layout.Width <= 100f, "a line is " + layout.Width + " wide");
    }

    [Fact]
    public void Shrinking_also_fits_the_height_and_without_a_minimum_a_label_wraps_at_its_size()
    {
        // Two lines at 24 are 48 high and still exceed 30, yet the minimum holds. With a minimum
        // of 10 the height decides: 60 / 2 lines = 30. Without a minimum the size stays 40, so
        // five 20-wide letters fit a line, and with wrapping off the text runs past the width.
        Assert.Equal(24f, Build("ab\ncd", 200f, new TextSettings(40f, MinFontSize: 24f), maxHeight: 30f).FontSize);
        Assert.Equal(30f, Build("ab\ncd", 200f, new TextSettings(40f, MinFontSize: 10f), maxHeight: 60f).FontSize, 0.01f);
        var plain = Build("abcdefghijk", 100f, new TextSettings(40f));
        Assert.Equal((40f, "abcde|fghij|k"), (plain.FontSize, Lines(plain)));
        var unwrapped = Build("abcdefghijk", 100f, new TextSettings(40f, WordWrap: false));
        Assert.Equal("abcdefghijk", Lines(unwrapped));
    }

    [Fact]
    public void Markup_sizes_shrink_with_the_label_and_share_the_line_s_baseline()
    {
        var layout = Build("<size=20>A</size>b", 1000f, new TextSettings(10f, TextAlign.Left, RichText: true));
        Assert.Equal(20f, Assert.Single(layout.Lines).Height);
        var (big, small) = (layout.Pieces[0], layout.Pieces[1]);
        Assert.Equal((20f, 10f), (big.Size, small.Size));
        // A piece's Y is its middle, so the baseline is half a size up and 0.8 of a size down. For
        // equal baselines the size 10 piece must sit 3 lower than the size 20 one.
        float Baseline(TextPiece p) => p.Y - 0.8f * p.Size + p.Size / 2f;
        Assert.Equal(Baseline(big), Baseline(small), 0.001f);
        Assert.Equal(10f, small.X);

        // The marked-up size keeps its 2:1 ratio to the label's: at label size s, "A" is s wide
        // and "bc" another s, so 2s = 10 gives 5, and "A" shrinks from 20 to 10.
        var shrunk = Build("<size=20>A</size>bc", 10f, new TextSettings(10f, RichText: true, MinFontSize: 1f));
        Assert.Equal(5f, shrunk.FontSize, 0.01f);
        Assert.Equal([10f, 5f], shrunk.Pieces.Select(p => p.Size));
    }

    [Fact]
    public void Tabular_digits_take_the_room_of_the_widest_and_sit_in_the_middle_of_it()
    {
        var narrow = new GridMeasure(narrowOne: true);
        var proportional = new TextSettings(10f, Alignment: TextAlign.Left);
        var tabular = proportional with { TabularDigits = true };
        // Proportionally "1,111" is 3 + 5 + 9 = 17 wide and "8,888" is 25; with tabular digits
        // both are 25.
        Assert.NotEqual(Build("1,111", 1000f, proportional, measure: narrow).Width, Build("8,888", 1000f, proportional, measure: narrow).Width);
        Assert.Equal(Build("8,888", 1000f, tabular, measure: narrow).Width, Build("1,111", 1000f, tabular, measure: narrow).Width);

        // Digits become pieces of their own. Cells start at 0, 10 and 15, with the comma at 5, and
        // a 3-wide "1" is moved in by (5 - 3) / 2 = 1.
        var pieces = Build("1,11", 1000f, tabular, measure: narrow).Pieces;
        Assert.Equal(["1", ",", "1", "1"], pieces.Select(p => p.Text));
        Assert.Equal([1f, 5f, 11f, 16f], pieces.Select(p => p.X)); // a 3-wide "1" in the middle of its 5-wide cell
    }

    [Fact]
    public void The_caret_stands_after_the_characters_before_it_on_their_own_line()
    {
        // CaretAt takes a text index and returns the line and the X on it. Index 3 stands before
        // "c", past the hanging space, so it is at the start of the second line; index 5 is the
        // end of the text.
        var layout = Build("ab cd", 10f, new TextSettings(10f, TextAlign.Left));
        Assert.Equal("ab|cd", Lines(layout));
        Assert.Equal((0, 5f), layout.CaretAt(1));
        Assert.Equal((1, 0f), layout.CaretAt(3));
        Assert.Equal((1, 10f), layout.CaretAt(5));
    }
}

[SharesNoState]
public class LabelCharactersTests
{
    // A '1' narrower than the other digits, so that a digit put in place must be centred in its cell anew.
    private static readonly GridMeasure Narrow = new(narrowOne: true);

    /// <summary>
    /// A layout is kept when digits are tabular and the new text has the same length, with digits
    /// in the same places and the other characters unchanged. Markup is laid out anew even if only
    /// a digit inside it differs.
    /// </summary>
    [Theory]
    // Only digits change: the layout is kept and its digit pieces swapped.
    [InlineData("1,234", "8,191", true, false, true)]
    [InlineData("09:59", "11:01", true, true, true)]
    // The shape changes: laid out anew.
    [InlineData("999", "1,000", true, false, false)]
    [InlineData("1.5", "1,5", true, false, false)]
    [InlineData("12", "34", false, false, false)]
    [InlineData("<b>1</b>", "<b>2</b>", true, true, false)]
    [InlineData("1", "<", true, true, false)]
    public void A_label_set_from_characters_shows_what_a_new_layout_of_them_would(string from, string to, bool tabular, bool rich, bool inPlace)
    {
        var label = new TextLabel { tabularDigits = tabular, richText = rich, fontSize = 20f };
        label.SetText(from);
        // Laying out before the second SetText gives the label something to reuse. When it is
        // reused, before and after are the same object, so before serves only for the identity
        // check at the end.
        var before = label.Layout(Narrow);
        label.SetText(to);
        var after = label.Layout(Narrow);

        // The settings must mirror the label's. At size 20 a "1" is 6 wide in a cell of 10 and
        // starts 2 in, while an "8" starts at 0, so swapping digits without moving them would fail
        // the comparison of pieces.
        var fresh = TextLayout.Build(Narrow, to, new TextSettings(20f, RichText: rich, TabularDigits: tabular));
        Assert.Equal(fresh.Text, after.Text);
        Assert.Equal(fresh.Pieces, after.Pieces);
        Assert.Equal(fresh.Lines, after.Lines);
        Assert.Equal((fresh.Width, fresh.Height), (after.Width, after.Height));
        Assert.Equal(to, label.text);
        Assert.Equal(inPlace, ReferenceEquals(before, after));
    }

    [Fact]
    public void Text_set_as_a_string_after_characters_is_the_one_shown()
    {
        // The first layout leaves "42" ready for reuse, and "43" has the same shape, so a stale
        // digit would show here. The last two SetText calls have no layout between them: only the
        // empty text may count, and it yields no pieces.
        var label = new TextLabel { tabularDigits = true, fontSize = 20f };
        label.SetText("42");
        Assert.Equal(["4", "2"], label.Layout(Narrow).Pieces.Select(p => p.Text));
        label.text = "43";
        Assert.Equal(["4", "3"], label.Layout(Narrow).Pieces.Select(p => p.Text));
        label.SetText("43");
        label.SetText("");
        Assert.Empty(label.Layout(Narrow).Pieces);
        Assert.Equal("", label.text);
    }
}
