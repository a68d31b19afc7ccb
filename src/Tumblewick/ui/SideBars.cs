using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The space beside the field in a window wider than the game: the best score and the last
/// games on the left, the keys on the right, on cards in the screens' look. Sizes follow the
/// interface's scale (never below readable); what does not fit the bar's height is left out.
/// Texts are laid out again only when what they show or the bar's size changes.
/// </summary>
public sealed class SideBars
{
    /// <summary>A bar narrower than this many pixels stays plain.</summary>
    public const int MinBarWidth = 120;

    /// <summary>The most last games listed.</summary>
    public const int MaxGames = 10;

    private readonly Vector2[] outline = new Vector2[RoundedRect.MaxPoints];
    private readonly List<Block> left = new(), right = new();
    private (long Best, int Games, DataRecords? Newest, int Lang, PixelRect Left, PixelRect Right, float Scale, int Font) shownFor;

    /// <summary>One text on a card, laid out in pixels: its layout, colour and the gap above it.</summary>
    private sealed record Block(TextLayout Layout, Color Color, float GapAbove, TextAlign Align, TextLayout? Beside = null);

    /// <summary>Paints the bars (only when they are beside the viewport, not above and below it).</summary>
    public void Paint(IDrawSurface surface, PixelRect a, PixelRect b)
    {
        if (a.Y != 0 || b.Y != 0 || a.Height != b.Height) return; // bars above and below stay plain
        float scale = MathF.Max(a.Height / (UIManager.gameLimitWidth / WindowPlacement.WidestAspect), WindowPlacement.ReadablePixels / Look.TEXT_MIN);
        var user = GameUser.Instance;
        int font = surface is RaylibBackend r ? r.FontGeneration : 0;
        // A full history keeps its length: its newest game tells a new one.
        var records = user.dataRecordsList;
        var key = (user.bestRecord, records.Count, records.Count > 0 ? records[0] : null, Localization.getInstance().curIndex, a, b, scale, font);
        if (key != shownFor)
        {
            shownFor = key;
            Build(surface, user, a, b, scale);
        }
        if (a.Width >= MinBarWidth) DrawCards(surface, a, scale, left);
        if (b.Width >= MinBarWidth) DrawCards(surface, b, scale, right);
    }

    /// <summary>The widest card, in interface units: a wide bar keeps its card beside the field.</summary>
    public const float MaxCardWidth = 480f;

    private static float Pad(float scale) => Look.GAP * scale;

    private static float CardWidth(PixelRect bar, float scale) => MathF.Min(bar.Width - 2f * Pad(scale), MaxCardWidth * scale);

    private void Build(ITextMeasure m, GameUser user, PixelRect a, PixelRect b, float scale)
    {
        left.Clear();
        right.Clear();
        float leftWidth = CardWidth(a, scale) - 2f * Pad(scale), rightWidth = CardWidth(b, scale) - 2f * Pad(scale);
        if (leftWidth > 0)
        {
            left.Add(new Block(Lay(m, Localization.Text("txtBest", "Best"), Look.CAPTION, scale, leftWidth, false), Look.TextSecondary, 0f, TextAlign.Left));
            string best = user.bestRecord > 0 ? GameText.FormatScore(user.bestRecord) : "-";
            left.Add(new Block(Lay(m, best, Look.TITLE, scale, leftWidth, true), Look.Accent, Look.GRID * scale, TextAlign.Left));
            left.Add(new Block(Lay(m, Localization.Text("txtHistory", "History"), Look.CAPTION, scale, leftWidth, false), Look.TextSecondary, Look.GAP * 2f * scale, TextAlign.Left));
            var records = user.dataRecordsList;
            if (records.Count == 0)
                left.Add(new Block(Lay(m, Localization.Text("txtHistoryEmpty", "No games yet.\nPlay one to set a record!"), Look.BODY, scale, leftWidth, false), Look.TextPrimary, Look.GRID * scale, TextAlign.Left));
            // The profile keeps the newest first.
            for (int i = 0; i < records.Count && i < MaxGames; i++)
            {
                var score = Lay(m, GameText.FormatScore(records[i].score), Look.BODY, scale, leftWidth * 0.6f, true);
                var clock = Lay(m, GamePanel.ClockText(records[i].speedTim), Look.BODY, scale, leftWidth * 0.4f, false);
                left.Add(new Block(score, Look.TextPrimary, Look.GRID * scale, TextAlign.Left, clock));
            }
        }
        if (rightWidth > 0)
        {
            right.Add(new Block(Lay(m, Localization.Text("txtSideKeys", "Keys"), Look.CAPTION, scale, rightWidth, false), Look.TextSecondary, 0f, TextAlign.Left));
            foreach (var line in Localization.Text("txtHowToPlayKeys", "Left/Right arrows: aim\nSpace or Enter: shoot\nP or Esc: pause").Split('\n'))
                right.Add(new Block(Lay(m, line, Look.BODY, scale, rightWidth, false), Look.TextPrimary, Look.GRID * scale, TextAlign.Left));
            right.Add(new Block(Lay(m, Localization.Text("txtSideFullscreen", "F11: fullscreen"), Look.BODY, scale, rightWidth, false), Look.TextPrimary, Look.GRID * scale, TextAlign.Left));
        }
    }

