/*
 * Holds the values a level template supplies, from which Level.Init rebuilds the spots, progress
 * and play order.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>Template-authored values of a level (the behaviour on the template root "Level_N").</summary>
public partial class Level : Behaviour
{
    public Animator? animObject;
    public Transform? objectContainer;
    public GameObject? containerParticle;
    public int maxLife = 5;
    public float camFOV = 20f;
    public float maxZoom = 30f;
    public float minZoom = 8f;
    public float maxRotY = 90f;
    public float minRotY = -90f;
    public string objectId = "";
    public Vector3 finishDefaultPos = new(0f, 0.2f, 0f);
    public Vector3 finishDefaultRot = Vector3.Zero;
    public float finishFOV = 20f;
    public List<InteractiveObjectStickerData> interactiveObjectStickerDataList = new();
    /// <summary>
    /// Order matters: Init pairs spot i with textureWrappers[i], but only at the first spot of each
    /// id.
    /// </summary>
    public StickerSpot[] stickerSpots = Array.Empty<StickerSpot>();
    /// <summary>
    /// Copied as the play order only when no progress is stored.
    /// </summary>
    public List<string> stickerIds = new();
    public List<TextureWrapper> textureWrappers = new();
    public List<Renderer> rendererObjects = new();
}
