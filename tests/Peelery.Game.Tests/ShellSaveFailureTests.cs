using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

/// <summary>Saves that cannot be made, and levels that cannot be loaded, in the running game.</summary>
public class ShellSaveFailureTests
{
    /// <summary>
    /// A value too large to keep is refused with a log line and counted for the run's outcome; it does
    /// not stop later saves, which still reach the disk.
    /// </summary>
    [Fact]
    public void A_value_too_large_to_store_is_refused_and_later_saves_still_reach_the_disk()
    {
        var errors = new List<string>();
        void Sink(string m, LogType t) { if (t == LogType.Error) lock (errors) errors.Add(m); }
        Debug.AddSink(Sink);
        try
        {
            using var h = new ShellHarness();
            h.RunToGameplay();
            KVR.Save.SetString("runaway", new string('x', PreferenceStore.MaxValueLength + 1));
            h.Main.userData.currCoin = 4321;
            h.Main.Save();
            h.Frames(10);

            var onDisk = new PreferenceStore(h.Dir.Path);
            Assert.False(onDisk.HasKey("runaway"));
            Assert.Equal(4321, JsonUtility.FromJson<UserData>(onDisk.GetString("userData")).currCoin);
            Assert.Equal(1, StorageHealth.RefusedValues);
            Assert.False(StorageHealth.AllSaved);
            Assert.Contains(errors, e => e.Contains("\"runaway\"", StringComparison.Ordinal) && e.Contains("not stored", StringComparison.Ordinal));
        }
        finally { Debug.RemoveSink(Sink); }
    }

    /// <summary>A level found in no bundle shows a message on screen, and the game says which level it is.</summary>
    [Fact]
    public void A_level_found_nowhere_shows_a_message_instead_of_an_empty_level()
    {
        using var h = new ShellHarness(new BootOptions { Level = 3 });
        h.RunToGameplay();
        h.Frames(30);
        Assert.Equal("Level_3", h.Session.Status().missingLevel);
        var notice = GameObject.Find(MissingLevelNotice.OBJECT_NAME);
        Assert.NotNull(notice);
        var text = notice!.GetComponentsInChildren<Text>().Single();
        Assert.Equal(MissingLevelNotice.Message(3), text.text);
        Assert.True(notice.activeInHierarchy);
    }
}
