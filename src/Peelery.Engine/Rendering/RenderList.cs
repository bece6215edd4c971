using System.Numerics;

namespace Peelery.Engine;

/// <summary>One mesh to draw with one material.</summary>
public struct RenderItem
{
    public Renderer renderer;
    public Mesh mesh;
    public Material material;
    /// <summary>Slot of <see cref="material"/> in the renderer. Meshes have one index list, so a renderer
    /// with several materials draws the whole mesh once per material, in slot order.</summary>
    public int materialIndex;
    public Matrix4x4 localToWorld;
    /// <summary>Depth of the renderer's bounds centre in front of the camera (view z).</summary>
    public float depth;
    public int renderQueue;
    public int sortingOrder;
    public readonly bool IsTransparent => renderQueue >= RenderList.TransparentQueue;
}

/// <summary>The live particles of one system, drawn as camera-facing quads.</summary>
public struct ParticleBatch
{
    public ParticleSystem system;
    /// <summary>Maps particle positions to world space.</summary>
    public Matrix4x4 simulationToWorld;
    public float depth;
    public Material? material;
    public Texture2D? texture;
    public Sprite? sprite;
    public readonly ReadOnlySpan<Particle> particles => system.LiveParticles;
}

/// <summary>What one camera draws this frame, already culled and sorted.</summary>
public sealed class CameraPass
{
    public Camera camera = null!;
    /// <summary>World to camera space (see <see cref="Camera"/> for the conventions).</summary>
    public Matrix4x4 view;
    /// <summary>Camera space to OpenGL clip space.</summary>
    public Matrix4x4 projection;
    public Matrix4x4 viewProjection;
    /// <summary>The camera's part of the screen in pixels, origin bottom left.</summary>
    public Rect pixelRect;
    public CameraClearFlags clearFlags;
    public Color backgroundColor;
    public Vector3 position;
    public Vector3 forward;
    public Vector3 right;
    public Vector3 up;

    internal RenderItem[] items = new RenderItem[64];
    internal RenderItem[] scratch = new RenderItem[64];
    internal int itemCount;
    internal int opaqueCount;
    internal ParticleBatch[] particles = new ParticleBatch[8];
    internal ParticleBatch[] particleScratch = new ParticleBatch[8];
    internal int particleCount;

    /// <summary>Opaque items (render queue below 3000) front to back, then transparent ones back to front.</summary>
    public ReadOnlySpan<RenderItem> Items => new(items, 0, itemCount);
    public ReadOnlySpan<RenderItem> Opaque => new(items, 0, opaqueCount);
    public ReadOnlySpan<RenderItem> Transparent => new(items, opaqueCount, itemCount - opaqueCount);
    /// <summary>Particle systems back to front; backends draw them after the transparent items.</summary>
    public ReadOnlySpan<ParticleBatch> Particles => new(particles, 0, particleCount);
}

/// <summary>
/// Collects, once per drawn frame, what every enabled camera sees: cameras in order of depth (then in
/// the order they were enabled), and for each the renderers on its culling mask whose bounds touch its
/// view volume, with their world matrix, mesh and materials. Opaque items (material render queue below
/// 3000) are sorted by queue, sorting order, then front to back; transparent items by sorting order,
/// queue, then back to front. After its buffers have grown to the scene's size a collection allocates
/// nothing. Backends keep one instance and call <see cref="Collect"/> from their Render.
/// </summary>
public sealed class RenderList
{
    public const int TransparentQueue = 3000;

    private CameraPass[] passes = new CameraPass[4];
    private int passCount;
    private Camera[] cameraOrder = new Camera[4];
    private int stamp;

