using System.Runtime.InteropServices;

namespace Tumblewick.Platform;

/// <summary>
/// Turns a quit asked for by the system (SIGTERM, SIGINT from Ctrl+C, SIGHUP when the terminal
/// goes) into a request the frame loop reads between frames, like a closed window. The handler
/// runs on a thread of its own, so it only records the signal. A second signal while the first is
/// being honoured ends the process at once, as if nothing were listening.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    private QuitSignals()
    {
        foreach (var (signal, number) in Handled)
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, ctx => OnSignal(ctx, number)));
            }
            catch (PlatformNotSupportedException)
            {
                // This system has no such signal; it keeps its default effect.
            }
        }
    }

    private static readonly (PosixSignal Signal, int Number)[] Handled =
    [
        (PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2), (PosixSignal.SIGHUP, 1),
    ];

    public static QuitSignals Listen() => new();

    /// <summary>Whether a quit signal has arrived.</summary>
    public bool Requested => Volatile.Read(ref received) != 0;

    /// <summary>The usual exit status of a program ended by the signal, 128 + its number; 0 when none came.</summary>
    public int ExitCode => Requested ? 128 + Volatile.Read(ref received) : 0;

    private void OnSignal(PosixSignalContext context, int number)
    {
        // Only the first one is taken over; cancelling none after it lets a stuck quit be forced.
        context.Cancel = Interlocked.CompareExchange(ref received, number, 0) == 0;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
