using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// Base of every play-field piece. Pieces have no frame hook of their own: while active they
/// are called through the game's scaled fan-out, in the order in which they became active.
/// Subclasses join the fan-out as the last step of their activation (<see cref="JoinFanOut"/>).
/// </summary>
public abstract class Widget : Component
{
    internal Vector2 mPos;
    private Game? joined;
    private readonly Game.OnInvokeUpdate callback;
    private Rigidbody2D? ownBody;
    private bool bodyLooked;

    // Made with the piece, so that a piece built ahead of play joins the fan-out without garbage.
    protected Widget() => callback = InvokeUpdate;

    /// <summary>Local placement in layout units; the physics body, if any, follows in world units.</summary>
    public void UpdatePosition(Vector3 newPos)
    {
        mPos = new Vector2(newPos.X, newPos.Y);
        gameObject.localPosition = newPos;
        var body = OwnBody;
        if (body != null)
        {
            var w = gameObject.position;
            body.position = new Vector2(w.X, w.Y);
        }
    }

    protected Rigidbody2D? OwnBody
    {
        get
        {
            if (!bodyLooked)
            {
                ownBody = gameObject.GetComponent<Rigidbody2D>();
                bodyLooked = true;
            }
            return ownBody;
        }
    }

    public virtual void Clear(bool isRemove) { }

    public virtual void InvokeUpdate(float tim) { }

    protected void JoinFanOut()
    {
        LeaveFanOut();
        joined = Game.main;
        joined?.onInvokeScaleUpdate.Add(callback);
    }

    protected void LeaveFanOut()
    {
        joined?.onInvokeScaleUpdate.Remove(callback);
        joined = null;
    }

    protected internal override void OnDisable() => LeaveFanOut();

    /// <summary>Deactivates the piece, then destroys it or hands it back to its pool.</summary>
    protected void Retire(bool isRemove)
    {
        gameObject.SetActive(false);
        if (isRemove) Scene.Destroy(gameObject);
        else if (Game.main != null) ReturnToPool(Game.main);
    }

    /// <summary>Hands the piece to the game's pool of its kind.</summary>
    protected virtual void ReturnToPool(Game game) { }

    /// <summary>The single-player game these pieces read their shared values from.</summary>
    protected static GameSingle? Single => Game.main as GameSingle;
}
