/*
 * Puts a finished level in front of a dedicated camera: ShowObject restarts the turning from zero,
 * applies the level's own field of view and pose, and starts its idle animation. Each reference is
 * optional, and a step whose reference is missing is skipped.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>Shows a finished object on a camera of its own, slowly turning.</summary>
public class CanvasObjectCam : Behaviour
{
    public Camera? objectCam;
    public Transform? containerObject;
    public Behaviour? animRotate;

    public void ShowObject(Level finishedLevel, object? levelWrapper)
    {
        _ = levelWrapper;
        if (animRotate) animRotate!.enabled = false;
        if (containerObject) containerObject!.localEulerAngles = Vector3.Zero;
        if (animRotate) animRotate!.enabled = true;
        if (objectCam)
        {
            objectCam!.enabled = true;
            objectCam.fieldOfView = finishedLevel.finishFOV;
        }
        if (containerObject)
        {
            var t = finishedLevel.transform;
            t.SetParent(containerObject, false);
            t.localPosition = finishedLevel.finishDefaultPos;
            t.localEulerAngles = finishedLevel.finishDefaultRot;
        }
        finishedLevel.AnimateIdle();
    }

    /// <summary>
    /// Only the camera goes off; the level stays parented to the container and the rotation stays
    /// enabled.
    /// </summary>
    public void Hide()
    {
        if (objectCam) objectCam!.enabled = false;
    }
}
