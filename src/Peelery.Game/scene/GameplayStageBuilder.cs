using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Scene;

/// <summary>
/// Builds the 3D stage of the gameplay screen: the level manager with its camera, the level container
/// (pitch pivot), the two rotation targets and the idle rotator of the finished object.
/// </summary>
public static class GameplayStageBuilder
{
    /// <summary>
    /// Distance of the main camera from the level's origin, looking along +Z: at the levels' field of view
    /// of 20 degrees an object about 2.5 units across fills the portrait play area between the goal row
    /// and the tray.
    /// </summary>
    public const float CAMERA_DISTANCE = 15f;

    /// <summary>The camera sits a little above the origin so the object centres in the free area.</summary>
    public const float CAMERA_HEIGHT = 0f;

    public static LevelManager Build(Transform? parent = null)
    {
        var root = new GameObject("LevelManager", parent);
        var lm = root.AddComponent<LevelManager>();
        Populate(lm);
        return lm;
    }

    /// <summary>Gives a level manager its camera, container, rotation targets and sticker materials.</summary>
    public static void Populate(LevelManager lm)
    {
        var root = lm.gameObject;

        var camGo = new GameObject("Main Camera", root.transform) { tag = Camera.MainCameraTag };
        camGo.transform.localPosition = new Vector3(0f, CAMERA_HEIGHT, -CAMERA_DISTANCE);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 20f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = GameColors.Hex(0xF6E7D8);
        lm.mainCam = cam;

        var container = new GameObject("LevelContainer", root.transform);
        lm.containerTransform = container.transform;
        lm.animRotator = container.AddComponent<IdleRotator>();
        lm.animRotator.enabled = false;

        // The targets mirror the container (pitch) and the level under it (yaw).
        var targetY = new GameObject("RotateTargetY", root.transform);
        var targetX = new GameObject("RotateTargetX", targetY.transform);
        lm.rotateTargetY = targetY.transform;
        lm.rotateTargetX = targetX.transform;

        lm.templateMat = StickerMaterial(ShaderNames.StickerColor, "StickerColor");
        lm.templateMatOutline = StickerMaterial(ShaderNames.StickerOutline, "StickerOutline");
        lm.templateMatOutline.SetColor("_OutlineColor", Color.white);
        lm.templateMatOutline.SetFloat("_OutlineWidth", 0.04f);
        lm.templateMatStickerPeel = StickerMaterial(ShaderNames.StickerPeel, "StickerPeel");
        lm.templateMatStickerAnimate = StickerMaterial(ShaderNames.StickerAnimate, "StickerAnimate");
    }

    private static Material StickerMaterial(string shader, string name)
    {
        var m = new Material(shader, name);
        m.SetInt(ShaderNames.StickerLayer, 0);
        m.SetInt(ShaderNames.StickerAddMulti, 1);
        m.SetFloat(ShaderNames.PeelValue, 0f);
        return m;
    }
}
