using System.Collections;
using System.Runtime.CompilerServices;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Audio;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Audio;

/// <summary>
/// The game's one audio and vibration service: overlapping effects on one source, music on another, the
/// player's three settings (effects, music, vibration) in the preference store, and a short haptic pulse.
/// Everything else plays sounds by number through <see cref="Instance"/>. The first one created survives
/// scene loads; a game scene that brings another one silences and rewinds the survivor and leaves.
/// </summary>
public sealed class SoundManager : Component
{
    public AudioSource sfxSource = null!;
    public AudioSource musicSource = null!;

    // Components belong to an engine, so the surviving instance does too: parallel tests each see their own.
    static readonly ConditionalWeakTable<Engine, SoundManager> perEngine = new();

    /// <summary>The surviving instance of this thread's engine; null until the first one is created.</summary>
    public static SoundManager? Instance
    {
        get
        {
            if (!Engine.HasCurrent) return null;
            return perEngine.TryGetValue(Engine.Current, out var s) && IsAlive(s) ? s : null;
        }
    }

    public float lowPitchRange = 0.95f;
    public float highPitchRange = 1.05f;

    /// <summary>Effects by number (the numbers of <see cref="GameSounds"/>).</summary>
    public List<AudioClip> listSfxSource = new();

    /// <summary>Music by number: 0 the lobby, 1 the level.</summary>
    public List<AudioClip> listMusicSource = new();

    public float timeFade = 1.5f;
    public float fadeSpeed = 0.05f;
    public int playingMusicIndex;

    public bool isSettingSfx;
    public bool isSettingMusic;
    public bool isSettingVibrate;

    /// <summary>The vibration motor; the device's own (<see cref="DeviceServices.haptics"/>) when not set.</summary>
    public IHaptics? haptics;

    /// <summary>The music steps in 0.01 s of game time; one frame usually covers it, so the wait is shared.</summary>
    const float FadeStep = 0.01f;
    static readonly WaitForSeconds fadeWait = new(FadeStep);

    protected override void Awake()
    {
        // A fresh install has no keys: everything starts on.
        isSettingSfx = SoundSettings.soundEffects;
        isSettingMusic = SoundSettings.music;
        isSettingVibrate = SoundSettings.vibration;

        var surviving = Instance;
        if (surviving == null)
        {
            perEngine.AddOrUpdate(engine, this);
        }
        else if (!ReferenceEquals(surviving, this))
        {
            // The scene was reloaded with its own copy: this one goes, and the survivor falls silent and
            // rewinds, so the session controller's music starts cleanly from the top.
            Destroy(gameObject);
            surviving.Reset();
            return;
        }
        if (transform.parent == null) gameObject.DontDestroyOnLoad();
        else Log.Warning($"SoundManager on '{name}' is not a root object; it will not survive scene loads");
    }

    protected override void OnDestroy()
    {
        if (perEngine.TryGetValue(engine, out var s) && ReferenceEquals(s, this)) perEngine.Remove(engine);
    }

    /// <summary>Plays effect <paramref name="id"/> once over whatever effects are already sounding.</summary>
    public void PlaySingleSfx(int id, bool isTargetVisible = true)
    {
        if (!isSettingSfx || !isTargetVisible) return;
        var clip = Clip(listSfxSource, id, "effect");
        if (clip == null || sfxSource == null) return;
        sfxSource.PlayOneShot(clip);
    }

    /// <summary>
    /// Plays effect <paramref name="id"/> after <paramref name="durationDelay"/> seconds of real time, so a
    /// paused game (time scale 0) still hears it.
    /// </summary>
    public void PlayDelaySingleSfx(int id, float durationDelay, bool isTargetVisible = true)
        => StartCoroutine(DoPlayAfterDelay(id, durationDelay, isTargetVisible));

    IEnumerator DoPlayAfterDelay(int id, float durationDelay, bool isTargetVisible)
    {
        yield return new WaitForSecondsRealtime(durationDelay);
        PlaySingleSfx(id, isTargetVisible);
    }

