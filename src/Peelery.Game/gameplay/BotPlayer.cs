using System.Collections;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The auto-play bot's hands on the level: each step asks the strategy for a sticker and takes it the way a
/// player does, by tapping where it shows on screen; when it is out of reach it turns the object with a
/// drag; when the strategy sees no safe take it presses the HUD button of a booster it owns. Nothing here
/// changes the level's rules directly.
/// </summary>
public sealed class BotPlayer
{
    /// <summary>Frames the bot waits for a tap to show in the level before it calls the tap lost.</summary>
    public const int TAP_SETTLE_FRAMES = 6;
    /// <summary>Largest turn of one drag, in degrees.</summary>
    public const float MAX_TURN_PER_DRAG = 100f;
    /// <summary>Turns towards one sticker before the bot takes an equal one in reach instead.</summary>
    public const int MAX_TURNS_AT_TARGET = 6;
    /// <summary>Frames one drag lasts.</summary>
    public const int DRAG_FRAMES = 8;

    private readonly IGameManager gm;
    public readonly BotStrategy strategy;

    private Level? puzzleLevel;
    private StickerPuzzle? puzzle;
    private PuzzleState? state;
    private StickerSpot[] spots = Array.Empty<StickerSpot>();
    private readonly Dictionary<StickerSpot, int> indexOf = new();
    private bool[] done = Array.Empty<bool>();
    private readonly List<RaycastResult> uiHits = new();
    /// <summary>Boosters pressed in this level that changed nothing (not usable here); not pressed again.</summary>
    private readonly HashSet<BoosterType> uselessBoosters = new();
    private float yawSign = 1f, pitchSign = 1f;
    private int turnsAtTarget;
    private int lastTarget = -1;

    /// <summary>The level entry the boosters the bot uses are counted into.</summary>
    public BotLevelRecord? record;

    /// <summary>The last step changed the level (a take, a booster, the level started); turning alone does not count.</summary>
    public bool progressed;

    public BotPlayer(IGameManager gameManager, BotStrategy strategy)
    {
        gm = gameManager;
        this.strategy = strategy;
    }

    /// <summary>The rules of the level on screen, brought up to date with the stickers it has taken.</summary>
    public PuzzleState? Sync()
    {
        var lv = gm.levelManager.loadedLevel;
        if (lv == null) return null;
        if (lv != puzzleLevel) Load(lv);
        if (state == null) return null;
        state.capacity = Tray.Capacity(gm.userData.hasUsedExtraStorage);
        Array.Clear(done);
        foreach (var s in lv.stickerDone)
            if (s != null && indexOf.TryGetValue(s, out var i)) done[i] = true;
        for (int i = 0; i < done.Length; i++)
        {
            if (done[i] && !state.IsTaken(i)) state.Take(i);
            else if (!done[i] && state.IsTaken(i)) state.PutBack(i);
        }
        return state;
    }

    private void Load(Level lv)
    {
        puzzleLevel = lv;
        indexOf.Clear();
        uselessBoosters.Clear();
        lastTarget = -1;
        spots = lv.stickerSpots.Where(s => s != null && s && s.isSticker).ToArray();
        for (int i = 0; i < spots.Length; i++) indexOf[spots[i]] = i;
        var described = spots.Select(s => new LevelSolver.Spot(s.name, s.id,
            s.blockingStickers.Where(b => b != null && b && indexOf.ContainsKey(b)).Select(b => b.name).ToList())).ToList();
        puzzle = StickerPuzzle.Build(described, out var problem);
        if (puzzle == null)
        {
            Debug.LogError($"AutoPlayBot: {lv.name} cannot be read as a puzzle ({problem}); the bot waits");
            state = null;
            return;
        }
        state = new PuzzleState(puzzle);
        done = new bool[spots.Length];
    }

    /// <summary>One automatic step of gameplay (a routine).</summary>
    public IEnumerator Step()
    {
        progressed = false;
        var lm = gm.levelManager;
        if (lm.loadedLevel == null || (lm.state != LevelState.Play && lm.state != LevelState.TapToPlay))
        {
            yield return null;
            yield break;
        }
        var decision = Decide();
        if (decision.target == null)
        {
            yield return null;
            yield break;
        }
        if (!decision.safe && lm.state == LevelState.Play)
        {
            yield return UseBooster();
            if (progressed) yield break;
            decision = Decide();
            if (decision.target == null) yield break;
        }
        var target = decision.target;
        if (decision.aim is Vector2 p)
        {
            int before = lm.userData.stickerProgress.Count;
            var levelState = lm.state;
            yield return ScreenTouch.Tap(p);
            for (int f = 0; f < TAP_SETTLE_FRAMES && lm.userData.stickerProgress.Count == before && lm.state == levelState; f++)
                yield return null;
            progressed = lm.userData.stickerProgress.Count != before || lm.state != levelState;
            yield break;
        }
        if (lm.state == LevelState.TapToPlay)
        {
            // Out of reach before play has started: a tap anywhere starts it, then the object can turn.
            yield return ScreenTouch.Tap(EmptyPoint());
            progressed = lm.state != LevelState.TapToPlay;
            yield break;
        }
        yield return TurnTowards(target);
    }

