using System.Collections;
using Shadowstrike.Game.Audio;
using Shadowstrike.Platform.Audio;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.Tweens;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// A laser beam across a passage that switches on and off on a fixed rhythm: off for a second after the
/// level starts, then 2 s on and 1.5 s off, for as long as the door stands. Whatever walks into the beam
/// while it is on dies. The door hums all the while; the hum fades out when the level ends.
/// </summary>
public sealed class LaserDoor : Component
{
    /// <summary>The beam's trigger volume; its object is active only while the beam is on.</summary>
    public Laser laser = null!;
    /// <summary>What shows the beam (the glowing beams between the posts and their lit lenses); active only while the beam is on.</summary>
    public GameObject goBeam = null!;
    /// <summary>The glowing beams under <see cref="goBeam"/>.</summary>
    public Beam[] listBeam = Array.Empty<Beam>();
    /// <summary>The door's hum, looping.</summary>
    public AudioSource audioSource = null!;
    /// <summary>The level's hazards, which the door joins on its first frame; set by the level builder as it lays the door.</summary>
    public Hazards hazards = null!;
    /// <summary>The hum's fade-out, once one has started: a door fades only once.</summary>
    public Tween? tweenDisableSound;

    public const float timeStartDelay = 1.0f;
    public const float timeEnable = 2.0f;
    /// <summary>How long the beam stays off between two on phases.</summary>
    public const float timeDisable = 1.5f;
    public const float timeFadeSound = 1f;

    /// <summary>How long a beam that has just come on flickers before it burns steady (a warning, not a gap).</summary>
    public const float timeFlicker = 0.25f;

    /// <summary>Whether the beam is on and kills.</summary>
    public bool isOn => laser.gameObject.activeSelf;

    static readonly WaitForSeconds startWait = new(timeStartDelay);
    static readonly WaitForSeconds enableWait = new(timeEnable);
    static readonly WaitForSeconds disableWait = new(timeDisable);
    float onSince;

    protected override void Start()
    {
        audioSource.mute = SoundManager.Instance is { isSettingSfx: false };
        if (!audioSource.isPlaying) audioSource.Play();
        StartCoroutine(IEShowLaser());
        hazards.listLaserDoor.Add(this);
    }

    /// <summary>The rhythm: off for the start delay, then on and off for ever.</summary>
    public IEnumerator IEShowLaser()
    {
        SetLaser(false);
        yield return startWait;
        while (true)
        {
            SetLaser(true);
            yield return enableWait;
            SetLaser(false);
            yield return disableWait;
        }
    }

    void SetLaser(bool on)
    {
        laser.gameObject.SetActive(on);
        goBeam.SetActive(on);
        onSince = Time.time;
    }

    protected override void Update()
    {
        if (!goBeam.activeSelf) return;
        // A fresh beam stutters for a moment so it catches the eye; the trigger is live throughout.
        float t = Time.time - onSince;
        bool shown = t >= timeFlicker || ((int)(t * 40f) & 1) == 0;
        for (int i = 0; i < listBeam.Length; i++) listBeam[i].isOn = shown;
    }

    /// <summary>Fades the hum out over a second; only the first call fades. The rhythm goes on.</summary>
    public void SetDisableSound()
    {
        if (tweenDisableSound != null) return;
        tweenDisableSound = Tween.To(() => audioSource.volume, v => audioSource.volume = v, 0f, timeFadeSound).WithEase(Easing.Linear).WithTarget(audioSource);
    }
}