    public int Count => passCount;
    public CameraPass this[int index] => (uint)index < (uint)passCount ? passes[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public ReadOnlySpan<CameraPass> Passes => new(passes, 0, passCount);

    /// <summary>Renderers drawn by at least one camera in the last collection.</summary>
    public int VisibleRendererCount { get; private set; }

    public void Collect(World world)
    {
        passCount = 0;
        VisibleRendererCount = 0;
        var reg = SceneRegistry.Of(world);
        if (reg == null) return;
        var prev = World.Current;
        if (!ReferenceEquals(prev, world)) world.MakeCurrent();
        try
        {
            stamp++;
            var renderers = reg.renderers;
            for (int i = 0; i < renderers.Count; i++) renderers[i].isVisible = false;
            int nCams = SortCameras(reg.cameras);
            for (int c = 0; c < nCams; c++)
            {
                var cam = cameraOrder[c];
                cameraOrder[c] = null!;
                var r = cam.pixelRect;
                if (r.width < 1f || r.height < 1f) continue;
                if (passCount == passes.Length) Array.Resize(ref passes, passCount * 2);
                var pass = passes[passCount] ??= new CameraPass();
                passCount++;
                FillPass(pass, cam, r, reg);
            }
        }
        finally
        {
            if (!ReferenceEquals(prev, world)) prev?.MakeCurrent();
        }
    }

    private int SortCameras(List<Camera> cams)
    {
        int n = cams.Count;
        if (cameraOrder.Length < n) cameraOrder = new Camera[Math.Max(n, cameraOrder.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var cam = cams[i];
            int j = i;
            // Insertion keeps equal depths in registration order.
            while (j > 0 && cameraOrder[j - 1].depth > cam.depth) { cameraOrder[j] = cameraOrder[j - 1]; j--; }
            cameraOrder[j] = cam;
        }
        return n;
    }

    private void FillPass(CameraPass pass, Camera cam, Rect pixelRect, SceneRegistry reg)
    {
        var t = cam.transform;
        pass.camera = cam;
        pass.view = cam.worldToCameraMatrix;
        pass.projection = cam.projectionMatrix;
        pass.viewProjection = pass.view * pass.projection;
        pass.pixelRect = pixelRect;
        pass.clearFlags = cam.clearFlags;
        pass.backgroundColor = cam.backgroundColor;
        pass.position = t.position;
        var rot = t.rotation;
        pass.forward = Vector3.Transform(Vector3.UnitZ, rot);
        pass.right = Vector3.Transform(Vector3.UnitX, rot);
        pass.up = Vector3.Transform(Vector3.UnitY, rot);
        int prevItems = pass.itemCount, prevParticles = pass.particleCount;
        pass.itemCount = 0;
        pass.opaqueCount = 0;
        pass.particleCount = 0;

        Span<Vector4> planes = stackalloc Vector4[6];
        ExtractPlanes(pass.viewProjection, planes);
        int mask = cam.cullingMask;
        var renderers = reg.renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var rend = renderers[i];
            if ((mask & (1 << (rend.gameObject.layer & 31))) == 0) continue;
            if (!rend.TryGetWorldBounds(out var wb)) continue;
            if (!Intersects(planes, wb)) continue;
            var mesh = rend.DrawnMesh!;
            var slots = rend.MaterialSlots;
            float depth = Vector3.Dot(wb.center - pass.position, pass.forward);
            var world = rend.transform.localToWorldMatrix;
            bool any = false;
            for (int s = 0; s < slots.Length; s++)
            {
                var mat = slots[s];
                if (mat is null || mat.IsDestroyed) continue;
                if (pass.itemCount == pass.items.Length) Array.Resize(ref pass.items, pass.items.Length * 2);
                ref var item = ref pass.items[pass.itemCount++];
                item.renderer = rend;
                item.mesh = mesh;
                item.material = mat;
                item.materialIndex = s;
                item.localToWorld = world;
                item.depth = depth;
                item.renderQueue = mat.renderQueue;
                item.sortingOrder = rend.sortingOrder;
                if (mat.renderQueue < TransparentQueue) pass.opaqueCount++;
                any = true;
            }
            if (any)
            {
                if (!rend.isVisible) VisibleRendererCount++;
                rend.isVisible = true;
                rend.lastVisibleStamp = stamp;
            }
        }
        SortItems(pass);

        var systems = reg.particleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.particleCount == 0) continue;
            if ((mask & (1 << (ps.gameObject.layer & 31))) == 0) continue;
            if (pass.particleCount == pass.particles.Length) Array.Resize(ref pass.particles, pass.particles.Length * 2);
            ref var b = ref pass.particles[pass.particleCount++];
            b.system = ps;
            b.simulationToWorld = ps.SimulationToWorld;
            b.depth = Vector3.Dot(ps.transform.position - pass.position, pass.forward);
            b.material = ps.material;
            b.texture = ps.texture ?? ps.sprite?.texture;
            b.sprite = ps.sprite;
        }
        if (pass.particleScratch.Length < pass.particles.Length) pass.particleScratch = new ParticleBatch[pass.particles.Length];
        StableSort(pass.particles, pass.particleScratch, pass.particleCount, default(BatchOrder));

