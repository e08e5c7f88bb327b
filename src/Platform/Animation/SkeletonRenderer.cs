using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Animation;

/// <summary>
/// Plays a skeleton's clips on its scene object and holds the skin in use; the desktop draws the posed
/// parts with the skin's colours under the scene light. Changing clips cross-fades over
/// <see cref="crossFade"/> seconds. The colours follow the material colour properties of meshes:
/// <see cref="tint"/> is "_Color", <see cref="emission"/> is "_EmisColor", <see cref="black"/> is "_Black".
/// </summary>
public sealed class SkeletonRenderer : Component, IRenderSlot
{
    readonly RigPlayer player = new();

    int IRenderSlot.renderSlot { get; set; } = -1;

    /// <summary>Seconds a clip change blends over.</summary>
    public float crossFade = 0.12f;

    /// <summary>Playback speed (1 = authored speed).</summary>
    public float timeScale = 1f;

    /// <summary>Multiplies every part's colour (a flash reads through it).</summary>
    public Color tint = Color.white;

    /// <summary>Light added on every part, scaled by its alpha; clear for none.</summary>
    public Color emission = new(0, 0, 0, 0);

    /// <summary>The colour the figure's dark parts take, by this colour's alpha (the damage tint turns
    /// them red); clear leaves the skin's colours as they are.</summary>
    public Color black = new(0, 0, 0, 0);

    public bool visible = true;

    public SkeletonData? skeletonData
    {
        get => player.skeletonData;
        set => player.skeletonData = value;
    }

    public RigPose? Pose => player.Pose;
    public RigSkin? skin => player.skin;
    public string? skinName => player.skinName;
    public string? currentClipName => player.currentClip?.name;
    public float currentClipTime => player.clipTimeSeconds;

    /// <summary>Switches the look to the skin of that name; an unknown name keeps the default look and logs.</summary>
    public void SetSkin(string name) => player.SetSkin(name);

    /// <summary>Plays a clip by name from its start (or keeps it when it is already playing and not restarted).</summary>
    public void Play(string clipName, bool restart = false) => player.Play(clipName, restart);

    /// <summary>True while a non-looping clip has time left.</summary>
    public bool IsPlayingOnce => player.IsPlayingOnce;

    /// <summary>Sets a colour by its material property name ("_Color", "_EmisColor", "_Black"), so code that
    /// tints a mesh's material can tint the figure the same way. Other names are ignored.</summary>
    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case "_Color": tint = value; break;
            case "_EmisColor": emission = value; break;
            case "_Black": black = value; break;
        }
    }

    /// <summary>The colour of a material property name; clear black for names the figure does not use.</summary>
    public Color GetColor(string property) => property switch
    {
        "_Color" => tint,
        "_EmisColor" => emission,
        "_Black" => black,
        _ => new Color(0, 0, 0, 0),
    };

    // Listed for the desktop while enabled, so it draws figures without walking the scene.
    protected internal override void OnEnable() => RenderRegistry.Of(engine).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(engine).Remove(this);

    protected internal override void LateUpdate() => Advance(Timing.Time.deltaTime);

    /// <summary>Steps the animation by <paramref name="dt"/> seconds of this renderer's clock.</summary>
    public void Advance(float dt) => player.Advance(dt * timeScale, crossFade);
}
