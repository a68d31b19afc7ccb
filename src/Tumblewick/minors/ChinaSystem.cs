using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The watcher of the game scene for players in mainland China: at scene start it asks for the
/// identity once, or stops a minor outside the permitted hour; then it looks again every three
/// seconds of game time (none while paused, more often at fast-forward).
/// </summary>
public class ChinaSystem : Component
{
    private const float CHECK_EVERY = 3f;

    public ChinaNonagePanel chinaNonagePanel = null!;

    /// <summary>Seconds of game time since the last check.</summary>
    public float checkNonAgeChina;

    protected internal override void Start()
    {
        if (!Localization.IsChina()) return;
        var user = GameUser.Instance;
        if (string.IsNullOrEmpty(user.name) || string.IsNullOrEmpty(user.id)) chinaNonagePanel.ShowNonageCheck();
        else if (!ChinaNonagePanel.IsNonageCanPlay(user.id)) chinaNonagePanel.ShowStopPlay();
    }

    protected internal override void Update()
    {
        checkNonAgeChina += Engine.Clock.deltaTime;
        if (checkNonAgeChina <= CHECK_EVERY || !Localization.IsChina()) return;
        var id = GameUser.Instance.id;
        if (string.IsNullOrEmpty(id)) return;
        checkNonAgeChina = 0f;
        if (!ChinaNonagePanel.IsNonageCanPlay(id)) chinaNonagePanel.ShowStopPlay();
    }

    /// <summary>Puts the watcher into the scene under <paramref name="parent"/>, watching over <paramref name="panel"/>.</summary>
    public static ChinaSystem Build(GameObject parent, ChinaNonagePanel panel)
    {
        var go = parent.Scene.CreateObject(nameof(ChinaSystem), parent, active: false);
        var system = go.AddComponent<ChinaSystem>();
        system.chinaNonagePanel = panel;
        go.SetActive(true);
        return system;
    }
}
