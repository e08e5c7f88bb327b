using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace Shadowstrike.Platform.Scenes;

/// <summary>A scene was built with a reference its component cannot work without left unset.</summary>
public sealed class WiringException : Exception
{
    public WiringException(string message) : base(message) { }
}

/// <summary>
/// The check a scene builder runs once its objects are wired: every public field of a component that is
/// declared non-nullable must hold something. A reference declared nullable is optional by design and says
/// why where it is declared. Reflection runs here, once per scene build, never in a frame.
/// <para>
/// Only the components of the game built on this layer are checked: the layer's own (widgets, colliders,
/// renderers) are made complete by their factories, and looking them over would only cost the load time.
/// </para>
/// </summary>
public static class Wiring
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> requiredFields = new();
    static readonly Assembly platform = typeof(Component).Assembly;

    /// <summary>The required fields of <paramref name="type"/>: public, of a reference type, declared non-nullable.</summary>
    public static FieldInfo[] RequiredFields(Type type) => requiredFields.GetOrAdd(type, static t =>
    {
        var nullability = new NullabilityInfoContext();
        var list = new List<FieldInfo>();
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType.IsValueType) continue;
            if (nullability.Create(f).WriteState == NullabilityState.NotNull) list.Add(f);
        }
        return list.ToArray();
    });

    /// <summary>"Component.field" for every required field left null under <paramref name="roots"/>, inactive objects included.</summary>
    public static List<string> Missing(IEnumerable<GameObject> roots)
    {
        var missing = new List<string>();
        foreach (var root in roots) Visit(root, missing);
        return missing;
    }

    /// <summary>The gaps of one object tree (a clone made during play), as <see cref="Missing(IEnumerable{GameObject})"/> lists them.</summary>
    public static List<string> Missing(GameObject root)
    {
        var missing = new List<string>();
        Visit(root, missing);
        return missing;
    }

    /// <summary>
    /// Checks a clone made during play once its cloner has wired it: with a gap, the clone is switched off
    /// (so nothing of it runs), destroyed, and a <see cref="WiringException"/> names <paramref name="what"/>
    /// and every gap.
    /// </summary>
    public static void CheckClone(GameObject clone, string what)
    {
        var missing = Missing(clone);
        if (missing.Count == 0) return;
        clone.SetActive(false);
        Component.Destroy(clone);
        throw new WiringException(Describe(what, missing));
    }

    static string Describe(string what, List<string> missing)
    {
        var text = new StringBuilder(what);
        text.Append(": required references not set: ");
        text.AppendJoin(", ", missing);
        return text.ToString();
    }

    /// <summary>Throws a <see cref="WiringException"/> naming every component and field left unwired.</summary>
    public static void Check(IEnumerable<GameObject> roots)
    {
        var missing = Missing(roots);
        if (missing.Count == 0) return;
        throw new WiringException(Describe("Scene wiring", missing));
    }

    public static void Check(Scene scene) => Check(scene.GetRootGameObjects());

    static void Visit(GameObject go, List<string> missing)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.GetType().Assembly == platform) continue;
            foreach (var f in RequiredFields(c.GetType()))
                if (f.GetValue(c) == null) missing.Add($"{c.GetType().Name}.{f.Name} (on '{go.name}')");
        }
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i).gameObject, missing);
    }
}
