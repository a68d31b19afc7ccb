namespace Tumblewick.Platform;

/// <summary>
/// The engine clock. Game time is scaled by <see cref="timeScale"/>; real time is not.
/// Tests step it by hand through <see cref="Engine.Step"/>.
/// </summary>
public sealed class Clock
{
    /// <summary>A stalled frame (debugger, window drag) never becomes a giant physics step.</summary>
    public const float MaxFrameTime = 1f / 15f;

    private float scale = 1f;

    public float timeScale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value >= 0 ? value : 0f;
    }

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    public int frameCount { get; private set; }

    /// <summary>Real seconds since the clock started, advanced with each frame.</summary>
    public float realtimeSinceStartup => (float)unscaledTime;

    internal void Advance(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        realDelta = MathF.Min(realDelta, MaxFrameTime);
        unscaledDeltaTime = realDelta;
        deltaTime = realDelta * scale;
        time += deltaTime;
        unscaledTime += realDelta;
        frameCount++;
    }
}
