using System.Numerics;
using Peelery.Desktop.Window;
using Peelery.Engine;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Rendering;

/// <summary>
/// Draws the 3D part of a frame from the engine's render list: every camera pass by depth into its
/// viewport (clearing as the camera says), opaque items, transparent items, then particles as
/// camera-facing quads. Engine matrices are System.Numerics row-vector matrices; the shaders multiply
/// column vectors, and raylib hands a matrix to GL with its rows as GL's columns, so each matrix is
/// passed transposed. Visible faces are clockwise in the engine's left-handed space and stay clockwise
/// on screen, so the GL front (counter-clockwise) face is the one culled.
/// </summary>
internal sealed unsafe class SceneRenderer
{
    private readonly GpuResources gpu;
    private readonly ShaderRegistry shaders;
    private readonly List<Peelery.Engine.Mesh> particleMeshes = new();
    /// <summary>
    /// Direction of the key light in the camera's own frame (x right, y up, z forward): from the upper left
    /// behind the viewer. It turns with the camera, so whatever a camera looks at is lit from the same side.
    /// </summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.55f));

    private Vector3 LightFor(CameraPass pass) => pass.right * LightDirection.X + pass.up * LightDirection.Y + pass.forward * LightDirection.Z;
    public int DrawCalls { get; private set; }
    public int ParticlesDrawn { get; private set; }

    public SceneRenderer(GpuResources gpu, ShaderRegistry shaders)
    {
        this.gpu = gpu;
        this.shaders = shaders;
    }

