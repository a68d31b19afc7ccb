using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// A text label. Its drawn height is <see cref="fontSize"/> × <see cref="characterSize"/> local
/// units, so a template can take large nominal font sizes and still be laid out in local units.
/// <para>
/// Each line (explicit line breaks, and wrapping) is aligned on its own. On an object with a
/// <see cref="RectTransform"/> of some width, the text is laid out in that rectangle: lines
/// start at its left edge, centre on its middle or end at its right edge, wrap at its width,
/// and the block is centred on its height. Without one, lines align on the object's position
/// and wrap only at <see cref="maxWidth"/> when that is set. With <see cref="minFontSize"/> a
/// text too large for its box first shrinks, down to that size, and only then wraps.
/// </para>
/// </summary>
public sealed class TextLabel : Renderer
{
    private (TextSettings Settings, float Width, float Height, ITextMeasure Measure, int Generation) laidOutFor;
    private TextLayout? laidOut;
    // The text the layout was built from; null when it was re-digited to the text now shown (markup-free).
    private string? laidOutSource;
    private bool laidOutPlain;

    private string? textString = "";
    // Text set as characters: made a string only when something asks for text.
    private char[] chars = [];
    private int charCount;
    private bool fromChars;

    public string text
    {
        get => textString ??= new string(chars, 0, charCount);
        set
        {
            textString = value ?? "";
            fromChars = false;
        }
    }

    private ReadOnlySpan<char> Current => fromChars ? chars.AsSpan(0, charCount) : textString.AsSpan();

    /// <summary>The text's length, without making a string of characters set by <see cref="SetText"/>.</summary>
    public int textLength => Current.Length;

