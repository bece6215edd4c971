/*
 * Tests keyboard, typed text and wheel input through a headless host, and the mapping from locale
 * names to languages. Calls such as KeyDown, Wait and Script queue input that is played back frame
 * by frame once RunFrames is called. The probe writes one line per Update with the states it saw,
 * so an expected array reads as a timeline.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

internal sealed class KeyProbe : Behaviour
{
    public readonly List<string> frames = new();
    public KeyCode key = KeyCode.Escape;

    protected internal override void Update()
    {
        var p = new List<string>();
        if (Input.GetKeyDown(key)) p.Add("down");
        if (Input.GetKey(key)) p.Add("held");
        if (Input.GetKeyUp(key)) p.Add("up");
        if (Input.anyKeyDown) p.Add("any");
        // A backspace arrives as a control character in the text; it is spelled out here so that
        // it shows in the compared strings.
        if (Input.inputString.Length > 0) p.Add("text=" + Input.inputString.Replace("\b", "\\b"));
        if (Input.mouseScrollDelta != Vector2.Zero) p.Add($"scroll={Input.mouseScrollDelta.Y}");
        // A frame without any input adds an empty string, so the list index stays equal to the
        // frame number.
        frames.Add(string.Join(" ", p));
    }
}

public class InputKeyTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly KeyProbe probe;

    public InputKeyTests() { probe = new GameObject("k").AddComponent<KeyProbe>(); }
    public void Dispose() => host.Dispose();

    [Fact]
    public void Back_is_escape_down_then_up()
    {
        host.Back();
        host.RunFrames(3);
        Assert.Equal(new[] { "down held any", "up", "" }, probe.frames);
    }

    [Fact]
    public void Held_key_reports_held_without_repeated_down()
    {
        probe.key = KeyCode.LeftShift;
        host.KeyDown(KeyCode.LeftShift);
        host.Wait(2);
        host.KeyUp(KeyCode.LeftShift);
        host.RunFrames(4);
        // Press on the first frame, two waiting frames, release on the fourth. On the release
        // frame the key no longer counts as held.
        Assert.Equal(new[] { "down held any", "held", "held", "up" }, probe.frames);
    }

    [Fact]
    public void Typed_text_and_backspace_show_in_input_string()
    {
        probe.key = KeyCode.Backspace;
        host.TypeText("hé");
        host.KeyPress(KeyCode.Backspace);
        host.RunFrames(3);
        // Both letters arrive in the same frame, and text alone sets neither a key state nor
        // anyKeyDown.
        Assert.Equal("text=hé", probe.frames[0]);
        Assert.Equal("down held any text=\\b", probe.frames[1]);
    }

    [Fact]
    public void Scroll_lasts_one_frame()
    {
        host.Scroll(2f);
        host.RunFrames(2);
        // The wheel movement belongs to one frame; if it were not cleared, the second entry would
        // repeat it.
        Assert.Equal(new[] { "scroll=2", "" }, probe.frames);
    }

    [Fact]
    public void Set_key_reports_only_changes()
    {
        // Each lambda is the input of one frame. Reporting the key as down twice in a frame, and
        // again in the next, gives one down edge, because the state changed once.
        host.Script(s => { s.SetKey(KeyCode.Escape, true); s.SetKey(KeyCode.Escape, true); }, s => s.SetKey(KeyCode.Escape, true), s => s.SetKey(KeyCode.Escape, false));
        host.RunFrames(3);
        Assert.Equal(new[] { "down held any", "held", "up" }, probe.frames);
    }

    [Theory]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("de_DE", SystemLanguage.German)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_CN", SystemLanguage.ChineseSimplified)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void Locale_maps_to_language(string locale, SystemLanguage expected)
        => Assert.Equal(expected, Application.LanguageFromLocale(locale));
}
