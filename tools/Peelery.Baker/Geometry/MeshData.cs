using System.Numerics;

namespace Peelery.Baker.Geometry;

/// <summary>
/// A triangle mesh in engine space (left-handed, Y up). Triangles are stored so that the plain cross
/// product (b - a) x (c - a) points out of the surface.
/// </summary>
internal sealed class MeshData
{
    public readonly List<Vector3> positions = new();
    public readonly List<Vector3> normals = new();
    public readonly List<Vector2> uvs = new();
    public readonly List<int> indices = new();

    public int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p); normals.Add(n); uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle, ordering it so that its face normal agrees with the vertex normals.</summary>
    public void Tri(int a, int b, int c)
    {
        var fn = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (fn.LengthSquared() < 1e-14f) return;
        var vn = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(fn, vn) >= 0) { indices.Add(a); indices.Add(b); indices.Add(c); }
        else { indices.Add(a); indices.Add(c); indices.Add(b); }
    }

    public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(b, d, c); }
}
