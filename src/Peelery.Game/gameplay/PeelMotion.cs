using System.Collections;
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The peel's lift-off as a routine, one step a frame: the copy bends in (0–0.3 s), then bends back out,
/// shrinks and lifts off (0.3–0.6 s) and hands over to the interface's flying sticker. One object per peel
/// copy, started again for every peel, so a peel starts without allocating.
/// </summary>
internal sealed class PeelMotion : IEnumerator
{
    private StickerSpot copy = null!;
    private BendDeformer bend = null!;
    private TrayTake take;
    private Vector3 t0;
    private Vector3 moveEnd;
    private Vector3 centre;
    private float startCentre;
    private float t;
    private bool running;

    public object? Current => null;

    public void Begin(StickerSpot copy, BendDeformer bend, TrayTake take)
    {
        this.copy = copy;
        this.bend = bend;
        this.take = take;
        t0 = copy.transform.localPosition;
        centre = bend.center;
        startCentre = centre.X;
        t = 0f;
        moveEnd = t0 + new Vector3(0f, 0.05f, 0.6f);
        running = true;
    }

    public bool MoveNext()
    {
        if (!running) return false;
        var transform = copy.transform;
        float bendFrom = copy.BEND_FROM_ANGLE;
        t += Time.deltaTime;
        if (t <= 0.3f)
        {
            float k = GameEasing.OutQuad(t / 0.3f);
            bend.angle = Mathf.LerpUnclamped(0f, bendFrom, k);
            bend.center = new Vector3(Mathf.LerpUnclamped(startCentre, -0.5f, k), centre.Y, centre.Z);
        }
        else
        {
            bend.center = new Vector3(-0.5f, centre.Y, centre.Z);
            // 0.3 - 0.6: bend back out and shrink; 0.3 - 0.55: lift off (linear).
            float k = GameEasing.OutQuad(Mathf.Clamp01((t - 0.3f) / 0.3f));
            bend.angle = Mathf.LerpUnclamped(bendFrom, 0f, k);
            transform.localScale = Vector3.Lerp(Vector3.One, new Vector3(0.4f), k);
            float m = Mathf.Clamp01((t - 0.3f) / 0.25f);
            transform.localPosition = Vector3.Lerp(t0, moveEnd, m);
        }
        if (t < 0.6f) return true;

        running = false;
        bend.angle = 0f;
        var lm = copy.levelManager;
        if (lm != null)
        {
            var uiPos = lm.WorldToCanvasPosition(transform.position);
            var view = lm.CurrentGameView;
            if (view != null) view.SpawnFlyingStickerUI(take.Slot, uiPos, take);
            else lm.OnReachTray(take);
            lm.peelCopies.Return(copy, lm.transform);
        }
        else EngineObject.Destroy(copy.gameObject);
        take = default;
        return false;
    }

    public void Reset() => throw new NotSupportedException("a peel is started with Begin");
}
