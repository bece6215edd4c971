/*
 * Tests DebugManager on a headless host, without a client on its link. Each test gets a fresh menu
 * from the constructor and adds its items; where HOME's order matters it pins tabs and then calls
 * FinishInitialize, after which sortedHomeTabNames holds the order. Controls are worked in two
 * ways: through the UI objects, by invoking onEndEdit or onClick, and through the methods that
 * take an operation's name, such as RunInput. Small private methods record what ran.
 */
using Peelery.Engine;
using Peelery.Game.DebugTools;

namespace Peelery.Game.Tests;

/// <summary>The debug menu on its own: HOME's order, tab switching, sliders, inputs, dropdowns, filtering.</summary>
public sealed class DebugMenuTests : IDisposable
{
    private readonly HeadlessHost host = new(540, 960);
    private readonly DebugManager menu = new();

    public DebugMenuTests()
    {
        host.World.MakeCurrent();
        menu.Init(null, new DebugLinkSettings { port = 0 });
    }

    public void Dispose()
    {
        menu.Shutdown();
        host.Dispose();
    }

    private void Nothing() { }

    private void Tabs(params string[] names)
    {
        foreach (var n in names) menu.AddButton("Item", Nothing, n);
    }

    [Fact]
    public void Pinned_tabs_come_first_in_pin_order_and_the_rest_sort_by_name()
    {
        Tabs("LEVEL", "CHEAT", "UI", "ADS", "MISC");
        // UI stands before LEVEL because it is pinned first, although LEVEL was added first. A pin
        // that matches no tab, MISSING, adds nothing to HOME.
        menu.PinOnTop("UI");
        menu.PinOnTop("LEVEL");
        menu.PinOnTop("MISSING");
        menu.FinishInitialize(null, false);
        Assert.Equal(new[] { "UI", "LEVEL", "ADS", "CHEAT", "MISC" }, menu.sortedHomeTabNames);
        // The buttons stand in that order from the top of HOME.
        var ys = menu.containerInfos[DebugManager.HOME_TAB].items.Select(rt => rt.anchoredPosition.Y).ToList();
        // Y grows upwards, so items listed from the top are already in descending order and
        // sorting them must change nothing.
        Assert.Equal(ys.OrderByDescending(y => y), ys);
    }

    [Theory]
    // tabs LEVEL, CHEAT, UI with UI pinned: HOME shows UI, CHEAT, LEVEL
    [InlineData("UI", true, "CHEAT")]
    [InlineData("LEVEL", true, "UI")]
    [InlineData("UI", false, "LEVEL")]
    [InlineData("CHEAT", false, "UI")]
    // HOME has no button of its own: next is the first tab, previous the second-to-last
    [InlineData("HOME", true, "UI")]
    [InlineData("HOME", false, "CHEAT")]
    public void SwitchTab_wraps_through_HOMEs_order(string from, bool next, string expected)
    {
        Tabs("LEVEL", "CHEAT", "UI");
        menu.PinOnTop("UI");
        menu.FinishInitialize(null, false);
        Assert.Equal(new[] { "UI", "CHEAT", "LEVEL" }, menu.sortedHomeTabNames);
        // Sets the starting tab without a switch. From LEVEL, index 2, next wraps to 0, which is
        // UI; from UI, index 0, previous wraps to 2, which is LEVEL. HOME gives the results of
        // index -1: previous is -2, which wraps to 1, CHEAT.
        menu.currentTab = from;
        menu.SwitchTab(next);
        Assert.Equal(expected, menu.currentTab);
        Assert.Equal(expected, menu.tabText.text);
        Assert.True(menu.containerInfos[expected].root.gameObject.activeSelf);
        Assert.False(menu.containerInfos[DebugManager.HOME_TAB].root.gameObject.activeSelf);
    }

    [Fact]
    public void SwitchTab_matches_whole_tab_names()
    {
        // "UI" is part of "GUIDE": the current tab is found by its whole name, not by containment.
        Tabs("GUIDE", "UI", "ZOO");
        menu.FinishInitialize(null, false);
        // The order is GUIDE, UI, ZOO. A search by containment would stop at GUIDE and step to UI
        // instead of ZOO.
        menu.currentTab = "UI";
        menu.SwitchTab(true);
        Assert.Equal("ZOO", menu.currentTab);
    }

    /// <summary>
    /// The position is the start value's share of the range: 70 in 0 to 100 stands at 0.7, and 0 in
    /// -50 to 50 stands at 0.5. A start of 400 in 0 to 90 is held at position 1 and reports 90.
    /// </summary>
    [Theory]
    [InlineData(-50f, 50f, 0f, 0.5f, 0f)]
    [InlineData(0f, 100f, 70f, 0.7f, 70f)]
    [InlineData(5f, 5f, 5f, 0f, 5f)]      // an empty range: position 0, no division by zero
    [InlineData(0f, 90f, 400f, 1f, 90f)]  // a start outside the range is clamped
    public void A_slider_reports_its_start_value_once_at_creation(float min, float max, float initial, float position, float reported)
    {
        var values = new List<float>();
        menu.AddSlider("S", v => values.Add(v), min, max, initial, "T");
        var data = menu.debugSliderDict.Values.SingleOrDefault();
        Assert.Null(data); // a lambda has no name the link could use
        Assert.Single(values);
        Assert.Equal(reported, values[0], 3);
        Assert.True(float.IsFinite(values[0]));
        var slider = menu.containerInfos["T"].items[0].GetComponentInChildren<Slider>(true)!;
        Assert.Equal(position, slider.value, 3);
    }

    private readonly List<string> edits = new();
    private void Edit(string text) => edits.Add(text);
    private string Shown() => edits.Count == 0 ? "" : edits[^1];

