using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// How screens come and go: the entry (AnimState 0) fades the whole screen in while its
/// "content" child grows from 0.92 to full size with a small overshoot; the exit (AnimState 1)
/// fades it out while the content shrinks to 0.96. A backdrop outside "content" fades without
/// moving. The clips are shared by every screen; each screen has its own controller, which runs
/// in real time so screens move while the game is paused.
/// </summary>
public static class PanelMotion
{
    public const string CONTENT = "content";
    public const float ENTRY_LENGTH = 0.3f;
    public const float EXIT_LENGTH = 0.2f;

    public static readonly AnimationClip Entry = new AnimationClip("PanelIn", ENTRY_LENGTH)
        .AddTrack(AnimatedProperty.Alpha, new AnimationKey(0f, 0f), new AnimationKey(0.18f, 1f, EaseType.EaseOutSine))
        .AddTrack(AnimatedProperty.Scale, CONTENT, new AnimationKey(0f, 0.92f), new AnimationKey(ENTRY_LENGTH, 1f, EaseType.EaseOutBack));

    public static readonly AnimationClip Exit = new AnimationClip("PanelOut", EXIT_LENGTH)
        .AddTrack(AnimatedProperty.Alpha, new AnimationKey(0f, 1f), new AnimationKey(EXIT_LENGTH, 0f, EaseType.EaseInSine))
        .AddTrack(AnimatedProperty.Scale, CONTENT, new AnimationKey(0f, 1f), new AnimationKey(EXIT_LENGTH, 0.96f, EaseType.EaseOutSine));

    /// <summary>Gives <paramref name="screen"/> its animation controller with the entry and exit states; assign it to the screen's <c>switchAnim</c>.</summary>
    public static Animator Attach(GameObject screen)
    {
        var animator = screen.GetComponent<Animator>() ?? screen.AddComponent<Animator>();
        animator.unscaledTime = true;
        animator.AddState(0, Entry);
        animator.AddState(1, Exit);
        return animator;
    }
}
