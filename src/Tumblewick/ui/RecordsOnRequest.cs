namespace Tumblewick;

/// <summary>
/// The desktop has no platform leaderboard: a request for it shows the local records over the
/// screen whose button asked, which waits under it as under any overlay and is back when it closes.
/// </summary>
public static class RecordsOnRequest
{
    public static void Show()
    {
        var manager = UIManager.selfInstance;
        if (manager?.historyPanel is not { } history || history.gameObject.activeInHierarchy) return;
        BasePanel?[] askers = [manager.passPanel, manager.pausePanel, manager.resumePanel, manager.gamePanel as BasePanel];
        var opener = askers.FirstOrDefault(p => p is { isActiveAndEnabled: true });
        if (opener == null) return;
        // The asking button has played its sound and passed the busy guard already.
        opener.isEnd = true;
        manager.prePanel = opener;
        history.gameObject.SetActive(true);
    }
}
