namespace Tumblewick;

/// <summary>One finished game of the history.</summary>
public sealed class DataRecords
{
    /// <summary>Local date and time the game ended, "yyyy-MM-dd HH:mm".</summary>
    public string dateStr = "";
    public float speedTim;
    public long score;

    /// <summary>Balls owned when the game ended; 0 for games kept before it was recorded.</summary>
    public int balls;
}
