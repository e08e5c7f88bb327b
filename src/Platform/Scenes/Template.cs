using System.Numerics;

namespace Shadowstrike.Platform.Scenes;

/// <summary>
/// A recipe that builds a fresh object tree with its components and authored values: what an engine keeps
/// as a prefab. <see cref="Instantiate(Transform?)"/> runs the recipe under a parent; the tree's components
/// wake (creation, activation) only after the recipe has set every field.
/// </summary>
public sealed class Template
{
    readonly Func<Transform?, GameObject> build;

    /// <param name="name">Shown in logs and given to the root of each clone.</param>
    /// <param name="build">Builds the tree under the given parent and returns its root.</param>
    public Template(string name, Func<Transform?, GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    public string name { get; }

    public GameObject Instantiate(Transform? parent = null)
    {
        var engine = parent?.gameObject.engine ?? Engine.Current;
        using (engine.Lifecycle.BeginBuild())
        {
            var root = build(parent);
            if (root.transform.parent != parent) root.transform.SetParent(parent, false);
            return root;
        }
    }

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var engine = parent?.gameObject.engine ?? Engine.Current;
        using (engine.Lifecycle.BeginBuild())
        {
            var root = build(parent);
            if (root.transform.parent != parent) root.transform.SetParent(parent, false);
            root.transform.position = position;
            root.transform.rotation = rotation;
            return root;
        }
    }

    /// <summary>Clones the template and returns the first component of type T on the clone's root.</summary>
    public T Instantiate<T>(Vector3 position, Quaternion rotation, Transform? parent = null) where T : class
        => Instantiate(position, rotation, parent).GetComponent<T>()
           ?? throw new InvalidOperationException($"Template '{name}' has no {typeof(T).Name} on its root.");

    public override string ToString() => $"Template {name}";
}
