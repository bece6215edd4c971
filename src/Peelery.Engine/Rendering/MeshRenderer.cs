using System.Numerics;

namespace Peelery.Engine;

/// <summary>Holds the mesh that the object's renderer draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? sharedMeshField;
    [NonCloned] private bool ownsMesh;

    /// <summary>The mesh as assigned, possibly shared with other objects.</summary>
    public Mesh? sharedMesh
    {
        get => sharedMeshField;
        set { sharedMeshField = value; ownsMesh = false; }
    }

    /// <summary>
    /// This object's own mesh: the first read replaces a shared mesh by a copy that belongs to this
    /// filter, so editing it never affects other objects. A copy made by <c>Instantiate</c> makes its
    /// own copy again on its first read. Assigning sets a mesh that this filter treats as its own.
    /// </summary>
    public Mesh? mesh
    {
        get
        {
            if (sharedMeshField is null || sharedMeshField.IsDestroyed) return sharedMeshField;
            if (!ownsMesh)
            {
                sharedMeshField = sharedMeshField.Clone(sharedMeshField.name + " Instance");
                ownsMesh = true;
            }
            return sharedMeshField;
        }
        set { sharedMeshField = value; ownsMesh = value is not null; }
    }
}

/// <summary>
/// Base of everything drawn in 3D. A renderer takes part in drawing while it is enabled and its object is
/// active in the scene. Materials work like the phone engine's: <see cref="sharedMaterial"/> is the
/// material as assigned (possibly shared), <see cref="material"/> makes a copy owned by this renderer on
/// first read and returns that copy from then on.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] materialsField = Array.Empty<Material?>();
    [NonCloned] private bool[] ownedField = Array.Empty<bool>();

    /// <summary>Order among transparent renderers (lower draws first); also breaks ties between opaque ones.</summary>
    public int sortingOrder;
    public int sortingLayerID;

    /// <summary>True when the last collected frame drew this renderer in at least one camera.</summary>
    public bool isVisible { get; internal set; }

    /// <summary>Registry bookkeeping: the frame number of the last camera pass that drew this renderer.</summary>
    [NonCloned] internal int lastVisibleStamp;

    [NonCloned] private Bounds cachedWorldBounds;
    [NonCloned] private Bounds cachedLocalBounds;
    [NonCloned] private Mesh? cachedMesh;
    [NonCloned] private int cachedMeshVersion = -1;
    [NonCloned] private int cachedTransformVersion = -1;
    [NonCloned] private bool cachedHasBounds;

    internal Material?[] MaterialSlots => materialsField;

    /// <summary>The first material slot as assigned.</summary>
    public Material? sharedMaterial
    {
        get => materialsField.Length > 0 ? materialsField[0] : null;
        set
        {
            EnsureSlots(1);
            materialsField[0] = value;
            ownedField[0] = false;
        }
    }

    /// <summary>
    /// The first material slot as this renderer's own copy (made on first read from the shared
    /// material). Assigning puts the given material into the slot and treats it as this renderer's own.
    /// </summary>
    public Material? material
    {
        get => GetOwnedMaterial(0);
        set
        {
            EnsureSlots(1);
            materialsField[0] = value;
            ownedField[0] = value is not null;
        }
    }

    /// <summary>A copy of the material slots as assigned; assigning replaces every slot.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])materialsField.Clone();
        set
        {
            var src = value ?? Array.Empty<Material?>();
            materialsField = (Material?[])src.Clone();
            ownedField = new bool[materialsField.Length];
        }
    }

    /// <summary>Every slot as this renderer's own copy (see <see cref="material"/>); returns a new array.</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < materialsField.Length; i++) GetOwnedMaterial(i);
            return (Material?[])materialsField.Clone();
        }
        set
        {
            var src = value ?? Array.Empty<Material?>();
            materialsField = (Material?[])src.Clone();
            ownedField = new bool[materialsField.Length];
            for (int i = 0; i < ownedField.Length; i++) ownedField[i] = materialsField[i] is not null;
        }
    }

    public int materialCount => materialsField.Length;

    /// <summary>Fills <paramref name="results"/> with the slots as assigned (no allocation).</summary>
    public void GetSharedMaterials(List<Material?> results)
    {
        results.Clear();
        results.AddRange(materialsField);
    }

    private Material? GetOwnedMaterial(int slot)
    {
        if (slot >= materialsField.Length) return null;
        if (ownedField.Length != materialsField.Length) Array.Resize(ref ownedField, materialsField.Length);
        var m = materialsField[slot];
        if (m is null || m.IsDestroyed) return m;
        if (!ownedField[slot])
        {
            m = new Material(m) { name = m.name + " (Instance)" };
            materialsField[slot] = m;
            ownedField[slot] = true;
        }
        return m;
    }

    private void EnsureSlots(int n)
    {
        if (materialsField.Length < n) Array.Resize(ref materialsField, n);
        if (ownedField.Length != materialsField.Length) Array.Resize(ref ownedField, materialsField.Length);
    }

    /// <summary>The mesh this renderer draws, or null.</summary>
    public abstract Mesh? DrawnMesh { get; }

    /// <summary>World-space box around the drawn mesh (cached until the object moves or the mesh changes).</summary>
    public Bounds bounds
    {
        get
        {
            TryGetWorldBounds(out var b);
            return b;
        }
    }

    /// <summary>World bounds of the drawn mesh; false when there is nothing to draw.</summary>
    internal bool TryGetWorldBounds(out Bounds worldBounds)
    {
        var mesh = DrawnMesh;
        if (mesh is null || mesh.IsDestroyed) { worldBounds = default; return false; }
        var t = transform;
        if (!ReferenceEquals(mesh, cachedMesh) || mesh.version != cachedMeshVersion)
        {
            cachedHasBounds = MeshBounds.TryCompute(mesh, out cachedLocalBounds);
            cachedMesh = mesh;
            cachedMeshVersion = mesh.version;
            cachedTransformVersion = -1;
        }
        if (!cachedHasBounds) { worldBounds = default; return false; }
        if (t.hierarchyVersion != cachedTransformVersion)
        {
            cachedWorldBounds = MeshBounds.Transform(cachedLocalBounds, t.localToWorldMatrix);
            cachedTransformVersion = t.hierarchyVersion;
        }
        worldBounds = cachedWorldBounds;
        return true;
    }

    protected internal override void OnEnable()
    {
        var reg = SceneRegistry.For(this);
        if (reg != null && !reg.renderers.Contains(this)) reg.renderers.Add(this);
    }

    protected internal override void OnDisable()
    {
        SceneRegistry.For(this)?.renderers.Remove(this);
        isVisible = false;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with the renderer's materials.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonCloned] private MeshFilter? filter;

    public override Mesh? DrawnMesh
    {
        get
        {
            if (filter is null || filter.IsDestroyed || !ReferenceEquals(filter.owner, owner)) filter = GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }
}

/// <summary>Bounding-box helpers for meshes.</summary>
public static class MeshBounds
{
    /// <summary>Box around the mesh's vertices (computed from the vertices, not from <see cref="Mesh.bounds"/>).</summary>
    public static bool TryCompute(Mesh mesh, out Bounds bounds)
    {
        var v = mesh.vertices;
        if (v.Length == 0) { bounds = default; return false; }
        var mn = v[0]; var mx = v[0];
        for (int i = 1; i < v.Length; i++) { mn = Vector3.Min(mn, v[i]); mx = Vector3.Max(mx, v[i]); }
        bounds = default;
        bounds.SetMinMax(mn, mx);
        return true;
    }

    /// <summary>The axis-aligned box around a local box under a row-vector matrix.</summary>
    public static Bounds Transform(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { center = c, extents = ext };
    }
}
