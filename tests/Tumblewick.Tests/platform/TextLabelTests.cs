/*
 * Checks where a label's text lands on the surface, in which colour and weight, and how its font
 * size follows its rectangle. The drawing tests put one label on the canvas, render it through
 * Draw and compare the recorded texts in pixels; the last test reads the label's own layout
 * results instead. The canvas centre is pixel (270, 480) with y counted downwards, so layout y 200
 * becomes 480 - 150 = 330.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

/// <summary>Labels on the interface rig (0.75 px a layout unit), drawn onto a recording surface that makes a character half its size wide.</summary>
[Collection(ProcessWide.Name)]
public class TextLabelTests
{
    /// <summary>
    /// Serves as both anchors and the pivot, so a rectangle's position is its middle's offset from
    /// the canvas centre.
    /// </summary>
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private static RecordingSurface Draw(UiRig ui)
    {
        // A new surface for each call keeps a second draw in one test apart from the first.
        var surface = new RecordingSurface { CharWidth = 0.5f };
        ui.Engine.RenderList.DrawAll(surface, ui.Engine.MainCamera!);
        return surface;
    }

    // A 400 x 100 rectangle centred at layout (0, 200): pixels 120..420 across, centre y 330.
    // Size 32: a character 16 units (12 px), a line 24 px.
    [Theory]
    [InlineData(TextAlign.Left, 120f, 120f)]
    [InlineData(TextAlign.Center, 258f, 246f)]
    [InlineData(TextAlign.Right, 396f, 372f)]
    public void In_its_rectangle_each_line_is_aligned_on_its_own_and_the_block_is_centred(TextAlign align, float first, float second)
    {
        using var ui = new UiRig();
        var rt = ui.Rect("label", null, Half, Half, Half, new Vector2(0, 200), new Vector2(400, 100));
        rt.gameObject.AddComponent(new TextLabel { text = "ab\nabcd", alignment = align });
        var texts = Draw(ui).Texts;
        Assert.Equal(["ab", "abcd"], texts.Select(t => t.Text));
        // The label works out each line's start itself and hands over left-aligned text: centred,
        // the 24 px wide "ab" starts at 270 - 12 = 258.
        Assert.All(texts, t => Assert.Equal(TextAlign.Left, t.Align));
        Assert.Equal([first, second], texts.Select(t => t.At.X));
        Assert.Equal([318f, 342f], texts.Select(t => t.At.Y));
        Assert.All(texts, t => Assert.Equal(24f, t.Size, 0.001f));
    }

    /// <summary>
    /// The position is the left edge, middle or right edge of the 48 px line, which starts at 270,
    /// 270 - 24 or 270 - 48.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 270f)]
    [InlineData(TextAlign.Center, 246f)]
    [InlineData(TextAlign.Right, 222f)]
    public void Without_a_rectangle_lines_align_on_the_label_s_position(TextAlign align, float x)
    {
        using var ui = new UiRig();
        var go = ui.Bare.Make("label", ui.Canvas);
        go.localPosition = new Vector3(0, 200, 0);
        go.AddComponent(new TextLabel { text = "abcd", alignment = align });
        var t = Assert.Single(Draw(ui).Texts);
        Assert.Equal(new Vector2(x, 330f), t.At);
    }

    [Fact]
    public void Markup_colours_fade_with_the_label_and_bold_reaches_the_surface()
    {
        using var ui = new UiRig();
        var label = ui.Bare.Make("label", ui.Canvas).AddComponent(new TextLabel
        {
            text = "<color=#FF000080>x</color><b>y</b>z",
            richText = true,
            color = new Color(0f, 0f, 1f, 0.5f),
        });
        var texts = Draw(ui).Texts;
        Assert.Equal(["x", "y", "z"], texts.Select(t => t.Text));
        // The markup's colour replaces the label's blue, but its alpha is multiplied by the
        // label's 0.5.
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f * 0.5f), texts[0].Color);
        Assert.Equal(label.color, texts[2].Color);
        Assert.Equal([false, true, false], texts.Select(t => t.Bold));

        label.bold = true;
        Assert.All(Draw(ui).Texts, t => Assert.True(t.Bold));
    }

    [Fact]
    public void A_label_lays_out_again_when_its_rectangle_narrows()
    {
        using var ui = new UiRig();
        var rt = ui.Rect("label", null, Half, Half, Half, Vector2.Zero, new Vector2(600, 200));
        var label = rt.gameObject.AddComponent(new TextLabel { text = "Неограниченное количество мячей", fontSize = 44f, minFontSize = 26f });
        Assert.Equal((44f, 1), (label.shownFontSize, label.lineCount));
        // Shrinking comes before wrapping: at 400 one line still fits at a smaller size, while at
        // 250 the size stops at its minimum and a second line is needed.
        rt.sizeDelta = new Vector2(400, 200);
        rt.Layout();
        Assert.True(label.shownFontSize < 44f && label.shownFontSize > 26f, "shown at " + label.shownFontSize);
        Assert.Equal(1, label.lineCount);
        rt.sizeDelta = new Vector2(250, 200);
        rt.Layout();
        Assert.Equal((26f, 2), (label.shownFontSize, label.lineCount));
        Assert.True(label.textSize.X <= 250f);
        Assert.Equal(2 * 26f, label.textSize.Y, 0.001f);
    }
}
