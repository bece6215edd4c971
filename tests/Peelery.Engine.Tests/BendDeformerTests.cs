/*
 * Checks the bending of a mesh around an arc against results worked out by geometry. Make builds a
 * flat strip, gives it to a MeshFilter and adds the deformer, which puts a mesh of its own into
 * the filter and leaves the original alone. Tests then set the parameters and call Apply, or run a
 * frame to see whether the change is picked up. Most results are read from vertex 20, a corner at
 * the strip's far end.
 */
using System.Numerics;

namespace Peelery.Engine.Tests;

public class BendDeformerTests : IDisposable
{
    private readonly World world = new();
    public void Dispose() => world.Dispose();

    /// <summary>A strip along local X from 0 to 1 (ten segments), in the XZ plane with normals +Y.</summary>
    private static Mesh Strip(bool withNormals = true)
    {
        var v = new List<Vector3>();
        var tris = new List<int>();
        // Each step adds a pair of vertices, so the even index 2 * i lies at x = i / 10 on the z =
        // -0.1 edge, and index 20 is at x = 1.
        for (int i = 0; i <= 10; i++) { v.Add(new Vector3(i / 10f, 0, -0.1f)); v.Add(new Vector3(i / 10f, 0, 0.1f)); }
        for (int i = 0; i < 10; i++)
        {
            int a = i * 2;
            tris.AddRange(new[] { a, a + 1, a + 3, a, a + 3, a + 2 });
        }
        var m = new Mesh("strip") { vertices = v.ToArray(), triangles = tris.ToArray() };
        if (withNormals) m.normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray();
        return m;
    }

    private static (BendDeformer bend, MeshFilter filter, Mesh original, Vector3[] before) Make(bool withNormals = true)
    {
        var go = new GameObject("sticker");
        var filter = go.AddComponent<MeshFilter>();
        var original = Strip(withNormals);
        filter.sharedMesh = original;
        // A copy, so that a change made in place to the original's vertices would be noticed.
        var before = (Vector3[])original.vertices.Clone();
        // Added last, when the filter already holds the mesh that is to be bent.
        var bend = go.AddComponent<BendDeformer>();
        return (bend, filter, original, before);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(45f)]
    [InlineData(-400f)]
    public void Far_end_turns_by_the_angle(float angle)
    {
        var (bend, filter, original, before) = Make();
        bend.angle = angle;
        bend.Apply();
        var bent = filter.sharedMesh!;
        Assert.NotSame(original, bent);
        Assert.Equal(before, original.vertices);
        // The far end (x = 1) lies on a circle of radius 1/theta and its normal has turned by the angle.
        // Negative angles curl up (+Y), positive ones down.
        float theta = angle * Mathf.Deg2Rad;
        // The radius keeps the sign of the angle. For 90 degrees r is about 0.637 and the end lies
        // at (0.637, -0.637); for -90 degrees both r and the sine change sign, so x stays the same
        // and y becomes +0.637.
        float r = 1f / theta;
        int far = 20;
        var expected = new Vector3(r * MathF.Sin(theta), -(r - r * MathF.Cos(theta)), -0.1f);
        Assert.True(Vector3.Distance(expected, bent.vertices[far]) < 1e-4f, $"{bent.vertices[far]} vs {expected}");
        var n = bent.normals[far];
        // Atan2 only gives angles within half a turn, so for -400 degrees it reports -40.
        // DeltaAngle compares the two without counting full turns.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(angle, MathF.Atan2(n.X, n.Y) * Mathf.Rad2Deg)) < 0.05f);
        // The vertex at the centre stays where it is; every segment becomes a chord of the same arc.
        Assert.Equal(before[0], bent.vertices[0]);
        // Each of the ten segments turns by theta / 10, and the chord over that angle is 2 * r *
        // sin(theta / 20).
        float chord = 2f * MathF.Abs(r) * MathF.Sin(MathF.Abs(theta) / 20f);
        for (int i = 2; i <= far; i += 2) Assert.Equal(chord, Vector3.Distance(bent.vertices[i], bent.vertices[i - 2]), 4);
    }

    [Fact]
    public void Negative_angles_curl_up_and_the_direction_turns_about_the_spine()
    {
        var (bend, filter, _, _) = Make();
        bend.angle = -60f;
        bend.Apply();
        // At -60 degrees the tip rises by about 0.955 * (1 - 0.5) = 0.48.
        Assert.True(filter.sharedMesh!.vertices[20].Y > 0.3f);
        bend.direction = 90f; // +Y turned 90 degrees about +X
        bend.Apply();
        var tip = filter.sharedMesh!.vertices[20];
        // The direction the tip should now point to is +Z.
        var towards = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        Assert.True(Vector3.Dot(tip, towards) > 0.3f, tip.ToString());
    }

