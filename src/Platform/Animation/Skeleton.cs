using System.Numerics;

namespace Shadowstrike.Platform.Animation;

/// <summary>The primitive a rig part is drawn with.</summary>
public enum RigShape { Box, Sphere, Capsule, Cylinder, Cone }

/// <summary>A bone: a joint with a rest pose relative to its parent.</summary>
public sealed class RigBone
{
    public string name = "";
    public string? parent;
    public Vector3 restPosition;
    public Vector3 restEuler;
    internal int parentIndex = -1;
}

/// <summary>A solid piece of the figure that moves with one bone.</summary>
public sealed class RigPart
{
    public string bone = "";
    public RigShape shape;
    /// <summary>Centre of the part in the bone's space.</summary>
    public Vector3 offset;
    public Vector3 euler;
    /// <summary>Full extent along x, y and z (a sphere of diameter 1 has size 1,1,1).</summary>
    public Vector3 size = Vector3.One;
    /// <summary>Colour slot looked up in the skin ("body", "skin", "pants", "accent", ...).</summary>
    public string slot = "body";
    /// <summary>When set, the part is drawn only by skins that list this accessory.</summary>
    public string? accessory;
    internal int boneIndex;
}

/// <summary>One key of a bone track: rotation (Euler degrees) and position offset from the rest pose.</summary>
public readonly record struct RigKey(float time, Vector3 euler, Vector3 offset = default);

/// <summary>A named animation: keyed tracks for some bones.</summary>
public sealed class RigClip
{
    public string name = "";
    public float length = 1f;
    public bool loop = true;
    public readonly Dictionary<string, RigKey[]> tracks = new();
    internal (int bone, RigKey[] keys)[] resolved = Array.Empty<(int, RigKey[])>();
}

/// <summary>A look of the figure: a colour per slot and the accessories it wears.</summary>
public sealed class RigSkin
{
    public string name = "";
    public readonly Dictionary<string, Color> colors = new();
    public readonly HashSet<string> accessories = new();

    public Color ColorOf(string slot) => colors.TryGetValue(slot, out var c) ? c : Color.white;

    /// <summary>True when this look shows the part: every plain part, and the accessories it lists.</summary>
    public bool Shows(RigPart part) => part.accessory == null || accessories.Contains(part.accessory);
}

/// <summary>
/// A character's skeleton, parts, animations and skins. Built in code, then <see cref="Parse"/>d once
/// (names resolved to indexes, tracks sorted) before the first renderer uses it, so the game scene opens
/// without a hitch.
/// </summary>
public sealed class SkeletonData
{
    public string name = "";
    public readonly List<RigBone> bones = new();
    public readonly List<RigPart> parts = new();
    public readonly Dictionary<string, RigClip> clips = new();
    public readonly Dictionary<string, RigSkin> skins = new();
    public string defaultSkin = "";

    readonly Dictionary<string, int> boneIndex = new();
    internal Quaternion[] restRotation = Array.Empty<Quaternion>();
    internal Matrix4x4[] restModel = Array.Empty<Matrix4x4>();

    public bool isParsed { get; private set; }

    /// <summary>Resolves names and checks the data; throws <see cref="FormatException"/> naming the fault.</summary>
    public void Parse()
    {
        // Scenes may be built on several threads (tests, a loading thread); parse once under a lock.
        lock (boneIndex) ParseLocked();
    }

    void ParseLocked()
    {
        if (isParsed) return;
        boneIndex.Clear();
        for (int i = 0; i < bones.Count; i++)
        {
            if (!boneIndex.TryAdd(bones[i].name, i)) throw new FormatException($"{name}: bone '{bones[i].name}' defined twice");
        }
        restRotation = new Quaternion[bones.Count];
        for (int i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            if (b.parent == null) b.parentIndex = -1;
            else if (!boneIndex.TryGetValue(b.parent, out b.parentIndex)) throw new FormatException($"{name}: bone '{b.name}' has unknown parent '{b.parent}'");
            else if (b.parentIndex >= i) throw new FormatException($"{name}: bone '{b.name}' must come after its parent '{b.parent}'");
            restRotation[i] = VectorMath.Euler(b.restEuler);
        }
        restModel = new Matrix4x4[bones.Count];
        for (int i = 0; i < bones.Count; i++)
        {
            var m = Matrix4x4.CreateFromQuaternion(restRotation[i]) * Matrix4x4.CreateTranslation(bones[i].restPosition);
            int p = bones[i].parentIndex;
            restModel[i] = p < 0 ? m : m * restModel[p];
        }
        foreach (var p in parts)
            if (!boneIndex.TryGetValue(p.bone, out p.boneIndex)) throw new FormatException($"{name}: part on unknown bone '{p.bone}'");
        foreach (var clip in clips.Values)
        {
            // A clip without length has no time to wrap or clamp into.
            if (!(clip.length > 0)) throw new FormatException($"{name}: clip '{clip.name}' has length {clip.length}; it must be above 0");
            var list = new List<(int, RigKey[])>();
            foreach (var (boneName, keys) in clip.tracks)
            {
                if (!boneIndex.TryGetValue(boneName, out int bi)) throw new FormatException($"{name}: clip '{clip.name}' keys unknown bone '{boneName}'");
                if (keys.Length == 0) continue;
                Array.Sort(keys, static (a, b) => a.time.CompareTo(b.time));
                list.Add((bi, keys));
            }
            clip.resolved = list.ToArray();
        }
        if (skins.Count == 0) throw new FormatException($"{name}: no skins");
        if (!skins.ContainsKey(defaultSkin)) defaultSkin = skins.Keys.First();
        isParsed = true;
    }

    /// <summary>Adds a bone at <paramref name="restPosition"/> in its parent's space (parents come first).</summary>
    public RigBone AddBone(string boneName, string? parent, Vector3 restPosition, Vector3 restEuler = default)
    {
        var b = new RigBone { name = boneName, parent = parent, restPosition = restPosition, restEuler = restEuler };
        bones.Add(b);
        return b;
    }

    /// <summary>Adds a part drawn with <paramref name="shape"/> on a bone; an accessory part shows only on skins that wear it.</summary>
    public RigPart AddPart(string bone, RigShape shape, Vector3 offset, Vector3 size, string slot, string? accessory = null, Vector3 euler = default)
    {
        var part = new RigPart { bone = bone, shape = shape, offset = offset, size = size, slot = slot, accessory = accessory, euler = euler };
        parts.Add(part);
        return part;
    }

    public int FindBone(string boneName) => boneIndex.TryGetValue(boneName, out int i) ? i : -1;

    public RigSkin GetSkin(string? skinName)
        => skinName != null && skins.TryGetValue(skinName, out var s) ? s : skins[defaultSkin];

    public bool HasSkin(string skinName) => skins.ContainsKey(skinName);

    /// <summary>
    /// Model-space box around the parts a skin shows, in the rest pose. Screen views frame the figure by
    /// it, so the framing does not breathe with the animation. Empty (zero) before parsing or without parts.
    /// </summary>
    public void GetRestBounds(RigSkin? skin, out Vector3 min, out Vector3 max)
    {
        min = max = Vector3.Zero;
        if (!isParsed) return;
        bool any = false;
        foreach (var part in parts)
        {
            if (skin != null && !skin.Shows(part)) continue;
            RigPose.PartBox(RigPose.PartLocal(part) * restModel[part.boneIndex], out var lo, out var hi);
            if (!any) { min = lo; max = hi; any = true; }
            else { min = Vector3.Min(min, lo); max = Vector3.Max(max, hi); }
        }
    }
}