    /// <summary>
    /// The decision of one step, without acting on it: the spot the strategy wants, whether that take is
    /// safe, and where to tap for it (null when it is out of reach from the current view).
    /// </summary>
    public (StickerSpot? target, bool safe, Vector2? aim) Decide()
    {
        var s = Sync();
        if (s == null || s.IsWon) return (null, false, null);
        var choice = strategy.Choose(s);
        if (choice.spot < 0) return (null, false, null);
        if (choice.spot != lastTarget)
        {
            lastTarget = choice.spot;
            turnsAtTarget = 0;
        }
        var target = spots[choice.spot];
        var aim = AimAt(target);
        if (aim == null && turnsAtTarget >= MAX_TURNS_AT_TARGET && StandIn(s, choice.spot) is int other)
        {
            // Turning has not brought the sticker into reach: a free one of the same kind in reach does the
            // same to the tray (the strategy looks again from the state that follows).
            target = spots[other];
            aim = AimAt(target);
        }
        return (target, choice.safe, aim);
    }

    /// <summary>A free spot of the same kind as <paramref name="spot"/> that a tap reaches now, or null.</summary>
    private int? StandIn(PuzzleState s, int spot)
    {
        var p = s.puzzle;
        for (int i = 0; i < spots.Length; i++)
            if (i != spot && p.kind[i] == p.kind[spot] && s.IsFree(i) && AimAt(spots[i]) != null) return i;
        return null;
    }

    /// <summary>The screen point where a tap takes <paramref name="spot"/> now, or null when it cannot be reached from here.</summary>
    public Vector2? AimAt(StickerSpot spot)
    {
        var lm = gm.levelManager;
        var cam = lm.mainCam;
        if (cam == null || !cam) return null;
        if (cam.WorldToScreenPoint(spot.transform.position).Z <= 0f) return null;
        var p = spot.ScreenPointOn(cam);
        float margin = Screen.width * 0.03f;
        if (p.X < margin || p.X > Screen.width - margin || p.Y < margin || p.Y > Screen.height - margin) return null;
        if (OverInterface(p)) return null;
        return lm.SpotUnder(p) == spot ? p : null;
    }

    /// <summary>An element of the interface that takes clicks lies under the point (a tap there would press it).</summary>
    private bool OverInterface(Vector2 p)
    {
        uiHits.Clear();
        UiSystem.Current?.Raycast(p, uiHits);
        return uiHits.Count > 0;
    }

    /// <summary>A point of the play area with no sticker and no interface under it (for a tap that should take nothing).</summary>
    private Vector2 EmptyPoint()
    {
        var lm = gm.levelManager;
        for (int i = 1; i < 10; i++)
        {
            var p = new Vector2(Screen.width * (0.1f * i), Screen.height * 0.5f);
            if (!OverInterface(p) && lm.SpotUnder(p) == null) return p;
        }
        return new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
    }

    /// <summary>
    /// Turns the object so that the spot's face comes towards the camera: a sideways drag for the turn about
    /// the object's upright axis, an upright drag for the tilt. The direction a drag turns is learnt from
    /// its effect (a drag that made things worse flips it).
    /// </summary>
    private IEnumerator TurnTowards(StickerSpot spot)
    {
        var lm = gm.levelManager;
        if (!gm.userData.rotateUnlocked || !lm.allowRotate || lm.lockCamera || lm.rotateTargetX == null)
        {
            yield return null;
            yield break;
        }
        turnsAtTarget++;
        var toCamera = lm.camDirNormalized;
        var yawAxis = lm.rotateTargetX.up;
        float yaw = SignedAngle(spot.transform.up, toCamera, yawAxis);
        float degreesPerPixel = Math.Max(1e-3f, 0.1f * lm.rotateSpeed);
        bool tilt = Math.Abs(yaw) < 20f || turnsAtTarget % 3 == 0;
        Vector2 centre = new(Screen.width * 0.5f, Screen.height * 0.5f);
        if (!tilt)
        {
            float turn = Math.Clamp(yaw, -MAX_TURN_PER_DRAG, MAX_TURN_PER_DRAG);
            float dx = yawSign * turn / degreesPerPixel;
            yield return ScreenTouch.Drag(centre - new Vector2(dx * 0.5f, 0), centre + new Vector2(dx * 0.5f, 0), DRAG_FRAMES);
            yield return Settle();
            float after = SignedAngle(spot.transform.up, toCamera, lm.rotateTargetX.up);
            if (Math.Abs(after) > Math.Abs(yaw) + 1f) yawSign = -yawSign;
        }
        else
        {
            var pitchAxis = lm.rotateTargetY != null ? lm.rotateTargetY.right : Vector3.UnitX;
            float pitch = SignedAngle(spot.transform.up, toCamera, pitchAxis);
            if (Math.Abs(pitch) < 10f) pitch = turnsAtTarget % 2 == 0 ? 30f : -30f;
            float turn = Math.Clamp(pitch, -60f, 60f);
            float dy = pitchSign * turn / degreesPerPixel;
            yield return ScreenTouch.Drag(centre - new Vector2(0, dy * 0.5f), centre + new Vector2(0, dy * 0.5f), DRAG_FRAMES);
            yield return Settle();
            float after = SignedAngle(spot.transform.up, toCamera, pitchAxis);
            if (Math.Abs(after) > Math.Abs(pitch) + 1f && Math.Abs(after) > 10f) pitchSign = -pitchSign;
        }
    }

