/*
 * Forwards each static read to the input state of whichever engine is current at that moment;
 * nothing is cached here.
 */
using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>The static front over the running engine's input, as the game reads it.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on every read, so with no current engine each member throws instead of reporting
    /// idle input.
    /// </summary>
    private static InputState S => Engine.Current?.Input ?? throw new InvalidOperationException("No engine is running.");

    public static Vector2 mousePosition => S.mousePosition;
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static int touchCount => S.touchCount;
    /// <summary>
    /// The index must lie in 0 to touchCount - 1, else the list throws; an out-of-range mouse
    /// button just reads false.
    /// </summary>
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKey(Key key) => S.GetKey(key);
}
