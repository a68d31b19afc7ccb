using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// Turns the back key (Escape, or a pad's B; a phone's back button arrives as Escape) into one broadcast.
/// Each screen decides what going back means: it subscribes while it is active, and the busy
/// guard of a covered screen makes it ignore the press, so only the topmost screen acts.
/// </summary>
public class KeyBoardListener : Component
{
    public delegate void OnBackKeyEvent();

    /// <summary>
    /// The subscribers, called in the order they subscribed. A screen that subscribes while the
    /// broadcast runs (one opened by the press) hears the next press, not this one.
    /// </summary>
    public OnBackKeyEvent? onBackKeyEvent;

    protected internal override void Update()
    {
        var input = Engine.Input;
        if (!input.GetKeyDown(Key.Escape) && !input.pad.GetButtonDown(PadButton.B)) return;
        onBackKeyEvent?.Invoke();
    }
}
