using System.Numerics;
using Peelery.Desktop.Window;
using Peelery.Engine;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Rendering;

/// <summary>One camera's view for a frame: matrices in the engine's row-vector form (GL clip range).</summary>
public struct CameraView
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Vector3 Position;
    /// <summary>Normalised viewport inside the play area, origin bottom left.</summary>
    public Rect Viewport;
    public float Depth;
    public bool ClearColor;
    public bool ClearDepth;
    public Peelery.Engine.Color Background;
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask;
}

/// <summary>One mesh to draw with one material.</summary>
public struct DrawItem
{
    public Peelery.Engine.Mesh Mesh;
    public Peelery.Engine.Material? Material;
    public Matrix4x4 World;
    public int Layer;
}

/// <summary>
/// Draws the 3D part of a frame: every camera by depth into its viewport, opaque looks first, then
/// transparent ones from far to near. Engine matrices are System.Numerics row-vector matrices; the
/// shaders multiply column vectors, so each one is handed over transposed.
/// Visible faces are clockwise in the engine's left-handed space, so the GL front face is culled.
/// </summary>
internal sealed unsafe class SceneRenderer
{
    private readonly GpuResources gpu;
    private readonly ShaderRegistry shaders;
    private readonly List<int> order = new();
    private readonly List<(float dist, int index)> transparent = new();
    private readonly Comparison<(float dist, int index)> farToNear = static (a, b) => b.dist.CompareTo(a.dist);
    private ShaderProgram?[] resolved = Array.Empty<ShaderProgram?>();
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.55f));
    public int DrawCalls { get; private set; }

    public SceneRenderer(GpuResources gpu, ShaderRegistry shaders)
    {
        this.gpu = gpu;
        this.shaders = shaders;
    }

    public void Render(PlayArea area, int framebufferHeight, List<CameraView> cameras, List<DrawItem> items, float time)
    {
        DrawCalls = 0;
        Rl.Rlgl.DrawRenderBatchActive();
        if (resolved.Length < items.Count) resolved = new ShaderProgram?[Math.Max(items.Count, resolved.Length * 2)];
        for (int i = 0; i < items.Count; i++) resolved[i] = shaders.Resolve(items[i].Material?.shaderName);

        // Stable sort by depth (insertion: camera lists are tiny).
        order.Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            int j = order.Count;
            while (j > 0 && cameras[order[j - 1]].Depth > cameras[i].Depth) j--;
            order.Insert(j, i);
        }

        Rl.Rlgl.EnableScissorTest();
        foreach (int ci in order)
        {
            var cam = cameras[ci];
            int vx = area.X + (int)MathF.Round(cam.Viewport.x * area.Width);
            int vw = (int)MathF.Round(cam.Viewport.width * area.Width);
            int vh = (int)MathF.Round(cam.Viewport.height * area.Height);
            int areaBottom = framebufferHeight - (area.Y + area.Height);
            int vy = areaBottom + (int)MathF.Round(cam.Viewport.y * area.Height);
            if (vw <= 0 || vh <= 0) continue;
            Rl.Rlgl.Viewport(vx, vy, vw, vh);
            Rl.Rlgl.Scissor(vx, vy, vw, vh);
            if (cam.ClearColor)
            {
                var b = cam.Background;
                Rl.Rlgl.ClearColor(Peelery.Engine.Color.ToByte(b.r), Peelery.Engine.Color.ToByte(b.g), Peelery.Engine.Color.ToByte(b.b), 255);
                Rl.Rlgl.ClearScreenBuffers();
            }
            else if (cam.ClearDepth)
            {
                Rl.Rlgl.ColorMask(false, false, false, false);
                Rl.Rlgl.ClearScreenBuffers();
                Rl.Rlgl.ColorMask(true, true, true, true);
            }
            DrawCamera(cam, items, time);
        }
        Rl.Rlgl.DisableScissorTest();

        // Hand the GL state back to raylib's 2D batch.
        Rl.Rlgl.DisableShader();
        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.SetCullFace(1);
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        Rl.Rlgl.ActiveTextureSlot(0);
    }

    private void DrawCamera(in CameraView cam, List<DrawItem> items, float time)
    {
        var viewProj = cam.View * cam.Projection;
        Rl.Rlgl.EnableDepthTest();
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.SetCullFace(0);
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        transparent.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if ((cam.CullingMask & (1 << (it.Layer & 31))) == 0) continue;
            var prog = resolved[i]!;
            bool isTransparent = prog.Look.Transparent || (it.Material != null && it.Material.renderQueue >= 3000);
            if (isTransparent)
            {
                var p = it.World.Translation;
                transparent.Add((Vector3.DistanceSquared(p, cam.Position), i));
                continue;
            }
            DrawOne(it, prog, viewProj, cam.Position, time);
        }
        if (transparent.Count == 0) return;
        transparent.Sort(farToNear);
        Rl.Rlgl.DisableDepthMask();
        foreach (var (_, i) in transparent)
        {
            var prog = resolved[i]!;
            Rl.Rlgl.SetBlendMode(prog.Look.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            DrawOne(items[i], prog, viewProj, cam.Position, time);
        }
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
    }

    private void DrawOne(in DrawItem it, ShaderProgram prog, in Matrix4x4 viewProj, Vector3 camPos, float time)
    {
        var g = gpu.Mesh(it.Mesh);
        if (g == null) return;
        if (prog.Look.DoubleSided) Rl.Rlgl.DisableBackfaceCulling(); else Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.EnableShader(prog.Id);
        var mvp = it.World * viewProj;
        // raylib hands a matrix to GL with its rows as GL's columns, so the GL matrix is the value passed;
        // the column-vector form of a row-vector matrix is its transpose.
        Rl.Rlgl.SetUniformMatrix(prog.LocMvp, Matrix4x4.Transpose(mvp));
        if (prog.LocModel >= 0) Rl.Rlgl.SetUniformMatrix(prog.LocModel, Matrix4x4.Transpose(it.World));
        if (prog.LocNormal >= 0)
        {
            // Normals transform by the inverse transpose; in column form that is the plain inverse.
            Matrix4x4.Invert(it.World, out var inv);
            Rl.Rlgl.SetUniformMatrix(prog.LocNormal, inv);
        }
        SetFloat(prog.LocDepthBias, prog.Look.DepthBias);
        SetFloat(prog.LocTime, time);
        SetVec3(prog.LocLightDir, LightDirection);
        SetVec3(prog.LocCameraPos, camPos);
        ShaderRegistry.ApplyMaterial(prog, it.Material, gpu);
        gpu.Draw(g);
        DrawCalls++;
    }

    private static void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rl.Rlgl.SetUniform(loc, &v, (int)Rl.ShaderUniformDataType.Float, 1);
    }

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rl.Rlgl.SetUniform(loc, &v, (int)Rl.ShaderUniformDataType.Vec3, 1);
    }

    /// <summary>Perspective projection for a left-handed view space (+Z forward) into GL clip space (z in -1..1), row-vector form.</summary>
    public static Matrix4x4 PerspectiveLH(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }
}
