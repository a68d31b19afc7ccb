using Tumblewick.Platform;

namespace Tumblewick;

public class PausePanel : BasePanel
{
    /// <summary>Builds the screen, hidden, under the interface root <paramref name="parent"/>.</summary>
    public static PausePanel Build(GameObject parent)
    {
        var go = UiKit.Screen(parent, nameof(PausePanel));
        return go.AddComponent<PausePanel>();
    }
}
