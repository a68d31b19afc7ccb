using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// A text label. Its drawn height is <see cref="fontSize"/> × <see cref="characterSize"/> local
/// units, so a template can take large nominal font sizes and still be laid out in local units.
/// </summary>
public sealed class TextLabel : Renderer
{
    public string text { get; set; } = "";
    public float fontSize { get; set; } = 32f;
    public float characterSize { get; set; } = 1f;
    public TextAlign alignment { get; set; } = TextAlign.Center;

    /// <summary>Labels marked rich are left alone by the screens' label localization.</summary>
    public bool richText { get; set; }

    protected internal override void Draw(IDrawSurface surface, Camera camera)
    {
        if (string.IsNullOrEmpty(text)) return;
        var m = gameObject.WorldMatrix;
        var c = camera.WorldToPixel(new Vector2(m.M31, m.M32));
        float scale = new Vector2(m.M21, m.M22).Length();
        float px = fontSize * characterSize * scale * camera.PixelsPerUnit;
        if (px < 1f) return;
        surface.Text(text, c, px, color, alignment, -gameObject.rotation);
    }
}
