namespace Tumblewick;

/// <summary>
/// Follows the screens as they show: every screen class in the order it first showed, and which
/// showing screen is on top (the one shown most recently that is still showing). The background
/// screen is under everything and never counts.
/// </summary>
public sealed class ScreenTracker : IDisposable
{
    private readonly List<string> firstShown = new();
    private readonly List<BasePanel> order = new();

    public ScreenTracker() => BasePanel.Shown += OnShown;

    public IReadOnlyList<string> FirstShown => firstShown;

    private void OnShown(BasePanel panel)
    {
        if (panel is BkgPanel) return;
        var name = panel.GetType().Name;
        if (!firstShown.Contains(name)) firstShown.Add(name);
        order.Remove(panel);
        order.Add(panel);
    }

    /// <summary>The screen on top now, or null when none shows.</summary>
    public BasePanel? Topmost()
    {
        order.RemoveAll(p => p.gameObject == null || p.gameObject.Scene == null);
        for (int i = order.Count - 1; i >= 0; i--)
            if (order[i].isActiveAndEnabled) return order[i];
        return null;
    }

    public void Dispose() => BasePanel.Shown -= OnShown;
}