    [Fact]
    public void Peel_from_the_edge_lifts_the_whole_mesh_off_its_surface()
    {
        var (bend, filter, _, before) = Make();
        bend.center = Vector3.Zero; // the strip starts at x = 0, its left edge
        // More than a full turn: the radius is about 0.143, so the rolled strip is at most about
        // 0.286 high.
        bend.angle = -400f;
        bend.Apply();
        var v = filter.sharedMesh!.vertices;
        for (int i = 0; i < v.Length; i++) Assert.True(v[i].Y >= -1e-5f, $"vertex {i} went below the surface: {v[i]}");
        Assert.True(v.Max(p => p.Y) > 0.2f);
        // Across the spine nothing moves.
        for (int i = 0; i < v.Length; i++) Assert.Equal(before[i].Z, v[i].Z, 5);
    }

    [Fact]
    public void Moving_the_centre_and_limits_change_where_the_mesh_bends()
    {
        var (bend, filter, _, before) = Make();
        bend.angle = -90f;
        bend.center = new Vector3(0.5f, 0, 0);
        bend.limited = true;
        // The limits are distances from the centre along the spine, so here only x from 0.5 to
        // 0.75 bends.
        bend.lowerLimit = 0f;
        bend.upperLimit = 0.25f;
        bend.Apply();
        var v = filter.sharedMesh!.vertices;
        // Before the centre (and the lower limit) nothing moves.
        for (int i = 0; i <= 10; i++) Assert.Equal(before[i], v[i]);
        // Past the upper limit the mesh continues straight, turned by 90 * 0.25 degrees.
        var dir = Vector3.Normalize(v[20] - v[18]);
        // The last segment lies wholly past the upper limit, so its slope is the full turn reached
        // there. It is positive because negative angles curl up.
        float turned = MathF.Atan2(dir.Y, dir.X) * Mathf.Rad2Deg;
        Assert.Equal(22.5f, turned, 1);
    }

    [Fact]
    public void Recomputes_only_when_a_parameter_changes()
    {
        var (bend, filter, original, before) = Make();
        // Fetched before any Apply and used to the end: the deformer rewrites this same mesh, and
        // its version number shows whether it did.
        var bent = filter.sharedMesh!;
        int v0 = bent.version;
        world.Frame(0.016f);
        Assert.Equal(v0, bent.version);
        bend.angle = 30f;
        // Setting the same value again must not cancel the pending update.
        bend.angle = 30f;
        world.Frame(0.016f);
        int v1 = bent.version;
        Assert.True(v1 > v0);
        world.Frame(0.016f);
        Assert.Equal(v1, bent.version);
        Assert.Equal(before, original.vertices);
        // Zero angle gives the original shape back.
        bend.angle = 0f;
        bend.Apply();
        Assert.Equal(before, bent.vertices);
    }

    [Fact]
    public void Without_normals_they_are_computed_and_destroy_restores_the_original()
    {
        var (bend, filter, original, _) = Make(withNormals: false);
        bend.angle = 90f;
        bend.Apply();
        Assert.Equal(original.vertexCount, filter.sharedMesh!.normals.Length);
        // Kept because the filter lets go of this mesh when the deformer is destroyed, and the
        // mesh itself must be destroyed with it.
        var bent = filter.sharedMesh;
        EngineObject.Destroy(bend);
        Assert.Same(original, filter.sharedMesh);
        Assert.True(bent.IsDestroyed);
    }

    [Fact]
    public void Copies_bend_their_own_mesh_from_the_original()
    {
        var (bend, filter, original, before) = Make();
        bend.angle = 45f;
        bend.Apply();
        // The source is already bent when it is copied, so the copy has to start from the flat
        // original or its own bend would be added on top.
        var copy = EngineObject.Instantiate(bend.gameObject);
        var cb = copy.GetComponent<BendDeformer>()!;
        var cf = copy.GetComponent<MeshFilter>()!;
        Assert.Same(original, cb.OriginalMesh);
        Assert.NotSame(filter.sharedMesh, cf.sharedMesh);
        cb.angle = -45f;
        cb.Apply();
        // Opposite angles must give opposite sides: +45 degrees bends the first strip down, -45
        // bends the copy up, and neither disturbs the other.
        Assert.True(filter.sharedMesh!.vertices[20].Y < 0);
        Assert.True(cf.sharedMesh!.vertices[20].Y > 0);
        Assert.Equal(before, original.vertices);
    }
}
