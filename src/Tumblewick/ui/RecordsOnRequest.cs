namespace Tumblewick;

/// <summary>
/// The desktop has no platform leaderboard: a request for it shows the local records, and their
/// close returns to the screen whose button asked. The pause and resume screens draw on the
/// overlays' own layer, so they step aside for the records as they do for the settings; the
/// in-game and game-over screens lie below it and wait under them, as under any overlay.
/// </summary>
public static class RecordsOnRequest
{
    public static void Show()
    {
        var manager = UIManager.selfInstance;
        if (manager?.historyPanel is not { } history || history.gameObject.activeInHierarchy) return;
        BasePanel?[] askers = [manager.pausePanel, manager.resumePanel, manager.passPanel, manager.gamePanel as BasePanel];
        var opener = askers.FirstOrDefault(p => p is { isActiveAndEnabled: true });
        if (opener == null) return;
        if (opener is GameBreakPanel)
        {
            opener.NextPanel(history.gameObject);
            return;
        }
        // The asking button has played its sound and passed the busy guard already.
        opener.isEnd = true;
        manager.prePanel = opener;
        history.gameObject.SetActive(true);
    }
}
