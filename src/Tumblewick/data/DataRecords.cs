namespace Tumblewick;

/// <summary>One finished game of the history.</summary>
public sealed class DataRecords
{
    /// <summary>Local date and time the game ended, "yyyy-MM-dd HH:mm".</summary>
    public string dateStr = "";
    public float speedTim;
    public long score;
}
