using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The game's logo drawn from shapes, so it stays crisp at any size: a numbered block and a ball
/// as the field draws them, the name set heavy beneath. Chinese players get the Chinese name.
/// </summary>
public static class LogoArt
{
    public const string NAME_EN = "Tumblewick";
    public const string NAME_CN = "翻滚弹球";

    /// <summary>
    /// Builds a logo <paramref name="height"/> high (the big one is 320) centred in a new object
    /// named <paramref name="name"/>. Its name label is no localization key: the variant decides.
    /// </summary>
    public static GameObject Build(UiKit kit, GameObject parent, string name, bool chinese, Spot spot, Vector2 at, float height)
    {
        float k = height / 320f;
        var holder = UiKit.Rect(parent, name, spot, at, new Vector2(Look.OVERLAY_WIDTH * k, height)).gameObject;
        var blockColor = BlockWidget.NumberColor(3);
        var block = kit.Image(holder, "logoBlock", blockColor, Spot.Center, new Vector2(-52f, 72f) * k, new Vector2(136f, 136f) * k, 24f * k);
        var number = kit.Label(block.gameObject, "logoNumber", "3", 72f * k, Spot.Fill, Vector2.Zero, Vector2.Zero, BlockWidget.LabelColor(blockColor));
        number.bold = true;
        kit.Image(holder, "logoBall", Color.white, Spot.Center, new Vector2(76f, 28f) * k, new Vector2(56f, 56f) * k, 28f * k);
        var title = kit.Label(holder, "logoName", chinese ? NAME_CN : NAME_EN, Look.DISPLAY * k, Spot.Center, new Vector2(0f, -88f) * k,
            new Vector2(Look.OVERLAY_WIDTH * k, 128f * k));
        title.bold = true;
        title.richText = true; // the name is the logo's own: never a text-table key
        title.minFontSize = Math.Max(Look.TEXT_MIN, Look.TITLE * k);
        title.wordWrap = false;
        return holder;
    }
}
