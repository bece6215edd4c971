using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// Triangle mesh data. Backends upload it on first draw and again whenever <see cref="version"/> changes
/// (every setter and Recalculate call bumps it).
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] verticesField = Array.Empty<Vector3>();
    private Vector3[] normalsField = Array.Empty<Vector3>();
    private Vector2[] uvField = Array.Empty<Vector2>();
    private Vector2[] uv2Field = Array.Empty<Vector2>();
    private Color[] colorsField = Array.Empty<Color>();
    private int[] trianglesField = Array.Empty<int>();
    private Bounds boundsField;

    public int version { get; private set; }

    /// <summary>Opaque per-backend handle (the desktop keeps its GPU buffers here).</summary>
    public object? backendHandle;

    public Mesh() { }
    public Mesh(string name) { this.name = name; }

    public Vector3[] vertices { get => verticesField; set { verticesField = value ?? Array.Empty<Vector3>(); Touch(); } }
    public Vector3[] normals { get => normalsField; set { normalsField = value ?? Array.Empty<Vector3>(); Touch(); } }
    public Vector2[] uv { get => uvField; set { uvField = value ?? Array.Empty<Vector2>(); Touch(); } }
    public Vector2[] uv2 { get => uv2Field; set { uv2Field = value ?? Array.Empty<Vector2>(); Touch(); } }
    public Color[] colors { get => colorsField; set { colorsField = value ?? Array.Empty<Color>(); Touch(); } }
    public int[] triangles { get => trianglesField; set { trianglesField = value ?? Array.Empty<int>(); Touch(); } }
    public int vertexCount => verticesField.Length;
    public Bounds bounds { get => boundsField; set => boundsField = value; }

    /// <summary>Marks the data as changed after editing the arrays in place.</summary>
    public void MarkModified() => Touch();

    private void Touch() => version++;

    public void RecalculateBounds()
    {
        if (verticesField.Length == 0) { boundsField = default; return; }
        var mn = verticesField[0]; var mx = verticesField[0];
        foreach (var v in verticesField) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        boundsField.SetMinMax(mn, mx);
    }

    /// <summary>Smooth vertex normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verticesField.Length];
        var t = trianglesField;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = verticesField[t[i]]; var b = verticesField[t[i + 1]]; var c = verticesField[t[i + 2]];
            // Clockwise winding faces the viewer in a left-handed system.
            var fn = Vector3.Cross(b - a, c - a);
            n[t[i]] += fn; n[t[i + 1]] += fn; n[t[i + 2]] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normalsField = n;
        Touch();
    }

    public Mesh Clone(string? newName = null) => new()
    {
        name = newName ?? name,
        verticesField = (Vector3[])verticesField.Clone(),
        normalsField = (Vector3[])normalsField.Clone(),
        uvField = (Vector2[])uvField.Clone(),
        uv2Field = (Vector2[])uv2Field.Clone(),
        colorsField = (Color[])colorsField.Clone(),
        trianglesField = (int[])trianglesField.Clone(),
        boundsField = boundsField,
    };

    /// <summary>
    /// Makes this mesh a copy of <paramref name="src"/>'s geometry, writing into its own arrays where they
    /// already have the right length (a working copy that is pointed at another mesh of the same shape
    /// allocates nothing).
    /// </summary>
    public void CopyGeometryFrom(Mesh src)
    {
        verticesField = CopyInto(verticesField, src.verticesField);
        normalsField = CopyInto(normalsField, src.normalsField);
        uvField = CopyInto(uvField, src.uvField);
        uv2Field = CopyInto(uv2Field, src.uv2Field);
        colorsField = CopyInto(colorsField, src.colorsField);
        trianglesField = CopyInto(trianglesField, src.trianglesField);
        boundsField = src.boundsField;
        Touch();
    }

    private static T[] CopyInto<T>(T[] into, T[] from)
    {
        if (from.Length == 0) return Array.Empty<T>();
        if (into.Length != from.Length) return (T[])from.Clone();
        Array.Copy(from, into, from.Length);
        return into;
    }

    /// <summary>Backends that free GPU data listen here.</summary>
    public static event Action<Mesh>? Destroyed;

    protected override void OnAssetDestroyed() => Destroyed?.Invoke(this);
}
