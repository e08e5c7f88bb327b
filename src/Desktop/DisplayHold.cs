using System.Diagnostics;
using System.Runtime.InteropServices;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Desktop;

/// <summary>
/// A connection of our own to the X server while the window is being opened. A virtual X server (as
/// xvfb-run starts it) resets itself when its last client leaves, and a window opened during the reset
/// fails: closing the first window to open it again with other settings was exactly that. Holding a
/// connection keeps the server from resetting between the two; waiting for the connection also rides out
/// a server that is still starting. Elsewhere (no X, no libX11) it does nothing.
/// </summary>
sealed partial class DisplayHold : IDisposable
{
    IntPtr display;
    bool asked;

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Connects to $DISPLAY, trying again for up to <paramref name="patience"/>.</summary>
    public static DisplayHold Acquire(TimeSpan patience)
    {
        var hold = new DisplayHold();
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return hold;
        var watch = Stopwatch.StartNew();
        try
        {
            int attempts = 0;
            while (true)
            {
                attempts++;
                hold.display = XOpenDisplay(IntPtr.Zero);
                hold.asked = true;
                if (hold.display != IntPtr.Zero || watch.Elapsed >= patience) break;
                Thread.Sleep(50);
            }
            if (hold.display == IntPtr.Zero) Log.Warning($"Display {Environment.GetEnvironmentVariable("DISPLAY")} did not accept a connection in {patience.TotalSeconds:0.#} s");
            else if (attempts > 1) Log.Info($"Display answered after {attempts} attempts ({watch.ElapsedMilliseconds} ms)");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib: the window library will say what it can.
        }
        return hold;
    }

    public bool connected => display != IntPtr.Zero;

    /// <summary>
    /// Known for certain that no window can open: on Linux, no display is named at all, or the X server
    /// named refused us. The window library must not be asked then: it goes on after failing to connect
    /// and crashes in its first GL call.
    /// </summary>
    public bool surelyNoDisplay => OperatingSystem.IsLinux() && (asked ? display == IntPtr.Zero
        : string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")));

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
