using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// Turns the left mouse button into one finger for the phone branches of the game on a
/// desktop: pressed is "began", held still "stationary", dragged "moved", let go "ended".
/// </summary>
public sealed class MouseTouchEmulator
{
    private bool wasHeld;
    private Vector2 last;

    public Touch? Next(Vector2 position, bool held)
    {
        Touch? t = null;
        if (held && !wasHeld) t = new Touch(0, position, TouchPhase.Began);
        else if (held) t = new Touch(0, position, Vector2.DistanceSquared(position, last) > 0.25f ? TouchPhase.Moved : TouchPhase.Stationary);
        else if (wasHeld) t = new Touch(0, position, TouchPhase.Ended);
        wasHeld = held;
        last = position;
        return t;
    }
}
