using System.Numerics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Scenes;

/// <summary>
/// The sign over an alerted enemy: a dark exclamation mark on a yellow warning triangle with a dark rim,
/// flat and always turned to the camera, so it reads at a glance and never looks like the gold bonus soldier.
/// </summary>
public static class CautionSign
{
    static readonly Material rim = new(Color.FromBytes(40, 30, 20), "caution_rim") { unlit = true };
    static readonly Material face = new(Color.FromBytes(255, 196, 20), "caution_face") { unlit = true };
    static readonly Material mark = new(Color.FromBytes(30, 24, 18), "caution_mark") { unlit = true };

    static readonly Mesh rimMesh = Triangle(0.62f, "caution_rim");
    static readonly Mesh faceMesh = Triangle(0.5f, "caution_face");
    static readonly Mesh barMesh = Rect(0.085f, 0.3f, 0.02f, "caution_bar");
    static readonly Mesh dotMesh = Rect(0.085f, 0.085f, -0.22f, "caution_dot");

    /// <summary>Builds the sign, hidden, <paramref name="height"/> above the enemy's feet.</summary>
    public static GameObject Build(Transform parent, float height = 3.1f)
    {
        var sign = new GameObject("ImgCaution", parent);
        sign.transform.localPosition = new Vector3(0, height, 0);
        sign.AddComponent<FaceCamera>();
        // Layers a hair apart toward the camera (the sign's -z), so each draws over the one behind it.
        Part(sign.transform, "Rim", rimMesh, rim, 0f);
        Part(sign.transform, "Face", faceMesh, face, -0.01f);
        Part(sign.transform, "Bar", barMesh, mark, -0.02f);
        Part(sign.transform, "Dot", dotMesh, mark, -0.02f);
        sign.SetActive(false);
        return sign;
    }

    static void Part(Transform parent, string name, Mesh mesh, Material material, float z)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(0, 0, z);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
    }

    /// <summary>An upright equilateral triangle of circumradius <paramref name="r"/>, facing -z, its centre at the origin.</summary>
    static Mesh Triangle(float r, string name)
    {
        var top = new Vector3(0, r, 0);
        var left = new Vector3(-r * 0.866f, -r * 0.5f, 0);
        var right = new Vector3(r * 0.866f, -r * 0.5f, 0);
        return Flat(name, new[] { top, right, left }, new[] { 0, 1, 2 });
    }

    static Mesh Rect(float w, float h, float centreY, string name)
    {
        float x = w / 2, y0 = centreY - h / 2, y1 = centreY + h / 2;
        return Flat(name, new[] { new Vector3(-x, y0, 0), new Vector3(x, y0, 0), new Vector3(x, y1, 0), new Vector3(-x, y1, 0) }, new[] { 0, 3, 2, 0, 2, 1 });
    }

    static Mesh Flat(string name, Vector3[] v, int[] tris)
    {
        // Wind each triangle so its front faces -z, toward the camera the sign is turned to.
        for (int i = 0; i < tris.Length; i += 3)
        {
            var n = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            if (n.Z > 0) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        }
        var normals = Enumerable.Repeat(-Vector3.UnitZ, v.Length).ToArray();
        var uv = v.Select(p => new Vector2(p.X, p.Y)).ToArray();
        var m = new Mesh(name) { vertices = v, normals = normals, uv = uv, triangles = tris };
        m.RecalculateBounds();
        return m;
    }
}
