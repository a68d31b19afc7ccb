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

    // Reduced motion: the same fades, the content held at full size (an earlier exit may have left it smaller).
    public static readonly AnimationClip EntryStill = new AnimationClip("PanelInStill", ENTRY_LENGTH)
        .AddTrack(AnimatedProperty.Alpha, new AnimationKey(0f, 0f), new AnimationKey(0.18f, 1f, EaseType.EaseOutSine))
        .AddTrack(AnimatedProperty.Scale, CONTENT, new AnimationKey(0f, 1f), new AnimationKey(ENTRY_LENGTH, 1f));

    public static readonly AnimationClip ExitStill = new AnimationClip("PanelOutStill", EXIT_LENGTH)
        .AddTrack(AnimatedProperty.Alpha, new AnimationKey(0f, 1f), new AnimationKey(EXIT_LENGTH, 0f, EaseType.EaseInSine))
        .AddTrack(AnimatedProperty.Scale, CONTENT, new AnimationKey(0f, 1f), new AnimationKey(EXIT_LENGTH, 1f));

    /// <summary>Gives <paramref name="screen"/> its animation controller with the entry and exit states; assign it to the screen's <c>switchAnim</c>.</summary>
    public static Animator Attach(GameObject screen)
    {
        var animator = screen.GetComponent<Animator>() ?? screen.AddComponent<Animator>();
        animator.unscaledTime = true;
        Choose(animator);
        return animator;
    }

    private static void Choose(Animator animator)
    {
        bool still = Comfort.ReducedMotion;
        animator.AddState(0, still ? EntryStill : Entry);
        animator.AddState(1, still ? ExitStill : Exit);
    }

    /// <summary>Gives every screen under <paramref name="root"/> the motion the reduced-motion choice asks for.</summary>
    public static void Refresh(GameObject? root)
    {
        if (root == null) return;
        var animators = new List<Animator>();
        root.GetComponentsInChildren(animators, includeInactive: true);
        foreach (var a in animators)
            if (a.States.TryGetValue(0, out var clip) && (clip == Entry || clip == EntryStill)) Choose(a);
    }
}
