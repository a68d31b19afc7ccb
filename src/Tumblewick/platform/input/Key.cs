namespace Tumblewick.Platform;

/// <summary>The keys the game listens to. Escape is the back key.</summary>
public enum Key
{
    Escape,
    Space,
    Enter,
    Backspace,
    Left,
    Right,
    Up,
    Down,
    P,
    F,
    M,
    F11,
    Tab,
    LeftShift,
    RightShift,

    // Text editing: caret keys, the clipboard shortcuts and their modifier.
    Delete,
    Home,
    End,
    A,
    C,
    V,
    X,
    LeftControl,
    RightControl,

    // Calling the balls home.
    R,
}
