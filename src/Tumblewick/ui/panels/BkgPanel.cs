using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The background behind everything of the game scene: the field's night colour over the whole
/// screen, up to the very top edge (it takes no top inset). It shows with the scene and takes
/// part in no transition; it lets every press through to the field.
/// </summary>
public class BkgPanel : BasePanel
{
    protected internal override void Start()
    {
    }

    /// <summary>Builds the background under the interface root <paramref name="parent"/>, showing.</summary>
    public static BkgPanel Build(GameObject parent)
    {
        var kit = new UiKit(Look.LAYER_BACKGROUND);
        var go = UiKit.Screen(parent, nameof(BkgPanel));
        kit.Image(go, "bkg", Look.Background, Spot.Fill, Vector2.Zero, Vector2.Zero);
        var panel = go.AddComponent<BkgPanel>();
        go.SetActive(true);
        return panel;
    }
}
