using System.Numerics;

namespace Shadowstrike.Platform.Animation;

/// <summary>
/// The evaluated pose of a skeleton: every bone's transform in model space. Evaluation blends from the
/// previous clip to the current one so state changes do not snap. No allocation after construction.
/// </summary>
public sealed class RigPose
{
    readonly SkeletonData data;
    readonly Quaternion[] localRot;
    readonly Vector3[] localPos;
    readonly Quaternion[] fromRot;
    readonly Vector3[] fromPos;

    /// <summary>Model-space matrix of each bone (row-vector convention: <c>Vector3.Transform(p, m)</c>).</summary>
    public readonly Matrix4x4[] boneModel;

    public RigPose(SkeletonData data)
    {
        if (!data.isParsed) data.Parse();
        this.data = data;
        int n = data.bones.Count;
        localRot = new Quaternion[n];
        localPos = new Vector3[n];
        fromRot = new Quaternion[n];
        fromPos = new Vector3[n];
        boneModel = new Matrix4x4[n];
        Rest();
    }

    public SkeletonData skeleton => data;

    void Rest()
    {
        for (int i = 0; i < localRot.Length; i++)
        {
            localRot[i] = data.restRotation[i];
            localPos[i] = data.bones[i].restPosition;
        }
        Compose();
    }

    /// <summary>Snapshot of the current local pose; the next evaluations blend from it.</summary>
    public void BeginBlend()
    {
        Array.Copy(localRot, fromRot, localRot.Length);
        Array.Copy(localPos, fromPos, localPos.Length);
    }

    /// <summary>Poses the skeleton at <paramref name="time"/> of <paramref name="clip"/>, blended with the
    /// snapshot by <paramref name="blend"/> (1 = the clip alone).</summary>
    public void Evaluate(RigClip? clip, float time, float blend = 1f)
    {
        for (int i = 0; i < localRot.Length; i++)
        {
            localRot[i] = data.restRotation[i];
            localPos[i] = data.bones[i].restPosition;
        }
        if (clip != null)
        {
            float t = clip.loop && clip.length > 0 ? Wrap(time, clip.length) : Math.Clamp(time, 0, clip.length);
            foreach (var (bone, keys) in clip.resolved)
            {
                Sample(keys, t, clip.loop ? clip.length : -1f, out var euler, out var offset);
                localRot[bone] = data.restRotation[bone] * VectorMath.Euler(euler);
                localPos[bone] = data.bones[bone].restPosition + offset;
            }
        }
        if (blend < 1f)
        {
            blend = Math.Clamp(blend, 0f, 1f);
            for (int i = 0; i < localRot.Length; i++)
            {
                localRot[i] = Quaternion.Slerp(fromRot[i], localRot[i], blend);
                localPos[i] = Vector3.Lerp(fromPos[i], localPos[i], blend);
            }
        }
        Compose();
    }

    static float Wrap(float t, float length)
    {
        t %= length;
        return t < 0 ? t + length : t;
    }

    /// <summary>Linear keys; a looping clip interpolates from its last key back to its first.</summary>
    static void Sample(RigKey[] keys, float t, float loopLength, out Vector3 euler, out Vector3 offset)
    {
        if (keys.Length == 1 || t <= keys[0].time && loopLength < 0)
        {
            euler = keys[0].euler; offset = keys[0].offset; return;
        }
        for (int i = 0; i < keys.Length - 1; i++)
        {
            if (t < keys[i + 1].time)
            {
                if (t < keys[i].time) break;
                float u = (t - keys[i].time) / MathF.Max(keys[i + 1].time - keys[i].time, 1e-6f);
                euler = Vector3.Lerp(keys[i].euler, keys[i + 1].euler, u);
                offset = Vector3.Lerp(keys[i].offset, keys[i + 1].offset, u);
                return;
            }
        }
        var last = keys[^1];
        var first = keys[0];
        if (loopLength > 0)
        {
            // Between the last key and the first key of the next cycle.
            float span = loopLength - last.time + first.time;
            float into = t >= last.time ? t - last.time : t + loopLength - last.time;
            float u = span > 1e-6f ? into / span : 0f;
            euler = Vector3.Lerp(last.euler, first.euler, u);
            offset = Vector3.Lerp(last.offset, first.offset, u);
            return;
        }
        euler = last.euler; offset = last.offset;
    }

    void Compose()
    {
        for (int i = 0; i < localRot.Length; i++)
        {
            var m = Matrix4x4.CreateFromQuaternion(localRot[i]) * Matrix4x4.CreateTranslation(localPos[i]);
            int p = data.bones[i].parentIndex;
            boneModel[i] = p < 0 ? m : m * boneModel[p];
        }
    }

    /// <summary>Model-space matrix of a part (its primitive of unit size scaled by the part's size).</summary>
    public Matrix4x4 PartModel(RigPart part) => PartLocal(part) * boneModel[part.boneIndex];

    /// <summary>A part's unit primitive to its bone's space: scaled by its size, turned, moved to its offset.</summary>
    public static Matrix4x4 PartLocal(RigPart part)
        => Matrix4x4.CreateScale(part.size) * Matrix4x4.CreateFromQuaternion(VectorMath.Euler(part.euler))
           * Matrix4x4.CreateTranslation(part.offset);

    /// <summary>Axis-aligned box around the unit cube (-0.5..0.5) carried by <paramref name="m"/>; every
    /// unit primitive fits in that cube, so this bounds any part.</summary>
    public static void PartBox(in Matrix4x4 m, out Vector3 min, out Vector3 max)
    {
        var c = m.Translation;
        var e = new Vector3(
            (MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31)) * 0.5f,
            (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32)) * 0.5f,
            (MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33)) * 0.5f);
        min = c - e;
        max = c + e;
    }

    /// <summary>Model-space box around the parts a skin shows, in the current pose.</summary>
    public void GetBounds(RigSkin? skin, out Vector3 min, out Vector3 max)
    {
        min = max = Vector3.Zero;
        bool any = false;
        var parts = data.parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (skin != null && !skin.Shows(part)) continue;
            PartBox(PartModel(part), out var lo, out var hi);
            if (!any) { min = lo; max = hi; any = true; }
            else { min = Vector3.Min(min, lo); max = Vector3.Max(max, hi); }
        }
    }
}
