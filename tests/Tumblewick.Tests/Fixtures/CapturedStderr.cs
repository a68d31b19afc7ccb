namespace Tumblewick.Tests;

/// <summary>Whatever the code under test writes on stderr while this is alive.</summary>
internal sealed class CapturedStderr : IDisposable
{
    private readonly TextWriter previous = Console.Error;
    private readonly StringWriter writer = new();

    public CapturedStderr() => Console.SetError(writer);

    public string[] Lines => writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public void Dispose() => Console.SetError(previous);
}
