/*
 * Checks ray casts against mesh, box and sphere colliders: which are hit, in what order, and what
 * the hit data says. Colliders go live in the test's World as their objects are created, and the
 * static Physics calls find them there without being handed a list. Most scenes place unit quads
 * along Z and shoot one shared ray at them, so a distance is simply the quad's z plus 5. Other
 * tests move, resize, disable or destroy colliders between casts and expect the next cast to see
 * the change at once. The last one calls the triangle test directly, without a scene.
 */
using System.Numerics;

namespace Peelery.Engine.Tests;

public class PhysicsTests : IDisposable
{
    /// <summary>
    /// Created for each test and disposed after it, so colliders from one test can't be hit in
    /// another.
    /// </summary>
    private readonly World world = new();
    public void Dispose() => world.Dispose();

    /// <summary>A unit quad in the local XY plane whose front (clockwise) side faces -Z.</summary>
    internal static Mesh Quad(float size = 1f)
    {
        // Half the edge, so the quad is centred on its origin. Its two triangles share the
        // diagonal from corner 0 (lower left) to corner 2 (upper right).
        float h = size * 0.5f;
        return new Mesh("quad")
        {
            vertices = new[] { new Vector3(-h, -h, 0), new Vector3(-h, h, 0), new Vector3(h, h, 0), new Vector3(h, -h, 0) },
            uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
    }

    private static MeshCollider QuadAt(string name, Vector3 position, Transform? parent = null, int layer = 0)
    {
        var go = new GameObject(name, parent) { layer = layer };
        go.transform.position = position;
        // The collider added next is given no mesh of its own; it works from the one on this
        // filter.
        go.AddComponent<MeshFilter>().sharedMesh = Quad();
        return go.AddComponent<MeshCollider>();
    }

    /// <summary>
    /// Starts at z = -5, so a quad at z = 1 is 6 away. The offset (0.1, 0.2) lies inside a unit
    /// quad but off its centre and diagonal.
    /// </summary>
    private static readonly Ray Forward = new(new Vector3(0.1f, 0.2f, -5), Vector3.UnitZ);

    [Fact]
    public void Nearest_of_several_hits_wins()
    {
        // Created in neither near-to-far nor far-to-near order, so the sorted results below can't
        // come from creation order.
        var far = QuadAt("far", new Vector3(0, 0, 3));
        var near = QuadAt("near", new Vector3(0, 0, 1));
        var mid = QuadAt("mid", new Vector3(0, 0, 2));
        Assert.True(Physics.Raycast(Forward, out var hit, 100f));
        Assert.Same(near, hit.collider);
        Assert.Equal(6f, hit.distance, 4);
        Assert.Equal(new Vector3(0.1f, 0.2f, 1f), hit.point);
        Assert.Same(near.transform, hit.transform);

        var all = Physics.RaycastAll(Forward, 100f);
        Assert.Equal(new[] { "near", "mid", "far" }, all.Select(h => h.collider!.name));

        var buffer = new RaycastHit[2];
        // With three hits and room for two, the buffer must keep the nearest two, and the return
        // value counts the entries written.
        Assert.Equal(2, Physics.RaycastNonAlloc(Forward, buffer, 100f));
        Assert.Same(near, buffer[0].collider);
        Assert.Same(mid, buffer[1].collider);

        // The distance limit cuts the farther ones off.
        Assert.Single(Physics.RaycastAll(Forward, 6.5f));
        // The nearest quad is 6 away: a limit of 6.5 admits only that one, and 5.9 admits none.
        Assert.False(Physics.Raycast(Forward, out _, 5.9f));
        _ = far;
    }

    [Fact]
    public void Equal_distances_keep_the_order_colliders_became_live()
    {
        var first = QuadAt("first", new Vector3(0, 0, 1));
        var second = QuadAt("second", new Vector3(0, 0, 1));
        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Same(first, hit.collider);
        // Both quads are at distance 6, so only the order in which they became live decides, for
        // the single cast as well as the full list.
        Assert.Equal(new[] { "first", "second" }, Physics.RaycastAll(Forward).Select(h => h.collider!.name));
        // Re-enabling moves a collider to the end of the order.
        first.enabled = false;
        first.enabled = true;
        Assert.Same(second, Physics.RaycastAll(Forward)[0].collider);
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_ignored()
    {
        var parent = new GameObject("parent");
        var near = QuadAt("near", new Vector3(0, 0, 1), parent.transform);
        var far = QuadAt("far", new Vector3(0, 0, 2));
        near.enabled = false;
        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Same(far, hit.collider);
        // Enabled again before its parent is switched off, so the next miss on near is due to the
        // inactive parent alone.
        near.enabled = true;
        parent.SetActive(false);
        Assert.True(Physics.Raycast(Forward, out hit));
        Assert.Same(far, hit.collider);
        far.gameObject.SetActive(false);
        Assert.False(Physics.Raycast(Forward, out _));
        Assert.Empty(Physics.RaycastAll(Forward));
        // The collider's own enabled flag outlasts the parent's deactivation, so near is hit again
        // without being touched.
        parent.SetActive(true);
        Assert.True(Physics.Raycast(Forward, out hit));
        Assert.Same(near, hit.collider);
        // No frame runs between Destroy and the cast, so the collider has to drop out immediately.
        EngineObject.Destroy(near);
        Assert.False(Physics.Raycast(Forward, out _));
    }

    [Fact]
    public void Templates_are_not_hit_but_their_copies_are()
    {
        var template = GameObject.CreateTemplate("sticker");
        template.AddComponent<MeshFilter>().sharedMesh = Quad();
        template.AddComponent<MeshCollider>();
        // The template has a mesh and a collider and would sit in the ray's path at the origin,
        // yet only the copy made from it counts.
        Assert.False(Physics.Raycast(Forward, out _));
        var copy = EngineObject.Instantiate(template);
        copy.transform.position = new Vector3(0, 0, 4);
        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Same(copy, hit.gameObject);
        Assert.Equal(9f, hit.distance, 4);
    }

    /// <summary>
    /// Bit n of the mask selects layer n, so 1 &lt;&lt; 8 admits layer 8 alone and its complement
    /// admits the others. DefaultRaycastLayers leaves out layer 2, while AllLayers includes it.
    /// </summary>
    [Theory]
    [InlineData(8, Physics.AllLayers, true)]
    [InlineData(8, 1 << 8, true)]
    [InlineData(8, ~(1 << 8), false)]
    [InlineData(0, 1 << 8, false)]
    [InlineData(2, Physics.DefaultRaycastLayers, false)]
    [InlineData(2, Physics.AllLayers, true)]
    public void Layer_masks_select_layers(int layer, int mask, bool expectHit)
    {
        QuadAt("q", new Vector3(0, 0, 1), layer: layer);
        Assert.Equal(expectHit, Physics.Raycast(Forward, out _, 100f, mask));
        Assert.Equal(expectHit ? 1 : 0, Physics.RaycastAll(Forward, 100f, mask).Length);
    }

    [Fact]
    public void Back_faces_are_hit_and_report_the_front_normal()
    {
        var q = QuadAt("q", new Vector3(0, 0, 1));
        // The quad's front faces -Z (towards a ray coming from -Z).
        Assert.True(Physics.Raycast(Forward, out var front));
        Assert.True(Vector3.Distance(front.normal, -Vector3.UnitZ) < 1e-5f);
        // From behind the ray meets the back of the same triangles.
        var back = new Ray(new Vector3(0.1f, 0.2f, 5), -Vector3.UnitZ);
        Assert.True(Physics.Raycast(back, out var hit));
        Assert.Same(q, hit.collider);
        Assert.Equal(4f, hit.distance, 4);
        // The normal belongs to the triangle and is not turned to face the ray: here it points the
        // same way the ray travels.
        Assert.True(Vector3.Distance(hit.normal, -Vector3.UnitZ) < 1e-5f);
    }

    [Fact]
    public void Hit_data_follows_the_transform()
    {
        var q = QuadAt("q", new Vector3(0, 0, 0));
        var t = q.transform;
        t.position = new Vector3(10, 0, 0);
        t.rotation = QuaternionUtil.AngleAxis(90, Vector3.UnitY); // front now faces -X
        t.localScale = new Vector3(2, 2, 2);
        // After the turn and the doubling, a local point (x, y) lies at (10, 2y, -2x). World y =
        // 0.5 and z = 0.5 therefore come from local (-0.25, 0.25), and adding 0.5 to each gives
        // the uv.
        var ray = new Ray(new Vector3(0, 0.5f, 0.5f), Vector3.UnitX);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal(10f, hit.distance, 4);
        Assert.True(Vector3.Distance(hit.point, new Vector3(10, 0.5f, 0.5f)) < 1e-4f);
        Assert.True(Vector3.Distance(hit.normal, -Vector3.UnitX) < 1e-5f);
        // The hit point is the weighted sum of the hit triangle's corners.
        var mesh = q.sharedMesh!;
        // Counts triangles, not indices, so the corners start at three times this number in the
        // triangles array.
        var tri = hit.triangleIndex;
        var b = hit.barycentricCoordinate;
        Assert.Equal(1f, b.X + b.Y + b.Z, 5);
        var corners = Enumerable.Range(0, 3).Select(k => t.TransformPoint(mesh.vertices[mesh.triangles[tri * 3 + k]])).ToArray();
        var p = corners[0] * b.X + corners[1] * b.Y + corners[2] * b.Z;
        Assert.True(Vector3.Distance(p, hit.point) < 1e-4f);
        // The local point (-0.25, 0.25) of the quad (uv 0.25, 0.75) once rotated and scaled.
        Assert.Equal(0.25f, hit.textureCoord.X, 4);
        Assert.Equal(0.75f, hit.textureCoord.Y, 4);

        // Moving the object away (cached bounds must follow) and editing the mesh both count.
        t.position = new Vector3(10, 5, 0);
        // Raised by 5, the quad covers y from 4 to 6, and the ray at y = 0.5 passes below it.
        Assert.False(Physics.Raycast(ray, out _));
        // The array is changed in place and never assigned back, so the mesh learns of the edit
        // only through MarkModified. At 20 times the size the quad covers y from -15 to 25 and
        // meets the ray again.
        var verts = mesh.vertices;
        for (int i = 0; i < verts.Length; i++) verts[i] *= 20f;
        mesh.MarkModified();
        Assert.True(Physics.Raycast(ray, out hit));
    }

    [Fact]
    public void Ray_misses_next_to_the_quad_and_parallel_rays_miss()
    {
        // Three ways to miss: 0.6 is just past the half width of 0.5, a ray lying in the quad's
        // own plane does not count, and the last ray starts beyond the quad and moves away.
        QuadAt("q", new Vector3(0, 0, 1));
        Assert.False(Physics.Raycast(new Ray(new Vector3(0.6f, 0, -5), Vector3.UnitZ), out _));
        Assert.False(Physics.Raycast(new Ray(new Vector3(-5, 0, 1), Vector3.UnitX), out _));
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, 3), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Box_and_sphere_colliders()
    {
        // The box is created first but lies farther off: its front is at z = 4, 9 from the ray's
        // start, while the sphere's front is at z = 1, 6 away.
        var box = new GameObject("box").AddComponent<BoxCollider>();
        box.size = new Vector3(2, 2, 2);
        box.transform.position = new Vector3(0, 0, 5);
        var sphere = new GameObject("sphere").AddComponent<SphereCollider>();
        sphere.radius = 1f;
        sphere.transform.position = new Vector3(0, 0, 2);
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        var hits = Physics.RaycastAll(ray);
        Assert.Equal(2, hits.Length);
        Assert.Same(sphere, hits[0].collider);
        Assert.Equal(6f, hits[0].distance, 4);
        Assert.True(Vector3.Distance(hits[0].normal, -Vector3.UnitZ) < 1e-5f);
        Assert.Same(box, hits[1].collider);
        Assert.Equal(9f, hits[1].distance, 4);
        Assert.True(Vector3.Distance(hits[1].normal, -Vector3.UnitZ) < 1e-5f);
        // Growing the box is seen through the cached bounds.
        box.size = new Vector3(2, 2, 8);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, 8.5f), Vector3.UnitZ), out _) == false); // inside: no hit
        Assert.Equal(6f, Physics.RaycastAll(ray)[1].distance, 4);
    }

    [Fact]
    public void Rays_along_the_shared_diagonal_of_turned_quads_hit_them()
    {
        // A fixed seed makes a failure repeatable with the same 2000 quads.
        var rng = new Random(7);
        int misses = 0;
        for (int i = 0; i < 2000; i++)
        {
            var rot = System.Numerics.Quaternion.Normalize(new System.Numerics.Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
            float size = 0.05f + (float)rng.NextDouble() * 0.3f;
            var center = new System.Numerics.Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            // Maps a corner given as -1 or 1 to its turned and shifted place, so size is half the
            // edge length here.
            System.Numerics.Vector3 P(float x, float y) => center + System.Numerics.Vector3.Transform(new System.Numerics.Vector3(x, y, 0) * size, rot);
            var a = P(-1, -1); var b = P(1, -1); var c = P(1, 1); var d = P(-1, 1);
            float k = (float)rng.NextDouble();
            // Aims at the edge both triangles share, where rounding could put the ray just outside
            // each of them and let it slip through the seam.
            var target = System.Numerics.Vector3.Lerp(a, c, k);
            var origin = new System.Numerics.Vector3(0, 0, -15);
            var dir = System.Numerics.Vector3.Normalize(target - origin);
            // A hit on either triangle is enough, since the two together make up the quad.
            bool hit = MeshCollider.RayTriangle(origin, dir, a, b, c, out _, out _, out _)
                       || MeshCollider.RayTriangle(origin, dir, a, c, d, out _, out _, out _);
            if (!hit) misses++;
        }
        // Misses are counted instead of stopping at the first, so a failure shows how often the
        // seam leaks.
        Assert.Equal(0, misses);
    }
}
