/*
 * Turns linear progress into an eased fraction with one pure switch. Each curve gives 0 at t = 0
 * and 1 at t = 1, up to float rounding, but the Back curves leave that range in between.
 */
namespace Tumblewick.Platform;

/// <summary>The usual easing curves over t in 0…1.</summary>
public static class Ease
{
    /// <summary>
    /// Sets how far the Back curves swing out: EaseInBack at t = 0.5 gives 0.25 * (1.35079 -
    /// 1.70158), about -0.088.
    /// </summary>
    private const float Overshoot = 1.70158f;

    public static float Evaluate(EaseType type, float t) => type switch
    {
        EaseType.EaseInSine => 1f - MathF.Cos(t * MathF.PI / 2f),
        EaseType.EaseOutSine => MathF.Sin(t * MathF.PI / 2f),
        EaseType.EaseInOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
        EaseType.EaseInBack => t * t * ((Overshoot + 1f) * t - Overshoot),
        EaseType.EaseOutBack => 1f + (t - 1f) * (t - 1f) * ((Overshoot + 1f) * (t - 1f) + Overshoot),
        _ => t,
    };
}
