using System.Numerics;
using Shadowstrike.Platform.Physics;

namespace Shadowstrike.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;

    public override Bounds bounds => mesh == null
        ? new Bounds(transform.position, Vector3.Zero)
        : mesh.bounds.Transformed(transform.localToWorldMatrix);
}
