using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Animation;

/// <summary>
/// Plays a skeleton's clips on its scene object and holds the skin in use; the desktop draws the posed
/// parts with the skin's colours. Changing clips cross-fades over <see cref="crossFade"/> seconds.
/// </summary>
public sealed class SkeletonRenderer : Component, IRenderSlot
{
    int IRenderSlot.renderSlot { get; set; } = -1;

    SkeletonData? data;
    RigPose? pose;
    RigClip? clip;
    float clipTime;
    float blendTime = 1f;

    /// <summary>Seconds a clip change blends over.</summary>
    public float crossFade = 0.12f;

    /// <summary>Playback speed (1 = authored speed).</summary>
    public float timeScale = 1f;

    /// <summary>Multiplies every part's colour (a flash or a damage tint reads through it too).</summary>
    public Color tint = Color.white;

    /// <summary>Added light on every part ("_EmisColor"-style glow), black for none.</summary>
    public Color emission = Color.black;

    /// <summary>Darkens every part toward black by this colour's strength ("_Black"-style damage tint).</summary>
    public Color black = Color.black;

    public bool visible = true;

    public SkeletonData? skeletonData
    {
        get => data;
        set
        {
            data = value;
            if (data == null) { pose = null; return; }
            try
            {
                data.Parse();
                pose = new RigPose(data);
                skin = data.GetSkin(skinName);
            }
            catch (FormatException e)
            {
                Log.Error($"Skeleton '{data.name}' is broken: {e.Message}");
                data = null; pose = null;
            }
        }
    }

    public RigPose? Pose => pose;
    public RigSkin? skin { get; private set; }
    public string? skinName { get; private set; }
    public string? currentClipName => clip?.name;
    public float currentClipTime => clipTime;

    /// <summary>Switches the look to the skin of that name; an unknown name keeps the default look and logs.</summary>
    public void SetSkin(string name)
    {
        skinName = name;
        if (data == null) return;
        if (!data.HasSkin(name)) Log.Warning($"Skeleton '{data.name}' has no skin '{name}'; using '{data.defaultSkin}'");
        skin = data.GetSkin(name);
    }

    /// <summary>Plays a clip by name from its start (or keeps it when it is already playing and not restarted).</summary>
    public void Play(string clipName, bool restart = false)
    {
        if (data == null) return;
        if (!data.clips.TryGetValue(clipName, out var next))
        {
            Log.Warning($"Skeleton '{data.name}' has no clip '{clipName}'");
            return;
        }
        if (next == clip && !restart) return;
        pose?.BeginBlend();
        blendTime = 0f;
        clip = next;
        clipTime = 0f;
    }

    /// <summary>True while a non-looping clip has time left.</summary>
    public bool IsPlayingOnce => clip != null && !clip.loop && clipTime < clip.length;

    protected internal override void LateUpdate() => Advance(Timing.Time.deltaTime);

    // The desktop draws the figures the render registry lists.
    protected internal override void OnEnable() => RenderRegistry.Of(engine).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(engine).Remove(this);

    /// <summary>Steps the animation (also used by screen views, which run on real time).</summary>
    public void Advance(float dt)
    {
        if (pose == null) return;
        dt *= timeScale;
        clipTime += dt;
        blendTime += dt;
        float blend = crossFade <= 0 ? 1f : Math.Min(1f, blendTime / crossFade);
        pose.Evaluate(clip, clipTime, blend);
    }
}
