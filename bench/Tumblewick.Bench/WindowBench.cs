namespace Tumblewick.Bench;

internal static class WindowBench
{
    public static int Run(Options o) => throw new NotImplementedException();
}
