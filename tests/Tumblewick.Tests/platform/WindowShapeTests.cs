using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

[SharesNoState]
public class WindowShapeTests
{
    private static readonly WindowShape Phone = new(9f / 16f, 9f / 21f, 330, 587);

    // Window, then the viewport inside it.
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // the design's shape: all of it
    [InlineData(450, 1000, 0, 0, 450, 1000)]    // a tall phone's (9:20): still in range
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // landscape: bars left and right
    [InlineData(900, 587, 285, 0, 330, 587)]
    [InlineData(1200, 1200, 262, 0, 675, 1200)]
    [InlineData(330, 900, 0, 65, 330, 770)]     // taller than 9:21: bars above and below
    [InlineData(300, 2000, 0, 650, 300, 700)]
    [InlineData(1, 1, 0, 0, 1, 1)]              // rounding never leaves an empty viewport
    [InlineData(0, 600, 0, 0, 0, 0)]            // a window with no room (minimised)
    public void The_viewport_is_the_largest_centred_rectangle_of_an_allowed_shape(int w, int h, int x, int y, int vw, int vh)
    {
        var v = Phone.Viewport(w, h);
        Assert.Equal(new PixelRect(x, y, vw, vh), v);
        Assert.True(v.X >= 0 && v.Y >= 0 && v.Right <= w && v.Bottom <= h, "outside the window: " + v);
    }

    [Fact]
    public void A_shape_without_limits_keeps_the_whole_window()
    {
        var any = new WindowShape(0f, 0f, 0, 0);
        Assert.Equal(new PixelRect(0, 0, 1920, 300), any.Viewport(1920, 300));
    }

    // A window pixel (y down) to the game's screen (origin bottom left of the viewport, y up).
    [Theory]
    [InlineData(656, 1080, 0, 0)]     // the viewport's bottom left corner
    [InlineData(656 + 304, 540, 304, 540)]
    [InlineData(1263, 0, 607, 1080)]  // its top right
    [InlineData(100, 540, -556, 540)] // on the left bar: beyond the screen, not folded into it
    [InlineData(1800, 1200, 1144, -120)]
    public void The_mouse_is_read_relative_to_the_viewport(float x, float y, float sx, float sy)
    {
        var viewport = Phone.Viewport(1920, 1080);
        Assert.Equal(new Vector2(sx, sy), WindowShape.ToScreen(new Vector2(x, y), viewport));
    }
}