    [Theory]
    [InlineData(false, "", "0")]
    [InlineData(true, "", "")]
    [InlineData(false, "12", "12")]
    public void An_input_ended_empty_reports_0_unless_empty_is_allowed(bool allowEmpty, string typed, string reported)
    {
        menu.AddInput("In", Edit, Shown, DebugInputType.Integer, "T", allowEmpty);
        var field = menu.FindInput("In")!;
        field.text = typed;
        field.onEndEdit.Invoke(field.text);
        // Exactly one edit is expected, so assigning the text must not report by itself; only
        // ending the edit does. A substituted 0 must also appear in the field, which the next
        // check covers.
        Assert.Equal(new[] { reported }, edits);
        Assert.Equal(reported, field.text);
        // The link reaches the same input by its operation's name.
        Assert.True(menu.RunInput(nameof(Edit), "7"));
        Assert.Equal("7", edits[^1]);
    }

    private readonly List<int> picks = new();
    private void Pick(int i) => picks.Add(i);

    [Fact]
    public void A_dropdown_command_runs_its_operation_once_whether_or_not_the_index_changes()
    {
        menu.AddDropdown("D", Pick, new List<string> { "a", "b", "c" }, 0, "T");
        // Index 0 is already selected, so there is no change to react to, yet the operation must
        // run. The single entry in picks also shows that AddDropdown ran nothing by itself.
        Assert.True(menu.SetLocalDropdownValue(nameof(Pick), 0));
        Assert.Equal(new[] { 0 }, picks);
        Assert.True(menu.SetLocalDropdownValue(nameof(Pick), 2));
        Assert.Equal(new[] { 0, 2 }, picks);
        Assert.Equal(2, menu.debugDropdownDict[nameof(Pick)].dropdown.value);
        // Three options allow indices 0 to 2. An index past the end and an unknown name both
        // answer false and run nothing.
        Assert.False(menu.SetLocalDropdownValue(nameof(Pick), 3));
        Assert.False(menu.SetLocalDropdownValue("Other", 0));
        Assert.Equal(new[] { 0, 2 }, picks);
    }

    /// <summary>
    /// NaN marks that Move has not run, as no slider value equals it.
    /// </summary>
    private float moved = float.NaN;
    private void Move(float v) => moved = v;

    [Fact]
    public void A_slider_command_moves_the_slider_and_runs_it_with_the_value_of_the_position()
    {
        menu.AddSlider("Delta", Move, -50, 50, 0, "T");
        Assert.Equal(0f, moved, 3);
        // The command carries a position from 0 to 1, not a value: -50 + 0.75 * 100 = 25.
        Assert.True(menu.SetLocalSliderValue(nameof(Move), 0.75f));
        Assert.Equal(25f, moved, 3);
        // Without this reset the earlier 25 would satisfy the check even if Move did not run
        // again.
        moved = float.NaN;
        Assert.True(menu.SetLocalSliderValue(nameof(Move), 0.75f)); // the same position still runs once
        Assert.Equal(25f, moved, 3);
        Assert.True(menu.SetLocalSliderValue(nameof(Move), 7f));    // clamped to the end
        Assert.Equal(50f, moved, 3);
    }

    private void Alpha() { }
    private void Beta() { }

    [Fact]
    public void Filtering_hides_only_searchable_buttons_without_the_key()
    {
        menu.AddButton("Alpha One", Alpha, "T", searchable: true);
        menu.AddButton("Beta Two", Beta, "T", searchable: true);
        menu.AddInspector("Alpha Value", () => "1", "T");
        // Case does not matter, so BETA keeps Beta Two and hides Alpha One. The inspector lacks
        // the key too but stays, because it is not a searchable button.
        menu.FilterButtonInTab("BETA", "T");
        var shown = menu.containerInfos["T"].items.Where(rt => rt.gameObject.activeSelf).Select(rt => rt.gameObject.name).ToList();
        Assert.Equal(new[] { "Button_Beta Two", "Inspector_Alpha Value" }, shown);
    }

    private int destroyed;
    private void Destroy() => destroyed++;

    [Fact]
    public void A_destructive_button_asks_first_and_runs_only_on_yes()
    {
        menu.AddButton("Wipe", Destroy, "T", confirm: true);
        var button = menu.FindButton("T", "Wipe")!;
        // The click only opens the question. Answering no closes it without running the operation,
        // and a later click must be able to ask again.
        button.onClick.Invoke();
        Assert.True(menu.ConfirmationShown);
        Assert.Equal(0, destroyed);
        menu.confirmNoButton!.onClick.Invoke();
        Assert.False(menu.ConfirmationShown);
        Assert.Equal(0, destroyed);
        button.onClick.Invoke();
        menu.confirmYesButton!.onClick.Invoke();
        Assert.Equal(1, destroyed);
        Assert.True(menu.debugUIDict["T"].Single().confirm);
    }

    /// <summary>
    /// A plain or dotted name gives its last part, so handler.Next becomes Next. A lambda or a call
    /// is not a name and gives an empty result, which is why handler.Next() differs from
    /// handler.Next.
    /// </summary>
    [Theory]
    [InlineData("DEBUGNextLevel", "DEBUGNextLevel")]
    [InlineData("this.ToggleBanner", "ToggleBanner")]
    [InlineData("v => camRotX = v", "")]
    [InlineData("() => SetProjection(true)", "")]
    [InlineData("handler.Next", "Next")]
    [InlineData("handler.Next()", "")]
    public void Only_a_plain_operation_name_becomes_a_command_name(string expression, string name) =>
        Assert.Equal(name, DebugManager.CommandName(expression));
}
