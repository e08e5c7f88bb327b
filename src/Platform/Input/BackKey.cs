namespace Shadowstrike.Platform.Input;

/// <summary>
/// The phone's back key (Esc on the desktop). Game code either subscribes to <see cref="pressed"/> or polls
/// <see cref="wasPressedThisFrame"/> in its per-frame callback and calls <see cref="Use"/> when it acted on
/// it. A press that nobody handles quits the application, as the back key does on the home screen.
/// </summary>
public static class BackKey
{
    static BackKeyState S => BackKeyState.Of(Engine.Current);

    /// <summary>Raised once per press, during the frame after the per-frame callbacks.</summary>
    public static event Action? pressed
    {
        add => S.handlers += value;
        remove => S.handlers -= value;
    }

    /// <summary>True during the frame of a press.</summary>
    public static bool wasPressedThisFrame => S.down;

    /// <summary>Marks this frame's press as handled, so it does not quit.</summary>
    public static void Use() => S.used = true;
}

/// <summary>The back key's per-engine state; the host presses it before a frame and reads the outcome after.</summary>
public sealed class BackKeyState : IEngineModule
{
    internal Action? handlers;
    internal bool down, used;
    bool queued;

    public static BackKeyState Of(Engine engine) => engine.GetModule<BackKeyState>() ?? engine.AddModule(new BackKeyState());

    /// <summary>Set after the frame of a press that nothing handled.</summary>
    public bool unhandled { get; private set; }

    /// <summary>Queues a press for the next frame.</summary>
    public void Press() => queued = true;

    /// <summary>Called by the host before each frame.</summary>
    public void BeginFrame()
    {
        down = queued;
        queued = false;
        used = false;
        unhandled = false;
    }

    void IEngineModule.Update()
    {
        if (!down || handlers == null) return;
        used = true;
        try { handlers(); }
        catch (Exception e) { Diagnostics.Log.Error($"Back key handler: {e}"); }
    }

    void IEngineModule.EndOfFrame()
    {
        if (down && !used) unhandled = true;
        down = false;
    }
}
