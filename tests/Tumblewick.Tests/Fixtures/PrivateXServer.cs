using System.Diagnostics;

namespace Tumblewick.Tests;

/// <summary>
/// An Xvfb of a test's own, on a free display number, started the way xvfb-run starts it (it
/// resets whenever its last client leaves). Null from <see cref="Start"/> where Xvfb is missing.
/// </summary>
public sealed class PrivateXServer : IDisposable
{
    private readonly Process process;
    private readonly string? authFile;

    private PrivateXServer(Process process, string display, string? authFile)
    {
        this.process = process;
        Display = display;
        this.authFile = authFile;
    }

    public string Display { get; }

    /// <summary>The server only lets in clients that show this cookie, when started with one.</summary>
    public static PrivateXServer? Start(string? cookie = null, params string[] extra) => StartSized("640x480x24", cookie, extra);

    /// <summary>A server whose one screen is <paramref name="width"/> x <paramref name="height"/> (a laptop's, a large monitor's).</summary>
    public static PrivateXServer? OfSize(int width, int height) => StartSized(width + "x" + height + "x24");

    /// <summary>As <see cref="Start"/>, with a screen of <paramref name="screen"/> (WxHxDepth).</summary>
    public static PrivateXServer? StartSized(string screen, string? cookie = null, params string[] extra)
    {
        if (!OperatingSystem.IsLinux() || !WindowTests.OnPath("Xvfb") || (cookie != null && !WindowTests.OnPath("xauth"))) return null;
        string? auth = null;
        if (cookie != null)
        {
            // The server takes every record of its file, whatever display it names.
            auth = Path.Combine(Directory.CreateTempSubdirectory("tw-xauth").FullName, "server");
            WriteCookie(auth, ":0", cookie);
        }
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", screen }) psi.ArgumentList.Add(a);
        if (auth != null) { psi.ArgumentList.Add("-auth"); psi.ArgumentList.Add(auth); }
        foreach (var a in extra) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            if (!p.HasExited) p.Kill();
            p.Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        return new PrivateXServer(p, ":" + number, auth);
    }

    /// <summary>Ends a child process of the test that is still running, and lets it go.</summary>
    public static void End(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    /// <summary>Writes an authority file holding <paramref name="cookie"/> (32 hex digits) for <paramref name="display"/>.</summary>
    public static void WriteCookie(string file, string display, string cookie)
    {
        var psi = new ProcessStartInfo("xauth") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-f", file, "add", display, "MIT-MAGIC-COOKIE-1", cookie }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd(); // "file does not exist" before the first record: not a failure
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, "xauth failed");
    }

    public void Dispose()
    {
        End(process);
        if (authFile != null) Directory.Delete(Path.GetDirectoryName(authFile)!, recursive: true);
    }
}
