/*
 * Guards the cached draw list of the interface against going stale. The constructor builds a scene
 * with a sliced panel, a layout row holding an icon and a label, and a second canvas on top. Each
 * named change is applied to it, a frame is run, and the kept list is compared with one built from
 * scratch into a separate object. The list's version number shows whether it was rebuilt, because
 * the list object itself is reused.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

/// <summary>
/// The draw list is kept while nothing it is built from changes, and built anew after any change,
/// whichever setter made it: each case changes one thing and the list must then equal a build from scratch.
/// </summary>
public class UiKeptDrawListTests : IDisposable
{
    private readonly UiTestScene scene = new(1000, 1000);
    private readonly Image panel, icon;
    private readonly Text label;
    private readonly CanvasGroup group;
    private readonly HorizontalLayoutGroup row;
    private readonly Canvas overlay;

    public UiKeptDrawListTests()
    {
        var tex = new Texture2D(40, 40, "frame");
        panel = scene.Add<Image>("panel", scene.Root, new Vector2(0, 0), new Vector2(400, 200));
        // The 10 pixel borders leave a 20 by 20 middle in the 40 by 40 sprite. Together with the
        // sliced type this gives the "fill centre" and "sprite type" changes something to alter.
        panel.sprite = new Sprite(tex, new Rect(0, 0, 40, 40)) { border = new Vector4(10, 10, 10, 10) };
        panel.type = Image.Type.Sliced;
        group = panel.gameObject.AddComponent<CanvasGroup>();
        row = scene.Add<HorizontalLayoutGroup>("row", panel.transform, Vector2.Zero, new Vector2(300, 80));
        // Icon and label sit in the row in this order, so moving the icon last makes the layout
        // place both again.
        icon = scene.Add<Image>("icon", row.transform, Vector2.Zero, new Vector2(60, 60));
        label = scene.Add<Text>("label", row.transform, Vector2.Zero, new Vector2(200, 60));
        label.text = "Level 1";
        var top = new GameObject("overlay", typeof(RectTransform));
        overlay = top.AddComponent<Canvas>();
        scene.Add<Image>("veil", top.transform, Vector2.Zero, new Vector2(100, 100)).color = new Color(0, 0, 0, 0.5f);
    }

    public void Dispose() => scene.Dispose();

    private UiSystem Ui => UiSystem.For(scene.world)!;

    /// <summary>
    /// Each name must have a case in Change; one without it throws there, so a misspelt entry fails
    /// instead of passing untested.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "colour", "text", "font size", "sprite type", "fill centre", "size", "position", "scale", "group alpha",
        "switched off", "graphic disabled", "sibling order", "parent", "layout padding", "layout spacing",
        "sorting order", "destroyed", "component added", "screen size", "mask added",
    };

    private void Change(string what)
    {
        switch (what)
        {
            case "colour": icon.color = Color.red; break;
            case "text": label.text = "Level 2"; break;
            case "font size": label.fontSize = 30; break;
            case "sprite type": panel.type = Image.Type.Simple; break;
            case "fill centre": panel.fillCenter = false; break;
            case "size": panel.rectTransform.sizeDelta = new Vector2(500, 300); break;
            case "position": panel.rectTransform.anchoredPosition = new Vector2(30, 40); break;
            case "scale": panel.transform.localScale = new Vector3(2, 2, 1); break;
            case "group alpha": group.alpha = 0.5f; break;
            case "switched off": icon.gameObject.SetActive(false); break;
            case "graphic disabled": label.enabled = false; break;
            case "sibling order": icon.transform.SetAsLastSibling(); break;
            case "parent": icon.transform.SetParent(scene.Root, false); break;
            // Writes into the padding itself, so no setter for row.padding runs. The change must
            // be noticed all the same.
            case "layout padding": row.padding.left = 40; break;
            case "layout spacing": row.spacing = 25; break;
            case "sorting order": overlay.sortingOrder = -5; break;
            case "destroyed": EngineObject.Destroy(icon.gameObject); break;
            case "component added": scene.Add<Image>("badge", panel.transform, new Vector2(100, 0), new Vector2(20, 20)); break;
            case "screen size": scene.world.screenWidth = 800; break;
            case "mask added": panel.gameObject.AddComponent<RectMask2D>(); break;
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>
    /// Compares contents, since the two lists are always separate objects. Textures are matched by
    /// reference, and the command counts are checked before the loop so that indexing both lists
    /// stays in range.
    /// </summary>
    private static void AssertSame(UiDrawList expected, UiDrawList actual, string what)
    {
        Assert.True(expected.Vertices.SequenceEqual(actual.Vertices), $"{what}: vertices differ from a build from scratch");
        Assert.True(expected.Indices.SequenceEqual(actual.Indices), $"{what}: indices differ");
        Assert.Equal(expected.CommandCount, actual.CommandCount);
        for (int i = 0; i < expected.CommandCount; i++)
        {
            var (e, a) = (expected.Commands[i], actual.Commands[i]);
            Assert.True(e.kind == a.kind && ReferenceEquals(e.texture, a.texture) && e.firstIndex == a.firstIndex && e.indexCount == a.indexCount
                && e.clipped == a.clipped && e.clipRect == a.clipRect, $"{what}: command {i} differs");
        }
        Assert.Equal(expected.TextRuns.ToArray().Select(r => (r.text, r.fontSize, r.position, r.color)), actual.TextRuns.ToArray().Select(r => (r.text, r.fontSize, r.position, r.color)));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_builds_the_list_anew(string what)
    {
        var list = Ui.BuildDrawList();
        scene.Frame();
        // The number is copied out because a later build refills the same list object, whose
        // version would then already be the new one.
        int kept = Ui.BuildDrawList().version;
        Assert.Equal(kept, Ui.BuildDrawList().version);

        Change(what);
        scene.Frame();
        var built = Ui.BuildDrawList();
        Assert.NotEqual(kept, built.version);
        // Building into a new UiDrawList leaves the kept list alone, so the two can be compared
        // side by side.
        AssertSame(Ui.BuildDrawListAfresh(new UiDrawList()), built, what);
        // And it is kept again once nothing moves.
        int again = Ui.BuildDrawList().version;
        scene.Frame();
        Assert.Equal(again, Ui.BuildDrawList().version);
        // The caller's reference stays valid over a rebuild: its contents and version change, not
        // its identity.
        Assert.Same(list, built);
    }

    [Fact]
    public void Unchanged_frames_keep_the_list_and_pointer_hits_still_work()
    {
        scene.Frame();
        int version = Ui.BuildDrawList().version;
        for (int i = 0; i < 5; i++) scene.Frame();
        Assert.True(Ui.IsPrepared);
        Assert.Equal(version, Ui.BuildDrawList().version);
        var hits = new List<RaycastResult>();
        Ui.Raycast(new Vector2(500, 500), hits);
        // Looks for the panel anywhere among the hits, because the veil on the other canvas also
        // covers the centre.
        Assert.Contains(hits, h => h.gameObject == panel.gameObject);
    }

    [Fact]
    public void A_fade_builds_every_frame_until_it_ends()
    {
        scene.Frame();
        icon.CrossFadeAlpha(0f, 0.1f, true);
        var versions = new List<int>();
        // Twelve frames of 1/60 s make 0.2 s, twice the length of the fade, so the loop also
        // covers frames after its end.
        for (int i = 0; i < 12; i++)
        {
            scene.Frame(1f / 60f);
            var list = Ui.BuildDrawList();
            AssertSame(Ui.BuildDrawListAfresh(new UiDrawList()), list, $"fade frame {i}");
            versions.Add(list.version);
        }
        // 0.1 s at 60 frames a second: about six frames of fading, each built anew.
        Assert.True(versions.Distinct().Count() >= 6, "the fade was drawn frame by frame: " + string.Join(", ", versions));
        // The fade is over by now, so one more frame must leave the version as it is.
        int ended = Ui.BuildDrawList().version;
        scene.Frame();
        Assert.Equal(ended, Ui.BuildDrawList().version);
    }
}
