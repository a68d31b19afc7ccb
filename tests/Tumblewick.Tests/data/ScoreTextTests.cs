namespace Tumblewick.Tests;

/// <summary>
/// Scores are grouped the way each language column's players write numbers, with the system's
/// culture data, and with the game's own separators where the system has none.
/// </summary>
[SharesNoState]
public class ScoreTextTests
{
    private const char Nbsp = '\u00A0';

    /// <summary>Language column, and 1234567 as its players write it.</summary>
    public static TheoryData<int, string> Grouped => new()
    {
        { 0, "1,234,567" },
        { 1, $"1{Nbsp}234{Nbsp}567" },
        { 2, "1.234.567" },
        { 3, "1.234.567" },
        { 4, "1.234.567" },
        { 5, "1.234.567" },
        { 6, "1,234,567" },
        { 7, "1,234,567" },
        { 8, "1,234,567" },
        { 9, "1,234,567" },
        { 10, $"1{Nbsp}234{Nbsp}567" },
        { 11, "1.234.567" },
    };

    [Theory]
    [MemberData(nameof(Grouped))]
    public void The_system_culture_and_the_game_s_own_separators_group_alike(int language, string expected)
    {
        Assert.Equal(expected, 1234567L.ToString("N0", GameText.CultureFor(language)));
        Assert.Equal(expected, 1234567L.ToString("N0", GameText.OwnCulture(language)));
        // The system's culture, not the invariant one with other separators.
        Assert.NotEqual("", GameText.CultureFor(language).Name);
    }

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1.000")]
    [InlineData(-1234L, "-1.234")]
    [InlineData(long.MaxValue, "9.223.372.036.854.775.807")]
    public void Scores_have_no_decimals_and_group_every_three_digits(long score, string german)
    {
        Assert.Equal(german, score.ToString("N0", GameText.CultureFor(2)));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(12)]
    public void A_column_the_game_does_not_know_writes_numbers_as_in_English(int language)
    {
        Assert.Equal("1,234", 1234L.ToString("N0", GameText.CultureFor(language)));
    }

    [Fact]
    public void Every_language_s_scores_show_in_real_glyphs_of_the_interface_font()
    {
        // French culture data groups with the narrow no-break space, which the font lacks.
        var font = FontCoverage.OfInterfaceFont();
        if (font == null) return; // fonts-noto-cjk not installed
        var boxes = from i in Enumerable.Range(0, 12)
                    let text = (-1234567L).ToString("N0", GameText.CultureFor(i))
                    where !text.EnumerateRunes().All(r => font.Has(r.Value))
                    select $"column {i}: {text}";
        Assert.Empty(boxes);
    }
}
