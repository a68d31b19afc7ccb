namespace Tumblewick;

/// <summary>
/// The one line on stderr that says what a broken file made the game set aside and where.
/// Standard output is left to the run report.
/// </summary>
public static class Notice
{
    public static void Line(string message) => Console.Error.WriteLine("Tumblewick: " + message);
}
