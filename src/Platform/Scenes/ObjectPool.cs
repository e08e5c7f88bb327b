using System.Numerics;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Tweens;

namespace Shadowstrike.Platform.Scenes;

/// <summary>
/// Keeps clones of templates for reuse, so effects spawned many times a level (shot impacts, diamonds)
/// are built once. A returned clone is switched off and parked under the pool's own object until a
/// later <see cref="Spawn"/> of the same template hands it out again. The pool lives in the scene that
/// owns it; its parked clones go with that scene.
/// </summary>
public sealed class ObjectPool : Component
{
    sealed class Member
    {
        public required Template template;
        public Vector3 scale;
        public bool parked;
    }

    readonly Dictionary<Template, Stack<GameObject>> parked = new();
    readonly Dictionary<GameObject, Member> members = new();

    /// <summary>
    /// A clone of <paramref name="template"/> under <paramref name="parent"/> at a world position and rotation:
    /// a parked one if there is one (with the scale the template gave it, switched on after it is placed,
    /// so its activation sees where it is), otherwise a new clone. Null only without a template.
    /// </summary>
    public GameObject? Spawn(Template? template, Transform? parent, Vector3 position, Quaternion rotation)
    {
        if (template == null)
        {
            Log.Warning("ObjectPool: spawn without a template");
            return null;
        }
        if (parked.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                if (!members.TryGetValue(go, out var m) || go.IsDestroyed)
                {
                    members.Remove(go);
                    continue;
                }
                m.parked = false;
                var t = go.transform;
                t.SetParent(parent != null && !parent.gameObject.IsDestroyed ? parent : null, false);
                t.localScale = m.scale;
                t.SetPositionAndRotation(position, rotation);
                go.SetActive(true);
                return go;
            }
        }
        var clone = template.Instantiate(position, rotation, parent != null && !parent.gameObject.IsDestroyed ? parent : null);
        members[clone] = new Member { template = template, scale = clone.transform.localScale };
        return clone;
    }

    /// <summary>As <see cref="Spawn"/>, returning the clone's component of type T (null if it has none).</summary>
    public T? Spawn<T>(Template? template, Transform? parent, Vector3 position, Quaternion rotation) where T : class
        => Spawn(template, parent, position, rotation)?.GetComponent<T>();

    /// <summary>
    /// Gives a clone back: its tweens stop, it is switched off and parked. Returning a clone twice parks it
    /// once; an object this pool did not make is only switched off.
    /// </summary>
    public void Return(GameObject? go)
    {
        if (go == null) return;
        if (go.IsDestroyed) { members.Remove(go); return; }
        if (!members.TryGetValue(go, out var m))
        {
            Log.Warning($"ObjectPool: '{go.name}' did not come from this pool; switched off instead");
            go.SetActive(false);
            return;
        }
        if (m.parked) return;
        m.parked = true;
        // A tween left running on a parked clone would move it when it is next handed out.
        Tween.KillAll(go);
        go.SetActive(false);
        if (!IsDestroyed) go.transform.SetParent(transform, false);
        if (!parked.TryGetValue(m.template, out var stack)) parked[m.template] = stack = new Stack<GameObject>();
        stack.Push(go);
    }

    public void Return(Component? c)
    {
        if (c != null && !c.IsDestroyed) Return(c.gameObject);
    }

    /// <summary>Parked clones of <paramref name="template"/> ready for reuse.</summary>
    public int CountParked(Template template) => parked.TryGetValue(template, out var s) ? s.Count : 0;

    protected internal override void OnDestroy()
    {
        parked.Clear();
        members.Clear();
    }
}
