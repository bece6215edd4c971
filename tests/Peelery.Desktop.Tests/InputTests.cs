/*
 * Checks the steps between raw input and the engine, and some of the geometry behind drawing. The
 * pinch tests call Step once per frame with the pointer, the wheel and the button states, then
 * read the two touch points it writes into the caller's array. The simulator keeps its gesture
 * from call to call, so the order of the calls matters and each test starts with a new one. The
 * other tests cover the key table, the culling of boxes and the making of normals.
 */
using System.Numerics;
using Peelery.Desktop.Rendering;
using Peelery.Desktop.Window;
using Peelery.Engine;

namespace Peelery.Desktop.Tests;

public class PinchSimulatorTests
{
    private static float Span(TouchPoint[] p) => Vector2.Distance(p[0].position, p[1].position);

    [Fact]
    public void Wheel_notches_spread_the_fingers_around_the_pointer_then_lift()
    {
        var sim = new PinchSimulator();
        var pts = new TouchPoint[2];
        var at = new Vector2(300, 400);
        Assert.Equal(2, sim.Step(at, 1f, false, false, pts));
        Assert.Equal(at, (pts[0].position + pts[1].position) / 2);
        // Step writes into the same array again, so the span is kept as a number before the next
        // call.
        float start = Span(pts);
        Assert.Equal(2, sim.Step(at + new Vector2(50, 0), 1f, false, false, pts));
        Assert.True(Span(pts) > start);
        Assert.Equal(at, (pts[0].position + pts[1].position) / 2); // the centre stays where the gesture began
        // Counts the frames without wheel movement in which both fingers stay down; the call that
        // ends the loop is the one that lifts them and is not counted.
        int frames = 0;
        while (sim.Step(at, 0f, false, false, pts) == 2) frames++;
        Assert.Equal(PinchSimulator.WheelLingerFrames, frames);
        Assert.False(sim.Active);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, false)]
    public void A_single_wheel_notch_pinches_on_the_next_frame(float notch, bool spreads)
    {
        var sim = new PinchSimulator();
        var pts = new TouchPoint[2];
        // The frame of the notch only sets the starting span; the change must show in the next
        // Step, although that one has no wheel movement.
        sim.Step(Vector2.Zero, notch, false, false, pts);
        float start = Span(pts);
        Assert.Equal(2, sim.Step(Vector2.Zero, 0f, false, false, pts));
        Assert.Equal(spreads, Span(pts) > start);
        Assert.NotEqual(start, Span(pts));
    }

    [Fact]
    public void Wheel_down_squeezes()
    {
        var sim = new PinchSimulator();
        var pts = new TouchPoint[2];
        sim.Step(Vector2.Zero, -1f, false, false, pts);
        float start = Span(pts);
        sim.Step(Vector2.Zero, -1f, false, false, pts);
        Assert.True(Span(pts) < start);
    }

    /// <summary>
    /// The factors fit 2^(up / 220): 220 gives 2, -220 gives 0.5 and 0 gives 1, whatever the
    /// starting span is.
    /// </summary>
    [Theory]
    [InlineData(220f, 2f)]    // dragging up by one doubling distance doubles the span
    [InlineData(-220f, 0.5f)] // down halves it
    [InlineData(0f, 1f)]
    public void Right_drag_pinches_by_vertical_movement(float up, float factor)
    {
        var sim = new PinchSimulator();
        var pts = new TouchPoint[2];
        var start = new Vector2(200, 200);
        sim.Step(start, 0, true, false, pts);
        float s0 = Span(pts);
        sim.Step(start + new Vector2(0, up), 0, true, false, pts);
        Assert.Equal(s0 * factor, Span(pts), 2);
        // Releasing the right button ends the pinch in that same frame, without the linger that
        // follows a wheel notch.
        Assert.Equal(0, sim.Step(start, 0, false, false, pts));
    }

    [Fact]
    public void No_pinch_while_the_finger_is_down()
    {
        var sim = new PinchSimulator();
        var pts = new TouchPoint[2];
        // The last flag says that the finger is down; it must hold back the wheel here and the
        // right button in the next call.
        Assert.Equal(0, sim.Step(Vector2.Zero, 1f, false, true, pts));
        Assert.Equal(0, sim.Step(Vector2.Zero, 0f, true, true, pts));
    }

    [Fact]
    public void Every_key_maps_to_a_distinct_engine_key()
    {
        var table = RaylibInput.BuildKeyTable();
        // Neither side may repeat: a repeated engine key would let two keys report as one, and a
        // repeated Raylib key would make one press report as two.
        Assert.Equal(table.Length, table.Select(t => t.Item2).Distinct().Count());
        Assert.Equal(table.Length, table.Select(t => t.Item1).Distinct().Count());
        Assert.DoesNotContain(table, t => t.Item2 == KeyCode.Escape); // Escape is the back button, sent separately
        Assert.Contains(table, t => t.Item1 == Raylib_cs.KeyboardKey.A && t.Item2 == KeyCode.A);
        Assert.Contains(table, t => t.Item1 == Raylib_cs.KeyboardKey.Enter && t.Item2 == KeyCode.Return);
    }
}

public class CullingTests
{
    /// <summary>
    /// With a 60 degree view and aspect 1, the half width at depth 5 is 5 * tan(30°), about 2.89.
    /// The box at x = 2.5 reaches from 1.5 to 3.5 and so crosses the edge, while the one at x = 40
    /// starts at 39.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, true)]     // straight ahead
    [InlineData(0f, 0f, -5f, false)]   // behind the camera
    [InlineData(40f, 0f, 5f, false)]   // far off to the side
    [InlineData(2.5f, 0f, 5f, true)]   // partly inside the edge
    [InlineData(0f, 0f, 500f, false)]  // beyond the far plane
    public void Boxes_outside_the_view_are_left_out(float x, float y, float z, bool visible)
    {
        var view = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var proj = Camera.Perspective(60f, 1f, 0.3f, 100f);
        var b = new Bounds { center = new Vector3(x, y, z), extents = Vector3.One };
        // System.Numerics treats vectors as rows, so the view matrix comes first in the product.
        Assert.Equal(visible, Culling.BoxInFrustum(b, view * proj));
    }

    [Fact]
    public void Normals_are_made_for_meshes_without()
    {
        // One clockwise triangle (seen from -Z looking +Z) facing the viewer: its normal points at -Z.
        var v = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) };
        // The edges from the first corner are (0, 1, 0) and (1, 0, 0), and their cross product is
        // (0, 0, -1).
        var n = GpuResources.ComputeNormals(v, new[] { 0, 1, 2 });
        Assert.All(n, x => Assert.Equal(-1f, x.Z, 4));
        // Out-of-range indices are ignored instead of crashing.
        var n2 = GpuResources.ComputeNormals(v, new[] { 0, 1, 7 });
        // Index 7 lies past the three vertices, so the only triangle is skipped and every vertex
        // gets the upward default.
        Assert.All(n2, x => Assert.Equal(Vector3.UnitY, x));
    }
}
