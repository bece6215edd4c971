/*
 * Checks the scalar, vector, quaternion, Euler and plane helpers against hand-computed results and
 * against properties that must hold at each step. The smoothing and rotation tests feed each
 * result back in as the next input, as a frame loop would, with SmoothDamp also carrying its
 * velocity by reference between calls. Angles are in degrees, and comparisons allow a small
 * tolerance except where a helper must land exactly on its target.
 */
using System.Numerics;

namespace Peelery.Engine.Tests;

public class MathTests
{
    [Theory]
    [InlineData(0f, 10f, 0.1f)]
    [InlineData(10f, 0f, 0.1f)]
    [InlineData(20f, 30f, 0.5f)]
    [InlineData(-3f, 8f, 0.02f)]
    [InlineData(5f, 5f, 0.3f)]
    [InlineData(0f, 1000f, 1.5f)]
    public void Smooth_damp_converges_without_overshoot(float start, float target, float smoothTime)
    {
        const float dt = 1f / 60f;
        float x = start, v = 0f;
        float prevDist = MathF.Abs(target - start);
        // Ten smoothing times of frames plus two spare: a smoothTime of 0.1 needs about 60 + 2
        // frames at 60 per second.
        int frames = (int)MathF.Ceiling(10f * smoothTime / dt) + 2;
        for (int i = 0; i < frames; i++)
        {
            x = Mathf.SmoothDamp(x, target, ref v, smoothTime, Mathf.Infinity, dt);
            float dist = MathF.Abs(target - x);
            // The slack of 1e-4 absorbs float rounding. The next check multiplies two differences
            // that share a sign while x is still on the starting side; a negative product means it
            // crossed over.
            Assert.True(dist <= prevDist + 1e-4f, $"moved away at frame {i}");
            // Never on the far side of the target.
            Assert.True((target - start) * (target - x) >= -1e-4f, $"overshot at frame {i}: {x}");
            prevDist = dist;
        }
        // The tolerance is a thousandth of the distance travelled but at least 0.001: 0 to 1000
        // may end 1 away, 5 to 5 only 0.001.
        Assert.True(MathF.Abs(target - x) <= 1e-3f * MathF.Max(1f, MathF.Abs(target - start)), $"ended at {x}");
    }

