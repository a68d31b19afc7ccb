using System.Runtime.InteropServices;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

[SharesNoState]
public class DisplayClaimTests
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// The window library connects right after the display check. An X server resets when its
    /// last client leaves and drops connections caught in that moment, so the check must hold its
    /// connection until the window's is made: then the server keeps what that connection left
    /// behind (an atom here), and each new check gets in even just after a reset.
    /// </summary>
    [Fact]
    public void The_display_check_keeps_the_server_from_resetting_until_the_window_has_connected()
    {
        using var server = PrivateXServer.Start();
        if (server == null) return; // no Xvfb here
        for (int i = 0; i < 60; i++)
        {
            string atom = "TUMBLEWICK_PROBE_" + i;
            using (DisplayClaim.Open(server.Display))
            {
                var window = XOpenDisplay(server.Display);
                Assert.True(window != IntPtr.Zero, $"start {i}: the window's connection was refused");
                Assert.NotEqual(0ul, XInternAtom(window, atom, false));
                XCloseDisplay(window);

                var later = XOpenDisplay(server.Display);
                Assert.True(later != IntPtr.Zero, $"start {i}: refused after the window's connection closed");
                ulong kept = XInternAtom(later, atom, true);
                XCloseDisplay(later);
                Assert.True(kept != 0, $"start {i}: the server reset while the display was claimed");
            }
        }
    }
}