    /// <summary>
    /// Sets the text from characters without making a string of them: a number that changes
    /// every frame (a score counting up, a clock) then costs nothing, and when only its digits
    /// change a label with tabular digits moves no piece but those.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Current)) return;
        if (chars.Length < value.Length) chars = new char[Math.Max(value.Length, 16)];
        value.CopyTo(chars);
        charCount = value.Length;
        fromChars = true;
        textString = null;
    }

    public float fontSize { get; set; } = 32f;
    public float characterSize { get; set; } = 1f;
    public TextAlign alignment { get; set; } = TextAlign.Center;

    /// <summary>
    /// Reads <see cref="RichText"/> markup (colour, size, bold) in the text; off, every
    /// character shows as written. Labels marked rich are left alone by the screens' label localization.
    /// </summary>
    public bool richText { get; set; }

    /// <summary>The whole label in the bold face.</summary>
    public bool bold { get; set; }

    /// <summary>Every digit takes the room of the widest, so a number that counts does not jitter.</summary>
    public bool tabularDigits { get; set; }

    /// <summary>The smallest font size the label shrinks to when its text does not fit; 0 never shrinks.</summary>
    public float minFontSize { get; set; }

    /// <summary>Wraps lines longer than this many local units (0: no limit but the rectangle's).</summary>
    public float maxWidth { get; set; }

    /// <summary>Whether lines too long for the label's width break; off, they run past it.</summary>
    public bool wordWrap { get; set; } = true;

    /// <summary>Line pitch as a share of the font size.</summary>
    public float lineSpacing { get; set; } = 1f;

    /// <summary>The font size the text is shown at: <see cref="fontSize"/>, or less when it shrank to fit.</summary>
    public float shownFontSize => Layout().FontSize;

    /// <summary>Lines the text is shown on.</summary>
    public int lineCount => Layout().Lines.Count;

    /// <summary>Width of the widest line and height of all lines, in local units.</summary>
    public Vector2 textSize
    {
        get
        {
            var l = Layout();
            return new Vector2(l.Width, l.Height);
        }
    }

    private TextSettings Settings => new(fontSize, alignment, richText, bold, tabularDigits, minFontSize, wordWrap, lineSpacing, characterSize);

    /// <summary>
    /// The text laid out with <paramref name="measure"/> (by default as this engine's backend
    /// measures it, which is what the window draws with), kept until something it depends on changes.
    /// </summary>
    public TextLayout Layout(ITextMeasure? measure = null)
    {
        measure ??= gameObject != null ? Engine.Backend.TextMeasure : TextEstimate.Instance;
        var (width, height) = Box();
        var key = (Settings, width, height, measure, measure.FontGeneration);
        if (laidOut != null && KeyEquals(laidOutFor, key))
        {
            var now = Current;
            if (now.SequenceEqual(laidOutSource != null ? laidOutSource.AsSpan() : laidOut.ShownSpan)) return laidOut;
            // Markup would make the shown text differ from the text.
            bool plain = !key.Settings.RichText || now.IndexOf('<') < 0;
            if (plain && laidOutPlain && laidOut.TryRedigit(now, measure))
            {
                laidOutSource = null;
                return laidOut;
            }
        }
        string source = text;
        laidOut = TextLayout.Build(measure, source, key.Settings, width, height);
        laidOutFor = key;
        laidOutSource = source;
        laidOutPlain = !key.Settings.RichText || source.IndexOf('<') < 0;
        return laidOut;
    }

    private static bool KeyEquals(
        (TextSettings Settings, float Width, float Height, ITextMeasure Measure, int Generation) a,
        (TextSettings Settings, float Width, float Height, ITextMeasure Measure, int Generation) b) =>
        ReferenceEquals(a.Measure, b.Measure) && a.Generation == b.Generation && a.Width.Equals(b.Width) &&
        a.Height.Equals(b.Height) && a.Settings == b.Settings;

    /// <summary>The box the text must fit: the rectangle's size and the width limit, 0 where there is none.</summary>
    private (float Width, float Height) Box()
    {
        float w = 0f, h = 0f;
        if (gameObject?.GetComponent<RectTransform>() is { } rt)
        {
            w = MathF.Max(0f, rt.size.X);
            h = MathF.Max(0f, rt.size.Y);
        }
        if (maxWidth > 0f) w = w > 0f ? MathF.Min(w, maxWidth) : maxWidth;
        return (w, h);
    }

    /// <summary>Local point the layout's frame starts from: the alignment point on the box's vertical centre.</summary>
    internal Vector2 Origin()
    {
        if (gameObject.GetComponent<RectTransform>() is not { } rt || rt.size.X <= 0f) return Vector2.Zero;
        var (min, size) = rt.LocalRect();
        float x = alignment switch
        {
            TextAlign.Left => min.X,
            TextAlign.Right => min.X + size.X,
            _ => min.X + size.X / 2f,
        };
        return new Vector2(x, min.Y + size.Y / 2f);
    }

    /// <summary>Screen pixel of a point in the layout's frame.</summary>
    internal Vector2 ToPixel(Camera camera, Vector2 layoutPoint) =>
        camera.WorldToPixel(Vector2.Transform(Origin() + layoutPoint, gameObject.WorldMatrix));

    /// <summary>Pixels per local unit along the label's height.</summary>
    internal float PixelScale(Camera camera)
    {
        var m = gameObject.WorldMatrix;
        return new Vector2(m.M21, m.M22).Length() * camera.PixelsPerUnit;
    }

    protected internal override void Draw(IDrawSurface surface, Camera camera)
    {
        if (Current.IsEmpty) return;
        var layout = Layout(surface);
        var pieces = layout.Pieces;
        if (pieces.Count == 0) return;
        var m = gameObject.WorldMatrix;
        var origin = Origin();
        float scale = PixelScale(camera);
        float rotation = -gameObject.rotation;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            float px = p.Size * scale;
            if (px < 1f) continue;
            var at = camera.WorldToPixel(Vector2.Transform(origin + new Vector2(p.X, p.Y), m));
            // Markup colours fade with the label.
            var c = p.Color is Color own ? own with { a = own.a * color.a } : color;
            surface.Text(p.Text, at, px, c, TextAlign.Left, rotation, p.Bold);
        }
    }
}