    /// <summary>A text at a type size of the look, wrapped to the width, shrinking no lower than readable.</summary>
    private static TextLayout Lay(ITextMeasure m, string text, float size, float scale, float width, bool bold)
    {
        float px = MathF.Max(size * scale, WindowPlacement.ReadablePixels);
        float min = MathF.Max(Look.TEXT_MIN * scale, WindowPlacement.ReadablePixels);
        return TextLayout.Build(m, text, new TextSettings(px, TextAlign.Left, Bold: bold, TabularDigits: bold, MinFontSize: MathF.Min(min, px)), width);
    }

    /// <summary>The blocks on one card at the bar's top, as many as fit its height.</summary>
    private void DrawCards(IDrawSurface surface, PixelRect bar, float scale, List<Block> blocks)
    {
        if (blocks.Count == 0) return;
        float pad = Pad(scale);
        // Against the field: the left bar's card at its right edge, the right bar's at its left.
        float x0 = bar.X == 0 ? bar.Right - pad - CardWidth(bar, scale) : bar.X + pad;
        float x1 = x0 + CardWidth(bar, scale);
        float top = bar.Y + Look.EDGE * scale, limit = bar.Bottom - Look.EDGE * scale;
        // How many blocks the card holds.
        float h = pad;
        int shown = 0;
        foreach (var b in blocks)
        {
            float next = h + (shown > 0 ? b.GapAbove : 0f) + b.Layout.Height;
            if (top + next + pad > limit) break;
            h = next;
            shown++;
        }
        if (shown == 0) return;
        h += pad;
        Card(surface, new Vector2(x0, top), new Vector2(x1, top + h), scale);
        float y = top + pad;
        for (int i = 0; i < shown; i++)
        {
            var b = blocks[i];
            if (i > 0) y += b.GapAbove;
            Draw(surface, b.Layout, x0 + pad, y, b.Color);
            if (b.Beside is { } beside)
                Draw(surface, beside, x1 - pad - beside.Width, y + (b.Layout.Height - beside.Height) / 2f, Look.TextSecondary);
            y += b.Layout.Height;
        }
    }

    private void Card(IDrawSurface surface, Vector2 min, Vector2 max, float scale)
    {
        float rim = MathF.Max(1f, Look.RIM * scale), radius = Look.RADIUS * scale;
        int seg = RoundedRect.SegmentsFor(radius);
        int n = RoundedRect.Outline(min - new Vector2(rim), max + new Vector2(rim), radius + rim, seg, outline);
        surface.FillConvex(outline.AsSpan(0, n), Look.Rim);
        n = RoundedRect.Outline(min, max, radius, seg, outline);
        surface.FillConvex(outline.AsSpan(0, n), Look.Panel);
    }

    /// <summary>A laid-out text with its top left corner at (<paramref name="left"/>, <paramref name="top"/>).</summary>
    private static void Draw(IDrawSurface surface, TextLayout layout, float left, float top, Color color)
    {
        float centreY = top + layout.Height / 2f;
        var pieces = layout.Pieces;
        for (int i = 0; i < pieces.Count; i++) // drawn every frame: no enumerator
        {
            var p = pieces[i];
            surface.Text(p.Text, new Vector2(left + p.X, centreY - p.Y), p.Size, p.Color ?? color, TextAlign.Left, 0f, p.Bold);
        }
    }
}