    /// <summary>Waits until the object has caught up with the turn the drag asked for (or a few frames).</summary>
    private IEnumerator Settle()
    {
        var lm = gm.levelManager;
        for (int f = 0; f < 30; f++)
        {
            var lv = lm.loadedLevel;
            bool yawDone = lv == null || lm.rotateTargetX == null || Quaternion.Dot(lv.transform.rotation, lm.rotateTargetX.rotation) > 0.99999f;
            bool pitchDone = lm.containerTransform == null || lm.rotateTargetY == null
                             || Quaternion.Dot(lm.containerTransform.rotation, lm.rotateTargetY.rotation) > 0.99999f;
            if (yawDone && pitchDone) yield break;
            yield return null;
        }
    }

    /// <summary>Signed angle in degrees that turns <paramref name="from"/> towards <paramref name="to"/> about <paramref name="axis"/>, both seen in the plane across the axis.</summary>
    private static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        axis = Vector3.Normalize(axis);
        var a = from - axis * Vector3.Dot(from, axis);
        var b = to - axis * Vector3.Dot(to, axis);
        if (a.LengthSquared() < 1e-6f || b.LengthSquared() < 1e-6f) return 0f;
        float angle = MathF.Atan2(Vector3.Dot(axis, Vector3.Cross(a, b)), Vector3.Dot(a, b));
        return angle * 180f / MathF.PI;
    }

    /// <summary>
    /// Presses the HUD button of an owned booster that can help now: the extra slot first (it helps for
    /// the rest of the level), then Instant Match, then Undo. A press that changes nothing marks that
    /// booster as not usable in this level.
    /// </summary>
    private IEnumerator UseBooster()
    {
        var view = gm.levelManager.CurrentGameView;
        if (view == null) yield break;
        var data = gm.userData;
        (BoosterType type, Button? button)[] order =
        {
            (BoosterType.ExtraSlot, data.hasUsedExtraStorage ? null : view.buttonExtraStorage),
            (BoosterType.InstantMatch, view.buttonInstantMatch),
            (BoosterType.Undo, view.buttonUndo),
        };
        // The booster buttons take no press while a sticker is still on its way to the tray.
        for (int f = 0; f < 60 && gm.levelManager.isAnimatingStickerCount > 0; f++) yield return null;
        foreach (var (type, button) in order)
        {
            if (button == null || !button || !button.gameObject.activeInHierarchy || !button.interactable) continue;
            if (uselessBoosters.Contains(type) || data.boosterInventory.Length <= (int)type || data.boosterInventory[(int)type] <= 0) continue;
            int owned = data.boosterInventory[(int)type];
            int tray = data.storageIds.Count;
            bool extra = data.hasUsedExtraStorage;
            int taken = data.stickerProgress.Count;
            yield return ScreenTouch.Tap(ScreenTouch.CentreOf((RectTransform)button.transform));
            for (int f = 0; f < 30 && gm.levelManager.isAnimatingStickerCount > 0; f++) yield return null;
            bool changed = data.boosterInventory[(int)type] != owned || data.storageIds.Count != tray
                           || data.hasUsedExtraStorage != extra || data.stickerProgress.Count != taken;
            if (changed)
            {
                if (record != null) record.boostersUsed++;
                progressed = true;
                yield break;
            }
            uselessBoosters.Add(type);
            Debug.LogWarning($"AutoPlayBot: the {type} button changed nothing; the bot stops pressing it in this level");
        }
    }
}
