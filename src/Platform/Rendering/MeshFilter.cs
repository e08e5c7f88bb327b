/*
 * Keeps a mesh and passes it to the MeshRenderer on the same object, at once when assigned.
 */
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Rendering;

/// <summary>Holds the mesh that the renderer beside it draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? mesh_;

    public Mesh? sharedMesh
    {
        get => mesh_;
        set
        {
            mesh_ = value;
            var r = GetComponent<MeshRenderer>();
            if (r != null) r.mesh = value;
        }
    }

    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }

    protected internal override void Awake()
    {
        var r = GetComponent<MeshRenderer>();
        // Fills only an empty renderer, so a mesh set on it directly survives waking.
        if (r != null && r.mesh == null) r.mesh = mesh_;
    }
}
