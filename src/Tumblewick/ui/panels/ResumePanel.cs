using Tumblewick.Platform;

namespace Tumblewick;

public class ResumePanel : BasePanel
{
    /// <summary>Builds the screen, hidden, under the interface root <paramref name="parent"/>.</summary>
    public static ResumePanel Build(GameObject parent)
    {
        var go = UiKit.Screen(parent, nameof(ResumePanel));
        return go.AddComponent<ResumePanel>();
    }
}
