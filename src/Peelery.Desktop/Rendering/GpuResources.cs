/*
 * Keeps GL copies of engine meshes and textures in step with their sources, for the code that
 * draws with them. A caller asks for a copy through Texture, TextureId, RaylibTexture or Mesh;
 * each compares the stored SourceVersion with the object's version and runs an Upload only when
 * they differ. The Destroyed handlers merely queue a copy in pendingFree, and CollectGarbage does
 * the GL deletion later, since GL calls belong on the drawing thread. Dispose ends the event
 * subscriptions and then frees what is queued and what is still live.
 */
using System.Numerics;
using Peelery.Engine;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Rendering;

/// <summary>A mesh's GPU copy: one vertex array with position, uv, normal and colour buffers.</summary>
internal sealed class GpuMesh
{
    /// <summary>
    /// Zero means no buffers exist, which FreeMesh restores and Upload tests before trying to
    /// update in place.
    /// </summary>
    public uint Vao;
    /// <summary>
    /// Ebo stays 0 for a mesh drawn as a flat triangle list.
    /// </summary>
    public uint VboPos, VboUv, VboNormal, VboColor, Ebo;
    /// <summary>
    /// Counts uploaded vertices, which for a flat list is three per triangle rather than the mesh's
    /// own count; 0 marks an empty mesh.
    /// </summary>
    public int VertexCount;
    /// <summary>Index count when drawn with 16-bit indices, else 0 (then drawn as a flat triangle list).</summary>
    public int IndexCount;
    public int SourceVersion = -1;
    public int SourceVertexCount = -1, SourceIndexCount = -1;
}

/// <summary>A texture's GPU copy.</summary>
internal sealed class GpuTexture
{
    /// <summary>
    /// Zero when the picture had no usable pixels; Texture then reports null and callers fall back
    /// to white.
    /// </summary>
    public uint Id;
    public int Width, Height;
    public int SourceVersion = -1;
    /// <summary>Every pixel at full alpha: the interface draws it unblended where its corners are opaque too.</summary>
    public bool Opaque;

    /// <summary>
    /// AtlasUnknown is 0 so that a new copy starts undecided; InterfaceAtlas.TryPicture settles the
    /// state, and a re-upload resets it.
    /// </summary>
    public const int AtlasUnknown = 0, InAtlas = 1, NotInAtlas = 2;
    /// <summary>Whether the interface atlas holds a copy of this picture (found out on its first interface draw).</summary>
    public int AtlasState;
    /// <summary>
    /// Holds a valid place only while AtlasState is InAtlas.
    /// </summary>
    public InterfaceAtlas.Slot AtlasSlot;
}

