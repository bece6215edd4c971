/*
 * Checks the remote debug client, which rebuilds a device's menu from messages and sends commands
 * back. Snapshot builds a real DebugManager menu and wraps its records as the device's first
 * message; most tests pass such messages straight to HandleMessage without a connection. One test
 * uses a local TCP listener as the device, to read what the client's buttons really send. A
 * HeadlessHost supplies the world the screens live in, so it has to be made current before a
 * client is created. Address parsing and JSON formatting are checked on plain strings.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Peelery.Engine;
using Peelery.Game.DebugTools;

namespace Peelery.Game.Tests;

/// <summary>The remote client screen: addresses, the JSON viewer, and the menu rebuilt from a device's snapshot.</summary>
public sealed class DebugClientTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case shares this host
    /// with another.
    /// </summary>
    private readonly HeadlessHost host = new(1920, 1080);

    public DebugClientTests() => host.World.MakeCurrent();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Without a port 9293 is used. Brackets separate an IPv6 address from its port, and a bare
    /// "::1" is taken as a host as a whole. Ports 0 and 70000 lie outside 1 to 65535 and are
    /// refused, as is an empty host.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true, "127.0.0.1", 9293)]
    [InlineData("127.0.0.1:9300", true, "127.0.0.1", 9300)]
    [InlineData("device.local:1", true, "device.local", 1)]
    [InlineData("[::1]:9400", true, "::1", 9400)]
    [InlineData("[::1]", true, "::1", 9293)]
    [InlineData("::1", true, "::1", 9293)]
    [InlineData("host:0", false, "", 0)]
    [InlineData("host:70000", false, "", 0)]
    [InlineData("host:abc", false, "", 0)]
    [InlineData(":9293", false, "", 0)]
    [InlineData("", false, "", 0)]
    public void Addresses_are_host_with_an_optional_port(string text, bool ok, string host, int port)
    {
        Assert.Equal(ok, DebugClient.TryParseAddress(text, out var h, out var p));
        // The out values are compared only after success; a refused address promises nothing about
        // them.
        if (ok) Assert.Equal((host, port), (h, p));
    }

    /// <summary>
    /// Commas, colons and braces inside quotes must stay as they are. An escaped quote does not end
    /// a string, but in the path example the backslash is itself escaped, so the quote after it
    /// does. Text that is not JSON comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"b\":[2,3]}", "{\n    \"a\": 1,\n    \"b\": [\n        2,\n        3\n    ]\n}")]
    [InlineData("{\"s\":\"x,{y}:[z]\"}", "{\n    \"s\": \"x,{y}:[z]\"\n}")]
    [InlineData("{\"q\":\"say \\\"hi, {there}\\\"\",\"n\":0}", "{\n    \"q\": \"say \\\"hi, {there}\\\"\",\n    \"n\": 0\n}")]
    [InlineData("{\"p\":\"C:\\\\\",\"k\":1}", "{\n    \"p\": \"C:\\\\\",\n    \"k\": 1\n}")]
    [InlineData("plain text", "plain text")]
    public void FormatJson_indents_outside_strings_only(string input, string expected) =>
        Assert.Equal(expected, DebugClientTextViewerPopup.FormatJson(input));

    /// <summary>
    /// These callbacks do nothing on purpose: the menu registers a command under its method's name,
    /// and the tests look controls up by nameof of these methods.
    /// </summary>
    private void Go() { }
    private void Slide(float v) { _ = v; }
    private void Pick(int i) { _ = i; }
    private void Type(string s) { _ = s; }

    /// <summary>A device menu's records, as the link would send them.</summary>
    private static string Snapshot(out DebugManager menu, DebugClientTests t)
    {
        // The menu is handed out so that the caller can shut it down, and the instance is passed
        // in because the callbacks are instance methods.
        menu = new DebugManager();
        menu.Init(null, new DebugLinkSettings { port = 0 });
        menu.AddButton("Go", t.Go, "A");
        menu.AddButton("Wipe", t.Go, "A", confirm: true);
        menu.AddInspector("First", () => "1", "A");
        menu.AddSlider("Slide", t.Slide, -50, 50, 0, "B");
        menu.AddDropdown("Pick", t.Pick, new List<string> { "x", "y", "z" }, 1, "B");
        menu.AddInput("Type", t.Type, () => "", DebugInputType.Integer, "B");
        menu.AddInspector("Second", () => "{\"deep\":[1,2]}", "B");
        // Has to follow the Add calls, because the tabs read on the next line are generated here
        // from the entries added so far.
        menu.GenerateDebugUIData();
        var data = new DebugUIInitData { debugTabs = menu.debugServer.debugUIInitData.debugTabs, logs = { LogHistory.Make(3, 1f, "hello from the device", "") } };
        // The records are turned into JSON twice: the wrapper's data field is itself a JSON text,
        // so the client reads the wrapper first and then its content according to the type.
        return JsonUtility.ToJson(new DebugUIDataWrapper { type = DebugUIDataWrapperType.UI, data = JsonUtility.ToJson(data) });
    }

    [Fact]
    public void The_snapshot_rebuilds_the_menu_and_device_messages_update_it()
    {
        var client = DebugClient.Create("127.0.0.1:1", null, false, null, "");
        client.HandleMessage(Snapshot(out var menu, this));
        Assert.True(client.uiReady);
        Assert.Equal(new[] { "A", "B" }, client.containerInfos.Keys);
        Assert.Equal(new[] { "Go", "Wipe", "First" }, client.containerInfos["A"].itemNames);
        Assert.Equal(2, client.inspectors.Count);
        Assert.Single(client.console!.logHistory.Items);
        // Sliders work on a 0 to 1 scale. The value 0 in the range -50 to 50 lies halfway, hence
        // 0.5.
        Assert.Equal(0.5f, client.sliders[nameof(Slide)].slider.value, 3);
        Assert.Equal(1, client.dropdowns[nameof(Pick)].dropdown.value);

        // Inspectors are matched by position; the viewer shows the remembered value pretty-printed.
        var inspector = new DebugInspectorData { inspectorList = { new() { inspectorName = "First", inspectorValue = "7" }, new() { inspectorName = "Second", inspectorValue = "{\"deep\":[1,2]}" } } };
        client.HandleMessage(JsonUtility.ToJson(new DebugUIDataWrapper { type = DebugUIDataWrapperType.Inspector, data = JsonUtility.ToJson(inspector) }));
        Assert.Equal(("Second", "{\"deep\":[1,2]}"), client.inspectorTextContainer[1]);
        // The text has no click handler of its own; the button sits on an object above it.
        client.inspectors[1].inspectorText.gameObject.GetComponentInParent<Button>()!.onClick.Invoke();
        Assert.True(client.textViewerPopup.gameObject.activeSelf);
        // The device sent the value without blanks or line breaks, so this text can come only from
        // the formatter.
        Assert.Contains("\"deep\": [\n", client.textViewerPopup.shownText);

        // Echoes of device-side changes move the client's controls without sending anything back.
        client.HandleMessage(JsonUtility.ToJson(new DebugUIDataWrapper { type = DebugUIDataWrapperType.SliderValChange, data = JsonUtility.ToJson(new DebugSliderValChange { sliderName = nameof(Slide), sliderValue = 0.75f, sliderMaxValue = 50 }) }));
        Assert.Equal(0.75f, client.sliders[nameof(Slide)].slider.value, 3);
        // The label shows the device's own scale: -50 + 0.75 * 100 = 25.
        Assert.Contains("25.00", client.sliders[nameof(Slide)].displayText.text);
        client.HandleMessage(JsonUtility.ToJson(new DebugUIDataWrapper { type = DebugUIDataWrapperType.DropdownValChange, data = JsonUtility.ToJson(new DebugDropdownValChange { dropdownName = nameof(Pick), dropdownValue = 2 }) }));
        Assert.Equal(2, client.dropdowns[nameof(Pick)].dropdown.value);
        client.HandleMessage(JsonUtility.ToJson(new DebugUIDataWrapper { type = DebugUIDataWrapperType.InputValChange, data = JsonUtility.ToJson(new DebugInputValChange { inputCallbackName = nameof(Type), inputValue = "42" }) }));
        Assert.Equal("42", client.inputs[nameof(Type)].inputField.text);

        // Garbage and unknown names change nothing.
        client.HandleMessage("not json");
        client.HandleMessage(JsonUtility.ToJson(new DebugUIDataWrapper { type = DebugUIDataWrapperType.SliderValChange, data = "{\"sliderName\":\"Nope\",\"sliderValue\":1}" }));
        // The unknown slider carried the value 1, so 0.75 shows that it did not land on the
        // existing slider.
        Assert.Equal(0.75f, client.sliders[nameof(Slide)].slider.value, 3);

        // The filter ignores case: "SEC" finds the inspector "Second", which is on tab B only.
        client.FilterContent("SEC");
        Assert.True(client.filterActive);
        Assert.Equal(new[] { "B" }, client.filteredTabs);
        menu.Shutdown();
    }

    [Fact]
    public void Buttons_send_their_registered_names_and_destructive_ones_ask_first()
    {
        // Port 0 lets the system pick a free port, which is read back below for the client's
        // address.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var client = DebugClient.Create("127.0.0.1:" + port, null, false, null, "");
        client.Connect();
        using var device = listener.AcceptTcpClient();
        var stream = device.GetStream();
        // A message that never comes then ends in an exception after 20 seconds and does not hang
        // the test run.
        stream.ReadTimeout = 20_000;
        // The client notices its connection while the host is stepped, so frames are run with
        // short pauses, up to a limit, until it does.
        for (int i = 0; i < 2000 && !client.connected; i++) { host.Step(); Thread.Sleep(1); }
        Assert.True(client.connected);
        client.HandleMessage(Snapshot(out var menu, this));

        // The first answer is No and must send nothing. Go, the confirmed Wipe and the log request
        // are then the only messages expected.
        client.commandButtons["Wipe"].onClick.Invoke();
        Assert.True(client.ConfirmShown);
        client.AnswerConfirm(false);
        client.commandButtons["Go"].onClick.Invoke();
        client.commandButtons["Wipe"].onClick.Invoke();
        client.AnswerConfirm(true);
        client.DownloadLog();

        // TCP keeps no message boundaries: one read may bring half a message or several. The
        // framer puts them together and adds complete ones to the list.
        var framer = new DebugMessageFramer(1 << 20);
        var got = new List<string>();
        var buf = new byte[4096];
        while (got.Count < 3) framer.Append(buf.AsSpan(0, stream.Read(buf, 0, buf.Length)), got);
        var cmds = got.Select(JsonUtility.FromJson<DebugCommand>).ToList();
        // Wipe was registered with the same method as Go, so both arrive under one name. Had the
        // declined Wipe been sent, a third Go would stand where the log request is expected.
        Assert.Equal(new[] { (DebugCommandType.Button, nameof(Go)), (DebugCommandType.Button, nameof(Go)), (DebugCommandType.DownloadLog, "") },
            cmds.Select(c => (c.type, c.data)));
        client.Disconnect();
        menu.Shutdown();
    }

    [Fact]
    public void Without_a_save_dialog_the_full_log_goes_to_the_data_folder_and_the_screen_says_so()
    {
        // This client has neither a dialog nor a connection; the log message is handed to it
        // directly.
        var client = DebugClient.Create("x", null, false, null, "");
        client.HandleMessage(JsonUtility.ToJson(new DebugUIDataWrapper { type = DebugUIDataWrapperType.FullLog, data = "<html>log</html>" }));
        Assert.StartsWith(Path.Combine(Application.persistentDataPath, "Logs"), client.lastSavedLog);
        Assert.Equal("<html>log</html>", File.ReadAllText(client.lastSavedLog));
        Assert.Contains("No save dialog", client.txtInfo.text);

        string? asked = null;
        // Returning null plays a user who closes the dialog. The title and extension are noted to
        // show that the dialog was really asked.
        var withDialog = DebugClient.Create("x", (title, name, ext) => { asked = title + "|" + ext; return null; }, true, null, "");
        withDialog.SaveFullLog("<html/>");
        Assert.Equal("Save File|htm", asked);
        Assert.Contains("cancelled", withDialog.txtInfo.text);
    }
}