    public void Render(PlayArea area, int framebufferHeight, RenderList list, float time)
    {
        DrawCalls = 0;
        ParticlesDrawn = 0;
        Rl.Rlgl.DrawRenderBatchActive();
        int areaBottom = framebufferHeight - (area.Y + area.Height);
        int particleMesh = 0;
        Rl.Rlgl.EnableScissorTest();
        foreach (var pass in list.Passes)
        {
            // pixelRect is in engine screen pixels (the play area), origin bottom left.
            var r = pass.pixelRect;
            int vx = area.X + (int)MathF.Round(r.x);
            int vy = areaBottom + (int)MathF.Round(r.y);
            int vw = (int)MathF.Round(r.width), vh = (int)MathF.Round(r.height);
            if (vw <= 0 || vh <= 0) continue;
            Rl.Rlgl.Viewport(vx, vy, vw, vh);
            Rl.Rlgl.Scissor(vx, vy, vw, vh);
            switch (pass.clearFlags)
            {
                case CameraClearFlags.Skybox:
                case CameraClearFlags.SolidColor:
                    var b = pass.backgroundColor;
                    Rl.Rlgl.ClearColor(Peelery.Engine.Color.ToByte(b.r), Peelery.Engine.Color.ToByte(b.g), Peelery.Engine.Color.ToByte(b.b), 255);
                    Rl.Rlgl.ClearScreenBuffers();
                    break;
                case CameraClearFlags.Depth:
                    Rl.Rlgl.ColorMask(false, false, false, false);
                    Rl.Rlgl.ClearScreenBuffers();
                    Rl.Rlgl.ColorMask(true, true, true, true);
                    break;
            }

            Rl.Rlgl.EnableDepthTest();
            Rl.Rlgl.EnableDepthMask();
            Rl.Rlgl.SetCullFace(0);
            Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
            foreach (ref readonly var it in pass.Opaque)
            {
                var prog = shaders.Resolve(it.material.shaderName);
                if (prog.Look.Transparent) Rl.Rlgl.DisableDepthMask();
                DrawOne(it.mesh, it.material, it.localToWorld, prog, pass, time);
                if (prog.Look.Transparent) Rl.Rlgl.EnableDepthMask();
            }
            var transparent = pass.Transparent;
            if (transparent.Length > 0)
            {
                Rl.Rlgl.DisableDepthMask();
                foreach (ref readonly var it in transparent)
                {
                    var prog = shaders.Resolve(it.material.shaderName);
                    Rl.Rlgl.SetBlendMode(prog.Look.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
                    DrawOne(it.mesh, it.material, it.localToWorld, prog, pass, time);
                }
                Rl.Rlgl.EnableDepthMask();
                Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
            }
            var particles = pass.Particles;
            if (particles.Length > 0)
            {
                Rl.Rlgl.DisableDepthMask();
                foreach (ref readonly var batch in particles)
                {
                    var mesh = ParticleMesh(particleMesh++, batch, pass);
                    if (mesh == null) continue;
                    var prog = shaders.Resolve(batch.material?.shaderName ?? ShaderNames.Particle);
                    DrawParticles(mesh, batch, prog, pass, time);
                }
                Rl.Rlgl.EnableDepthMask();
            }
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

    private void DrawOne(Peelery.Engine.Mesh mesh, Peelery.Engine.Material? material, in Matrix4x4 world, ShaderProgram prog, CameraPass pass, float time)
    {
        var g = gpu.Mesh(mesh);
        if (g == null) return;
        if (prog.Look.DoubleSided) Rl.Rlgl.DisableBackfaceCulling(); else Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.EnableShader(prog.Id);
        SetMatrices(prog, world, pass.viewProjection);
        SetFloat(prog.LocDepthBias, prog.Look.DepthBias);
        SetFloat(prog.LocTime, time);
        SetVec3(prog.LocLightDir, LightFor(pass));
        SetVec3(prog.LocCameraPos, pass.position);
        ShaderRegistry.ApplyMaterial(prog, material, gpu);
        gpu.Draw(g);
        DrawCalls++;
    }

    private static void SetMatrices(ShaderProgram prog, in Matrix4x4 world, in Matrix4x4 viewProj)
    {
        Rl.Rlgl.SetUniformMatrix(prog.LocMvp, Matrix4x4.Transpose(world * viewProj));
        if (prog.LocModel >= 0) Rl.Rlgl.SetUniformMatrix(prog.LocModel, Matrix4x4.Transpose(world));
        if (prog.LocNormal >= 0)
        {
            // Normals transform by the inverse transpose; in the transposed (column) form that is the plain inverse.
            Matrix4x4.Invert(world, out var inv);
            Rl.Rlgl.SetUniformMatrix(prog.LocNormal, inv);
        }
    }

    // ------------------------------------------------------------------ particles

    /// <summary>
    /// Camera-facing quads of one particle batch in world space, in a mesh kept for this batch slot. The
    /// vertex arrays only grow, and unused quads collapse to a point, so a steady effect re-uploads in
    /// place without allocating.
    /// </summary>
    private Peelery.Engine.Mesh? ParticleMesh(int slot, in ParticleBatch batch, CameraPass pass)
    {
        var ps = batch.particles;
        if (ps.Length == 0) return null;
        while (particleMeshes.Count <= slot) particleMeshes.Add(new Peelery.Engine.Mesh($"particles{particleMeshes.Count}"));
        var mesh = particleMeshes[slot];
        int capacity = mesh.vertexCount / 4;
        if (capacity < ps.Length)
        {
            int cap = Math.Max(16, capacity);
            while (cap < ps.Length) cap *= 2;
            var tri = new int[cap * 6];
            for (int q = 0; q < cap; q++)
            {
                int v = q * 4;
                // Clockwise as seen from the camera.
                tri[q * 6] = v; tri[q * 6 + 1] = v + 1; tri[q * 6 + 2] = v + 2;
                tri[q * 6 + 3] = v; tri[q * 6 + 4] = v + 2; tri[q * 6 + 5] = v + 3;
            }
            var uv = new Vector2[cap * 4];
            for (int q = 0; q < cap; q++)
            {
                uv[q * 4] = new Vector2(0, 0); uv[q * 4 + 1] = new Vector2(0, 1); uv[q * 4 + 2] = new Vector2(1, 1); uv[q * 4 + 3] = new Vector2(1, 0);
            }
            mesh.vertices = new Vector3[cap * 4];
            mesh.normals = new Vector3[cap * 4];
            mesh.colors = new Peelery.Engine.Color[cap * 4];
            mesh.uv = uv;
            mesh.triangles = tri;
        }
        var verts = mesh.vertices;
        var cols = mesh.colors;
        var norms = mesh.normals;
        var toWorld = batch.simulationToWorld;
        var right = pass.right;
        var up = pass.up;
        var facing = -pass.forward;
        int n = 0;
        foreach (ref readonly var p in ps)
        {
            var centre = Vector3.Transform(p.position, toWorld);
            float h = p.size * 0.5f;
            float s = MathF.Sin(p.rotation * Mathf.Deg2Rad), c = MathF.Cos(p.rotation * Mathf.Deg2Rad);
            var rx = (right * c - up * s) * h;
            var ry = (right * s + up * c) * h;
            int v = n * 4;
            verts[v] = centre - rx - ry; verts[v + 1] = centre - rx + ry; verts[v + 2] = centre + rx + ry; verts[v + 3] = centre + rx - ry;
            for (int k = 0; k < 4; k++) { cols[v + k] = p.color; norms[v + k] = facing; }
            n++;
        }
        for (int v = n * 4; v < verts.Length; v++) { verts[v] = default; cols[v] = default; }
        mesh.MarkModified();
        ParticlesDrawn += n;
        return mesh;
    }

    private void DrawParticles(Peelery.Engine.Mesh mesh, in ParticleBatch batch, ShaderProgram prog, CameraPass pass, float time)
    {
        var g = gpu.Mesh(mesh);
        if (g == null) return;
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.SetBlendMode(prog.Look.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
        Rl.Rlgl.EnableShader(prog.Id);
        SetMatrices(prog, Matrix4x4.Identity, pass.viewProjection);
        SetFloat(prog.LocDepthBias, 0f);
        SetFloat(prog.LocTime, time);
        SetVec3(prog.LocLightDir, LightFor(pass));
        SetVec3(prog.LocCameraPos, pass.position);
        var mat = batch.material;
        var tex = batch.texture;
        if (mat == null || (tex != null && mat.mainTexture == null))
        {
            // A system without its own material (or with a texture of its own) draws with the particle look.
            ParticleMaterial.mainTexture = tex;
            ParticleMaterial.color = mat?.color ?? Peelery.Engine.Color.white;
            mat = ParticleMaterial;
        }
        ShaderRegistry.ApplyMaterial(prog, mat, gpu);
        gpu.Draw(g);
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        DrawCalls++;
    }

    private readonly Peelery.Engine.Material ParticleMaterial = new(ShaderNames.Particle, "particles");

    private static void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rl.Rlgl.SetUniform(loc, &v, (int)Rl.ShaderUniformDataType.Float, 1);
    }

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rl.Rlgl.SetUniform(loc, &v, (int)Rl.ShaderUniformDataType.Vec3, 1);
    }
}
