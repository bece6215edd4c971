/*
 * Checks the camera arithmetic in CameraMath on plain numbers, without building a level or a host.
 * The cases fix where angles wrap, which sign of input turns or zooms which way, and where limits
 * cut in. Tests share no state; the damping test alone carries a value, its velocity, from call to
 * call.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

public class GameplayCameraTests
{
    [Theory]
    [InlineData(350f, -10f)]
    [InlineData(200f, 200f)]
    [InlineData(201f, -159f)]
    [InlineData(45f, 45f)]
    public void Pitch_reading(float euler, float pitch) => Assert.Equal(pitch, CameraMath.ReadPitch(euler), 3);

    /// <summary>
    /// The angle is unwrapped before the increment is added: 350 reads as -10, and -10 - 100 = -110
    /// stops at -90.
    /// </summary>
    [Theory]
    [InlineData(80f, 20f, -90f, 90f, 90f)]
    [InlineData(350f, -100f, -90f, 90f, -90f)]
    [InlineData(350f, 5f, -90f, 90f, -5f)]
    [InlineData(10f, 5f, -30f, 30f, 15f)]
    public void Pitch_clamp(float euler, float ay, float min, float max, float expected) =>
        Assert.Equal(expected, CameraMath.NextPitch(euler, ay, min, max), 3);

    /// <summary>
    /// A positive increment lowers the target: 20 - 10 * 0.5 = 15, while 20 + 100 * 0.5 = 70 stops
    /// at 30.
    /// </summary>
    [Theory]
    // curr, increment (pixels), expected target with speed 0.5 and limits 8..30
    [InlineData(20f, -100f, 30f)]
    [InlineData(20f, 100f, 8f)]
    [InlineData(20f, 10f, 15f)]
    [InlineData(20f, -10f, 25f)]
    public void Zoom_limits(float curr, float inc, float expected) =>
        Assert.Equal(expected, CameraMath.ZoomTarget(curr, 0.5f, inc, 8f, 30f), 3);

    /// <summary>
    /// Sizes are compared without their signs, and a tie (3, 3) is not a yaw drag.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f, false)]
    [InlineData(4f, 3f, true)]
    [InlineData(-4f, 3f, true)]
    [InlineData(1f, -3f, false)]
    public void Drag_axis(float ax, float ay, bool yaw) => Assert.Equal(yaw, CameraMath.IsYawDrag(ax, ay));

    [Fact]
    public void Pinch_spreading_is_positive()
    {
        float inc = CameraMath.PinchIncrement(new Vector2(0, 0), new Vector2(-5, 0), new Vector2(100, 0), new Vector2(5, 0));
        Assert.Equal(10f, inc, 3);
    }

    [Fact]
    public void Smooth_damp_converges_without_overshoot()
    {
        float v = 0, x = 30f;
        float prev = x;
        for (int i = 0; i < 120; i++)
        {
            // The velocity must survive between calls, hence the ref. The 120 steps cover two
            // seconds, against a smoothing time of 0.1.
            x = CameraMath.SmoothDamp(x, 20f, ref v, 0.1f, 1f / 60f);
            Assert.True(x <= prev + 1e-5f && x >= 20f - 1e-4f);
            prev = x;
        }
        Assert.Equal(20f, x, 2);
    }

    [Theory]
    [InlineData(90f, 1f / 60f, 3f)]
    [InlineData(2f, 1f / 60f, 2f)]
    public void Rotate_towards_limits_speed(float targetYaw, float dt, float expectedDegrees)
    {
        var to = EulerMath.FromEuler(0, targetYaw, 0);
        var r = CameraMath.RotateTowards(Quaternion.Identity, to, 180f * dt);
        // W is the cosine of half the angle. Abs treats q and -q as the same rotation, and Min
        // keeps rounding above 1 from making Acos return NaN.
        float angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(r.W))) * Mathf.Rad2Deg;
        Assert.Equal(expectedDegrees, angle, 2);
    }

    [Theory]
    [InlineData(0f, 0f, -1f, true)]
    [InlineData(1f, 0f, 0f, true)]   // exactly 90 degrees counts as facing
    [InlineData(0f, 0f, 1f, false)]
    [InlineData(0.1f, 0f, 1f, false)]
    public void Facing(float x, float y, float z, bool facing) =>
        Assert.Equal(facing, CameraMath.IsFacing(new Vector3(x, y, z), Vector3.Zero, new Vector3(0, 0, -1)));
}
