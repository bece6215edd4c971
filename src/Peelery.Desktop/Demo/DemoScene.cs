/*
 * Assembles a complete scene in code, with its meshes, sticker pictures, materials, two cameras
 * and particles, and exposes it through the handle the executable drives. The constructor does all
 * the building: dressed balls first, then the cameras, then the controls, which find the balls by
 * the name prefix of their root objects. Layers split the views: layer 0 is for the main camera,
 * and layer 1 holds the finished ball for the corner camera. After that the world's update stage
 * moves everything through Spinner and DemoControls.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Desktop.Demo;

/// <summary>
/// An engine-only scene used while the game cannot be started in this build: a clay ball dressed with
/// die-cut stickers (one blocked, one outlined), turning slowly, with a second camera in a corner
/// viewport showing the finished colouring. It exercises the same drawing path the game uses and
/// reports itself as "demo" so nobody mistakes it for the game.
/// </summary>
internal sealed class DemoScene : IGameHandle
{
    private readonly World world;
    private bool quit;
    /// <summary>The scene is on screen from its first frame on.</summary>
    public bool Shown => world.Clock.frameCount > 0;
    /// <summary>
    /// Raised by AddMesh alone. One ball with two sticker rings gives 15: two ball meshes and 6 + 7
    /// stickers.
    /// </summary>
    public int RendererCount { get; private set; }
    private readonly DemoControls controls;

    /// <param name="copies">How many dressed balls to lay out (the frame benchmark asks for many).</param>
    public DemoScene(World world, int copies = 1, int stickerRings = 2, bool withInterface = true)
    {
        this.world = world;
        // The meshes, clay materials and textures are made once and shared by all copies; only the
        // stickers get a material each, because their settings differ.
        var ball = BuildSphere(1f, 48, 32);
        var quad = BuildQuad(0.42f);
        var clay = new Peelery.Engine.Material(ShaderNames.ObjectBeforeAfter, "Clay");
        clay.SetColor("_Color", new Peelery.Engine.Color(0.36f, 0.72f, 0.95f));
        clay.SetInt(ShaderNames.BeforeAfter, 0);
        var clayAfter = new Peelery.Engine.Material(clay) { name = "ClayAfter" };
        clayAfter.SetInt(ShaderNames.BeforeAfter, 1);
        var palette = new[]
        {
            new Peelery.Engine.Color(0.98f, 0.40f, 0.45f), new Peelery.Engine.Color(0.99f, 0.78f, 0.25f),
            new Peelery.Engine.Color(0.45f, 0.82f, 0.45f), new Peelery.Engine.Color(0.55f, 0.50f, 0.95f),
        };
        // The palette index doubles as the motif number, so the four colours get plus, star, ring
        // and cross in that order.
        var textures = palette.Select((c, i) => StickerTexture(c, i)).ToArray();

        // Smallest square grid that holds all copies: 10 copies give a side of 4, with the last
        // cells left empty.
        int side = (int)MathF.Ceiling(MathF.Sqrt(copies));
        for (int n = 0; n < copies; n++)
        {
            var root = new GameObject(copies == 1 ? "DemoObject" : $"DemoObject{n}");
            root.AddComponent<Spinner>();
            if (copies > 1)
            {
                float spacing = 2.3f;
                // Column is the remainder and row the whole quotient, centred on the origin. With
                // side 4, n = 5 is column 1, row 1, at (1 - 1.5) * 2.3 = -1.15 on both axes.
                root.transform.localPosition = new Vector3((n % side - (side - 1) / 2f) * spacing, (n / side - (side - 1) / 2f) * spacing, 0);
            }
            AddMesh(new GameObject("Ball", root.transform), ball, clay, 0);
            // The finished look of the first object, for the corner camera.
            if (n == 0) AddMesh(new GameObject("BallFinished", root.transform), ball, clayAfter, 1);
            // Runs on across the rings instead of restarting, so the colour, outline and blocked
            // patterns below continue from one ring to the next.
            int k = 0;
            for (int ring = 0; ring < stickerRings; ring++)
            {
                // Latitude in radians, spread evenly about the equator: two rings lie at -0.275
                // and 0.275.
                float lat = (ring - (stickerRings - 1) / 2f) * 0.55f;
                int count = 6 + ring;
                for (int j = 0; j < count; j++, k++)
                {
                    // The extra 0.4 radians per ring keeps the stickers of neighbouring rings from
                    // starting at the same longitude.
                    float lon = j * MathF.Tau / count + ring * 0.4f;
                    var normal = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                    var go = new GameObject($"Sticker{k}", root.transform);
                    // The ball has radius 1, so 1.004 lifts the sticker just clear of its surface;
                    // at exactly 1 the two would compete for the same depth. Change this together
                    // with the ball radius.
                    go.transform.localPosition = normal * 1.004f;
                    // The sticker mesh faces +Y, so this rotation turns it to face straight out of
                    // the ball.
                    go.transform.localRotation = EulerMath.FromToRotation(Vector3.UnitY, normal);
                    // With the default 13 stickers, numbers 3 and 10 are outlined.
                    string shader = k % 7 == 3 ? ShaderNames.StickerOutline : ShaderNames.StickerColor;
                    var mat = new Peelery.Engine.Material(shader, $"Sticker{k}");
                    mat.SetTexture(ShaderNames.StickerTexture, textures[k % textures.Length]);
                    // Picks numbers 2, 7 and 12 of the default 13. The two shader settings below
                    // take opposite values, so change them together.
                    bool blocked = k % 5 == 2;
                    mat.SetInt(ShaderNames.StickerLayer, blocked ? 1 : 0);
                    mat.SetInt(ShaderNames.StickerAddMulti, blocked ? 0 : 1);
                    AddMesh(go, quad, mat, 0);
                }
            }
        }

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        // Moves back as the grid grows: 9 copies have side 3 and give 6.2 + 7.2 = 13.4. The far
        // plane of 200 limits how far this can go.
        float distance = copies == 1 ? 6.2f : 6.2f + side * 2.4f;
        camGo.transform.localPosition = new Vector3(0, 0.7f, -distance);
        camGo.transform.LookAt(Vector3.Zero);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 34f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Peelery.Engine.Color(0.99f, 0.93f, 0.86f);
        // Sees layer 0 only. Without this mask the finished ball would be drawn over the
        // unfinished one, as both share the same mesh and place.
        cam.cullingMask = 1 << 0;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 200f;

        // Corner view of the finished object: a second camera with its own viewport and layer.
        var insetGo = new GameObject("Finished Camera");
        insetGo.transform.localPosition = new Vector3(0, 0.2f, -3.6f);
        insetGo.transform.LookAt(Vector3.Zero);
        var inset = insetGo.AddComponent<Camera>();
        inset.depth = 1;
        // Fractions of the screen, not pixels; the right edge falls at 0.96 and the top at 0.968.
        inset.rect = new Rect(0.66f, 0.8f, 0.3f, 0.168f);
        inset.fieldOfView = 40f;
        inset.clearFlags = CameraClearFlags.SolidColor;
        inset.backgroundColor = Peelery.Engine.Color.white;
        inset.cullingMask = 1 << 1;
        inset.nearClipPlane = 0.1f;

        // A gentle fountain of confetti dots over the object (the particle path of the renderer).
        var sparkles = new GameObject("Sparkles");
        sparkles.transform.localPosition = new Vector3(0, 1.1f, 0);
        // Tips the emitter's forward axis upward, so the cone sprays up and gravity pulls the dots
        // back.
        sparkles.transform.localRotation = EulerMath.FromEuler(new Vector3(-90, 0, 0));
        var ps = sparkles.AddComponent<ParticleSystem>();
        ps.main.startLifetime = 1.6f;
        ps.main.startSpeed = 1.4f;
        ps.main.startSize = 0.16f;
        ps.main.gravityModifier = 0.25f;
        ps.main.startColor = new MinMaxGradient(new Peelery.Engine.Color(1f, 0.55f, 0.5f), new Peelery.Engine.Color(1f, 0.85f, 0.3f));
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        // At 24 a second, each living 1.6 seconds, about 38 dots are alive once the flow is
        // steady.
        ps.emission.rateOverTime = 24f;
        ps.shape.angle = 30f;
        ps.shape.radius = 0.2f;

        controls = camGo.AddComponent<DemoControls>();
        controls.cam = cam;
        // Must run after the balls exist, and depends on their roots being named with this prefix.
        // These targets are what dragging turns and the Spin toggle switches.
        foreach (var r in world.Roots) if (r.name.StartsWith("DemoObject", StringComparison.Ordinal)) controls.targets.Add(r.transform);

        if (withInterface) DemoHud.Build();
    }

    private void AddMesh(GameObject go, Peelery.Engine.Mesh mesh, Peelery.Engine.Material mat, int layer)
    {
        go.layer = layer;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        RendererCount++;
    }

    public GameSnapshot Snapshot() => new()
    {
        source = "demo",
        gameplayShown = Shown,
        detail = controls.Summary(),
    };

    public void RequestQuit()
    {
        // The field only guards against running the quit sequence again; QuitRequested reads the
        // application's flag instead.
        if (quit) return;
        quit = true;
        Application.RunQuitSequence(world);
    }

    public bool QuitRequested => Application.isQuitRequested;

    /// <summary>Turns the demo object; a real behaviour so the world's update stage drives it.</summary>
    internal sealed class Spinner : Behaviour
    {
        protected internal override void Update()
        {
            // Degrees per second scaled by frame time, so a full turn takes 14.4 seconds at any
            // frame rate. It stops while the demo panel disables this behaviour.
            transform.Rotate(new Vector3(0, 25f * Time.deltaTime, 0), Space.World);
        }
    }

    // ------------------------------------------------------------------ geometry and pictures

    /// <summary>UV sphere with outward clockwise winding (the engine's front faces).</summary>
    internal static Peelery.Engine.Mesh BuildSphere(float radius, int segments, int rings)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // Runs one past the last segment: the seam column is stored twice, once with u = 0 and
            // once with u = 1, so the texture does not run backwards across the final strip.
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                // A unit vector, which therefore serves as the normal as well. Phi goes from the
                // top pole at 0 to the bottom pole at pi.
                var p = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                v.Add(p * radius); n.Add(p); uv.Add(new Vector2(s / (float)segments, 1 - r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            // Corners of one grid cell: a and b on this ring, c and d below them. With 48 segments
            // a row is 49 long, so r = 1, s = 2 gives 51, 52, 100 and 101.
            int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
            AddFacingOut(v, t, a, c, b);
            AddFacingOut(v, t, b, c, d);
        }
        var m = new Peelery.Engine.Mesh("DemoBall") { vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// Adds a triangle, swapping its last two corners when its normal points towards the origin.
    /// This works only for a shape centred on the origin, where the triangle's centre also gives
    /// the outward direction.
    /// </summary>
    private static void AddFacingOut(List<Vector3> v, List<int> t, int a, int b, int c)
    {
        var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        var centre = (v[a] + v[b] + v[c]) / 3f;
        // At the poles a whole ring falls on one point, so one triangle of each cell there has
        // practically no area and no usable direction.
        if (fn.LengthSquared() < 1e-12f) return; // pole slivers
        if (Vector3.Dot(fn, centre) >= 0) { t.Add(a); t.Add(b); t.Add(c); }
        else { t.Add(a); t.Add(c); t.Add(b); }
    }

    /// <summary>A square in the local XZ plane facing +Y, slightly domed so it hugs the ball.</summary>
    internal static Peelery.Engine.Mesh BuildQuad(float size, int grid = 6)
    {
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int z = 0; z <= grid; z++)
        for (int x = 0; x <= grid; x++)
        {
            float fx = x / (float)grid - 0.5f, fz = z / (float)grid - 0.5f;
            // Drops by half the squared distance from the middle, close to the curve of a ball of
            // radius 1. For size 0.42 a corner sinks 0.0441, where the ball itself falls about
            // 0.0451.
            float dome = -(fx * fx + fz * fz) * size * size * 0.5f;
            v.Add(new Vector3(fx * size, dome, fz * size));
            uv.Add(new Vector2(x / (float)grid, z / (float)grid));
        }
        int row = grid + 1;
        for (int z = 0; z < grid; z++)
        for (int x = 0; x < grid; x++)
        {
            int a = z * row + x, b = a + 1, c = a + row, d = c + 1;
            // Clockwise seen from +Y in a left-handed frame: a, c, b and b, c, d.
            t.AddRange(new[] { a, c, b, b, c, d });
        }
        var m = new Peelery.Engine.Mesh("DemoSticker") { vertices = v.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
        // Normals are derived from the triangles, so this has to follow their assignment; the dome
        // makes them lean slightly outwards.
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A round die-cut sticker picture: coloured disc with a motif, white border, clear outside.</summary>
    internal static Peelery.Engine.Texture2D StickerTexture(Peelery.Engine.Color c, int motif, int size = 128)
    {
        var tex = new Peelery.Engine.Texture2D(size, size, $"demo_sticker_{motif}");
        var px = tex.pixels!;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Maps pixel centres to -1..1 on both axes, so the distance d is 0 in the middle and
            // the bands below do not depend on the picture size.
            float u = (x + 0.5f) / size * 2 - 1, v = (y + 0.5f) / size * 2 - 1;
            float d = MathF.Sqrt(u * u + v * v);
            Peelery.Engine.Color col;
            if (d > 0.86f) col = Peelery.Engine.Color.clear;
            else if (d > 0.72f) col = Peelery.Engine.Color.white;
            else
            {
                col = Peelery.Engine.Color.Lerp(c, c * 0.8f, d / 0.72f);
                // Keeps the disc opaque whatever alpha the colour blend produced.
                col.a = 1;
                bool mark = motif switch
                {
                    0 => MathF.Abs(u) < 0.14f || MathF.Abs(v) < 0.14f,                  // plus
                    1 => StarMask(u, v),                                               // star
                    2 => MathF.Abs(d - 0.38f) < 0.08f,                                 // ring
                    _ => MathF.Abs(u - v) < 0.12f || MathF.Abs(u + v) < 0.12f,         // cross
                };
                // The 0.6 limit ends the plus and cross bars before the white border at 0.72,
                // leaving a coloured ring between them.
                if (mark && d < 0.6f) col = new Peelery.Engine.Color(1, 1, 1, 1);
            }
            // Four bytes per pixel, row by row: at size 128, pixel (3, 2) starts at (256 + 3) * 4
            // = 1036.
            int i = (y * size + x) * 4;
            px[i] = Peelery.Engine.Color.ToByte(col.r); px[i + 1] = Peelery.Engine.Color.ToByte(col.g);
            px[i + 2] = Peelery.Engine.Color.ToByte(col.b); px[i + 3] = Peelery.Engine.Color.ToByte(col.a);
        }
        tex.Apply();
        return tex;
    }

    private static bool StarMask(float u, float v)
    {
        float a = MathF.Atan2(v, u);
        float r = MathF.Sqrt(u * u + v * v);
        // The edge swings five times per turn between 0.48 at the tips and 0.16 in the notches. A
        // tip points along +u, and even the tips stay inside the 0.6 limit on motifs.
        float edge = 0.32f + 0.16f * MathF.Cos(5 * a);
        return r < edge;
    }
}
