/*
 * Builds one canvas inside a World and then measures repeated frames over it. Setup creates the
 * whole object tree but keeps references only to what a frame changes or drives: the coin text,
 * the fill image, the input module and the UiSystem of that world. Frame changes the two values,
 * runs the input module, builds the draw list and runs the OnGUI pass, in that order. Setup has to
 * come before Frame, since the fields start out null, and Cleanup also clears the sprite registry,
 * which is static and would outlive the world.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Peelery.Engine;

namespace Peelery.Bench;

/// <summary>
/// The interface work of one frame on a gameplay-HUD-sized canvas at the 1080 x 1920 reference: header
/// texts with tags, a sliced progress bar with a filled image, eight tray slots, a goal row, three
/// booster buttons with counters, a scroll view, plus the event system's pointer pass and an idle
/// OnGUI pass. Texts change every iteration on the coin counter, as during play.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private World world = null!;
    private UiSystem ui = null!;
    private Text coins = null!;
    private Image progress = null!;
    private StandaloneInputModule module = null!;
    private int frame;
    /// <summary>
    /// Built up front, so that formatting the strings counts neither in the time nor in the
    /// allocations measured for Frame.
    /// </summary>
    private readonly string[] coinTexts = Enumerable.Range(0, 64).Select(i => $"<sprite name=coin> {1000 + i}").ToArray();

    [GlobalSetup]
    public void Setup()
    {
        // The screen equals the scaler's reference resolution below, so the width and height
        // ratios are both 1 and matchWidthOrHeight does not change the scale.
        world = new World { screenWidth = 1080, screenHeight = 1920 };
        var tex = new Texture2D(64, 64, "atlas");
        var sliced = new Sprite(tex, new Rect(0, 0, 64, 64)) { border = new Vector4(16, 16, 16, 16) };
        // The name must match the sprite tag inside coinTexts.
        TextSpriteRegistry.Register("coin", new Sprite(tex, new Rect(0, 0, 32, 32)));
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;
        var root = canvasGo.transform;

        Text MakeText(string name, Vector2 pos, string s, int size)
        {
            var t = new GameObject(name, typeof(RectTransform), root).AddComponent<Text>();
            t.rectTransform.anchoredPosition = pos; t.rectTransform.sizeDelta = new Vector2(400, 80);
            t.fontSize = size; t.text = s; t.alignment = TextAnchor.MiddleCenter;
            // Best fit applies to the level text alone; the other texts keep the size they are
            // given.
            t.resizeTextForBestFit = name == "level"; t.resizeTextMinSize = 20; t.resizeTextMaxSize = 60;
            return t;
        }
        MakeText("level", new Vector2(0, 850), "<b>Level</b> 35", 48);
        coins = MakeText("coins", new Vector2(350, 850), coinTexts[0], 40);
        MakeText("lives", new Vector2(-350, 850), "<color=#FF4060>5</color>", 40);
        var bar = new GameObject("bar", typeof(RectTransform), root).AddComponent<Image>();
        bar.sprite = sliced; bar.type = Image.Type.Sliced; bar.rectTransform.sizeDelta = new Vector2(600, 40);
        progress = new GameObject("fill", typeof(RectTransform), bar.transform).AddComponent<Image>();
        progress.type = Image.Type.Filled; progress.fillMethod = Image.FillMethod.Horizontal;
        progress.rectTransform.sizeDelta = new Vector2(600, 40);
        var tray = new GameObject("tray", typeof(RectTransform), root);
        ((RectTransform)tray.transform).anchoredPosition = new Vector2(0, -700);
        ((RectTransform)tray.transform).sizeDelta = new Vector2(1000, 140);
        // The slots get no position of their own, as placing them is left to this group.
        var h = tray.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 10;
        for (int i = 0; i < 8; i++)
        {
            var slot = new GameObject("slot" + i, typeof(RectTransform), tray.transform).AddComponent<Image>();
            slot.sprite = sliced; slot.type = Image.Type.Sliced;
            new GameObject("pic", typeof(RectTransform), slot.transform).AddComponent<Image>().sprite = sliced;
        }
        for (int i = 0; i < 3; i++)
        {
            var b = DefaultControls.CreateButton(default);
            // Parented with false, so the button keeps its local placement instead of its world
            // one; x then becomes -300, 0 and 300.
            b.transform.SetParent(root, false);
            ((RectTransform)b.transform).anchoredPosition = new Vector2(-300 + i * 300, -850);
            ((RectTransform)b.transform).sizeDelta = new Vector2(200, 120);
            b.GetComponentInChildren<Text>()!.text = "<b>" + (i + 1) + "</b>";
        }
        for (int i = 0; i < 3; i++)
        {
            var goal = new GameObject("goal" + i, typeof(RectTransform), root).AddComponent<Image>();
            goal.rectTransform.anchoredPosition = new Vector2(-200 + i * 200, 700);
            MakeText("count" + i, new Vector2(-200 + i * 200, 640), "3/9", 30);
        }
        var scroll = DefaultControls.CreateScrollView(default);
        scroll.transform.SetParent(root, false);
        var es = new GameObject("Event System");
        es.AddComponent<EventSystem>();
        module = es.AddComponent<StandaloneInputModule>();
        ui = UiSystem.For(world)!;
        // Ten frames run unmeasured, so work done on first use stays out of the results.
        for (int i = 0; i < 10; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() { world.Dispose(); TextSpriteRegistry.Clear(); }

    [Benchmark]
    public int Frame()
    {
        frame++;
        // The mask wraps the counter to the array's 64 entries: frame 130 gives index 2, "1002".
        // Neighbouring frames differ, so the text changes on each call.
        coins.text = coinTexts[frame & 63];
        progress.fillAmount = (frame % 100) / 100f;
        module.Process();
        var list = ui.BuildDrawList();
        world.RunOnGui();
        // Returning a value that depends on the draw list keeps the work from being optimised
        // away.
        return list.CommandCount;
    }
}
