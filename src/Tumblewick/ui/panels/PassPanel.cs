using Tumblewick.Platform;

namespace Tumblewick;

public class PassPanel : BasePanel
{
    /// <summary>Builds the screen, hidden, under the interface root <paramref name="parent"/>.</summary>
    public static PassPanel Build(GameObject parent)
    {
        var go = UiKit.Screen(parent, nameof(PassPanel));
        return go.AddComponent<PassPanel>();
    }
}
