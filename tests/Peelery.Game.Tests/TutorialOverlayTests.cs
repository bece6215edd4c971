/*
 * Drives the tutorial overlay without the rest of the game and checks the sizes, positions,
 * colours and visibility it ends up with. The constructor builds the overlay on a canvas in its
 * own HeadlessHost, and xUnit makes a new instance for each test case, so no state carries over. A
 * test calls a show or hide method, checks what changes at once, and uses Run to let fades, growth
 * and delayed hides play out. The last two tests take whole steps of data, once written to the
 * elements and read back, and once drawn through ShowStep.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Scene;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tests;

/// <summary>The tutorial overlay on its own: spotlight tiling, hand, text box, cover button and the hide timings.</summary>
public class TutorialOverlayTests : IDisposable
{
    /// <summary>
    /// Being a field initializer, this runs before the constructor body, so the host exists by the
    /// time the canvas and overlay are created.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly TutorialUI ui;

    public TutorialOverlayTests()
    {
        var canvas = UIFactory.CreateMainCanvas("MainCanvas");
        ui = TutorialUITemplate.Build(canvas.transform);
        ui.Init(new GameObject("GameManager").AddComponent<GameManager>(), tallScreen: false);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Counts a host step as 1/60 of a second, so Run(0.3f) takes about 18 steps. The waits in the
    /// tests are somewhat longer than the effects they wait for.
    /// </summary>
    private void Run(float seconds)
    {
        for (float t = 0; t < seconds; t += 1f / 60f) host.Step();
    }

    /// <summary>
    /// Hide does not switch the overlay off at once, which is why the test lets 0.3 seconds pass
    /// before it looks.
    /// </summary>
    [Fact]
    public void It_starts_hidden_and_any_show_makes_it_visible()
    {
        Assert.False(ui.gameObject.activeSelf);
        ui.ShowBlockOverlay();
        Assert.True(ui.gameObject.activeSelf && ui.blockOverlay!.activeSelf);
        ui.Hide();
        Run(0.3f);
        Assert.False(ui.gameObject.activeSelf);
    }

    /// <summary>
    /// The expected sizes follow from a canvas of 1080 by 1920. The side blocks take the full
    /// height and (1080 - 200) / 2 = 440 of the width, and the top and bottom blocks fill just the
    /// column between them with (1920 - 100) / 2 = 910, so no blocks overlap. Their centres lie at
    /// 100 + 220 = 320 to the side and 50 + 455 = 505 up or down.
    /// </summary>
    [Fact]
    public void A_centred_spotlight_is_tiled_by_four_blocks_that_cover_the_rest_of_the_canvas()
    {
        ui.ShowSpotLight(Vector2.Zero, new Vector2(200, 100), 0.5f, 0.5f, false);
        Assert.Equal(new Vector2(440, 1920), ui.blockLeft!.sizeDelta);
        Assert.Equal(new Vector2(440, 1920), ui.blockRight!.sizeDelta);
        Assert.Equal(new Vector2(200, 910), ui.blockTop!.sizeDelta);
        Assert.Equal(new Vector2(200, 910), ui.blockBottom!.sizeDelta);
        Assert.Equal(new Vector2(-320, 0), ui.blockLeft.anchoredPosition);
        Assert.Equal(new Vector2(320, 0), ui.blockRight.anchoredPosition);
        Assert.Equal(new Vector2(0, 505), ui.blockTop.anchoredPosition);
        Assert.Equal(new Vector2(0, -505), ui.blockBottom.anchoredPosition);
        Run(0.4f);
        Assert.Equal(185f / 255f, ui.imageBlockTop!.color.a, 3);

        // Off centre the blocks still meet the spotlight's edges.
        ui.ShowSpotLight(new Vector2(100, -300), new Vector2(300, 200), 0.5f, 0.5f, false);
        // With the spotlight at (100, -300) the widths are 490 left and 290 right, and the heights
        // 1160 above and 560 below. Together with its own 300 by 200 they add up to 1080 and 1920
        // again, so there is no gap.
        Assert.Equal(100 + 540 - 150, ui.blockLeft.sizeDelta.X);
        Assert.Equal(540 - 150 - 100, ui.blockRight.sizeDelta.X);
        Assert.Equal(960 - 100 + 300, ui.blockTop.sizeDelta.Y);
        Assert.Equal(-300 + 960 - 100, ui.blockBottom.sizeDelta.Y);
    }

    /// <summary>
    /// The angles turn counterclockwise from Up at 0, so Left is 90 and Right is 270. Pointing left
    /// also flips the X scale to -1. The hand is fully transparent right after the call and opaque
    /// within 0.6 seconds, when its looping animation must be running.
    /// </summary>
    [Theory]
    [InlineData(HandDirection.Up, 0f, 1f)]
    [InlineData(HandDirection.Left, 90f, -1f)]
    [InlineData(HandDirection.Down, 180f, 1f)]
    [InlineData(HandDirection.Right, 270f, 1f)]
    [InlineData(HandDirection.UpRight, 315f, 1f)]
    public void The_hand_turns_by_its_direction_and_only_pointing_left_is_mirrored(HandDirection direction, float degrees, float scaleX)
    {
        ui.ShowHintHand(direction, new Vector2(10, 20), true, 0.5f, 0.5f, false);
        Assert.Equal(degrees, ui.hintHand!.localEulerAngles.Z, 3);
        Assert.Equal(scaleX, ui.hintHand.localScale.X);
        Assert.Equal(new Vector2(10, 20), ui.hintHand.anchoredPosition);
        Assert.Equal(0f, ui.imageHand!.color.a, 3);
        Run(0.6f);
        Assert.Equal(1f, ui.imageHand.color.a, 3);
        Assert.True(ui.animHand!.GetCurrentAnimatorStateInfo(0).IsName("Hand_Loop"));
    }

    /// <summary>
    /// A size of zero means "use the default", here 850 by 245, while a given size is taken as it
    /// is. The box starts at 0.8 of its scale and grows to 1.
    /// </summary>
    [Fact]
    public void A_text_box_of_no_size_takes_the_default_size_and_grows_in()
    {
        ui.ShowTutorialText(new Vector2(0, 400), Vector2.Zero, "Tap a sticker", 0.5f, 0.5f, false);
        Assert.Equal(new Vector2(850, 245), ui.bgTutorialtext!.rectTransform.rect.size);
        Assert.Equal("Tap a sticker", ui.tutorialText!.text);
        Assert.Equal(0.8f, ui.tutorialTextTransform!.localScale.X, 3);
        Run(0.6f);
        Assert.Equal(1f, ui.tutorialTextTransform.localScale.X, 3);
        ui.ShowTutorialText(new Vector2(0, 400), new Vector2(500, 120), "Pinch", 0.5f, 0.5f, false);
        Assert.Equal(new Vector2(500, 120), ui.bgTutorialtext.rectTransform.rect.size);
    }

    /// <summary>
    /// The click also clears the stored action, so an old action cannot run again when the cover is
    /// next shown.
    /// </summary>
    [Fact]
    public void The_cover_button_runs_its_action_once_and_then_hides()
    {
        int calls = 0;
        ui.SetOnCoverClick(() => calls++);
        Assert.True(ui.buttonOverlayClick!.gameObject.activeSelf);
        ui.buttonOverlayClick.onClick.Invoke();
        Assert.Equal(1, calls);
        Assert.False(ui.buttonOverlayClick.gameObject.activeSelf);
        Assert.Null(ui.overlayClickAction);
    }

    /// <summary>
    /// Test data has to be static, but the overlay belongs to a test instance. Names are passed for
    /// that reason, and Element turns them into calls on the current overlay.
    /// </summary>
    public static TheoryData<string> Elements => new() { "hand", "text", "spotlight" };

    /// <summary>
    /// The spotlight is the fallback case, so a new name in Elements needs its own arm here or it
    /// will silently test the spotlight. Its top block stands in for the four blocks.
    /// </summary>
    private (Action show, Action hide, GameObject element) Element(string name) => name switch
    {
        "hand" => (() => ui.ShowHintHand(HandDirection.Up, Vector2.Zero, false, 0.5f, 0.5f, false), ui.HideHintHand, ui.hintHand!.gameObject),
        "text" => (() => ui.ShowTutorialText(Vector2.Zero, Vector2.Zero, "Hi", 0.5f, 0.5f, false), ui.HideTutorialText, ui.tutorialTextTransform!.gameObject),
        _ => (() => ui.ShowSpotLight(Vector2.Zero, new Vector2(200, 200), 0.5f, 0.5f, false), ui.HideSpotLight, ui.blockTop!.gameObject),
    };

    /// <summary>
    /// A hide takes effect after a delay, and a show within that delay has to cancel it. The second
    /// show comes 0.1 seconds after the hide, and the next 0.5 seconds go well past the moment the
    /// old hide would have struck. The hide at the end, with no show after it, must work within 0.3
    /// seconds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Elements))]
    public void A_show_during_a_pending_hide_is_kept_and_a_hide_on_its_own_switches_the_element_off(string name)
    {
        var (show, hide, element) = Element(name);
        show();
        Run(0.6f);
        hide();
        Run(0.1f);
        Assert.True(element.activeSelf);
        show();
        Run(0.5f);
        Assert.True(element.activeSelf, name + " was switched off by the hide before the show");

        hide();
        Run(0.3f);
        Assert.False(element.activeSelf);
    }

    /// <summary>
    /// The same rule for the delayed hide of the whole overlay: a later show must keep both the
    /// root object and the text box active.
    /// </summary>
    [Fact]
    public void A_show_during_the_pending_hide_of_the_whole_overlay_keeps_it_visible()
    {
        ui.ShowTutorialText(Vector2.Zero, Vector2.Zero, "One", 0.5f, 0.5f, false);
        ui.Hide();
        Run(0.1f);
        ui.ShowTutorialText(Vector2.Zero, Vector2.Zero, "Two", 0.5f, 0.5f, false);
        Run(0.5f);
        Assert.True(ui.gameObject.activeSelf);
        Assert.True(ui.tutorialTextTransform!.gameObject.activeSelf);
    }

    /// <summary>
    /// The data is written onto the overlay's elements and then rebuilt from them, so a field that
    /// is not carried both ways shows up as a difference. Elements without an entry, such as the
    /// short arrow, are switched off and do not come back as data.
    /// </summary>
    [Fact]
    public void An_authored_step_survives_the_round_trip_through_the_overlay_elements()
    {
        var authoring = ui.GetComponent<TutorialAuthoringStep>()!;
        var step = new TutorialStepData
        {
            datas = new[]
            {
                new TutorialUIData { type = TutorialUIType.Text, localPosition = new(0, 520, 0), size = new(850, 245), xAnchor = 0.5f, yAnchor = 0.5f, fontSize = 56, copyEnum = "FTUE_TAP_STICKER" },
                new TutorialUIData { type = TutorialUIType.Hand, localPosition = new(120, -80, 0), localRotation = new(0, 0, 90), size = new(200, 200), xAnchor = 0f, yAnchor = 1f },
                new TutorialUIData { type = TutorialUIType.Spotlight, localPosition = new(10, 20, 0), localScale = new(1.5f, 1.5f, 1f), size = new(300, 150), xAnchor = 0.5f, yAnchor = 0.5f },
            },
        };
        authoring.InsertFromScriptableObjData(step);
        Assert.False(ui.tutorialArrowShortTransform!.gameObject.activeSelf);
        Assert.Equal("FTUE_TAP_STICKER", ui.tutorialText!.text);

        var back = authoring.ConvertToTutorialStepData();
        // The entries come back as spotlight, hand, text, whatever order they went in, so the loop
        // below pairs them by type and not by index.
        Assert.Equal(new[] { TutorialUIType.Spotlight, TutorialUIType.Hand, TutorialUIType.Text }, back.datas.Select(d => d.type));
        foreach (var want in step.datas)
        {
            var got = back.datas.Single(d => d.type == want.type);
            Assert.True(Vector3.Distance(want.localPosition, got.localPosition) < 1e-3f, $"{want.type} position {got.localPosition}");
            Assert.True(Vector3.Distance(want.localScale, got.localScale) < 1e-3f, $"{want.type} scale {got.localScale}");
            Assert.True(MathF.Abs(want.localRotation.Z - got.localRotation.Z) < 1e-2f, $"{want.type} rotation {got.localRotation}");
            Assert.Equal(want.size, got.size);
            Assert.Equal((want.xAnchor, want.yAnchor), (got.xAnchor, got.yAnchor));
            Assert.Equal(want.fontSize, got.fontSize);
            Assert.Equal(want.copyEnum, got.copyEnum);
        }
    }

    /// <summary>
    /// Leaves some fields out to test what ShowStep fills in: the text has no size and gets the
    /// default 850 by 245, and its key is turned into text by the function passed in. The spotlight
    /// of 200 by 100 gives the same 440 wide side block as a direct ShowSpotLight call.
    /// </summary>
    [Fact]
    public void A_step_is_drawn_with_the_show_operations_of_its_entries()
    {
        var step = new TutorialStepData
        {
            datas = new[]
            {
                new TutorialUIData { type = TutorialUIType.Spotlight, size = new(200, 100), xAnchor = 0.5f, yAnchor = 0.5f },
                new TutorialUIData { type = TutorialUIType.Hand, localPosition = new(50, 60, 0), localRotation = new(0, 0, 270), xAnchor = 0.5f, yAnchor = 0.5f },
                new TutorialUIData { type = TutorialUIType.Text, localPosition = new(0, 500, 0), xAnchor = 0.5f, yAnchor = 0.5f, copyEnum = "FTUE_ZOOM" },
            },
        };
        ui.ShowStep(step, key => "text of " + key);
        Assert.True(ui.gameObject.activeSelf);
        Assert.Equal(new Vector2(440, 1920), ui.blockLeft!.sizeDelta);
        Assert.Equal(270f, ui.hintHand!.localEulerAngles.Z, 2);
        Assert.Equal(new Vector2(50, 60), ui.hintHand.anchoredPosition);
        Assert.Equal("text of FTUE_ZOOM", ui.tutorialText!.text);
        Assert.Equal(new Vector2(850, 245), ui.tutorialTextTransform!.sizeDelta);
    }
}
