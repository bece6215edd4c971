using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

/// <summary>
/// What a player sees of every shipped level at its starting view, measured through the gameplay camera at
/// the smallest window (540 x 960): stickers large enough to tap, and the object between the goal row and
/// the tray.
/// </summary>
public class GameplayLevelViewTests : ShippedContentGame
{
    /// <summary>Smallest size, in pixels at 540 x 960, of a sticker seen face-on.</summary>
    public const float MinStickerPixels = 28f;
    private const float Scale540 = 540f / 1080f;
    /// <summary>Stickers whose surface faces the camera within this angle (40 degrees) count as seen face-on.</summary>
    private static readonly float FaceOnCos = MathF.Cos(40f * MathF.PI / 180f);

    public sealed record LevelView(int level, float smallestSticker, string smallestName, Rect objectRect, float goalRowBottom, float trayTop);

    private static Vector2 P(Camera cam, Vector3 w)
    {
        var s = cam.WorldToScreenPoint(w);
        return new Vector2(s.X, s.Y);
    }

    public static LevelView Measure(ShellHarness h, int level)
    {
        var lm = h.GM.levelManager;
        if (lm.loadedLevel == null || h.Main.userData.currLevel != level)
        {
            lm.JumpToLevel(level);
            h.RunUntil(() => lm.loadedLevel != null && h.Main.userData.currLevel == level, 600);
        }
        h.Frames(120);
        var cam = lm.mainCam!;
        var toCam = Vector3.Normalize(cam.transform.position);
        float smallest = float.MaxValue;
        string smallestName = "";
        foreach (var s in lm.loadedLevel!.stickerSpots)
        {
            var t = s.transform;
            var mesh = s.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh == null) continue;
            var b = mesh.bounds;
            var c = t.TransformPoint(b.center);
            var n = Vector3.Normalize(t.TransformDirection(Vector3.UnitY));
            if (Vector3.Dot(n, Vector3.Normalize(cam.transform.position - c)) < FaceOnCos) continue;
            var r = t.TransformVector(new Vector3(b.extents.X, 0, 0));
            var f = t.TransformVector(new Vector3(0, 0, b.extents.Z));
            float w = Vector2.Distance(P(cam, c + r), P(cam, c - r)) * Scale540;
            float hgt = Vector2.Distance(P(cam, c + f), P(cam, c - f)) * Scale540;
            // The picture's opaque part, not the whole quad: what a player sees of the die-cut sticker.
            float size = MathF.Min(w, hgt) * OpaqueShare(s);
            if (size < smallest) { smallest = size; smallestName = s.gameObject.name; }
        }
        _ = toCam;
        // The object: every renderer of the level but the stickers.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var r in lm.loadedLevel.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.GetComponentInParent<StickerSpot>() != null) continue;
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh == null || !r.enabled || !r.gameObject.activeInHierarchy) continue;
            var m = r.transform.localToWorldMatrix;
            foreach (var v in mesh.vertices)
            {
                var p = P(cam, Vector3.Transform(v, m)) * Scale540;
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
        }
        var view = lm.CurrentGameView!;
        float goalBottom = float.MaxValue;
        foreach (var g in view.rootGoalRow)
            if (g && g.activeInHierarchy && g.transform is RectTransform rt)
                goalBottom = MathF.Min(goalBottom, RectTransformUtility.ScreenBounds(rt).y * Scale540);
        float trayTop = (RectTransformUtility.ScreenBounds(view.rtTray!).y + RectTransformUtility.ScreenBounds(view.rtTray!).height) * Scale540;
        return new LevelView(level, smallest, smallestName, new Rect(minX, minY, maxX - minX, maxY - minY), goalBottom, trayTop);
    }

    private static readonly Dictionary<Texture2D, float> opaque = new();

    /// <summary>The share of its square that a sticker picture's opaque part spans.</summary>
    private static float OpaqueShare(StickerSpot s)
    {
        var mat = s.GetComponent<MeshRenderer>()?.sharedMaterial;
        if (mat?.GetTexture("_Texture2D") is not Texture2D tex) return 1f;
        if (opaque.TryGetValue(tex, out var share)) return share;
        // Level pictures keep their PNG bytes until drawn.
        var pixels = tex.pixels ?? (tex.encoded != null ? Png.Decode(tex.encoded).rgba : null);
        if (pixels == null) return 1f;
        int w = tex.width, h = tex.height, x0 = w, x1 = -1, y0 = h, y1 = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (pixels[(y * w + x) * 4 + 3] >= 128) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
        // Across: the mean of the opaque part's width and height, so a tall narrow picture is not measured by its waist.
        share = x1 < 0 ? 1f : 0.5f * ((x1 - x0 + 1) / (float)w + (y1 - y0 + 1) / (float)h);
        opaque[tex] = share;
        return share;
    }

    [Fact]
    public void Every_level_starts_with_tappable_stickers_and_the_object_between_goal_row_and_tray()
    {
        using var h = StartInPlay(null, null, seed: 3, maxFrames: 900);
        var problems = new List<string>();
        for (int n = 1; n <= 32; n++)
        {
            var v = Measure(h, n);
            Console.WriteLine($"level {n} ({h.GM.levelManager.loadedLevel!.TotalSpots} stickers): smallest face-on sticker {v.smallestSticker:0.0} px ({v.smallestName}); object y {v.objectRect.y:0}..{v.objectRect.y + v.objectRect.height:0} x {v.objectRect.x:0}..{v.objectRect.x + v.objectRect.width:0}; goal row bottom {v.goalRowBottom:0}, tray top {v.trayTop:0}");
            if (v.smallestSticker < MinStickerPixels) problems.Add($"level {n}: {v.smallestName} is {v.smallestSticker:0.0} px");
            if (v.objectRect.y + v.objectRect.height > v.goalRowBottom) problems.Add($"level {n}: the object reaches {v.objectRect.y + v.objectRect.height:0} px, above the goal row's bottom {v.goalRowBottom:0}");
            if (v.objectRect.y < v.trayTop) problems.Add($"level {n}: the object reaches down to {v.objectRect.y:0} px, under the tray's top {v.trayTop:0}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
