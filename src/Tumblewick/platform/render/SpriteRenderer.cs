using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>A picture drawn centred on its object at a size in local units, tinted.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Picture? sprite { get; set; }

    /// <summary>Drawn size in local units (the sliced size of a stretched picture).</summary>
    public Vector2 size { get; set; } = new(1, 1);

    protected internal override void Draw(IDrawSurface surface, Camera camera)
    {
        if (sprite == null) return;
        var m = gameObject.WorldMatrix;
        var c = camera.WorldToPixel(new Vector2(m.M31, m.M32));
        float sx = new Vector2(m.M11, m.M12).Length();
        float sy = new Vector2(m.M21, m.M22).Length();
        float ppu = camera.PixelsPerUnit;
        surface.Picture(sprite, c, new Vector2(size.X * sx * ppu, size.Y * sy * ppu), -gameObject.rotation, color);
    }
}
