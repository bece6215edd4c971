using System.Numerics;
using System.Runtime.InteropServices;
using Peelery.Desktop.Window;
using Peelery.Engine;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Rendering;

/// <summary>
/// Draws the interface draw list (every canvas, already ordered) in bulk: the list's triangles and the
/// glyph quads of its text runs go into one vertex and index buffer a frame, uploaded once, then one
/// indexed draw per run of commands that share a texture, clip rectangle and blending. Parts that are
/// fully opaque (an opaque picture, every corner at full alpha) are drawn with blending off. Coordinates
/// are play-area pixels with the origin at the top left, as the list gives them; the caller has set the
/// viewport to the play area. When the same list comes again unchanged (same version, same pictures on
/// the GPU, same play area), the buffers of the last frame are drawn again as they are: nothing is
/// rebuilt or uploaded.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    private struct GpuVertex
    {
        public Vector2 Position;
        public Vector2 Uv;
        public uint Color;
    }

    /// <summary>A range of the index buffer drawn with one texture, clip and blend state.</summary>
    private struct Run
    {
        public uint Texture;
        public bool Opaque, Clipped;
        public Rect Clip;
        public int FirstIndex, IndexCount;
    }

    private const int Stride = 20;
    // Indices are 16-bit: a frame with more vertices than that is drawn in several uploads.
    private const int MaxVertices = ushort.MaxValue + 1;

    private readonly GpuResources gpu;
    private readonly TextRenderer text;
    private GpuVertex[] vertices = new GpuVertex[2048];
    private ushort[] indices = new ushort[3072];
    private Run[] runs = new Run[64];
    private int vertexCount, indexCount, runCount;
    private uint vao, vbo, ebo;
    private int vboCapacity, eboCapacity;

    // What the buffers and runs hold now, so an unchanged list is drawn again without being rebuilt.
    private UiDrawList? keptList;
    private int keptVersion, keptCommands, keptGeneration, keptFramebufferHeight;
    private PlayArea keptArea;
    private bool kept;
    private readonly List<(Peelery.Engine.Texture2D texture, int version)> keptTextures = new();
    private int flushes;

    /// <summary>Commands in the last list drawn, and the indexed draws they took.</summary>
    public int Commands { get; private set; }
    public int Draws { get; private set; }

    // The shared textures; null where they cannot be made (GLES 2, no GL library to copy fonts with).
    private InterfaceAtlas? atlas;
    private bool atlasTried;

    public UiRenderer(GpuResources gpu, TextRenderer text)
    {
        this.gpu = gpu;
        this.text = text;
    }

    /// <summary>Makes the shared textures on first use; without them each picture and font draws from its own texture.</summary>
    private void EnsureAtlas()
    {
        if (atlasTried) return;
        atlasTried = true;
        if (Rl.Rlgl.GetVersion() == Rl.GlVersion.OpenGlEs20 || !GlCalls.Available()) return;
        atlas = new InterfaceAtlas();
    }

    public void Draw(UiDrawList list, PlayArea area, int framebufferHeight)
    {
        Commands = 0;
        Draws = 0;
        // Whatever raylib's own batch holds goes first (it draws under the interface).
        Rl.Rlgl.DrawRenderBatchActive();
        if (CanRedraw(list, area, framebufferHeight))
        {
            Commands = keptCommands;
            DrawRuns(area, framebufferHeight);
            return;
        }
        EnsureAtlas();
        kept = false;
        flushes = 0;
        vertexCount = indexCount = runCount = 0;
        keptTextures.Clear();
        var src = list.Vertices;
        var idx = list.Indices;
        var textRuns = list.TextRuns;
        foreach (ref readonly var cmd in list.Commands)
        {
            Commands++;
            if (cmd.kind == UiDrawKind.Text)
            {
                if ((uint)cmd.textRun >= (uint)textRuns.Length) continue;
                ref readonly var tr = ref textRuns[cmd.textRun];
                if (tr.text == null || tr.color.a <= 0) continue;
                text.AddGlyphs(this, tr.text, tr.position, tr.fontSize, tr.bold, tr.color, tr.rotation, tr.italic, cmd.clipped, cmd.clipRect, area, framebufferHeight);
                continue;
            }
            int end = Math.Min(cmd.firstIndex + cmd.indexCount, idx.Length);
            int count = Math.Max(0, end - cmd.firstIndex) / 3 * 3; // whole triangles only
            if (count == 0) continue;
            var slice = idx.Slice(cmd.firstIndex, count);
            int lo = int.MaxValue, hi = -1;
            foreach (int i in slice) { if (i < lo) lo = i; if (i > hi) hi = i; }
            if (lo < 0 || hi >= src.Length) { lo = 0; hi = src.Length - 1; }
            if (hi < lo) continue;
            var g = gpu.Texture(cmd.texture);
            if (cmd.texture != null) Remember(cmd.texture);
            uint tex = g?.Id ?? gpu.WhiteTexture;
            bool opaque = g?.Opaque ?? cmd.texture == null;
            int span = hi - lo + 1;
            if (span > MaxVertices) continue; // cannot be indexed with 16 bits; no interface element is this large
            // From the shared picture texture where it holds this picture and the corners stay inside it.
            var slot = default(InterfaceAtlas.Slot);
            int mapping = 0; // 0: own texture, 1: a picture of the atlas, 2: the atlas's white patch
            if (atlas != null)
            {
                if (cmd.texture == null) { mapping = 2; tex = atlas.PictureTexture; }
                else if (g != null && UvsInside(src.Slice(lo, span)) && atlas.TryPicture(cmd.texture, g, out slot)) { mapping = 1; tex = atlas.PictureTexture; }
            }
            int baseVertex = Reserve(span, count, area, framebufferHeight);
            for (int v = 0; v < span; v++)
            {
                ref readonly var s = ref src[lo + v];
                uint c = Pack(s.color);
                if ((c >> 24) != 255) opaque = false;
                var uv = mapping switch { 1 => slot.Map(s.uv), 2 => atlas!.WhiteUv, _ => s.uv };
                vertices[baseVertex + v] = new GpuVertex { Position = s.position, Uv = uv, Color = c };
            }
            vertexCount += span;
            int first = indexCount;
            foreach (int i in slice)
            {
                int local = (uint)(i - lo) < (uint)span ? i - lo : 0;
                indices[indexCount++] = (ushort)(baseVertex + local);
            }
            AddRun(tex, opaque, cmd.clipped, cmd.clipRect, first, count);
        }
        Upload();
        DrawRuns(area, framebufferHeight);
        // Kept for the next frame only when everything went up in this one upload.
        if (flushes == 0)
        {
            kept = true;
            keptList = list;
            keptVersion = list.version;
            keptCommands = Commands;
            keptGeneration = gpu.TextureGeneration;
            keptArea = area;
            keptFramebufferHeight = framebufferHeight;
        }
    }

    /// <summary>Whether the buffers already hold this list as it is now, drawn into the same play area.</summary>
    private bool CanRedraw(UiDrawList list, PlayArea area, int framebufferHeight)
    {
        if (!kept || !ReferenceEquals(list, keptList) || list.version != keptVersion || area != keptArea
            || framebufferHeight != keptFramebufferHeight || gpu.TextureGeneration != keptGeneration) return false;
        // A picture whose pixels changed is uploaded again (new GL texture) by a fresh build.
        foreach (var (texture, version) in keptTextures)
            if (texture.IsDestroyed || texture.version != version) return false;
        return true;
    }

    private void Remember(Peelery.Engine.Texture2D texture)
    {
        foreach (var (t, _) in keptTextures) if (ReferenceEquals(t, texture)) return;
        keptTextures.Add((texture, texture.version));
    }

    private static bool UvsInside(ReadOnlySpan<UiVertex> vs)
    {
        const float e = 1e-4f;
        foreach (ref readonly var v in vs)
            if (v.uv.X < -e || v.uv.Y < -e || v.uv.X > 1 + e || v.uv.Y > 1 + e) return false;
        return true;
    }

    /// <summary>Adds one glyph quad from a font's texture, or from the shared glyph texture where it holds the font.</summary>
    internal void AddGlyph(Rl.Font font, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 uvMin, Vector2 uvMax, uint color,
        bool clipped, Rect clip, PlayArea area, int framebufferHeight)
    {
        if (atlas != null && atlas.TryFont(font, out var slot))
            AddQuad(atlas.GlyphTexture, tl, tr, br, bl, slot.Map(uvMin), slot.Map(uvMax), color, clipped, clip, area, framebufferHeight);
        else AddQuad(font.Texture.Id, tl, tr, br, bl, uvMin, uvMax, color, clipped, clip, area, framebufferHeight);
    }

    /// <summary>Adds one textured quad (corners top-left, top-right, bottom-right, bottom-left) to the frame.</summary>
    internal void AddQuad(uint texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 uvMin, Vector2 uvMax, uint color,
        bool clipped, Rect clip, PlayArea area, int framebufferHeight)
    {
        int b = Reserve(4, 6, area, framebufferHeight);
        vertices[b] = new GpuVertex { Position = tl, Uv = uvMin, Color = color };
        vertices[b + 1] = new GpuVertex { Position = tr, Uv = new Vector2(uvMax.X, uvMin.Y), Color = color };
        vertices[b + 2] = new GpuVertex { Position = br, Uv = uvMax, Color = color };
        vertices[b + 3] = new GpuVertex { Position = bl, Uv = new Vector2(uvMin.X, uvMax.Y), Color = color };
        vertexCount += 4;
        int first = indexCount;
        indices[indexCount++] = (ushort)b; indices[indexCount++] = (ushort)(b + 1); indices[indexCount++] = (ushort)(b + 2);
        indices[indexCount++] = (ushort)(b + 2); indices[indexCount++] = (ushort)(b + 3); indices[indexCount++] = (ushort)b;
        AddRun(texture, false, clipped, clip, first, 6);
    }

    /// <summary>Room for the vertices and indices; draws what is pending first when the 16-bit range would overflow.</summary>
    private int Reserve(int vertexNeed, int indexNeed, PlayArea area, int framebufferHeight)
    {
        if (vertexCount + vertexNeed > MaxVertices)
        {
            if (runCount > 0)
            {
                Upload();
                DrawRuns(area, framebufferHeight);
            }
            vertexCount = indexCount = runCount = 0;
            flushes++;
        }
        Ensure(ref vertices, vertexCount + vertexNeed);
        Ensure(ref indices, indexCount + indexNeed);
        return vertexCount;
    }

    private void AddRun(uint texture, bool opaque, bool clipped, Rect clip, int first, int count)
    {
        if (runCount > 0)
        {
            ref var last = ref runs[runCount - 1];
            if (last.Texture == texture && last.Opaque == opaque && last.Clipped == clipped && (!clipped || last.Clip == clip)
                && last.FirstIndex + last.IndexCount == first)
            {
                last.IndexCount += count;
                return;
            }
        }
        Ensure(ref runs, runCount + 1);
        runs[runCount++] = new Run { Texture = texture, Opaque = opaque, Clipped = clipped, Clip = clip, FirstIndex = first, IndexCount = count };
    }

    /// <summary>Draws every run of the uploaded buffers.</summary>
    private void DrawRuns(PlayArea area, int framebufferHeight)
    {
        if (runCount == 0) return;
        uint shader = Rl.Rlgl.GetShaderIdDefault();
        int* locs = Rl.Rlgl.GetShaderLocsDefault();
        Rl.Rlgl.EnableShader(shader);
        // Play-area pixels, y down, to clip space.
        var mvp = new Matrix4x4(
            2f / area.Width, 0, 0, -1,
            0, -2f / area.Height, 0, 1,
            0, 0, -1, 0,
            0, 0, 0, 1);
        Rl.Rlgl.SetUniformMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixMvp], mvp);
        var white = Vector4.One;
        Rl.Rlgl.SetUniform(locs[(int)Rl.ShaderLocationIndex.ColorDiffuse], &white, (int)Rl.ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rl.Rlgl.SetUniform(locs[(int)Rl.ShaderLocationIndex.MapAlbedo], &unit, (int)Rl.ShaderUniformDataType.Int, 1);
        Rl.Rlgl.ActiveTextureSlot(0);
        // Interface quads come in both windings.
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthTest();
        BindBuffers();

        bool clipOn = false, blendOn = true;
        Rect clip = default;
        uint boundTexture = uint.MaxValue;
        for (int r = 0; r < runCount; r++)
        {
            ref readonly var run = ref runs[r];
            if (r == 0 || run.Clipped != clipOn || (run.Clipped && run.Clip != clip))
            {
                clipOn = run.Clipped;
                clip = run.Clip;
                SetScissor(clipOn ? clip : new Rect(0, 0, area.Width, area.Height), area, framebufferHeight);
            }
            if (run.Opaque == blendOn)
            {
                blendOn = !run.Opaque;
                if (blendOn) Rl.Rlgl.EnableColorBlend(); else Rl.Rlgl.DisableColorBlend();
            }
            if (run.Texture != boundTexture) { Rl.Rlgl.EnableTexture(run.Texture); boundTexture = run.Texture; }
            Rl.Rlgl.DrawVertexArrayElements(run.FirstIndex, run.IndexCount, null);
            Draws++;
        }

        UnbindBuffers();
        if (!blendOn) Rl.Rlgl.EnableColorBlend();
        if (clipOn) SetScissor(new Rect(0, 0, area.Width, area.Height), area, framebufferHeight);
        Rl.Rlgl.DisableTexture();
        Rl.Rlgl.DisableShader();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    private void Upload()
    {
        if (runCount == 0) return;
        if (vao == 0 && vbo == 0)
        {
            // Without vertex arrays (GLES 2 without the extension) the attributes are set at each bind.
            vao = Rl.Rlgl.LoadVertexArray();
        }
        if (vao != 0) Rl.Rlgl.EnableVertexArray(vao);
        if (vboCapacity < vertexCount)
        {
            if (vbo != 0) Rl.Rlgl.UnloadVertexBuffer(vbo);
            vboCapacity = Math.Max(vertexCount, vertices.Length);
            fixed (GpuVertex* p = vertices) vbo = Rl.Rlgl.LoadVertexBuffer(p, vboCapacity * Stride, true);
            SetAttributes();
        }
        else fixed (GpuVertex* p = vertices) { Rl.Rlgl.EnableVertexBuffer(vbo); Rl.Rlgl.UpdateVertexBuffer(vbo, p, vertexCount * Stride, 0); }
        if (eboCapacity < indexCount)
        {
            if (ebo != 0) Rl.Rlgl.UnloadVertexBuffer(ebo);
            eboCapacity = Math.Max(indexCount, indices.Length);
            fixed (ushort* p = indices) ebo = Rl.Rlgl.LoadVertexBufferElement(p, eboCapacity * 2, true);
        }
        else fixed (ushort* p = indices) { Rl.Rlgl.EnableVertexBufferElement(ebo); Rl.Rlgl.UpdateVertexBufferElements(ebo, p, indexCount * 2, 0); }
        if (vao != 0) Rl.Rlgl.DisableVertexArray();
    }

    private static void SetAttributes()
    {
        // The locations of raylib's default shader: position, texture coordinate, colour.
        Rl.Rlgl.SetVertexAttribute(0, 2, Rl.Rlgl.FLOAT, false, Stride, 0);
        Rl.Rlgl.EnableVertexAttribute(0);
        Rl.Rlgl.SetVertexAttribute(1, 2, Rl.Rlgl.FLOAT, false, Stride, 8);
        Rl.Rlgl.EnableVertexAttribute(1);
        Rl.Rlgl.SetVertexAttribute(3, 4, Rl.Rlgl.UNSIGNED_BYTE, true, Stride, 16);
        Rl.Rlgl.EnableVertexAttribute(3);
    }

    private void BindBuffers()
    {
        if (vao != 0) { Rl.Rlgl.EnableVertexArray(vao); return; }
        Rl.Rlgl.EnableVertexBuffer(vbo);
        SetAttributes();
        Rl.Rlgl.EnableVertexBufferElement(ebo);
    }

    private void UnbindBuffers()
    {
        if (vao != 0) { Rl.Rlgl.DisableVertexArray(); return; }
        Rl.Rlgl.DisableVertexAttribute(0);
        Rl.Rlgl.DisableVertexAttribute(1);
        Rl.Rlgl.DisableVertexAttribute(3);
        Rl.Rlgl.DisableVertexBuffer();
        Rl.Rlgl.DisableVertexBufferElement();
    }

    internal static uint Pack(Peelery.Engine.Color c) =>
        Peelery.Engine.Color.ToByte(c.r) | ((uint)Peelery.Engine.Color.ToByte(c.g) << 8) | ((uint)Peelery.Engine.Color.ToByte(c.b) << 16) | ((uint)Peelery.Engine.Color.ToByte(c.a) << 24);

    private static void Ensure<T>(ref T[] a, int need)
    {
        if (need <= a.Length) return;
        int n = a.Length * 2;
        while (n < need) n *= 2;
        Array.Resize(ref a, n);
    }

    /// <summary>Limits drawing to a play-area rectangle (top-left origin), within the play area itself.</summary>
    private static void SetScissor(Rect r, PlayArea area, int framebufferHeight)
    {
        float x0 = Math.Clamp(r.xMin, 0, area.Width), x1 = Math.Clamp(r.xMax, 0, area.Width);
        float y0 = Math.Clamp(r.yMin, 0, area.Height), y1 = Math.Clamp(r.yMax, 0, area.Height);
        int sx = area.X + (int)MathF.Floor(x0);
        int sw = Math.Max(0, (int)MathF.Ceiling(x1) - (int)MathF.Floor(x0));
        int sh = Math.Max(0, (int)MathF.Ceiling(y1) - (int)MathF.Floor(y0));
        int sy = framebufferHeight - (area.Y + (int)MathF.Ceiling(y1));
        Rl.Rlgl.Scissor(sx, sy, sw, sh);
    }

    public void Dispose()
    {
        atlas?.Dispose();
        atlas = null;
        if (vao != 0) Rl.Rlgl.UnloadVertexArray(vao);
        if (vbo != 0) Rl.Rlgl.UnloadVertexBuffer(vbo);
        if (ebo != 0) Rl.Rlgl.UnloadVertexBuffer(ebo);
        vao = vbo = ebo = 0;
    }
}
