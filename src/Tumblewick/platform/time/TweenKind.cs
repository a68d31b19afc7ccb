/*
 * Selects whether TweenRunner.Apply writes the target's localScale or its localPosition.
 */
namespace Tumblewick.Platform;

public enum TweenKind
{
    ScaleTo,
    ShakePosition,
}
