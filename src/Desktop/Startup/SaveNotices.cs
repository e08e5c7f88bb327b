using Shadowstrike.Game.Screens;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Desktop.Startup;

/// <summary>
/// Hands what the save has to tell the player ("progress will not be saved") to the toast, one message at a
/// time, once the game's screens exist. Called every frame; costs a look-up when there is nothing to say.
/// </summary>
static class SaveNotices
{
    public static void Pump()
    {
        var store = PlayerPrefs.Current;
        if (store.NoticeCount == 0) return;
        var toast = ToastUIScript.Instance;
        // A message still showing is left to finish before the next one replaces it.
        if (toast == null || toast.coroutineEndToast != null) return;
        if (store.TakeNotice() is { } text) toast.ShowToast(text);
    }
}
