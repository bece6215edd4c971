/*
 * Times RenderList.Collect on a scene that Setup builds once. CollectTurning rotates the parent
 * object before collecting, while CollectStill collects with nothing moved, so the gap between
 * them shows what the movement costs. Both reuse one list, which Setup has already filled once.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Peelery.Engine;

namespace Peelery.Bench;

/// <summary>
/// Per-frame render list collection for a level-sized scene: one object, 300 sticker renderers around
/// it (opaque and transparent materials), a main camera and a second camera on a sub-rectangle.
/// The object turns every iteration so cached world bounds are recomputed as during play.
/// </summary>
[MemoryDiagnoser]
public class RenderListBench
{
    private World world = null!;
    private GameObject level = null!;
    private readonly RenderList list = new();
    private float yaw;

    [GlobalSetup]
    public void Setup()
    {
        world = new World { screenWidth = 1080, screenHeight = 1920 };
        level = new GameObject("Level_1");
        // One mesh serves all the stickers, so they differ only in transform and material.
        var quad = new Mesh("sticker")
        {
            vertices = new[] { new Vector3(-0.15f, 0, -0.15f), new Vector3(-0.15f, 0, 0.15f), new Vector3(0.15f, 0, 0.15f), new Vector3(0.15f, 0, -0.15f) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        var opaque = new Material("sticker");
        var glass = new Material("stickerGlass") { renderQueue = 3000 };
        const int stickers = 300;
        for (int i = 0; i < stickers; i++)
        {
            // Places the stickers evenly on a unit sphere: y falls from 0.9967 to -0.9967 in equal
            // steps while the angle a keeps turning. The radius of 2 comes in with localPosition.
            float y = 1f - 2f * (i + 0.5f) / stickers;
            float r = MathF.Sqrt(1f - y * y);
            float a = i * 2.3999632f;
            var n = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            var go = new GameObject("Sticker." + i, level.transform);
            go.transform.localPosition = n * 2f;
            go.transform.localRotation = EulerMath.FromToRotation(Vector3.UnitY, n);
            go.AddComponent<MeshFilter>().sharedMesh = quad;
            // Indices 0, 3, 6 and so on get the transparent material: 100 of the 300, leaving 200
            // opaque.
            go.AddComponent<MeshRenderer>().sharedMaterial = i % 3 == 0 ? glass : opaque;
        }
        var main = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        main.fieldOfView = 20f;
        main.transform.position = new Vector3(0, 0, -15);
        var second = new GameObject("Object Camera").AddComponent<Camera>();
        second.depth = 1;
        // Taken as fractions of the 1080 by 1920 screen, this is an area of 864 by 768 pixels.
        second.rect = new Rect(0.1f, 0.5f, 0.8f, 0.4f);
        second.transform.position = new Vector3(0, 1, -12);
        // Keeps the list's first collection out of the timing.
        list.Collect(world);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Description = "RenderList.Collect, 300 stickers, 2 cameras, object turning")]
    public int CollectTurning()
    {
        // yaw is kept between calls, so each call sees a new rotation. Writing the parent's
        // rotation alone moves all 300 stickers in the world.
        yaw += 1f;
        level.transform.localRotation = QuaternionUtil.Euler(10, yaw, 0);
        list.Collect(world);
        // Returning the item count of the first entry gives the benchmark a result that depends on
        // the collection.
        return list[0].Items.Length;
    }

    [Benchmark(Description = "RenderList.Collect, 300 stickers, 2 cameras, still")]
    public int CollectStill()
    {
        list.Collect(world);
        return list[0].Items.Length;
    }
}
