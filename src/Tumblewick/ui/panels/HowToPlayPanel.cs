using Tumblewick.Platform;

namespace Tumblewick;

public class HowToPlayPanel : BasePanel
{
    /// <summary>Builds the screen, hidden, under the interface root <paramref name="parent"/>.</summary>
    public static HowToPlayPanel Build(GameObject parent)
    {
        var go = UiKit.Screen(parent, nameof(HowToPlayPanel));
        return go.AddComponent<HowToPlayPanel>();
    }
}
