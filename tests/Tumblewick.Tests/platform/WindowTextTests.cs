using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

/// <summary>Text measured in a real window with the interface font, as labels are laid out and drawn.</summary>
[Collection(ProcessWide.Name)]
public class WindowTextTests
{
    [Fact]
    public void A_no_break_space_is_as_wide_as_a_space()
    {
        if (!WindowTests.HaveDisplay) return;
        var font = FontFiles.FindUiFont(null);
        if (font == null) return; // fonts-noto-cjk not installed
        using var backend = new RaylibBackend(180, 320, "tw-text");
        Assert.True(backend.LoadFont(font, [.. Enumerable.Range(32, 95), 0xA0]));

        float Width(string s) => backend.MeasureText(s, 48f).X;
        // A French "!" and a grouped French or Russian score.
        Assert.Equal(Width("1 234 !"), Width("1\u00A0234\u00A0!"), 0.01f);
        Assert.True(Width("1\u00A0234") > Width("1234") + 4f);
    }
}
