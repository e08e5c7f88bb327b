using Shadowstrike.Game.Replay;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests.Replay;

/// <summary>Level 5's game scene built through a replay recorder writing into a folder of its own, play begun.</summary>
static class RecordedWorld
{
    public static (GameWorld world, ReplayRecorder recorder, string folder) Level5()
    {
        ReplayRecorder? recorder = null;
        string folder = Path.Combine(Path.GetTempPath(), "ss-rec-" + Guid.NewGuid().ToString("N"));
        var w = new GameWorld(() =>
        {
            PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 5);
            recorder = ReplayRecorder.Attach(Engine.Current, folder, () => "test", folder);
        });
        w.UntilReady();
        return (w, recorder!, folder);
    }
}