        // Drop references held from earlier frames so destroyed objects can be collected.
        if (prevItems > pass.itemCount) Array.Clear(pass.items, pass.itemCount, prevItems - pass.itemCount);
        if (prevParticles > pass.particleCount) Array.Clear(pass.particles, pass.particleCount, prevParticles - pass.particleCount);
        Array.Clear(pass.scratch, 0, Math.Min(pass.scratch.Length, Math.Max(prevItems, pass.itemCount)));
        Array.Clear(pass.particleScratch, 0, Math.Max(prevParticles, pass.particleCount));
    }

    /// <summary>Frustum planes (a, b, c, d with inside where a x + b y + c z + d >= 0) of a row-vector world-to-clip matrix.</summary>
    internal static void ExtractPlanes(in Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; // left
        planes[1] = c4 - c1; // right
        planes[2] = c4 + c2; // bottom
        planes[3] = c4 - c2; // top
        planes[4] = c4 + c3; // near
        planes[5] = c4 - c3; // far
    }

    internal static bool Intersects(ReadOnlySpan<Vector4> planes, in Bounds b)
    {
        var c = b.center; var e = b.extents;
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (d + r < 0) return false;
        }
        return true;
    }

    /// <summary>
    /// What the items are sorted by, packed into one number: opaque before transparent, then (opaque)
    /// render queue, sorting order, depth, or (transparent) sorting order, render queue, negated depth.
    /// Queues are clamped to 0..32767 and sorting orders to -16384..16383 for packing.
    /// </summary>
    internal struct SortKey
    {
        public ulong key;
        public int index;
    }

    private struct KeyOrder : IComparer<SortKey>
    {
        public readonly int Compare(SortKey a, SortKey b) => a.key.CompareTo(b.key);
    }

    internal static ulong PackKey(bool transparent, int renderQueue, int sortingOrder, float depth)
    {
        uint queue = (uint)Math.Clamp(renderQueue, 0, 32767);
        uint order = (uint)(Math.Clamp(sortingOrder, -16384, 16383) + 16384);
        uint bucket = transparent ? (1u << 30) | (order << 15) | queue : (queue << 15) | order;
        if (transparent) depth = -depth;
        if (float.IsNaN(depth)) depth = float.MaxValue;
        uint bits = BitConverter.SingleToUInt32Bits(depth);
        // Order-preserving map of a float onto unsigned integers.
        uint d = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
        return ((ulong)bucket << 32) | d;
    }

    private SortKey[] keys = new SortKey[64];
    private SortKey[] keyScratch = new SortKey[64];

    private void SortItems(CameraPass pass)
    {
        int n = pass.itemCount;
        if (keys.Length < n) { keys = new SortKey[pass.items.Length]; keyScratch = new SortKey[pass.items.Length]; }
        var items = pass.items;
        for (int i = 0; i < n; i++)
        {
            ref readonly var it = ref items[i];
            keys[i] = new SortKey { key = PackKey(it.renderQueue >= TransparentQueue, it.renderQueue, it.sortingOrder, it.depth), index = i };
        }
        StableSort(keys, keyScratch, n, default(KeyOrder));
        if (pass.scratch.Length < items.Length) pass.scratch = new RenderItem[items.Length];
        var sorted = pass.scratch;
        for (int i = 0; i < n; i++) sorted[i] = items[keys[i].index];
        pass.scratch = items;
        pass.items = sorted;
    }

    private struct BatchOrder : IComparer<ParticleBatch>
    {
        public readonly int Compare(ParticleBatch a, ParticleBatch b)
        {
            int s = a.system.sortingOrder.CompareTo(b.system.sortingOrder);
            return s != 0 ? s : b.depth.CompareTo(a.depth);
        }
    }

    /// <summary>Stable merge sort (equal items keep their order) that allocates nothing.</summary>
    internal static void StableSort<T, TCmp>(T[] a, T[] tmp, int n, TCmp cmp) where TCmp : struct, IComparer<T>
    {
        // Insertion sort on runs of 16, then bottom-up merges.
        const int run = 16;
        for (int lo = 0; lo < n; lo += run)
        {
            int hi = Math.Min(lo + run, n);
            for (int i = lo + 1; i < hi; i++)
            {
                var x = a[i];
                int j = i;
                while (j > lo && cmp.Compare(a[j - 1], x) > 0) { a[j] = a[j - 1]; j--; }
                a[j] = x;
            }
        }
        var src = a; var dst = tmp;
        for (int width = run; width < n; width *= 2)
        {
            for (int lo = 0; lo < n; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, n), hi = Math.Min(lo + 2 * width, n);
                int i = lo, j = mid, k = lo;
                while (i < mid && j < hi) dst[k++] = cmp.Compare(src[j], src[i]) < 0 ? src[j++] : src[i++];
                while (i < mid) dst[k++] = src[i++];
                while (j < hi) dst[k++] = src[j++];
            }
            (src, dst) = (dst, src);
        }
        if (!ReferenceEquals(src, a)) Array.Copy(src, a, n);
    }
}
