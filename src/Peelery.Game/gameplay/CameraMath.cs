using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>The camera rules of a level: zoom limits, pitch limits, drag axes, smoothing.</summary>
public static class CameraMath
{
    /// <summary>A local Euler x angle read as a signed pitch: values above 200 stand for value − 360.</summary>
    public static float ReadPitch(float eulerX) => eulerX > 200f ? eulerX - 360f : eulerX;

    /// <summary>The new pitch after adding <paramref name="ay"/>, clamped to the level's limits.</summary>
    public static float NextPitch(float eulerX, float ay, float minRotY, float maxRotY) =>
        Mathf.Clamp(ReadPitch(eulerX) + ay, minRotY, maxRotY);

    /// <summary>Zoom target (field of view) for a pinch increment in pixels; spreading zooms in.</summary>
    public static float ZoomTarget(float currCamZoom, float zoomSpeed, float increment, float minZoom, float maxZoom) =>
        Mathf.Clamp(currCamZoom - zoomSpeed * increment, minZoom, maxZoom);

    /// <summary>Only a strictly larger horizontal movement turns about the vertical axis.</summary>
    public static bool IsYawDrag(float ax, float ay) => MathF.Abs(ax) > MathF.Abs(ay);

    /// <summary>Pinch increment: current finger distance minus the distance one frame ago.</summary>
    public static float PinchIncrement(Vector2 p0, Vector2 d0, Vector2 p1, Vector2 d1) =>
        Vector2.Distance(p0, p1) - Vector2.Distance(p0 - d0, p1 - d1);

    /// <summary>Critically damped spring towards <paramref name="target"/> (unlimited speed).</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        Mathf.SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/> (shortest arc).</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees) =>
        QuaternionUtil.RotateTowards(from, to, maxDegrees);

    /// <summary>
    /// Whether a direction faces the camera: the angle between the normalised <paramref name="objectUp"/>
    /// minus the level position and the fixed level-to-camera direction is at most 90 degrees.
    /// </summary>
    public static bool IsFacing(Vector3 objectUp, Vector3 levelPosition, Vector3 camDirNormalized)
    {
        var v = objectUp - levelPosition;
        float len = v.Length();
        if (len < 1e-8f) return true;
        v /= len;
        float dot = Math.Clamp(Vector3.Dot(v, camDirNormalized), -1f, 1f);
        return MathF.Acos(dot) * 57.29578f <= 90f + 1e-3f;
    }
}
