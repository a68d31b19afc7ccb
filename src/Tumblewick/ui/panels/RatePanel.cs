using Tumblewick.Platform;

namespace Tumblewick;

public class RatePanel : BasePanel
{
    /// <summary>Builds the screen, hidden, under the interface root <paramref name="parent"/>.</summary>
    public static RatePanel Build(GameObject parent)
    {
        var go = UiKit.Screen(parent, nameof(RatePanel));
        return go.AddComponent<RatePanel>();
    }
}
