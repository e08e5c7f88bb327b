using System.Runtime.InteropServices;

namespace Shadowstrike.Desktop.Startup;

/// <summary>
/// Ctrl+C and a polite kill end a run the way closing the window does: the loop stops at the end of its
/// frame, the run report is written and the save is folded, and the run exits 0. A second signal while
/// the first is still being handled is left to the OS, so a stuck run can still be stopped.
/// </summary>
public static class QuitSignal
{
    static volatile bool requested;
    static readonly List<PosixSignalRegistration> registrations = new();

    public static bool Requested => requested;

    public static void Listen()
    {
        if (registrations.Count > 0) return;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    static void OnSignal(PosixSignalContext context)
    {
        if (requested) return; // the default: end now
        requested = true;
        context.Cancel = true;
    }
}
