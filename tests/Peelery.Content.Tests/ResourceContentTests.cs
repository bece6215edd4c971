/*
 * Checks the loose resource files and the bundle lists copied beside the test assembly: sound
 * clips, tutorial steps, interface pictures, the checksum list and the level database. Files are
 * found through ShippedContent.DataDir and read straight from disk or from a bundle's zip, without
 * the game's own loaders. Where the game addresses a file by an enum member, the names come from
 * that enum, so a new member without its file fails here.
 */
using System.Text.Json;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Content.Tests;

public class ResourceContentTests
{
    private static string Res(string relative) => Path.Combine(ShippedContent.DataDir, "Resources", relative);

    /// <summary>
    /// Reads fixed offsets, so it expects the plain 44-byte WAV header: sample rate at byte 24,
    /// data length at byte 40. A file with further chunks before its data would be measured
    /// wrongly.
    /// </summary>
    private static void AssertWav(string file, double minSeconds, double maxSeconds)
    {
        var b = File.ReadAllBytes(file);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        int rate = BitConverter.ToInt32(b, 24);
        int dataBytes = BitConverter.ToInt32(b, 40);
        // Two bytes per sample and one channel are assumed. At a rate of 44100, 88200 data bytes
        // give 44100 samples, which is 1.0 second.
        double seconds = dataBytes / 2.0 / rate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
    }

    [Fact]
    public void Every_sound_effect_has_a_short_clip()
    {
        // Names that are "Count" or end in "_Count" are left out, so they need no clip.
        foreach (var name in Enum.GetNames<SFX>().Where(n => n != "Count" && !n.EndsWith("_Count", StringComparison.Ordinal)))
            AssertWav(Res($"Audio/SFX/{name}.wav"), 0.05, 2.0);
    }

    [Fact]
    public void Both_music_tracks_exist_and_the_silent_one_is_silent()
    {
        AssertWav(Res("Audio/BGM/Gameplay.wav"), 10, 120);
        AssertWav(Res("Audio/BGM/bgm_none.wav"), 0.1, 5);
        var none = File.ReadAllBytes(Res("Audio/BGM/bgm_none.wav"));
        // Skips the 44 header bytes; silence in 16-bit samples is a zero in both bytes.
        Assert.All(none.Skip(44), b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData("Intro")]
    [InlineData("Zoom")]
    [InlineData("RotateVertical")]
    [InlineData("Undo")]
    [InlineData("InstantMatch")]
    [InlineData("Life")]
    [InlineData("Revive")]
    public void Each_tutorial_has_its_step_asset(string tutorialEvent)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Res($"Tutorial/{tutorialEvent}.json")));
        var steps = doc.RootElement.GetProperty("steps");
        Assert.True(steps.GetArrayLength() > 0);
        foreach (var step in steps.EnumerateArray())
            foreach (var data in step.GetProperty("datas").EnumerateArray())
            {
                int type = data.GetProperty("type").GetInt32();
                Assert.InRange(type, 0, 5);
                // Type 3 is the only type whose copyEnum is read; the text must parse as a
                // CopyEnum value.
                if (type == 3) Assert.True(Enum.TryParse<CopyEnum>(data.GetProperty("copyEnum").GetString(), out _));
                // Counts the properties of the position object, so a missing or an extra
                // coordinate fails.
                Assert.Equal(3, data.GetProperty("localPosition").EnumerateObject().Count());
            }
    }

    [Theory]
    [InlineData("button_green", true)]
    [InlineData("panel", true)]
    [InlineData("tray_slot", true)]
    [InlineData("progress_fill", true)]
    [InlineData("booster_undo", false)]
    [InlineData("booster_instantmatch", false)]
    [InlineData("booster_extraslot", false)]
    [InlineData("booster_playon", false)]
    [InlineData("booster_badge_undo", false)]
    [InlineData("booster_badge_instantmatch", false)]
    [InlineData("booster_badge_extraslot", false)]
    [InlineData("booster_badge_playon", false)]
    [InlineData("booster_glyph_undo", false)]
    [InlineData("flying_bubble", false)]
    [InlineData("popup_rays", false)]
    [InlineData("coin_pile", false)]
    [InlineData("coin", false)]
    [InlineData("heart", false)]
    [InlineData("hand", false)]
    [InlineData("check", false)]
    [InlineData("lock", false)]
    [InlineData("particle_star", false)]
    [InlineData("icon_pause", false)]
    public void Interface_pictures_exist_with_borders_where_they_stretch(string name, bool sliced)
    {
        var png = File.ReadAllBytes(Res($"UI/{name}.png"));
        // The first four bytes of the PNG signature; the rest of the picture is not decoded.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png.Take(4));
        // Works in both directions: a stretched picture needs its border file, and a picture that
        // does not stretch must not have one.
        Assert.Equal(sliced, File.Exists(Res($"UI/{name}.sprite.json")));
    }

    [Fact]
    public void The_crc_list_names_every_shipped_bundle()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedContent.DataDir, "crcList")));
        var names = doc.RootElement.GetProperty("files").EnumerateArray().Select(f => f.GetProperty("fileName").GetString()).ToList();
        // The order is compared as well as the names, so a new bundle has to be added here at its
        // place in the list.
        Assert.Equal(new[] { "bundle0", "bundle1", "bundle2", "bundle3", "db", "ui", "audio", "meta" }, names);
        // Only the presence of a checksum is checked, not whether it matches the bundle.
        Assert.All(doc.RootElement.GetProperty("files").EnumerateArray(), f => Assert.False(string.IsNullOrEmpty(f.GetProperty("crc").GetString())));
    }

    [Fact]
    public void The_level_database_is_in_its_bundle()
    {
        var db = ShippedContent.Index("db");
        Assert.Contains(db, a => a.name == "db" && a.kind == ContentFormat.KindText);
        using var doc = JsonDocument.Parse(ShippedContent.ReadEntry("db", db.Single(a => a.name == "db").entry));
        // Must agree with the 32 levels that ShippedContent.LevelNumbers runs through.
        Assert.Equal(32, doc.RootElement.GetProperty("levels").GetArrayLength());
    }
}
