/*
 * Selects the curve in Ease.Evaluate, where Linear falls to the default arm.
 */
namespace Tumblewick.Platform;

public enum EaseType
{
    Linear,
    EaseInSine,
    EaseOutSine,
    EaseInOutSine,
    EaseInBack,
    EaseOutBack,
}
