using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// A built-in player for unattended runs. It taps like a finger, through the touch source's
/// receiver, aiming at a random point below the launcher or at a block, and plays on across
/// lost games. Its choices come from its own generator, so a seeded run repeats exactly.
/// </summary>
public class Autoplayer : Component
{
    private const int SettleFrames = 8;

    public GameSingle game = null!;
    public Random random = new(1);
    private int waited;
    private bool pressed;
    private Vector3 pressAt;

    /// <summary>The most balls owned at once so far.</summary>
    public int maxBalls { get; private set; }

    protected internal override void Update()
    {
        maxBalls = Math.Max(maxBalls, game.controlBalls);
        if (pressed)
        {
            // The release follows on the next frame: a quick tap aims from the launch point.
            game.touchBase.Inject(TouchBase.TouchBaseType.TouchFinished, pressAt);
            pressed = false;
            return;
        }
        if (game.status != Game.PLAYSTATUS.RUN || game.lockTouch || game.topWidget.isShot)
        {
            waited = 0;
            return;
        }
        if (++waited < SettleFrames) return;
        waited = 0;
        var cam = Engine.MainCamera;
        if (cam == null) return;
        var target = ChooseTarget();
        var screen = cam.WorldToScreenPoint(new Vector3(target.X, target.Y, 0));
        pressAt = new Vector3(screen.X, screen.Y, 0);
        game.touchBase.Inject(TouchBase.TouchBaseType.TouchBegan, pressAt);
        pressed = true;
    }

    private Vector2 ChooseTarget()
    {
        var launch = game.topWidget.LaunchPoint;
        if (game.liveBlock.Count > 0 && random.Next(2) == 0)
        {
            var block = game.liveBlock[random.Next(game.liveBlock.Count)];
            var p = block.gameObject.position;
            if (p.Y < launch.Y - 0.2f) return new Vector2(p.X, p.Y);
        }
        float x = (float)(random.NextDouble() * 6.0 - 3.0);
        float y = launch.Y - 0.5f - (float)(random.NextDouble() * 8.0);
        return new Vector2(x, y);
    }
}
