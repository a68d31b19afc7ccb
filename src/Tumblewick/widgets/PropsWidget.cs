/*
 * Glides a collectable piece to its cell and applies its effect when a ball enters its sensor.
 * GotoTarget only stores the destination; InvokeUpdate does the moving, with the same smoothing
 * step as the blocks. The isActive flag decides whether a ball can collect the piece: enabling
 * sets it, and collecting or starting the vanish animation clears it. Both of those endings go
 * through Clear, which retires the piece.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// A power-up in a grid cell. Balls pass through it; the first to enter collects it: an extra
/// ball, or double size (a double ball instead shrinks back and splits in two).
/// </summary>
public class PropsWidget : Widget
{
    public enum PropsType
    {
        DOUBLE = 0,
        EXTRA_DOT = 1,
    }

    private const float TextFontSize = 260f;

    // Made with the piece: a power-up comes and goes every few rounds, and a frame should not allocate.
    private readonly Action goneComplete;
    private readonly Action bornComplete;

    public PropsWidget()
    {
        goneComplete = GoneComplete;
        bornComplete = BornComplete;
    }

    public GameObject[] gos = [];
    internal PropsType mType;
    internal Vector2 mColRow;
    internal bool isHalfRow;
    private Vector3 targetPos;
    private Vector3 velocity;
    internal bool isActive;

    internal Vector3 TargetPos => targetPos;

    protected internal override void OnEnable()
    {
        JoinFanOut();
        isActive = true;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // A shrink left running would end in GoneComplete and could retire the piece after it had
        // been put to use again.
        Engine.Tweens.Stop(gameObject);
    }

    public void UpdateType(PropsType newType)
    {
        mType = newType;
        foreach (var go in gos) go.SetActive(false);
        // The index picks which child is shown. A type without an entry in gos shows nothing,
        // though mType is still set.
        int index = newType switch { PropsType.DOUBLE => 0, PropsType.EXTRA_DOT => 1, _ => -1 };
        if (index >= 0 && index < gos.Length) gos[index].SetActive(true);
    }

    public void GotoTarget(Vector2 colRow, Vector2 newPos)
    {
        mColRow = colRow;
        mPos = newPos;
        // Z is kept from the current position, so the glide changes only X and Y.
        targetPos = new Vector3(newPos.X, newPos.Y, gameObject.localPosition.Z);
    }

    public void PlayGoneScale(float delayTim)
    {
        Engine.Tweens.Stop(gameObject);
        // Cleared before the shrink starts, so a ball that touches the piece while it vanishes
        // collects nothing.
        isActive = false;
        if (Comfort.ReducedMotion)
        {
            // Reduced motion skips the delay as well as the shrink: the piece is retired within
            // this call.
            GoneComplete();
            return;
        }
        Engine.Tweens.ScaleTo(gameObject, Vector3.Zero, 0.48f, delayTim, EaseType.EaseInBack, goneComplete);
    }

    private void GoneComplete() => Clear(false);

    public void PlayBornScale(float delayTim)
    {
        Engine.Tweens.Stop(gameObject);
        if (Comfort.ReducedMotion)
        {
            gameObject.localScale = Vector3.One;
            BornComplete();
            return;
        }
        // Growth starts from nothing, but isActive is not cleared here, so a piece just enabled
        // can be collected while it is still growing.
        gameObject.localScale = Vector3.Zero;
        Engine.Tweens.ScaleTo(gameObject, Vector3.One, 0.36f, delayTim, EaseType.EaseOutBack, bornComplete);
    }

    private void BornComplete() => isActive = true;

    public override void Clear(bool isRemove) => Retire(isRemove);

    protected override void ReturnToPool(Game game) => game.RecycleProp(this);

    protected internal override void OnSensorEnter(Collider2D other)
    {
        var ball = other.gameObject.GetComponent<DotWidget>();
        if (ball == null || !isActive) return;
        var game = Game.main;
        if (game == null) return;
        // The caption point lies 40 local units above the piece's centre, so it follows the
        // piece's own scale and rotation.
        var textAt = gameObject.TransformPoint(new Vector3(0, 40, 0));
        switch (mType)
        {
            case PropsType.EXTRA_DOT:
                // Switched off before the effect runs, so a second ball entering finds the piece
                // already spent.
                isActive = false;
                game.ShowText(new Vector3(textAt.X, textAt.Y, 0), "EXTRA BALL", Color.white, TextFontSize);
                game.ExtarDot(ball, 1, false);
                AudioSystem.PlayOneShotEffect(Res.SFX_EXTRABALL);
                break;
            case PropsType.DOUBLE:
                // DoubleSize changes the ball and its result picks the branch: true shows the size
                // caption, false means the ball splits and a further one is requested.
                bool nowDouble = ball.DoubleSize();
                isActive = false;
                if (nowDouble) game.ShowText(new Vector3(textAt.X, textAt.Y, 0), "DOUBLE SIZE", Color.white, TextFontSize);
                else
                {
                    game.ShowText(new Vector3(textAt.X, textAt.Y, 0), "SPLIT UP", Color.white, TextFontSize);
                    game.ExtarDot(ball, 1, true);
                }
                AudioSystem.PlayOneShotEffect(Res.SFX_DOUBLESIZE);
                break;
            default:
                // An unknown type leaves the piece in place and still active.
                return;
        }
        // The burst appears where the ball is, not at the centre of the piece.
        var at = other.gameObject.position;
        game.ShowPs(new Vector3(at.X, at.Y, 0), PSWidget.PSType.PROPS_TOUCH, Color.white);
        Clear(false);
    }

    public override void InvokeUpdate(float tim)
    {
        var game = Game.main;
        if (game == null || game.status == Game.PLAYSTATUS.STOP) return;
        var p = gameObject.localPosition;
        // Exact comparison works because GlideStep returns the target itself once within a
        // thousandth of a unit.
        if (p.X == targetPos.X && p.Y == targetPos.Y) return;
        gameObject.localPosition = BlockWidget.GlideStep(p, targetPos, ref velocity, tim);
    }
}
