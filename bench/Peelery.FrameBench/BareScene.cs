/*
 * Replays a captured scene with direct raylib calls, as a baseline to compare frame costs with.
 * The constructor uploads each distinct mesh and texture once and makes one material per item;
 * Frame then computes each item's matrix, culls it, draws it, adds the optional interface and ends
 * the frame. The arrays meshOf and materials run parallel to scene.Items, so that list must not
 * change after construction. The window has to be open from the constructor to Dispose. The
 * interface is only borrowed: Dispose leaves it alone.
 */
using System.Numerics;
using Rl = Raylib_cs;

namespace Peelery.FrameBench;

/// <summary>
/// A plain raylib program: meshes uploaded with UploadMesh, textures with LoadTextureFromImage, one lit
/// shader, DrawMesh per item with matrices recomputed every frame for the spinning roots. No engine.
/// </summary>
internal sealed unsafe class BareScene : IDisposable
{
    /// <summary>
    /// The attribute and uniform names are the ones raylib looks up by default, so DrawMesh fills
    /// them in without any code here; renaming one would break that link. The vertical texture
    /// coordinate is flipped on the way.
    /// </summary>
    private const string Vs = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        out vec2 uv; out vec3 n; out vec3 wp;
        void main() {
            uv = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
            n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            wp = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The light wraps past the edge of a surface: facing the light gives wrap 1, side-on gives 0.6
    /// / 1.6 = 0.375, and it reaches 0 where the dot product is -0.6. A side-on vertical face thus
    /// gets 0.42 + 0.18 + 0.06 = 0.66 of its colour before rim and specular. The fill term is
    /// strongest on faces that point down. Pixels with alpha under 0.5 are dropped and the rest are
    /// written opaque.
    /// </summary>
    private const string Fs = """
        #version 330
        in vec2 uv; in vec3 n; in vec3 wp;
        uniform sampler2D texture0; uniform vec4 colDiffuse; uniform vec3 lightDir; uniform vec3 eye;
        out vec4 o;
        void main() {
            vec4 c = texture(texture0, uv) * colDiffuse;
            if (c.a < 0.5) discard;
            // The same soft light as the engine's looks, so both sides do the same shading work.
            vec3 nn = normalize(n);
            float wrap = clamp((dot(nn, -lightDir) + 0.6) / 1.6, 0.0, 1.0);
            float fill = clamp(-nn.y * 0.5 + 0.5, 0.0, 1.0) * 0.12;
            vec3 v = normalize(eye - wp);
            float rim = pow(1.0 - clamp(dot(nn, v), 0.0, 1.0), 3.0) * 0.18;
            vec3 h = normalize(v - lightDir);
            float specular = pow(clamp(dot(nn, h), 0.0, 1.0), 24.0) * 0.06;
            o = vec4(c.rgb * (0.42 + 0.48 * wrap + fill) + vec3(rim + specular), 1.0);
        }
        """;

    private readonly Program.Captured scene;
    private readonly Rl.Mesh[] meshes;
    /// <summary>
    /// For each item, the index of its mesh in meshes, as several items can share one.
    /// </summary>
    private readonly int[] meshOf;
    private readonly Rl.Material[] materials;
    /// <summary>
    /// Each uploaded texture is listed here once, which lets Dispose release it once even when
    /// materials share it.
    /// </summary>
    private readonly List<Rl.Texture2D> textures = new();
    private readonly Rl.Shader shader;

    public BareScene(Program.Captured scene)
    {
        this.scene = scene;
        shader = Rl.Raylib.LoadShaderFromMemory(Vs, Fs);
        int locLight = Rl.Raylib.GetShaderLocation(shader, "lightDir");
        int locEye = Rl.Raylib.GetShaderLocation(shader, "eye");
        var light = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.55f));
        // Light and eye are set a single time, as neither changes between frames. The vector is
        // the direction the light travels in; the shader negates it.
        Rl.Raylib.SetShaderValue(shader, locLight, light, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(shader, locEye, scene.Eye, Rl.ShaderUniformDataType.Vec3);

        var meshIndex = new Dictionary<Peelery.Engine.Mesh, int>();
        var meshList = new List<Rl.Mesh>();
        var texIndex = new Dictionary<Peelery.Engine.Texture2D, Rl.Texture2D>();
        meshOf = new int[scene.Items.Count];
        materials = new Rl.Material[scene.Items.Count];
        for (int i = 0; i < scene.Items.Count; i++)
        {
            var it = scene.Items[i];
            if (!meshIndex.TryGetValue(it.Mesh, out int mi)) { mi = meshList.Count; meshList.Add(Upload(it.Mesh)); meshIndex[it.Mesh] = mi; }
            meshOf[i] = mi;
            // Each call allocates its own set of maps, so items can differ in texture and colour
            // while sharing one shader.
            var mat = Rl.Raylib.LoadMaterialDefault();
            mat.Shader = shader;
            Rl.Texture2D tex;
            if (it.Texture == null) tex = WhiteTexture();
            else if (!texIndex.TryGetValue(it.Texture, out tex)) { tex = Upload(it.Texture); texIndex[it.Texture] = tex; }
            mat.Maps[(int)Rl.MaterialMapIndex.Diffuse].Texture = tex;
            var c = it.Color;
            // Alpha is forced to 255, so the shader's cut-out depends on the texture's alpha
            // alone.
            mat.Maps[(int)Rl.MaterialMapIndex.Diffuse].Color = new Rl.Color(Peelery.Engine.Color.ToByte(c.r), Peelery.Engine.Color.ToByte(c.g), Peelery.Engine.Color.ToByte(c.b), (byte)255);
            materials[i] = mat;
        }
        meshes = meshList.ToArray();
    }