    /// <summary>Starts music <paramref name="id"/> at <paramref name="startTime"/> seconds; with music off, nothing changes at all.</summary>
    public void PlayMusic(int id, int startTime = 0)
    {
        if (!isSettingMusic) return;
        var clip = Clip(listMusicSource, id, "music");
        if (clip == null || musicSource == null) return;
        playingMusicIndex = id;
        musicSource.clip = clip;
        musicSource.time = startTime;
        musicSource.Play();
    }

    public void StopMusic() => musicSource?.Stop();

    /// <summary>
    /// Plays a random effect as the effects source's own clip at a slightly random pitch, cutting off what
    /// the source was playing. The pitch stays on the source afterwards.
    /// </summary>
    public void RandomizeSfx()
    {
        if (!SoundSettings.soundEffects) return;
        if (sfxSource == null || listSfxSource.Count == 0) return;
        var clip = listSfxSource[Rng.Range(0, listSfxSource.Count)];
        sfxSource.pitch = Rng.Range(lowPitchRange, highPitchRange);
        sfxSource.clip = clip;
        sfxSource.Play();
    }

    public void MuteAllSound()
    {
        sfxSource?.Stop();
        musicSource?.Stop();
    }

    /// <summary>Fades the music down and pauses it, as a routine of this manager. The volume is left at 0.</summary>
    public Coroutine? FadeOutMusic() => IsAlive(this) ? StartCoroutine(IEFadeOutMusic()) : null;

    IEnumerator IEFadeOutMusic()
    {
        var source = musicSource;
        if (source == null) yield break;
        float budget = timeFade;
        var clip = playingMusicIndex >= 0 && playingMusicIndex < listMusicSource.Count ? listMusicSource[playingMusicIndex] : null;
        float end = clip?.length ?? 0f;
        while (source.volume > 0f && budget > 0f && source.time < end)
        {
            source.volume -= fadeSpeed * timeFade;
            budget -= FadeStep;
            yield return fadeWait;
        }
        source.volume = 0f;
        source.Pause();
    }

    public void PlayPopupOpenSound() => PlaySingleSfx(GameSounds.PopupOpen);
    public void PlayPopupCloseSound() => PlaySingleSfx(GameSounds.PopupClose);

    public void SetSettingSfx(bool isOn)
    {
        isSettingSfx = isOn;
        SoundSettings.SetSoundEffects(isOn);
    }

    public void SetSettingMusic(bool isOn)
    {
        isSettingMusic = isOn;
        SoundSettings.SetMusic(isOn);
    }

    public void SetSettingVibrate(bool isOn)
    {
        isSettingVibrate = isOn;
        SoundSettings.SetVibration(isOn);
    }

    /// <summary>One short, hard haptic pulse when vibration is on. A failing motor is logged, never passed on.</summary>
    public void Vibrate()
    {
        if (!isSettingVibrate) return;
        try
        {
            (haptics ?? DeviceServices.haptics).Impact(HapticImpact.Rigid);
        }
        catch (Exception e)
        {
            Log.Warning("Vibrate wrong! " + e.Message);
        }
    }

    /// <summary>Stops both sources and rewinds the music to its start.</summary>
    public void Reset()
    {
        sfxSource?.Stop();
        if (musicSource != null)
        {
            musicSource.Stop();
            musicSource.time = 0;
        }
    }

    /// <summary>
    /// The clip at <paramref name="id"/>. The authored lists cover every number the game plays, so a miss is
    /// a wiring mistake: it is logged and the sound is skipped rather than stopping the caller.
    /// </summary>
    AudioClip? Clip(List<AudioClip> list, int id, string kind)
    {
        if (id >= 0 && id < list.Count && list[id] != null) return list[id];
        Log.Warning($"SoundManager: no {kind} number {id} (the list holds {list.Count})");
        return null;
    }
}
