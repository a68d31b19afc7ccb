using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>Dressing the balls in the chosen skin.</summary>
public partial class GameSingle
{
    /// <summary>The collision sound of the current ball skin.</summary>
    public string HitSoundKey => DotSkins.At(GameUser.Instance.curSkin)?.sfxColldide ?? "";

    protected internal override void Awake()
    {
        base.Awake();
        UpdateSkin();
    }

    /// <summary>Copies the chosen skin's pictures and trail into the game and refreshes every ball on the field.</summary>
    public void UpdateSkin()
    {
        var info = DotSkins.At(GameUser.Instance.curSkin);
        int code = info?.skinCode ?? 0;
        if (info != null)
        {
            acceptTrail = info.acceptTrail;
            trailColor = info.trailColor;
            trailStartWidth = info.trailWidth;
        }
        var manager = UIManager.selfInstance;
        manager?.ReadCanvasSize();
        var backend = Engine.Backend;
        if (manager != null && manager.canvasSize.X > 0 && backend.ScreenHeight > 0)
        {
            float factor = 720f / manager.canvasSize.X * (backend.ScreenWidth * 1.6f) / backend.ScreenHeight;
            trailStartWidth = MathF.Min(trailStartWidth * factor, 0.3f);
        }
        dotStatus0 = Engine.Resources.LoadPicture("tex/" + code + "-1") ?? dotStatus0;
        dotStatus1 = Engine.Resources.LoadPicture("tex/" + code + "-2") ?? dotStatus1;
        if (dotsParent == null) return;
        var balls = new List<DotWidget>();
        dotsParent.GetComponentsInChildren(balls, includeInactive: false);
        foreach (var ball in balls) ball.SwitchShooter(true, true);
    }
}