    private Rl.Texture2D? white;
    /// <summary>
    /// Made on first need and then reused, so an item without a texture shows its plain colour
    /// through the same shader.
    /// </summary>
    private Rl.Texture2D WhiteTexture()
    {
        if (white is { } w) return w;
        var img = Rl.Raylib.GenImageColor(2, 2, new Rl.Color(255, 255, 255, 255));
        var t = Rl.Raylib.LoadTextureFromImage(img);
        Rl.Raylib.UnloadImage(img);
        textures.Add(t);
        white = t;
        return t;
    }

    private Rl.Texture2D Upload(Peelery.Engine.Texture2D tex)
    {
        if (tex.pixels == null && tex.encoded != null)
        {
            // The encoded bytes are handed over as PNG, the format named by the extension.
            var decoded = Rl.Raylib.LoadImageFromMemory(".png", tex.encoded);
            var dt = Rl.Raylib.LoadTextureFromImage(decoded);
            Rl.Raylib.UnloadImage(decoded);
            Rl.Raylib.SetTextureFilter(dt, Rl.TextureFilter.Bilinear);
            textures.Add(dt);
            return dt;
        }
        // Pinned only while the upload reads the pixels; the image borrows them and so is not
        // unloaded.
        fixed (byte* p = tex.pixels)
        {
            var img = new Rl.Image { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            var t = Rl.Raylib.LoadTextureFromImage(img);
            Rl.Raylib.SetTextureFilter(t, Rl.TextureFilter.Bilinear);
            textures.Add(t);
            return t;
        }
    }

    private static Rl.Mesh Upload(Peelery.Engine.Mesh m)
    {
        var rm = new Rl.Mesh { VertexCount = m.vertexCount, TriangleCount = m.triangles.Length / 3 };
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocIndices();
        var v = rm.VerticesAs<Vector3>(); var n = rm.NormalsAs<Vector3>(); var uv = rm.TexCoordsAs<Vector2>(); var idx = rm.IndicesAs<ushort>();
        // Stored normals are used only if there is one for each vertex; otherwise they are
        // computed from the triangles.
        var normals = m.normals.Length == m.vertexCount ? m.normals : Peelery.Desktop.Rendering.GpuResources.ComputeNormals(m.vertices, m.triangles);
        // Vertices beyond the end of the uv array get (0, 0).
        for (int i = 0; i < m.vertexCount; i++) { v[i] = m.vertices[i]; n[i] = normals[i]; uv[i] = i < m.uv.Length ? m.uv[i] : Vector2.Zero; }
        // The cast to ushort below would wrap without an error, turning index 65536 into 0, so
        // larger meshes are refused.
        if (m.vertexCount > ushort.MaxValue) throw new NotSupportedException($"{m.name}: {m.vertexCount} vertices is more than raylib's 16-bit meshes hold");
        for (int i = 0; i < m.triangles.Length; i++) idx[i] = (ushort)m.triangles[i];
        Rl.Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>
    /// Meshes drawn in the latest frame after culling; the interface is not counted.
    /// </summary>
    public int DrawCalls { get; private set; }
    /// <summary>
    /// Set before Frame to save that frame as an image; it is cleared afterwards, so each request
    /// gives one picture.
    /// </summary>
    public string? ShotPath;

    /// <summary>The interface drawn over the scene; null draws the 3D scene alone.</summary>
    public BareInterface? Interface;

    public void Frame(float time)
    {
        DrawCalls = 0;
        // System.Numerics multiplies row vectors, so the view comes first and the projection
        // second.
        var viewProj = scene.View * scene.Projection;
        // Turns 25 degrees per unit of time: 3.6 gives 90 degrees.
        var rot = Matrix4x4.CreateRotationY(25f * time * MathF.PI / 180f);
        Rl.Raylib.BeginDrawing();
        var bg = scene.Background;
        Rl.Raylib.ClearBackground(new Rl.Color(Peelery.Engine.Color.ToByte(bg.r), Peelery.Engine.Color.ToByte(bg.g), Peelery.Engine.Color.ToByte(bg.b), (byte)255));
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PushMatrix();
        // Transposed because raylib expects matrices for column vectors. The world matrix passed
        // to DrawMesh is transposed for the same reason.
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(scene.Projection));
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(scene.View));
        Rl.Rlgl.EnableDepthTest();
        // 0 culls front faces; the call with 1 after the loop returns to culling back faces.
        Rl.Rlgl.SetCullFace(0);
        for (int i = 0; i < scene.Items.Count; i++)
        {
            var it = scene.Items[i];
            // A spinning item is placed relative to its root, turned around the root's vertical
            // axis and only then moved to the root's position; another order would make it orbit
            // the world's origin. For the other items Relative is used as the complete world
            // matrix.
            var world = it.Spins ? it.Relative * rot * Matrix4x4.CreateTranslation(it.RootPosition) : it.Relative;
            // Same culling as the engine, so both draw the same meshes.
            var wb = Peelery.Engine.MeshBounds.Transform(it.LocalBounds, world);
            if (!Peelery.Desktop.Rendering.Culling.BoxInFrustum(wb, viewProj)) continue;
            Rl.Raylib.DrawMesh(meshes[meshOf[i]], materials[i], Matrix4x4.Transpose(world));
            DrawCalls++;
        }
        Rl.Rlgl.SetCullFace(1);
        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PopMatrix();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.PopMatrix();
        // Comes after the matrices are restored and depth testing is off, so the interface lies on
        // top of the scene.
        Interface?.Draw();
        if (ShotPath != null)
        {
            // Flushes queued drawing so that the picture includes it, and reads the screen before
            // EndDrawing swaps the buffers.
            Rl.Rlgl.DrawRenderBatchActive();
            var img = Rl.Raylib.LoadImageFromScreen();
            Rl.Raylib.ExportImage(img, ShotPath);
            Rl.Raylib.UnloadImage(img);
            ShotPath = null;
        }
        Rl.Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var m in meshes) Rl.Raylib.UnloadMesh(m);
        foreach (var t in textures) Rl.Raylib.UnloadTexture(t);
        Rl.Raylib.UnloadShader(shader);
    }
}
