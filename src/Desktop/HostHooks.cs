using Shadowstrike.Platform;

namespace Shadowstrike.Desktop;

/// <summary>
/// Where the desktop's other parts join the frame loop (the sound output, device services).
/// <see cref="Program"/> wires them in one place.
/// </summary>
public static class HostHooks
{
    /// <summary>After the engine exists and before the first scene loads; the flag tells whether a window (and sound) exist.
    /// In a window it runs on a worker while the window opens: nothing here may call the GL or the window.</summary>
    public static event Action<Engine, bool>? started;

    /// <summary>In a window, once it is open (on the window's thread): what needs the display starts here.</summary>
    public static event Action<Engine>? windowOpened;

    /// <summary>After each frame's update (sound output follows the game here). Not called when headless.</summary>
    public static event Action<Engine>? frameDone;

    /// <summary>Once, when the window shows its first frame: work that can wait starts here.</summary>
    public static event Action<Engine>? firstFrameShown;

    /// <summary>Before the window closes.</summary>
    public static event Action<Engine>? stopping;

    internal static void RaiseStarted(Engine e, bool windowed) => started?.Invoke(e, windowed);
    internal static void RaiseWindowOpened(Engine e) => windowOpened?.Invoke(e);
    internal static void RaiseFrameDone(Engine e) => frameDone?.Invoke(e);
    internal static void RaiseStopping(Engine e) => stopping?.Invoke(e);
    internal static void RaiseFirstFrameShown(Engine e) => firstFrameShown?.Invoke(e);
}
