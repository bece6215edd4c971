/*
 * Seeds a headless host with saved tutorial records and step assets, runs the tutorial manager's
 * Init on them and checks what comes out. Init builds a bare GameManager around the given records
 * and returns the manager with the player data, so a test can look at both the rewritten records
 * and the handles made from them. Host, data folder and registered assets belong to one test
 * instance, and Dispose takes them down again.
 */
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tests;

/// <summary>The tutorial records in the player data and the overlay step assets, as the manager reads them.</summary>
public class TutorialRecordTests : IDisposable
{
    // An empty data folder: only the step assets a test registers exist.
    private readonly TempDir dir = new();
    /// <summary>
    /// Data and content path are the same temporary folder, so nothing from the shipped content can
    /// reach a test.
    /// </summary>
    private readonly HeadlessHost host;
    /// <summary>
    /// Paths this test has put into Resources. The registry is reached through static calls, so
    /// entries left behind could show up in a later test.
    /// </summary>
    private readonly List<string> registered = new();

    public TutorialRecordTests() => host = new HeadlessHost(dataPath: dir.Path, contentPath: dir.Path);

    public void Dispose()
    {
        foreach (var p in registered) Resources.Unregister(p);
        host.Dispose();
        dir.Dispose();
    }

    private static TutorialData Record(string name, int flags) => new() { hashString = Util.Hash(name), flags = flags };

    /// <summary>
    /// Attaches the records before calling Init, because Init is the step that reads and possibly
    /// replaces them. The returned UserData shows the array as Init left it.
    /// </summary>
    private static (TutorialManager tm, UserData data) Init(TutorialData[] saved)
    {
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.userData = new UserData { tutorialDatas = saved };
        var tm = new TutorialManager();
        tm.Init(gm);
        return (tm, gm.userData);
    }

    private static int[] Flags(UserData data) => data.tutorialDatas.Select(d => d.flags).ToArray();

    public static TheoryData<string, TutorialData[], int[]> Saved => new()
    {
        { "none yet", Array.Empty<TutorialData>(), new[] { 0, 0, 0, 0, 0, 0, 0 } },
        {
            // An older version with five tutorials, one of which no longer exists, saved in another order.
            "five of an older version",
            new[] { Record("Undo", 1000), Record("Zoom", 0), Record("Intro", 1000), Record("Tilt", 1000), Record("RotateVertical", 1000) },
            new[] { 1000, 0, 1000, 1000, 0, 0, 0 }
        },
        {
            // Seven records, one of them damaged (a name that is no tutorial): rebuilt by name.
            "seven with a damaged one",
            new[] { Record("Intro", 1000), Record("Zoom", 1000), Record("?", 1000), Record("Undo", 0), Record("InstantMatch", 1000), Record("Life", 0), Record("Revive", 1000) },
            new[] { 1000, 1000, 0, 0, 1000, 0, 1000 }
        },
    };

    [Theory]
    [MemberData(nameof(Saved))]
    public void Saved_records_become_one_per_tutorial_in_event_order_carried_over_by_name(string what, TutorialData[] saved, int[] flags)
    {
        var (tm, data) = Init(saved);
        Assert.Equal(7, data.tutorialDatas.Length);
        // A record is tied to its tutorial by the hash of the enum member's name, so renaming a
        // member orphans the progress saved under it.
        for (int i = 0; i < 7; i++) Assert.Equal(Util.Hash(((TutorialEvent)i).ToString()), data.tutorialDatas[i].hashString);
        Assert.True(flags.SequenceEqual(Flags(data)), what + ": " + string.Join(",", Flags(data)));
        for (int i = 0; i < 7; i++)
        {
            var e = (TutorialEvent)i;
            Assert.Equal(flags[i] == 1000, tm.IsDone(e));
            // Only unfinished tutorials may have a runtime handle: a flag of 1000 means done and
            // no handle, while 0 means a handle waits.
            Assert.Equal(flags[i] != 1000, tm.runtimeHandles.Exists(h => h.tutorialEvent == e));
        }
        Assert.Equal(tm.runtimeHandles.OrderBy(h => h.tutorialEvent).ToList(), tm.runtimeHandles);
    }

    [Fact]
    public void Seven_good_records_are_kept_as_they_are()
    {
        var saved = Enumerable.Range(0, 7).Select(i => Record(((TutorialEvent)i).ToString(), i % 2 == 0 ? 1000 : 0)).ToArray();
        var (tm, data) = Init(saved);
        // Same, not Equal: a good array must not be rebuilt, and each handle must share the saved
        // record object, so a change made through the handle lands in the player data.
        Assert.Same(saved, data.tutorialDatas);
        Assert.Same(saved[3], tm.cachedHandles![3].data);
    }

    [Fact]
    public void Only_step_assets_named_after_a_tutorial_are_read()
    {
        void Asset(string name, string json)
        {
            var path = TutorialManager.RESOURCES_FOLDER + "/" + name;
            Resources.Register(path, new TextAsset(json, name));
            registered.Add(path);
        }
        const string oneText = "{\"steps\":[{\"datas\":[{\"type\":3,\"copyEnum\":\"FTUE_ZOOM\",\"xAnchor\":0.5,\"yAnchor\":0.5}]}]}";
        // Lower case on purpose: the name still has to find the Zoom tutorial.
        Asset("zoom", oneText);
        Asset("3", oneText);
        Asset("Readme", oneText);
        // Broken JSON under a valid name has to leave that tutorial with no steps instead of
        // making Init throw.
        Asset("Undo", "{ not json");
        var (tm, _) = Init(Array.Empty<TutorialData>());
        var h = tm.cachedHandles!;
        Assert.Single(h[(int)TutorialEvent.Zoom].uiSteps);
        Assert.Equal(TutorialUIType.Text, h[(int)TutorialEvent.Zoom].uiSteps[0].datas[0].type);
        Assert.Empty(h[(int)TutorialEvent.Undo].uiSteps);
        Assert.Empty(h[(int)TutorialEvent.InstantMatch].uiSteps);
        // Every tutorial keeps its script even without a step asset.
        Assert.All(h, handle => Assert.NotNull(handle.tutorial));
        Assert.Equal("TUT_" + TutorialEvent.Undo, h[(int)TutorialEvent.Undo].tutorial!.GetType().Name);
    }
}
