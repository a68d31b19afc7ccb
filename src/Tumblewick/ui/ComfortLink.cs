using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// Carries a changed comfort choice into the running scene at once: the volume, the blocks on
/// the field, the screens' size and how they move.
/// </summary>
public sealed class ComfortLink : Component
{
    protected internal override void OnEnable() => Comfort.Changed += Apply;

    protected internal override void OnDisable() => Comfort.Changed -= Apply;

    public void Apply()
    {
        // An engine that was shut down leaves its objects enabled: its link lets go here.
        if (Engine != Engine.Current || gameObject.IsDestroyed)
        {
            Comfort.Changed -= Apply;
            return;
        }
        AudioSystem.ApplyVolume();
        if (Game.main is GameSingle game)
            foreach (var block in game.liveBlock) block.ApplyComfort();
        var manager = gameObject.GetComponent<UIManager>();
        if (manager == null) return;
        manager.ReadCanvasSize();
        PanelMotion.Refresh(manager.canvas);
    }
}
