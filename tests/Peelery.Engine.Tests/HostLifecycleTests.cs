/*
 * Tests what a headless host does around its frames: pause, resume and quit, the clock, rendering,
 * preferences, the log file and application-wide settings. A test drives the host and then reads
 * what the probe behaviours, the Application events or the files in a temporary folder recorded.
 * Much of the state is static and shared through Application and PlayerPrefs, so the main class
 * resets it before building its host and again when it is disposed. The host has to exist before
 * the probe, since the probe's object joins the host's world.
 */
using Peelery.Engine;

namespace Peelery.Engine.Tests;

/// <summary>
/// Notes lifecycle calls in the order they arrive, so a test can compare the whole sequence.
/// Updates are counted apart, which keeps frames from cluttering that list.
/// </summary>
internal sealed class LifecycleProbe : Behaviour
{
    public readonly List<string> calls = new();
    public int updates;
    protected internal override void Update() => updates++;
    protected internal override void OnApplicationPause(bool paused) => calls.Add($"pause:{paused}");
    protected internal override void OnApplicationFocus(bool focused) => calls.Add($"focus:{focused}");
    protected internal override void OnApplicationQuit() => calls.Add("quit");
    // OnGUI runs once per GUI event (layout, input events, repaint); the repaint happens once a frame.
    protected internal override void OnGUI() { if (Event.current?.type == EventType.Repaint) calls.Add("gui"); }
}

/// <summary>Saves a few preferences as the application quits, each with an explicit save, as records do.</summary>
internal sealed class SavesOnQuit : Behaviour
{
    /// <summary>
    /// Keeps the keys of several components apart: with prefix a they are a0, a1 and a2, holding 1,
    /// 2 and 3.
    /// </summary>
    public string prefix = "";
    protected internal override void OnApplicationQuit()
    {
        for (int i = 0; i < 3; i++)
        {
            PlayerPrefs.SetInt(prefix + i, i + 1);
            PlayerPrefs.Save();
        }
    }
}

public class HostLifecycleTests : IDisposable
{
    private readonly PlatformTestFolder dir = new();
    private readonly HeadlessHost host;
    private readonly LifecycleProbe probe;

    public HostLifecycleTests()
    {
        // Clears static state left by an earlier test, such as a pending quit or a lost focus,
        // before the host starts.
        Application.ResetState();
        host = new HeadlessHost(dataPath: dir.Path);
        probe = new GameObject("p").AddComponent<LifecycleProbe>();
    }

    public void Dispose()
    {
        host.Dispose();
        Application.ResetState();
        // The static data path still names the temporary folder, so it is dropped before the
        // folder itself goes.
        Application.SetDataPath(null);
        dir.Dispose();
    }

    [Fact]
    public void Pause_resume_and_quit_reach_behaviours_in_order()
    {
        var events = new List<string>();
        Application.focusChanged += f => events.Add($"focusChanged:{f}");
        Application.quitting += () => events.Add("quitting");
        host.Pause();
        Assert.False(Application.isFocused);
        Assert.True(Application.isPaused);
        host.Resume();
        host.Quit();
        // The second call must do nothing, which is why quit and quitting appear once each in the
        // lists below.
        host.Quit();
        // Resume mirrors pause: focus goes before the pause starts and comes back after it has
        // ended.
        Assert.Equal(new[] { "focus:False", "pause:True", "pause:False", "focus:True", "quit" }, probe.calls);
        Assert.Equal(new[] { "focusChanged:False", "focusChanged:True", "quitting" }, events);
        Assert.True(host.HasQuit);
    }

    [Fact]
    public void Application_quit_ends_the_run_after_the_frame()
    {
        host.RunFrames(2);
        // This is a request, not an immediate stop: the next frame still runs in full and the host
        // quits after it.
        Application.Quit();
        host.RunFrames(1);
        Assert.True(host.HasQuit);
        host.RunFrames(5);
        // Two frames before the request and one after it make three; the five asked for after the
        // quit run no update.
        Assert.Equal(3, probe.updates);
        Assert.Single(probe.calls, "quit");
    }

    [Fact]
    public void A_new_host_starts_a_fresh_run()
    {
        // Leaves a quit request pending and the application paused and unfocused. The new host
        // must clear these shared flags, or it would stop after its first frame.
        Application.Quit();
        host.Pause();
        using var next = new HeadlessHost();
        next.RunFrames(3);
        Assert.False(next.HasQuit);
        Assert.True(Application.isFocused);
        Assert.False(Application.isPaused);
    }

    [Fact]
    public void Manual_clock_drives_time_and_realtime()
    {
        host.RunFrames(3, 0.25f);
        // The clock moves by the given step and not by real time: 3 * 0.25 = 0.75, however long
        // the test takes.
        Assert.Equal(0.75, host.Now, 6);
        Assert.Equal(0.75f, Time.realtimeSinceStartup, 4);
        Assert.Equal(0.75f, Time.time, 4);
        Assert.Equal(3, Time.frameCount);
        Assert.Equal(1080, Screen.width);
        Assert.Equal(1920, Screen.height);
    }

    [Fact]
    public void Run_until_reports_whether_the_condition_happened()
    {
        Assert.True(host.RunUntil(() => probe.updates >= 5, maxFrames: 10));
        // The condition is checked after each frame, so the run stops at the fifth update although
        // ten frames were allowed.
        Assert.Equal(5, probe.updates);
        Assert.False(host.RunUntil(() => probe.updates >= 100, maxFrames: 10));
        // The second call uses up all its ten frames without success: 5 + 10 = 15.
        Assert.Equal(15, probe.updates);
    }

