/*
 * Checks how a Transform turns local values into read-back angles and world positions. The tests
 * set local values on objects in a fresh World and read the result at once, with no frame run in
 * between.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class TransformTests : IDisposable
{
    private readonly World world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Angles outside the range come back wrapped by a full turn: -10 reads as 350 and 370 as 10.
    /// </summary>
    [Theory]
    [InlineData(-10f, 0f, 0f, 350f, 0f, 0f)]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, 0f, 370f, 0f, 0f, 10f)]
    public void Local_euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var go = new GameObject("a");
        go.transform.localEulerAngles = new Vector3(x, y, z);
        var e = go.transform.localEulerAngles;
        Assert.Equal(ex, e.X, 2);
        Assert.Equal(ey, e.Y, 2);
        Assert.Equal(ez, e.Z, 2);
    }

    [Fact]
    public void Child_world_position_follows_parent_rotation_and_scale()
    {
        var p = new GameObject("p");
        var c = new GameObject("c", p.transform);
        p.transform.localPosition = new Vector3(1, 0, 0);
        p.transform.localScale = new Vector3(2, 2, 2);
        p.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        c.transform.localPosition = new Vector3(0, 0, 1);
        var w = c.transform.position;
        // +Z turned 90 degrees about Y points to +X; scaled by two, offset by the parent.
        Assert.Equal(3f, w.X, 4);
        Assert.Equal(0f, w.Y, 4);
        Assert.Equal(0f, w.Z, 4);

        // Passing true keeps the world pose while the parent is removed, so the parent's factor 2
        // has to move into the child's own scale.
        c.transform.SetParent(null, true);
        Assert.Equal(3f, c.transform.position.X, 4);
        Assert.Equal(2f, c.transform.localScale.X, 4);
    }
}
