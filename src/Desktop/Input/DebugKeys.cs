using Raylib_cs;
using Shadowstrike.Platform;

namespace Shadowstrike.Desktop.Input;

/// <summary>The developer keys of the window: F3 the on-screen log, F4 the level field.</summary>
static class DebugKeys
{
    public static void Handle(Engine engine)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) GameEntry.ToggleLog(engine);
        if (Raylib.IsKeyPressed(KeyboardKey.F4)) GameEntry.ToggleLevelField(engine);
    }
}