    [Fact]
    public void Render_runs_the_gui_pass_and_the_hook()
    {
        int hooked = 0;
        host.onRender = _ => hooked++;
        host.RunFrames(2);
        // The probe notes Repaint alone, so two frames give two entries no matter how many GUI
        // events they had.
        Assert.Equal(2, probe.calls.Count(c => c == "gui"));
        Assert.Equal(2, hooked);
    }

    [Fact]
    public void Draw_lists_are_collected_when_asked()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var cube = new GameObject("cube");
        cube.transform.position = new System.Numerics.Vector3(0, 0, 5);
        cube.AddComponent<MeshFilter>().sharedMesh = TestMeshes.Quad();
        var r = cube.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material("Unlit");
        host.RunFrames(1);
        // Collecting is off by default, so the first frame leaves the list empty even though the
        // quad is in front of the camera.
        Assert.Equal(0, host.RenderList.Count);
        host.collectDrawLists = true;
        host.RunFrames(1);
        Assert.Equal(1, host.RenderList.Count);
        Assert.Equal(1, host.RenderList.VisibleRendererCount);
        Assert.True(r.isVisible);
        Assert.NotNull(host.UiDrawList);
        _ = cam;
    }

    [Fact]
    public void Quit_flushes_preferences_and_data_path_is_the_folder()
    {
        Assert.Equal(Path.GetFullPath(dir.Path), Application.persistentDataPath);
        // With write-through off, the new value stays in memory until something flushes it, here
        // the quit.
        PlayerPrefs.Store.writeThrough = false;
        PlayerPrefs.SetInt("k", 1);
        // Passes when the file does not exist yet and also when it exists without the key. A
        // second store is opened on the folder because the live one would answer from memory.
        Assert.False(File.Exists(Path.Combine(dir.Path, "prefs.json")) && new PreferenceStore(dir.Path).HasKey("k"));
        host.Quit();
        Assert.Equal(1, new PreferenceStore(dir.Path).GetInt("k"));
    }

    /// <summary>Every behaviour's quit-time saves reach the disk, in one write of the store instead of one per save.</summary>
    [Fact]
    public void Quit_time_saves_of_all_behaviours_go_out_in_one_write()
    {
        var store = PlayerPrefs.Store;
        new GameObject("a").AddComponent<SavesOnQuit>().prefix = "a";
        new GameObject("b").AddComponent<SavesOnQuit>().prefix = "b";
        host.RunFrames(1);
        // Taken after the frame, so the difference counts what the quit itself writes.
        int before = store.WriteCount;
        host.Quit();
        // Two components with three saves each ask for six writes; the quit holds them back and
        // writes once.
        Assert.Equal(before + 1, store.WriteCount);
        var reread = new PreferenceStore(dir.Path);
        // Index 2 is the last key of each component and stores 2 + 1 = 3, read back from disk
        // through a new store.
        Assert.Equal((3, 3), (reread.GetInt("a2"), reread.GetInt("b2")));
        // Held writes do not outlive the quit: a later change is written at once again.
        store.SetInt("after", 1);
        Assert.Equal(before + 2, store.WriteCount);
    }

    [Fact]
    public void Device_id_is_stable_across_runs()
    {
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Application.SetDataPath(dir.Path);
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        // The file holds the bare id, without a line break or anything else around it.
        Assert.Equal(id, File.ReadAllText(Path.Combine(dir.Path, SystemInfo.DeviceIdFileName)));
    }

    [Theory]
    [InlineData("https://example.org/a?b=1", true)]
    [InlineData("mailto:help@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("rm -rf /", false)]
    public void Open_url_passes_only_web_and_mail_addresses(string url, bool opened)
    {
        string? got = null;
        // The handler replaces the real opening of the address; if it is not called, got stays
        // null, which means the address was refused.
        Application.openUrlHandler = u => got = u;
        Application.OpenURL(url);
        Assert.Equal(opened, got != null);
    }

    [Fact]
    public void Log_file_keeps_the_previous_run()
    {
        using (var first = LogFile.Start(dir.Path))
        {
            Debug.Log("first run line");
            // Flush reports whether the lines reached the disk. The file is read below while its
            // log is still running, so this has to succeed first.
            Assert.True(first.Flush());
        }
        using (var second = LogFile.Start(dir.Path))
        {
            Debug.Log("second run line");
            Assert.True(second.Flush());
            Assert.Contains("second run line", File.ReadAllText(Path.Combine(dir.Path, LogFile.FileName)));
        }
        // Starting the second log moved the first run's file to the previous name and began an
        // empty one.
        Assert.Contains("first run line", File.ReadAllText(Path.Combine(dir.Path, LogFile.PreviousFileName)));
        Assert.DoesNotContain("first run line", File.ReadAllText(Path.Combine(dir.Path, LogFile.FileName)));
    }
}

/// <summary>
/// The quad is 2 by 2 around the origin in the plane z = 0. Its two triangles, 0 1 2 and 2 3 0,
/// share the diagonal from corner 0 to corner 2, and both run clockwise with x to the right and y
/// up.
/// </summary>
internal static class TestMeshes
{
    public static Mesh Quad()
    {
        var m = new Mesh();
        m.vertices = new[] { new System.Numerics.Vector3(-1, -1, 0), new System.Numerics.Vector3(-1, 1, 0), new System.Numerics.Vector3(1, 1, 0), new System.Numerics.Vector3(1, -1, 0) };
        m.triangles = new[] { 0, 1, 2, 2, 3, 0 };
        return m;
    }
}

public class HostVersionTests
{
    [Fact]
    public void Version_is_1_0_0_until_the_product_sets_it()
    {
        Application.SetVersion(null);
        Assert.Equal("1.0.0", Application.version);
        Application.SetVersion("1.1");
        Assert.Equal("1.1", Application.version);
        // The version is static, and null brings back the default, so later tests find 1.0.0
        // again.
        Application.SetVersion(null);
    }
}