/// <summary>
/// Uploads engine meshes and textures on first use, again when their version changes, and frees them
/// when the engine object is destroyed. The GPU copy is kept in the object's backend handle.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// Copies stay listed here, even empty or failed ones, until CollectGarbage or Dispose drops
    /// them.
    /// </summary>
    private readonly List<GpuMesh> liveMeshes = new();
    private readonly List<GpuTexture> liveTextures = new();
    /// <summary>
    /// Guarded by locking the list itself, because the Destroyed events may be raised on a thread
    /// other than the drawing one.
    /// </summary>
    private readonly List<object> pendingFree = new();
    /// <summary>
    /// Keyed by texture name, so a bad picture that is uploaded repeatedly logs once, and textures
    /// sharing a name share that one warning.
    /// </summary>
    private readonly HashSet<string> warned = new();
    private uint whiteId;

    public int MeshUploads { get; private set; }
    public int TextureUploads { get; private set; }

    /// <summary>Grows whenever a texture's GPU copy is made, replaced or freed (GL ids kept elsewhere may be stale then).</summary>
    public int TextureGeneration { get; private set; }

    public GpuResources()
    {
        // These events are static, so they keep this object reachable until Dispose unsubscribes.
        Peelery.Engine.Mesh.Destroyed += OnMeshDestroyed;
        Peelery.Engine.Texture2D.Destroyed += OnTextureDestroyed;
    }

    private void OnMeshDestroyed(Peelery.Engine.Mesh m)
    {
        // Clearing the handle leaves the queue and liveMeshes as the holders of the copy, so a
        // later lookup cannot return buffers about to be deleted.
        if (m.backendHandle is GpuMesh g) { lock (pendingFree) pendingFree.Add(g); m.backendHandle = null; }
    }

    private void OnTextureDestroyed(Peelery.Engine.Texture2D t)
    {
        if (t.backendHandle is GpuTexture g) { lock (pendingFree) pendingFree.Add(g); t.backendHandle = null; }
    }

    /// <summary>Frees GPU copies of destroyed objects (on the drawing thread, once a frame).</summary>
    public void CollectGarbage()
    {
        lock (pendingFree)
        {
            if (pendingFree.Count == 0) return;
            foreach (var o in pendingFree)
            {
                // The copy leaves its live list as it is freed, so Dispose does not unload the
                // same GL id again.
                if (o is GpuMesh gm) { FreeMesh(gm); liveMeshes.Remove(gm); }
                else if (o is GpuTexture gt) { if (gt.Id != 0) Rl.Rlgl.UnloadTexture(gt.Id); liveTextures.Remove(gt); TextureGeneration++; }
            }
            pendingFree.Clear();
        }
    }

    public int LiveMeshCount => liveMeshes.Count;
    public int LiveTextureCount => liveTextures.Count;

    // ---------------------------------------------------------------- textures

    public uint WhiteTexture
    {
        get
        {
            if (whiteId == 0)
            {
                // Four RGBA pixels of 255, 2 x 2 x 4 = 16 bytes, uploaded on first request and
                // kept until Dispose.
                var px = stackalloc byte[16];
                for (int i = 0; i < 16; i++) px[i] = 255;
                whiteId = Rl.Rlgl.LoadTexture(px, 2, 2, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
            }
            return whiteId;
        }
    }

    /// <summary>GL id of the texture, uploading it when new or changed; white for none or an undecodable one.</summary>
    public uint TextureId(Peelery.Engine.Texture2D? tex) => Texture(tex)?.Id ?? WhiteTexture;

    /// <summary>
    /// Returns null for a missing, destroyed or unusable texture. The GpuTexture object survives a
    /// version change, but its Id may not, so callers should ask again rather than keep the id.
    /// </summary>
    public GpuTexture? Texture(Peelery.Engine.Texture2D? tex)
    {
        if (tex is null || tex.IsDestroyed) return null;
        var g = tex.backendHandle as GpuTexture;
        // A failed upload also matches here with Id 0, so it is not tried again until the version
        // changes.
        if (g != null && g.SourceVersion == tex.version) return g.Id == 0 ? null : g;
        if (g == null) { g = new GpuTexture(); tex.backendHandle = g; liveTextures.Add(g); }
        else if (g.Id != 0) { Rl.Rlgl.UnloadTexture(g.Id); g.Id = 0; }
        g.SourceVersion = tex.version;
        // The atlas may hold the old pixels, so the next interface draw has to decide and copy
        // again.
        g.AtlasState = GpuTexture.AtlasUnknown;
        Upload(tex, g);
        return g.Id == 0 ? null : g;
    }

    private void Upload(Peelery.Engine.Texture2D tex, GpuTexture g)
    {
        TextureUploads++;
        // Raised before the outcome is known: even when the upload fails, the previous id has
        // already been unloaded.
        TextureGeneration++;
        bool trilinear = tex.filterMode == FilterMode.Trilinear;
        int levels = 1;
        // Raw pixels take precedence over encoded bytes. The array may be longer than width x
        // height x 4, in which case only that leading part is used.
        if (tex.pixels != null && tex.width > 0 && tex.height > 0 && tex.pixels.Length >= tex.width * tex.height * 4)
        {
            fixed (byte* p = tex.pixels)
                g.Id = LoadRgba(p, tex.width, tex.height, trilinear, out levels);
            g.Width = tex.width; g.Height = tex.height;
            g.Opaque = AllOpaque(tex.pixels.AsSpan(0, tex.width * tex.height * 4));
        }
        else if (tex.encoded is { Length: > 0 })
        {
            var img = Rl.Raylib.LoadImageFromMemory(EncodedType(tex.encoded), tex.encoded);
            if (img.Data == null)
            {
                if (warned.Add(tex.name)) Peelery.Engine.Debug.LogWarning($"Render: texture '{tex.name}' could not be decoded; drawing it white");
                return;
            }
            // Must precede the opacity check and the upload, which both read four bytes per pixel;
            // a decoded picture may have fewer channels.
            Rl.Raylib.ImageFormat(ref img, Rl.PixelFormat.UncompressedR8G8B8A8);
            g.Opaque = AllOpaque(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4));
            g.Id = LoadRgba((byte*)img.Data, img.Width, img.Height, trilinear, out levels);
            g.Width = img.Width; g.Height = img.Height;
            // Releases the decoded pixels only after both reads of img.Data are done.
            Rl.Raylib.UnloadImage(img);
        }
        else
        {
            if (warned.Add(tex.name)) Peelery.Engine.Debug.LogWarning($"Render: texture '{tex.name}' has no pixels; drawing it white");
            return;
        }
        var rt = new Rl.Texture2D { Id = g.Id, Width = g.Width, Height = g.Height, Mipmaps = levels, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        if (trilinear)
        {
            // One level here means LoadRgba did not build a chain, as for 64 x 48, so GL generates
            // it before the trilinear filter needs it.
            if (levels == 1) Rl.Raylib.GenTextureMipmaps(ref rt);
            Rl.Raylib.SetTextureFilter(rt, Rl.TextureFilter.Trilinear);
        }
        else Rl.Raylib.SetTextureFilter(rt, tex.filterMode == FilterMode.Point ? Rl.TextureFilter.Point : Rl.TextureFilter.Bilinear);
        // Every wrap mode other than Repeat is drawn clamped.
        Rl.Raylib.SetTextureWrap(rt, tex.wrapMode == TextureWrapMode.Repeat ? Rl.TextureWrap.Repeat : Rl.TextureWrap.Clamp);
    }

    /// <summary>
    /// Uploads RGBA pixels; a trilinear picture whose sides are powers of two gets its mipmap chain computed
    /// here (<see cref="MipChain"/>, what GL's generation would make) and uploaded with it, so GL is not asked
    /// to render the levels. Other sizes leave <paramref name="levels"/> at 1 for GL to generate them.
    /// </summary>
    private static uint LoadRgba(byte* rgba, int width, int height, bool mipmapped, out int levels)
    {
        levels = 1;
        // Both sides must be powers of two: 64 x 32 gets its chain here, 64 x 48 is uploaded as a
        // single level.
        if (!mipmapped || !System.Numerics.BitOperations.IsPow2(width) || !System.Numerics.BitOperations.IsPow2(height))
            return Rl.Rlgl.LoadTexture(rgba, width, height, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
        long bytes = MipChain.Bytes(width, height, 4);
        // Native memory is not garbage collected, so the finally block frees it even if filling or
        // uploading throws.
        var chain = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes);
        try
        {
            // Only the full-size level is copied, to the start of the block; MipChain.Fill
            // computes the smaller ones from it.
            Buffer.MemoryCopy(rgba, chain, bytes, (long)width * height * 4);
            MipChain.Fill(chain, width, height, 4);
            levels = MipChain.Levels(width, height);
            return Rl.Rlgl.LoadTexture(chain, width, height, Rl.PixelFormat.UncompressedR8G8B8A8, levels);
        }
        finally { System.Runtime.InteropServices.NativeMemory.Free(chain); }
    }

    /// <summary>Whether every alpha byte of RGBA pixels is 255.</summary>
    internal static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        // Alpha is the fourth byte, at offsets 3, 7, 11 and so on; an empty span counts as opaque.
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>The file type raylib should decode encoded picture bytes as, from their signature.</summary>
    internal static string EncodedType(ReadOnlySpan<byte> b)
    {
        // Each length test comes first so that short data cannot be indexed past its end; anything
        // unrecognised is tried as PNG.
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        if (b.Length >= 4 && b[0] == (byte)'q' && b[1] == (byte)'o' && b[2] == (byte)'i' && b[3] == (byte)'f') return ".qoi";
        if (b.Length >= 2 && b[0] == (byte)'B' && b[1] == (byte)'M') return ".bmp";
        return ".png";
    }

    /// <summary>The raylib texture value for 2D drawing (white 2x2 for none).</summary>
    public Rl.Texture2D RaylibTexture(Peelery.Engine.Texture2D? tex)
    {
        var g = Texture(tex);
        if (g == null) return new Rl.Texture2D { Id = WhiteTexture, Width = 2, Height = 2, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        // Mipmaps is given as 1 whatever chain was uploaded; filter and wrap were already set on
        // the GL texture by Upload.
        return new Rl.Texture2D { Id = g.Id, Width = g.Width, Height = g.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
    }

    // ---------------------------------------------------------------- meshes

    /// <summary>The GPU copy of the mesh, uploading it when new or changed; null for an empty mesh.</summary>
    public GpuMesh? Mesh(Peelery.Engine.Mesh mesh)
    {
        var g = mesh.backendHandle as GpuMesh;
        // An empty mesh is remembered with VertexCount 0, so it returns null without being
        // examined again until its version changes.
        if (g != null && g.SourceVersion == mesh.version) return g.VertexCount == 0 ? null : g;
        if (g == null) { g = new GpuMesh(); mesh.backendHandle = g; liveMeshes.Add(g); }
        Upload(mesh, g);
        return g.VertexCount == 0 ? null : g;
    }

    // Scratch arrays reused between uploads (a bending sticker re-uploads every frame).
    private Vector3[] scratchPos = Array.Empty<Vector3>();
    private Vector3[] scratchNormal = Array.Empty<Vector3>();
    private Vector2[] scratchUv = Array.Empty<Vector2>();
    private uint[] scratchColor = Array.Empty<uint>();
    /// <summary>
    /// These arrays only grow and may be longer than the current mesh, so upload sizes come from
    /// the counts, not from Length.
    /// </summary>
    private ushort[] scratchIdx = Array.Empty<ushort>();

    private void Upload(Peelery.Engine.Mesh mesh, GpuMesh g)
    {
        MeshUploads++;
        g.SourceVersion = mesh.version;
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        int n = verts.Length;
        int triCount = 0;
        // The cast to uint turns a negative index into a huge value, so one comparison rejects
        // both ends. Leftover indices are ignored: 7 indices give at most 2 triangles.
        for (int i = 0; i + 2 < tris.Length; i += 3)
            if ((uint)tris[i] < (uint)n && (uint)tris[i + 1] < (uint)n && (uint)tris[i + 2] < (uint)n) triCount++;
        if (n == 0 || triCount == 0)
        {
            FreeMesh(g);
            g.VertexCount = 0;
            return;
        }
        // At the limit of 65535 vertices the highest index is 65534, which still fits a ushort.
        bool indexed = n <= ushort.MaxValue;
        // For example, 70000 vertices with 100000 valid triangles become 300000 flat vertices.
        int outVerts = indexed ? n : triCount * 3;
        Ensure(ref scratchPos, outVerts); Ensure(ref scratchNormal, outVerts); Ensure(ref scratchUv, outVerts); Ensure(ref scratchColor, outVerts);
        // Normals are taken only when there is exactly one per vertex; otherwise they are computed
        // from the triangles.
        var normals = mesh.normals.Length == n ? mesh.normals : ComputeNormals(verts, tris);
        var uv = mesh.uv;
        var col = mesh.colors;
        if (indexed)
        {
            Ensure(ref scratchIdx, triCount * 3);
            for (int i = 0; i < n; i++)
            {
                scratchPos[i] = verts[i];
                scratchNormal[i] = normals[i];
                // A short uv or colour array is allowed: missing entries become uv zero and opaque
                // white.
                scratchUv[i] = i < uv.Length ? uv[i] : Vector2.Zero;
                scratchColor[i] = i < col.Length ? Pack(col[i]) : 0xFFFFFFFFu;
            }
            int k = 0;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                // Must reject the same triangles as the counting loop above, or k would not end at
                // triCount * 3.
                if ((uint)tris[i] >= (uint)n || (uint)tris[i + 1] >= (uint)n || (uint)tris[i + 2] >= (uint)n) continue;
                scratchIdx[k++] = (ushort)tris[i]; scratchIdx[k++] = (ushort)tris[i + 1]; scratchIdx[k++] = (ushort)tris[i + 2];
            }
        }
        else
        {
            // Too many vertices for 16-bit indices: draw as a flat triangle list.
            int k = 0;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                if ((uint)tris[i] >= (uint)n || (uint)tris[i + 1] >= (uint)n || (uint)tris[i + 2] >= (uint)n) continue;
                for (int c = 0; c < 3; c++)
                {
                    int s = tris[i + c];
                    scratchPos[k] = verts[s];
                    scratchNormal[k] = normals[s];
                    scratchUv[k] = s < uv.Length ? uv[s] : Vector2.Zero;
                    scratchColor[k] = s < col.Length ? Pack(col[s]) : 0xFFFFFFFFu;
                    k++;
                }
            }
        }

        int idxCount = indexed ? triCount * 3 : 0;
        // Equal counts mean equal buffer sizes, so the contents can be overwritten without
        // recreating anything.
        bool sameLayout = g.Vao != 0 && g.VertexCount == outVerts && g.IndexCount == idxCount;
        if (sameLayout)
        {
            // Bytes per vertex are 12 for three floats, 8 for two, and 4 for a packed colour.
            fixed (Vector3* p = scratchPos) Rl.Rlgl.UpdateVertexBuffer(g.VboPos, p, outVerts * 12, 0);
            fixed (Vector3* p = scratchNormal) Rl.Rlgl.UpdateVertexBuffer(g.VboNormal, p, outVerts * 12, 0);
            fixed (Vector2* p = scratchUv) Rl.Rlgl.UpdateVertexBuffer(g.VboUv, p, outVerts * 8, 0);
            fixed (uint* p = scratchColor) Rl.Rlgl.UpdateVertexBuffer(g.VboColor, p, outVerts * 4, 0);
            if (indexed) fixed (ushort* p = scratchIdx) Rl.Rlgl.UpdateVertexBufferElements(g.Ebo, p, idxCount * 2, 0);
            return;
        }

        // Clears buffers of another size before new ones are made; for a new copy all ids are 0
        // and nothing happens.
        FreeMesh(g);
        g.Vao = Rl.Rlgl.LoadVertexArray();
        // The vertex array must be bound first, since it records the settings below. Each
        // SetVertexAttribute refers to the buffer loaded just before it, so the pairs must stay
        // together.
        Rl.Rlgl.EnableVertexArray(g.Vao);
        fixed (Vector3* p = scratchPos) g.VboPos = Rl.Rlgl.LoadVertexBuffer(p, outVerts * 12, true);
        Rl.Rlgl.SetVertexAttribute(0, 3, Rl.Rlgl.FLOAT, false, 0, 0);
        Rl.Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* p = scratchUv) g.VboUv = Rl.Rlgl.LoadVertexBuffer(p, outVerts * 8, true);
        Rl.Rlgl.SetVertexAttribute(1, 2, Rl.Rlgl.FLOAT, false, 0, 0);
        Rl.Rlgl.EnableVertexAttribute(1);
        fixed (Vector3* p = scratchNormal) g.VboNormal = Rl.Rlgl.LoadVertexBuffer(p, outVerts * 12, true);
        Rl.Rlgl.SetVertexAttribute(2, 3, Rl.Rlgl.FLOAT, false, 0, 0);
        Rl.Rlgl.EnableVertexAttribute(2);
        fixed (uint* p = scratchColor) g.VboColor = Rl.Rlgl.LoadVertexBuffer(p, outVerts * 4, true);
        // Normalised, so the shader receives bytes 0 to 255 as 0 to 1.
        Rl.Rlgl.SetVertexAttribute(3, 4, Rl.Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rl.Rlgl.EnableVertexAttribute(3);
        // Loaded while the vertex array is still bound, which is what ties the index buffer to it.
        if (indexed)
            fixed (ushort* p = scratchIdx) g.Ebo = Rl.Rlgl.LoadVertexBufferElement(p, idxCount * 2, true);
        Rl.Rlgl.DisableVertexArray();
        g.VertexCount = outVerts;
        g.IndexCount = idxCount;
    }

    private static void Ensure<T>(ref T[] a, int n)
    {
        // Old contents are not kept, as each upload refills the array. Growth at least doubles:
        // from 100, asking for 101 gives 200 and asking for 500 gives 500.
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }

    /// <summary>
    /// Red goes in the lowest byte, so little-endian memory holds r, g, b, a as attribute 3 reads
    /// them; bytes 255, 0, 0, 255 pack to 0xFF0000FF.
    /// </summary>
    private static uint Pack(Peelery.Engine.Color c) =>
        Peelery.Engine.Color.ToByte(c.r) | ((uint)Peelery.Engine.Color.ToByte(c.g) << 8) | ((uint)Peelery.Engine.Color.ToByte(c.b) << 16) | ((uint)Peelery.Engine.Color.ToByte(c.a) << 24);

    /// <summary>Smooth normals for a mesh that has none (the mesh itself is left alone).</summary>
    internal static Vector3[] ComputeNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if ((uint)t[i] >= (uint)v.Length || (uint)t[i + 1] >= (uint)v.Length || (uint)t[i + 2] >= (uint)v.Length) continue;
            // The cross product is left unnormalised, so its length, twice the triangle's area,
            // weights larger triangles more. Corners (0,0,0), (1,0,0), (0,1,0) give (0,0,1).
            var fn = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += fn; n[t[i + 1]] += fn; n[t[i + 2]] += fn;
        }
        // Vertices in no valid triangle, or whose sums cancel, have no direction to normalise and
        // point up instead.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    public void Draw(GpuMesh g)
    {
        if (!Rl.Rlgl.EnableVertexArray(g.Vao)) return;
        // The null pointer means indices are read from the start of the bound index buffer.
        if (g.IndexCount > 0) Rl.Rlgl.DrawVertexArrayElements(0, g.IndexCount, null);
        else Rl.Rlgl.DrawVertexArray(0, g.VertexCount);
        Rl.Rlgl.DisableVertexArray();
    }

    private static void FreeMesh(GpuMesh g)
    {
        if (g.Vao != 0) Rl.Rlgl.UnloadVertexArray(g.Vao);
        if (g.VboPos != 0) Rl.Rlgl.UnloadVertexBuffer(g.VboPos);
        if (g.VboUv != 0) Rl.Rlgl.UnloadVertexBuffer(g.VboUv);
        if (g.VboNormal != 0) Rl.Rlgl.UnloadVertexBuffer(g.VboNormal);
        if (g.VboColor != 0) Rl.Rlgl.UnloadVertexBuffer(g.VboColor);
        if (g.Ebo != 0) Rl.Rlgl.UnloadVertexBuffer(g.Ebo);
        // Zeroed ids make a second call harmless and force the next upload to build new buffers.
        g.Vao = g.VboPos = g.VboUv = g.VboNormal = g.VboColor = g.Ebo = 0;
        g.VertexCount = 0; g.IndexCount = 0;
    }

    public void Dispose()
    {
        Peelery.Engine.Mesh.Destroyed -= OnMeshDestroyed;
        Peelery.Engine.Texture2D.Destroyed -= OnTextureDestroyed;
        // Runs before the loops below because queued copies are still in the live lists; unloading
        // a texture does not zero its Id, so it would otherwise be unloaded twice.
        CollectGarbage();
        foreach (var g in liveMeshes) FreeMesh(g);
        foreach (var t in liveTextures) if (t.Id != 0) Rl.Rlgl.UnloadTexture(t.Id);
        liveMeshes.Clear(); liveTextures.Clear();
        if (whiteId != 0) Rl.Rlgl.UnloadTexture(whiteId);
        whiteId = 0;
    }
}
