namespace Tumblewick;

/// <summary>The icons drawn in code (one stroke width, round ends); new screens add theirs here and in <see cref="IconStrokes"/>.</summary>
public enum Icon
{
    Close,
    Back,
    Pause,
    Play,
    Question,
}
