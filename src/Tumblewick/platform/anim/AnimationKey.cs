namespace Tumblewick.Platform;

/// <summary>
/// A value at a time in a clip. <paramref name="ease"/> shapes the way in from the previous key,
/// so a pop-in reads as "reach 1 at 0.3 s, overshooting".
/// </summary>
public readonly record struct AnimationKey(float time, float value, EaseType ease = EaseType.Linear);
