/*
 * Times three kinds of Physics query against one scene that Setup builds and the benchmarks leave
 * unchanged. Each call takes its ray from NextRay, which goes round a prepared set, so making rays
 * is not measured. The random generator has a fixed seed, so mesh sizes and rays are the same on
 * each run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Peelery.Engine;

namespace Peelery.Bench;

/// <summary>
/// Picking: one ray from a camera against 300 small sticker meshes (2 to 32 triangles each) spread over a
/// sphere, all children of one level object that is turned like during play.
/// </summary>
[MemoryDiagnoser]
public class RaycastBench
{
    private World world = null!;
    private Ray[] rays = null!;
    /// <summary>
    /// Reused by each RaycastNonAlloc call, so the benchmark itself allocates no result array.
    /// </summary>
    private readonly RaycastHit[] results = new RaycastHit[32];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        world = new World { screenWidth = 1080, screenHeight = 1920 };
        var level = new GameObject("Level_1");
        level.transform.rotation = QuaternionUtil.Euler(20, 35, 0);
        var rnd = new Random(7);
        const int stickers = 300;
        for (int i = 0; i < stickers; i++)
        {
            // Fibonacci sphere of radius 2; each sticker faces outwards.
            float y = 1f - 2f * (i + 0.5f) / stickers;
            // Half steps keep y off the poles: i = 0 gives y = 0.9967 and r = 0.082, so r is never
            // zero. The angle then advances by about 137.5 degrees per sticker, which spreads them
            // evenly.
            float r = MathF.Sqrt(1f - y * y);
            float a = i * 2.3999632f;
            var n = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            var go = new GameObject("Sticker." + i, level.transform) { tag = "Sticker" };
            go.transform.localPosition = n * 2f;
            // Grid makes its mesh flat in the XZ plane, so turning +Y onto n lays it against the
            // sphere.
            go.transform.localRotation = EulerMath.FromToRotation(Vector3.UnitY, n);
            int cells = 1 << rnd.Next(0, 3); // 1, 2 or 4 cells a side: 2, 8 or 32 triangles
            var mesh = Grid(cells, 0.3f);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshCollider>();
        }
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 20f;
        camGo.transform.position = new Vector3(0, 0, -15);
        rays = new Ray[64];
        // Pixels lie around the screen centre (540, 960). The upper bound of Next is exclusive, so
        // x runs from 290 to 789 and y from 710 to 1209.
        for (int i = 0; i < rays.Length; i++)
            rays[i] = cam.ScreenPointToRay(new Vector2(540 + rnd.Next(-250, 250), 960 + rnd.Next(-250, 250)));
    }

    /// <summary>
    /// Makes a flat square centred on the origin, with vertices stored row by row, cells + 1 to a
    /// row. For cells = 2 that is 9 vertices and 24 indices, or 8 triangles.
    /// </summary>
    private static Mesh Grid(int cells, float size)
    {
        var v = new Vector3[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                v[z * (cells + 1) + x] = new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size);
        var t = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // a is the cell's first corner and b the one a row further on. With cells = 2 the
                // first cell has a = 0 and b = 3, giving triangles 0, 3, 4 and 0, 4, 1.
                int a = z * (cells + 1) + x, b = a + cells + 1;
                t[k++] = a; t[k++] = b; t[k++] = b + 1;
                t[k++] = a; t[k++] = b + 1; t[k++] = a + 1;
            }
        return new Mesh("sticker") { vertices = v, triangles = t };
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>
    /// The mask replaces a remainder and needs the ray count to be a power of two, as 64 is. It
    /// also keeps the index in range once next overflows to a negative number.
    /// </summary>
    private Ray NextRay() => rays[next++ & (rays.Length - 1)];

    [Benchmark(Description = "Raycast nearest (300 stickers)")]
    public bool RaycastNearest() => Physics.Raycast(NextRay(), out _, 100f);

    [Benchmark(Description = "RaycastNonAlloc all hits (300 stickers)")]
    public int RaycastNonAlloc() => Physics.RaycastNonAlloc(NextRay(), results, 100f);

    [Benchmark(Description = "RaycastAll (allocating, 300 stickers)")]
    public int RaycastAll() => Physics.RaycastAll(NextRay(), 100f).Length;
}