    [Fact]
    public void Smooth_damp_clamps_at_the_target_when_velocity_carries_past()
    {
        // At 100 units per second a 0.1 s step would cover 10 units with only 0.1 left. The result
        // must be exactly the target, and the velocity zero so the next step does not carry on
        // past it.
        float v = 100f;
        float x = Mathf.SmoothDamp(9.9f, 10f, ref v, 0.1f, Mathf.Infinity, 0.1f);
        Assert.Equal(10f, x);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void Smooth_damp_respects_max_speed_and_zero_time()
    {
        float x = 0, v = 0;
        for (int i = 0; i < 30; i++)
        {
            float before = x;
            x = Mathf.SmoothDamp(x, 100f, ref v, 0.5f, 2f, 0.1f);
            // A speed of 2 over 0.1 s allows 0.2 per step. Thirty steps cover at most about 6 of
            // the 100 units, so the limit stays in force throughout.
            Assert.True(x - before <= 2f * 0.1f + 1e-4f);
        }
        float v0 = 1f;
        // With zero elapsed time, a velocity worked out as distance over time would be 0 / 0, so
        // both the position and the velocity must survive.
        Assert.Equal(3f, Mathf.SmoothDamp(3f, 3f, ref v0, 0.1f, Mathf.Infinity, 0f));
        Assert.False(float.IsNaN(v0));
    }

    [Fact]
    public void Vector_smooth_damp_never_passes_the_target()
    {
        var x = new Vector3(0, 0, 0);
        var target = new Vector3(3, -4, 12);
        // The starting velocity has a large part towards the target but is not aligned with it, so
        // the path may bend sideways.
        var v = new Vector3(50, -50, 50);
        for (int i = 0; i < 200; i++)
        {
            x = Vector3Util.SmoothDamp(x, target, ref v, 0.2f, Mathf.Infinity, 1f / 30f);
            // Because the start is the origin, target is also the direction of travel; a negative
            // dot product means x has passed the plane through the target.
            Assert.True(Vector3.Dot(target - x, target) >= -1e-3f);
        }
        Assert.True(Vector3.Distance(x, target) < 1e-3f);
        var v2 = Vector2.Zero;
        var y = Mathf.SmoothDamp(Vector2.Zero, new Vector2(1, 1), ref v2, 0.1f, Mathf.Infinity, 1f);
        // One step of ten smoothing times must come within 2% without passing 1. Both components
        // have equal inputs, so they must match exactly.
        Assert.InRange(y.X, 0.98f, 1f);
        Assert.Equal(y.X, y.Y);
    }

    /// <summary>
    /// The expected turn is the smaller of the limit and the shortest angle. A yaw of 270 is only
    /// 90 degrees away the other way round, and a limit of 0 must not turn at all.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 30f)]
    [InlineData(90f, 100f, 90f)]
    [InlineData(-90f, 30f, 30f)]
    [InlineData(270f, 30f, 30f)]
    [InlineData(45f, 0f, 0f)]
    public void Rotate_towards_turns_at_most_the_limit(float targetYaw, float maxDegrees, float expectedTurn)
    {
        var from = Quaternion.Identity;
        var to = QuaternionUtil.AngleAxis(targetYaw, Vector3.UnitY);
        var r = QuaternionUtil.RotateTowards(from, to, maxDegrees);
        Assert.Equal(expectedTurn, QuaternionUtil.Angle(from, r), 2);
        float total = QuaternionUtil.Angle(from, to);
        // Angle has no sign, so the remainder is checked too: turning 30 of 90 degrees must leave
        // 60, which a turn the wrong way would not.
        Assert.Equal(total - expectedTurn, QuaternionUtil.Angle(r, to), 2);
    }

    [Fact]
    public void Rotate_towards_takes_the_short_arc_and_ends_exactly()
    {
        // Yaw 270 equals -90, so a 30 degree step goes to -30, which reads back as 330.
        var to = QuaternionUtil.Euler(0, 270, 0);
        var r = Quaternion.Identity.RotateTowards(to, 30f);
        Assert.Equal(330f, EulerMath.ToEuler(r).Y, 2);
        // Stepping repeatedly arrives exactly at the target (the same quaternion, not just close).
        var q = Quaternion.Identity;
        var target = QuaternionUtil.Euler(20, 135, 10);
        // A hundred steps of 7 degrees exceed the 180 degree maximum, so the loop can only run out
        // if q never becomes exactly equal to the target.
        for (int i = 0; i < 100 && q != target; i++) q = QuaternionUtil.RotateTowards(q, target, 7f);
        Assert.Equal(target, q);
    }

    /// <summary>
    /// Includes angles close to the 0/360 wrap, pitch just short of 90, and pitch at 90 and 270,
    /// where yaw and roll turn about the same axis and can't be told apart.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 }, { 30, 45, 60 }, { 89.9f, 30, 20 }, { 271, 10, 350 }, { 45, 180, 90 }, { 10, 359, 1 },
        { 90, 45, 0 }, { 270, 120, 0 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_read_back(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var e = EulerMath.ToEuler(q);
        // The same rotation comes back, and with pitch off +-90 the same angles too.
        Assert.True(QuaternionUtil.Angle(q, EulerMath.FromEuler(e)) < 0.05f, $"{e}");
        // The cosine of 89.9 degrees is about 0.0017, so that case is compared only as a rotation,
        // like 90 and 270.
        if (MathF.Abs(MathF.Cos(x * Mathf.Deg2Rad)) > 0.01f)
        {
            // DeltaAngle treats 359.999 and 0 as neighbours, where plain subtraction would report
            // nearly a full turn.
            Assert.True(MathF.Abs(Mathf.DeltaAngle(x, e.X)) < 0.01f, $"x {e}");
            Assert.True(MathF.Abs(Mathf.DeltaAngle(y, e.Y)) < 0.01f, $"y {e}");
            Assert.True(MathF.Abs(Mathf.DeltaAngle(z, e.Z)) < 0.01f, $"z {e}");
        }
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // Roll 90 sends +X to +Y, then yaw 90 leaves +Y alone: roll must be applied before yaw.
        var q = EulerMath.FromEuler(0, 90, 90);
        // Yaw first would send +X to -Z, which the roll about Z then leaves there, so the two
        // orders give clearly different results.
        var v = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(Vector3.Distance(v, Vector3.UnitY) < 1e-5f, v.ToString());
        // A default quaternion has four zero components and is no rotation; it must still read as
        // zero angles.
        Assert.Equal(Vector3.Zero, EulerMath.ToEuler(default));
    }

    /// <summary>
    /// Whole turns drop out, as with 720 to 0, and an exact half turn is reported as +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, 0f, 0f)]
    [InlineData(-90f, 90f, 180f)]
    public void Delta_angle_is_the_short_way(float a, float b, float expected) => Assert.Equal(expected, Mathf.DeltaAngle(a, b), 3);

    [Fact]
    public void Scalar_helpers()
    {
        Assert.Equal(5f, Mathf.MoveTowards(0, 10, 5));
        Assert.Equal(10f, Mathf.MoveTowards(8, 10, 5));
        Assert.Equal(-3f, Mathf.MoveTowards(0, -10, 3));
        // The short way from 5 to 340 is -25, limited to -10. The result stays -5 and is not
        // wrapped to 355.
        Assert.Equal(-5f, Mathf.MoveTowardsAngle(5, 340, 10), 3);
        Assert.Equal(0f, Mathf.MoveTowardsAngle(350, 0, 20), 3);
        Assert.Equal(355f, Mathf.LerpAngle(350, 0, 0.5f) % 360f, 3);
        Assert.Equal(1.5f, Mathf.Repeat(7.5f, 3), 4);
        // Repeat wraps upwards, -1.5 + 3 = 1.5, whereas the % operator would keep the minus sign.
        Assert.Equal(1.5f, Mathf.Repeat(-1.5f, 3), 4);
        // Going 3 along a length of 2 reaches 2 and comes back 1.
        Assert.Equal(1f, Mathf.PingPong(3f, 2f), 4);
        Assert.Equal(0.5f, Mathf.SmoothStep(0, 1, 0.5f), 4);
        Assert.Equal(0f, Mathf.SmoothStep(0, 1, -1f));
        // 9 is 1 away from 8 and 7 from 16; 13 is 5 from 8 but 3 from 16.
        Assert.Equal(8, Mathf.ClosestPowerOfTwo(9));
        Assert.Equal(16, Mathf.ClosestPowerOfTwo(13));
        Assert.Equal(16, Mathf.NextPowerOfTwo(9));
        Assert.True(Mathf.IsPowerOfTwo(64));
        // Zero needs its own check, because the usual test n & (n - 1) == 0 would accept it.
        Assert.False(Mathf.IsPowerOfTwo(0));
    }

    [Fact]
    public void Vector_helpers()
    {
        Assert.Equal(new Vector3(0, 0, 3), Vector3Util.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 3));
        Assert.Equal(new Vector3(1, 0, 1), Vector3Util.ProjectOnPlane(new Vector3(1, 5, 1), Vector3.UnitY));
        Assert.Equal(90f, Vector3Util.Angle(Vector3.UnitZ, Vector3.UnitX), 3);
        // The sign depends on the order of the two vectors about the axis: swapping them gives -90
        // on the next line.
        Assert.Equal(90f, Vector3Util.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, Vector3Util.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 3);
        Assert.Equal(2f, Vector3Util.ClampMagnitude(new Vector3(0, 3, 4), 2).Length(), 4);
        Assert.Equal(new Vector3(2, 6, 12), Vector3Util.Scale(new Vector3(1, 2, 3), new Vector3(2, 3, 4)));
        // A zero vector has no direction, so the angle is defined as 0 instead of becoming NaN.
        Assert.Equal(0f, Vector3Util.Angle(Vector3.Zero, Vector3.UnitX));
    }

    /// <summary>
    /// The distance is measured along the ray: 12 units of depth at a slope of 0.8 give 15. A plane
    /// behind the origin is no hit but still reports -3, and a parallel ray reports 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, 0f, 0f, 1f, true, 12f)]
    [InlineData(0f, 0f, 5f, 0f, 0f, 1f, false, -3f)]
    [InlineData(0f, 0f, -10f, 1f, 0f, 0f, false, 0f)]
    [InlineData(3f, 4f, -10f, 0f, 0.6f, 0.8f, true, 15f)]
    public void Plane_raycast(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float enter)
    {
        // The plane z = 2, as used to place a point under the finger at a fixed depth.
        var plane = PlaneUtil.FromNormalAndPoint(-Vector3.UnitZ, new Vector3(5, 5, 2));
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hits, plane.Raycast(ray, out var d));
        Assert.Equal(enter, d, 4);
        if (hits) Assert.Equal(2f, ray.GetPoint(d).Z, 4);
        // The normal points to -Z, so a point at z = 5 lies 3 units behind the plane.
        Assert.Equal(-3f, plane.GetDistanceToPoint(new Vector3(0, 0, 5)), 4);
    }
}
