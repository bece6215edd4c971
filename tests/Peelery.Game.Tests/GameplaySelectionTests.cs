/*
 * Checks the rules that turn a touch into a picked sticker, calling StickerSpot and SpotPicker
 * directly on objects built by CreateTemplate, with no host or input queue. The hit tests feed
 * SpotPicker.Choose a list of hits and a predicate for peeled spots. Blocking is read through the
 * spot's level, whose stickerDone set says which blockers are gone, so a spot needs its level set
 * first. The remaining tests pin the drag threshold and the parsing of names.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

public class GameplaySelectionTests
{
    private static StickerSpot Spot(string name, Vector3 pos)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.localPosition = pos;
        var s = go.AddComponent<StickerSpot>();
        s.id = StickerSpot.IdFromName(name);
        return s;
    }

    /// <summary>
    /// Hits described as "spot:distance[:flags]" with flags u (untagged), p (peeled), b (blocked),
    /// n (not clickable); the expected spot name or "" for none.
    /// </summary>
    [Theory]
    [InlineData("a:5,b:2,c:3", "b")]
    [InlineData("a:2,b:2", "a")]
    [InlineData("a:1:u,b:3", "b")]
    [InlineData("a:1:p,b:3", "b")]
    [InlineData("a:1:b,b:3", "b")]
    [InlineData("a:1:n,b:3", "b")]
    [InlineData("a:100,b:150", "")]
    [InlineData("a:99.9", "a")]
    [InlineData("", "")]
    public void Nearest_unblocked_hit_wins(string hitsSpec, string expected)
    {
        var level = GameObject.CreateTemplate("Level_1").AddComponent<Level>();
        var blocker = Spot("blocker", new Vector3(50, 50, 50));
        var hits = new List<SpotHit>();
        var peeled = new HashSet<StickerSpot>();
        foreach (var part in hitsSpec.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = part.Split(':');
            var spot = Spot(f[0], Vector3.Zero);
            spot.level = level;
            string flags = f.Length > 2 ? f[2] : "";
            if (flags.Contains('p')) peeled.Add(spot);
            // The blocker is not added to level.stickerDone, so it keeps blocking for the whole
            // case.
            if (flags.Contains('b')) spot.blockingStickers.Add(blocker);
            if (flags.Contains('n')) spot.isClickable = false;
            // Putting the number on the X axis makes the vector's length equal the distance in the
            // spec. 99.9 is accepted and 100 is not, so the limit is exclusive; equal distances go
            // to the earlier hit.
            hits.Add(new SpotHit(spot, !flags.Contains('u'), new Vector3(float.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture), 0, 0)));
        }
        var chosen = SpotPicker.Choose(hits, s => peeled.Contains(s));
        Assert.Equal(expected, chosen?.name ?? "");
    }

    [Fact]
    public void Blocked_until_every_blocker_is_peeled()
    {
        var level = GameObject.CreateTemplate("Level_1").AddComponent<Level>();
        var top1 = Spot("t1", Vector3.Zero);
        var top2 = Spot("t2", Vector3.Zero);
        var under = Spot("u", Vector3.Zero);
        under.level = level;
        under.blockingStickers.Add(top1);
        under.blockingStickers.Add(top2);
        level.stickerDone.Add(top1);
        Assert.True(under.IsBelowSticker());
        level.stickerDone.Add(top2);
        Assert.False(under.IsBelowSticker());
    }

    /// <summary>
    /// The straight-line distance counts and exactly 10 cancels: (6, 8) gives 10, while (6, 7.9)
    /// gives about 9.92 and remains a tap.
    /// </summary>
    [Theory]
    [InlineData(9f, 0f, false)]
    [InlineData(10f, 0f, true)]
    [InlineData(6f, 8f, true)]
    [InlineData(6f, 7.9f, false)]
    public void Drag_threshold(float dx, float dy, bool cancels) =>
        Assert.Equal(cancels, SpotPicker.IsDragCancel(new Vector2(100, 100), new Vector2(100 + dx, 100 + dy)));

    /// <summary>
    /// The id ends at the first dot, so "Star.a.b" gives "Star", not "Star.a".
    /// </summary>
    [Theory]
    [InlineData("Heart", "Heart")]
    [InlineData("Heart.003", "Heart")]
    [InlineData("Star.a.b", "Star")]
    public void Id_from_name(string name, string id) => Assert.Equal(id, StickerSpot.IdFromName(name));

    [Theory]
    [InlineData("layer_2", 2)]
    [InlineData("layer_12", 12)]
    [InlineData("layer", -1)]
    [InlineData("layer_x", -1)]
    [InlineData(null, -1)]
    public void Layer_from_parent(string? parent, int layer) => Assert.Equal(layer, StickerSpot.LayerFromParentName(parent));
}
