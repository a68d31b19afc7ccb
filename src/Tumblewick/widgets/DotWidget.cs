/*
 * Moves a ball through its three states and keeps its body, layer, trail and look in step with
 * them. TopWidget and BottomWidget drive it from outside: they set mStatus, call the Switch
 * methods and give targets through MvToTarget, and InvokeUpdate then carries a held ball or keeps
 * a launched one on its straight course. Contacts end that straight flight and free a caged ball
 * that touches the floor. Falling below FallOutY retires the ball, and OnEnable resets its state
 * for the next use.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// A ball. Caged: under physics in or near the launcher's holding area. Held: carried point to
/// point (feed chain, return lane) with its simulation off. Free: launched, bouncing on the field.
/// </summary>
public class DotWidget : Widget
{
    public enum DotStatus
    {
        CAGE = 0,
        HOLD = 1,
        FREE = 2,
    }

    public const string LAYER_CRASH = "ballsCrash";
    public const string LAYER_FLY = "ballsFly";
    private const float FallOutY = -10f;

    internal DotStatus mStatus;
    internal const float radius = 16.0f;
    public SpriteRenderer baseDot = null!;
    public TrailRenderer trail = null!;
    internal bool isDead;
    internal bool hasEscaped;
    internal bool isDouble;
    /// <summary>
    /// Decides which list InsertPrepareDots uses: true for the launch list, false for the next
    /// round.
    /// </summary>
    internal bool acceptShoot = true;
    internal Rigidbody2D mRigidbody = null!;
    internal Vector2 targetPos;
    private float speed = 0.1f;
    /// <summary>
    /// Velocity as last set by Force, reapplied each frame while gravityScale is 0.
    /// </summary>
    private Vector2 force;

    internal float Speed => speed;

    // ---- activation -------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        mStatus = DotStatus.CAGE;
        isDead = false;
        hasEscaped = false;
        // Reset before SwitchShooter, which may call UpdateSize and so read this flag.
        isDouble = false;
        SwitchShooter(true, false);
        SwitchTrail(false);
        mRigidbody ??= gameObject.GetComponent<Rigidbody2D>()!;
        mRigidbody.gravityScale = 1f;
        SwitchRigidbody(true, false);
        SwitchCrash(true);
        JoinFanOut();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Engine.Tweens.Stop(gameObject);
    }

    // ---- switches ---------------------------------------------------------------------

    public void SwitchShooter(bool needShoot, bool updateOnly)
    {
        // With updateOnly the needShoot argument is ignored and the stored flag is applied again,
        // which refreshes sprite and trail without changing the ball's list.
        if (updateOnly) needShoot = acceptShoot;
        else acceptShoot = needShoot;
        var game = Single;
        if (game == null) return;
        baseDot.sprite = needShoot ? game.dotStatus0 : game.dotStatus1;
        if (game.acceptTrail)
        {
            if (trail.hasColorKeys)
            {
                var c = game.trailColor;
                trail.startColor = new Color(c.r, c.g, c.b, trail.startColor.a);
                trail.endColor = new Color(c.r, c.g, c.b, trail.endColor.a);
            }
            UpdateSize();
        }
        else SwitchTrail(false);
    }

    public void SwitchTrail(bool needTrail)
    {
        // Old trail points are dropped first, so a ball that has been moved does not draw a streak
        // from its former place.
        trail.Clear();
        if (needTrail && Single is { acceptTrail: true })
        {
            trail.time = 0.24f;
            trail.gameObject.SetActive(true);
        }
        else
        {
            trail.time = 0f;
            trail.gameObject.SetActive(false);
        }
    }

    private void UpdateSize()
    {
        float width = Single?.trailStartWidth ?? 0.2f;
        trail.startWidth = width;
        // Scale and width start from their plain values on each call, so repeated calls do not
        // compound. A width of 0.2 becomes 0.248 for a double ball.
        gameObject.localScale = Vector3.One;
        if (!isDouble) return;
        gameObject.localScale = new Vector3(1.24f, 1.24f, 1.24f);
        trail.startWidth = width * 1.24f;
    }

    /// <summary>Toggles double size; returns whether the ball is now double.</summary>
    public bool DoubleSize()
    {
        isDouble = !isDouble;
        UpdateSize();
        return isDouble;
    }

    /// <summary>Makes <paramref name="targetDot"/> continue this ball's motion from the same place.</summary>
    public void CopyToParams(DotWidget targetDot, bool needSameLevel)
    {
        targetDot.mStatus = mStatus;
        targetDot.gameObject.layer = gameObject.layer;
        // If this ball is being carried, the second argument is true: the target's simulation goes
        // off and its body type stays as it was.
        targetDot.SwitchRigidbody(mRigidbody.bodyType == RigidbodyType2D.Dynamic, !mRigidbody.simulated);
        targetDot.SwitchTrail(trail.gameObject.activeSelf);
        targetDot.targetPos = targetPos;
        targetDot.speed = speed;
        targetDot.UpdatePosition(gameObject.localPosition);
        targetDot.mRigidbody.velocity = mRigidbody.velocity;
    }

    public void MvToTarget(Vector2 newTargetPos, float newSpeed)
    {
        targetPos = newTargetPos;
        speed = newSpeed;
    }

    public void SwitchCrash(bool isCrash) =>
        gameObject.layer = Engine.Physics.Layers.Define(isCrash ? LAYER_CRASH : LAYER_FLY);

    public void SwitchRigidbody(bool isDynamic, bool force)
    {
        // Here force means switching the simulation off; isDynamic is then ignored and the body
        // type is kept.
        if (force)
        {
            mRigidbody.simulated = false;
            return;
        }
        mRigidbody.simulated = true;
        mRigidbody.bodyType = isDynamic ? RigidbodyType2D.Dynamic : RigidbodyType2D.Kinematic;
    }

    public void SetGravity(float gravity) => mRigidbody.gravityScale = gravity;

    public void Force(Vector2 vec, bool isAdd)
    {
        mRigidbody.velocity = isAdd ? mRigidbody.velocity + vec : vec;
        force = mRigidbody.velocity;
    }

    public override void Clear(bool isRemove) => Retire(isRemove);

    protected override void ReturnToPool(Game game) => game.RecycleDot(this);

    public void PlayScale(float delayTim)
    {
        var tweens = Engine.Tweens;
        tweens.Stop(gameObject);
        gameObject.localScale = Vector3.One;
        if (Comfort.ReducedMotion) return;
        tweens.ScaleTo(gameObject, new Vector3(1.5f), 0.24f, delayTim, EaseType.EaseOutSine);
        // Delayed by the length of the first tween so the two run back to back: with delayTim 0.1
        // the ball grows until 0.34 and shrinks until 0.58.
        tweens.ScaleTo(gameObject, Vector3.One, 0.24f, delayTim + 0.24f, EaseType.EaseOutSine);
    }

    // ---- per frame --------------------------------------------------------------------

    public override void InvokeUpdate(float tim)
    {
        var game = Single;
        if (game == null || game.status == Game.PLAYSTATUS.STOP) return;

        // Zero gravity marks a launched ball that has hit nothing yet; restoring its velocity each
        // frame keeps the flight straight and at constant speed.
        if (mStatus == DotStatus.HOLD) Carry();
        else if (mRigidbody.gravityScale == 0f) mRigidbody.velocity = force;

        var at = gameObject.position;
        // Counted once per activation. Only the sides and the top are tested, since leaving
        // downward is handled by the FallOutY test.
        if (!hasEscaped && (MathF.Abs(at.X) > game.escapeHalfWidth || at.Y > game.escapeTopY))
        {
            hasEscaped = true;
            game.NoteEscapedDot();
        }
        if (at.Y < FallOutY)
        {
            game.MissDot();
            // A caged ball may still be on a launcher list, and it must leave before Clear retires
            // it, or the launcher could pull in a retired ball.
            if (mStatus == DotStatus.CAGE) game.topWidget.RemovePrepare(this);
            isDead = true;
            Clear(false);
        }
    }

    /// <summary>A fixed step per frame toward the target, landing on it exactly when within reach.</summary>
    private void Carry()
    {
        var p = mRigidbody.position;
        var delta = targetPos - p;
        // At speed 0.2 a ball 0.5 away has 0.3 left after one frame, 0.1 after two, and lands
        // exactly on the third. A zero distance also takes the first branch, so Normalize never
        // gets a zero vector.
        var next = delta.LengthSquared() <= speed * speed ? targetPos : p + Vector2.Normalize(delta) * speed;
        if (mRigidbody.simulated)
        {
            mRigidbody.MovePosition(next);
            return;
        }
        gameObject.position = new Vector3(next.X, next.Y, -0.1f);
        // The next call reads its start from the body, so the body has to follow the object while
        // the simulation is off.
        mRigidbody.position = gameObject.worldXY;
    }

    // ---- contacts ---------------------------------------------------------------------

    protected internal override void OnContactBegin(Contact2D contact)
    {
        if (mStatus == DotStatus.FREE)
        {
            // Gravity has to return before the kick; at zero, the next InvokeUpdate would
            // overwrite the new velocity with the stored launch velocity.
            if (mRigidbody.gravityScale == 0f) mRigidbody.gravityScale = 1f;
            AntiStallKick();
            return;
        }
        if (contact.gameObject.Name != "bottom") return;
        if (mStatus == DotStatus.CAGE) Single?.topWidget.RemovePrepare(this);
        mStatus = DotStatus.FREE;
        SwitchCrash(true);
        SwitchTrail(false);
    }

    protected internal override void OnContactStay(Contact2D contact)
    {
        if (mStatus == DotStatus.FREE) AntiStallKick();
    }

    // Caged and carried balls rest in piles: their stays are skipped rather than heard and dropped.
    protected internal override bool WantsStays => mStatus == DotStatus.FREE;

    /// <summary>A ball slower than 2 units per second is kicked by 2 to 4 on each axis, random signs.</summary>
    private void AntiStallKick()
    {
        var v = mRigidbody.velocity;
        // The comparison is with the squared speed, hence 4 for a speed of 2. The kick is at least
        // 2.83 long, so it cannot be cancelled out by the slower ball's own motion.
        if (v.LengthSquared() >= 4f) return;
        float kx = GameRandom.Range(2f, 4f);
        if (GameRandom.Range(0, 2) == 0) kx = -kx;
        float ky = GameRandom.Range(2f, 4f);
        if (GameRandom.Range(0, 2) == 0) ky = -ky;
        mRigidbody.velocity = v + new Vector2(kx, ky);
    }
}
