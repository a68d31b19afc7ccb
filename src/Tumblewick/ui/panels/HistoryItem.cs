using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>One row of the records history: its background, its tint band and its four texts.</summary>
public class HistoryItem : Component
{
    public UIImage imgBottom = null!;

    /// <summary>A short stripe at the row's start in the score's own tint, as bright as the table gives it.</summary>
    public UIImage imgTint = null!;

    public TextLabel labIndex = null!;
    public TextLabel labDate = null!;
    public TextLabel labSpendTim = null!;
    public TextLabel labScore = null!;
}
