using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Gameplay;
using Peelery.Game.Meta;

namespace Peelery.Game.Scene;

/// <summary>
/// Builds the meta world of the game scene: the <see cref="MetaObject"/> far below the level, its camera
/// (off until the meta screen opens) and the area container the areas are made into.
/// </summary>
public static class MetaStageBuilder
{
    /// <summary>Where the meta world sits: well outside the gameplay camera's view.</summary>
    public static readonly Vector3 WorldPosition = new(0f, -100f, 0f);

    /// <summary>The point of an area the camera aims at, and the camera's distance, pitch and field of view.</summary>
    public static readonly Vector3 CameraTarget = new(0f, -0.12f, 0f);
    public const float CAMERA_DISTANCE = 14.4f;
    public const float CAMERA_PITCH = 16f;
    public const float CAMERA_FOV = 30f;

    public static MetaObject Build(Transform? parent = null)
    {
        var root = new GameObject("MetaObject", parent);
        root.transform.position = WorldPosition;
        var meta = root.AddComponent<MetaObject>();

        // The camera stands on the +Z side looking along -Z, so that a swipe to the left (the container's
        // x growing) brings the next area in from the right.
        var camGo = new GameObject("MetaCamera", root.transform);
        float pitch = CAMERA_PITCH * MathF.PI / 180f;
        var offset = new Vector3(0f, MathF.Sin(pitch), MathF.Cos(pitch)) * CAMERA_DISTANCE;
        camGo.transform.localPosition = CameraTarget + offset;
        camGo.transform.localRotation = EulerMath.LookRotation(-offset, Vector3.UnitY);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = CAMERA_FOV;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 40f;
        cam.depth = 1f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = GameColors.Hex(0xFCEBD9);
        cam.enabled = false;
        meta.metaCam = cam;

        var container = new GameObject("AreaContainer", root.transform);
        container.SetActive(false);
        meta.areaContainerTransform = container.transform;
        return meta;
    }
}
