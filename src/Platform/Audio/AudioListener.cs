using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Audio;

/// <summary>
/// The ear of the scene. Only one listener is needed; the mix is heard as a whole (sounds are not placed
/// in space), so its job is the master volume and the global pause.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume of this thread's engine, in [0, 1].</summary>
    public static float volume
    {
        get => AudioMixer.For(Engine.Current).masterVolume;
        set => AudioMixer.For(Engine.Current).masterVolume = value;
    }

    /// <summary>Pauses every source of this thread's engine at once (positions hold still).</summary>
    public static bool pause
    {
        get => AudioMixer.For(Engine.Current).paused;
        set => AudioMixer.For(Engine.Current).paused = value;
    }
}
