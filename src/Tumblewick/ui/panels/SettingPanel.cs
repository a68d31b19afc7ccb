using Tumblewick.Platform;

namespace Tumblewick;

public class SettingPanel : BasePanel
{
    /// <summary>Builds the screen, hidden, under the interface root <paramref name="parent"/>.</summary>
    public static SettingPanel Build(GameObject parent)
    {
        var go = UiKit.Screen(parent, nameof(SettingPanel));
        return go.AddComponent<SettingPanel>();
    }
}
