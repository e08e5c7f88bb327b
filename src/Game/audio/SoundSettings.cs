using Shadowstrike.Game.Progression;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Audio;

/// <summary>
/// The player's three switches as saved: the one place that reads and writes their keys. The sound manager
/// keeps what it plays by; the settings screen shows and changes them through here, with or without a
/// sound manager in the scene.
/// </summary>
public static class SoundSettings
{
    public static bool soundEffects => SaveKeys.soundEffects.Read(PlayerPrefs.Current);
    public static bool music => SaveKeys.music.Read(PlayerPrefs.Current);
    public static bool vibration => SaveKeys.vibration.Read(PlayerPrefs.Current);

    public static void SetSoundEffects(bool on) => SaveKeys.soundEffects.Write(PlayerPrefs.Current, on);
    public static void SetMusic(bool on) => SaveKeys.music.Write(PlayerPrefs.Current, on);
    public static void SetVibration(bool on) => SaveKeys.vibration.Write(PlayerPrefs.Current, on);
}
