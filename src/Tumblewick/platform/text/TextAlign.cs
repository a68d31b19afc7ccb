/*
 * Sets whether a label's lines align on its box's left edge, middle or right edge.
 */
namespace Tumblewick.Platform;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
