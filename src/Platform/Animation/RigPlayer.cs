using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.Animation;

/// <summary>
/// Plays a skeleton's clips and holds the skin in use: the part that the world renderer and the screen
/// view share. Changing clips cross-fades from the pose last shown. No allocation once set up.
/// </summary>
public sealed class RigPlayer
{
    SkeletonData? data;
    RigPose? pose;
    RigClip? clip;
    float clipTime;
    float blendTime = float.MaxValue;

    public SkeletonData? skeletonData
    {
        get => data;
        set
        {
            if (ReferenceEquals(value, data) && pose != null) return;
            data = value;
            pose = null;
            // A clip of another skeleton indexes bones this one may not have.
            clip = null;
            clipTime = 0f;
            blendTime = float.MaxValue;
            skin = null;
            if (data == null) return;
            try
            {
                data.Parse();
                pose = new RigPose(data);
            }
            catch (FormatException e)
            {
                Log.Error($"Skeleton '{data.name}' is broken: {e.Message}");
                data = null;
                return;
            }
            ApplySkin();
        }
    }

    public RigPose? Pose => pose;
    public RigSkin? skin { get; private set; }
    public string? skinName { get; private set; }
    public RigClip? currentClip => clip;
    public float clipTimeSeconds => clipTime;

    /// <summary>Switches the look to the skin of that name; an unknown name keeps the default look and logs.</summary>
    public void SetSkin(string? name)
    {
        skinName = name;
        ApplySkin();
    }

    void ApplySkin()
    {
        if (data == null) { skin = null; return; }
        if (skinName != null && !data.HasSkin(skinName))
            Log.Warning($"Skeleton '{data.name}' has no skin '{skinName}'; using '{data.defaultSkin}'");
        skin = data.GetSkin(skinName);
    }

    /// <summary>Plays a clip by name from its start, or keeps it when it is already playing and not restarted.</summary>
    public void Play(string clipName, bool restart)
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

    /// <summary>Steps the clip by <paramref name="dt"/> seconds and poses the skeleton, blending in a new
    /// clip over <paramref name="crossFade"/> seconds.</summary>
    public void Advance(float dt, float crossFade)
    {
        if (pose == null) return;
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        clipTime += dt;
        // A looping clip's clock is kept inside one cycle so it never loses precision in a long session.
        if (clip != null && clip.loop && clipTime >= clip.length * 64f) clipTime %= clip.length;
        if (blendTime < float.MaxValue) blendTime += dt;
        float blend = crossFade <= 0 || blendTime >= crossFade ? 1f : blendTime / crossFade;
        pose.Evaluate(clip, clipTime, blend);
    }
}
