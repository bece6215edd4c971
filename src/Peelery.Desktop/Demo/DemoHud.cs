/*
 * Builds the demo's whole interface in code, as one canvas with a title, a progress ring, a slot
 * tray and a clipped strip of chips. Build draws two rounded sprites first, then places each
 * element through Add, which pins it to a single anchor point of its parent. The images share
 * those sprites, stretched by slicing or cut by a radial fill, so no picture files are loaded.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Desktop.Demo;

/// <summary>
/// The demo scene's interface, built from the engine's interface components: a title with coloured rich
/// text, a rounded 9-sliced panel, a radial fill, a scroll-clipped strip and a tray of seven slots, so
/// every kind of 2D drawing shows on screen.
/// </summary>
internal static class DemoHud
{
    public static Canvas Build()
    {
        var go = new GameObject("DemoCanvas", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        // Weights width and height equally when scaling; the positions and sizes below are in
        // units of the 1080 by 1920 reference.
        scaler.matchWidthOrHeight = 0.5f;
        var root = (RectTransform)go.transform;

        // Radius 24 in 64 pixels leaves a 16 pixel middle to stretch when sliced.
        var panel = RoundedSprite(64, 24, new Color(1, 1, 1, 1));
        // Radius 32 is half of 64, so this one is a full disc with no straight edge; the radial
        // fill below cuts it to 68 percent.
        var ring = RoundedSprite(64, 32, new Color(1, 1, 1, 1));

        // Title bar.
        var bar = Add<Image>("TitleBar", root, new Vector2(0f, 1f), new Vector2(370, -120), new Vector2(640, 150));
        bar.sprite = panel; bar.type = Image.Type.Sliced; bar.color = new Color(1f, 1f, 1f, 0.92f);
        var title = Add<Text>("Title", bar.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(600, 110));
        title.text = "<color=#FF6F61>Peel</color>ery <size=60%>demo</size>";
        title.fontSize = 76; title.fontStyle = FontStyle.Bold; title.alignment = TextAnchor.MiddleCenter; title.color = new Color(0.25f, 0.22f, 0.3f);

        // Progress ring (radial fill) with a caption.
        var fill = Add<Image>("Progress", root, new Vector2(0f, 1f), new Vector2(150, -330), new Vector2(170, 170));
        fill.sprite = ring; fill.type = Image.Type.Filled; fill.fillMethod = Image.FillMethod.Radial360; fill.fillAmount = 0.68f;
        fill.color = new Color(0.45f, 0.82f, 0.45f);
        var caption = Add<Text>("Caption", root, new Vector2(0f, 1f), new Vector2(560, -330), new Vector2(700, 150));
        caption.text = "Kumpulkan semua stiker!\n<i>Étiquettes</i> • Ağaç • Łódź";
        caption.fontSize = 40; caption.alignment = TextAnchor.MiddleLeft; caption.color = new Color(0.3f, 0.27f, 0.35f);

        // Tray of seven slots.
        var tray = Add<Image>("Tray", root, new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(1000, 190));
        tray.sprite = panel; tray.type = Image.Type.Sliced; tray.color = new Color(0.98f, 0.86f, 0.72f, 1f);
        var colours = new[] { new Color(0.98f, 0.40f, 0.45f), new Color(0.99f, 0.78f, 0.25f), new Color(0.45f, 0.82f, 0.45f) };
        for (int i = 0; i < 7; i++)
        {
            // Centres run from -408 to 408 in steps of 136, leaving gaps of 16; the outer edges at
            // 468 stay inside the tray's half width of 500.
            var slot = Add<Image>($"Slot{i}", tray.rectTransform, new Vector2(0.5f, 0.5f), new Vector2((i - 3) * 136, 0), new Vector2(120, 120));
            slot.sprite = panel; slot.type = Image.Type.Sliced;
            slot.color = i < 3 ? colours[i] : new Color(1, 1, 1, 0.65f);
        }

        // A clipped strip (as a scroll view shows its content).
        var view = Add<Image>("Strip", root, new Vector2(0.5f, 0f), new Vector2(0, 400), new Vector2(700, 90));
        view.color = new Color(1, 1, 1, 0.35f);
        view.gameObject.AddComponent<RectMask2D>();
        for (int i = 0; i < 9; i++)
        {
            // Chips must be children of the masked strip to be clipped. The strip is 700 wide:
            // chip 6 spans 675 to 765 and is cut, while chips 7 and 8 lie wholly outside.
            var chip = Add<Image>($"Chip{i}", view.rectTransform, new Vector2(0f, 0.5f), new Vector2(60 + i * 110, 0), new Vector2(90, 70));
            chip.sprite = panel; chip.type = Image.Type.Sliced; chip.color = colours[i % 3];
        }
        return canvas;
    }

    private static T Add<T>(string name, RectTransform parent, Vector2 anchor, Vector2 pos, Vector2 size) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform), parent);
        var rt = (RectTransform)go.transform;
        // With both anchors on one point, sizeDelta is the element's actual size and
        // anchoredPosition is the offset of its centre from that point.
        rt.anchorMin = anchor; rt.anchorMax = anchor; rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size; rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }

    /// <summary>A white rounded square with a soft edge, its corners as the slicing border.</summary>
    private static Sprite RoundedSprite(int size, int radius, Color c)
    {
        var tex = new Texture2D(size, size, "demo_rounded");
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Distance by which the pixel centre lies beyond the straight part, zero between the
            // corners. For size 64 and radius 24, x = 0 gives 23.5 and x = 30 gives 0.
            float dx = Math.Max(Math.Max(radius - (x + 0.5f), (x + 0.5f) - (size - radius)), 0);
            float dy = Math.Max(Math.Max(radius - (y + 0.5f), (y + 0.5f) - (size - radius)), 0);
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // Alpha falls from 1 to 0 over one pixel around the radius: at radius 24, a distance
            // of 23.5 gives 1, 24 gives 0.5 and 24.5 gives 0.
            float a = Math.Clamp(radius - d + 0.5f, 0, 1);
            tex.SetPixel(x, y, new Color(c.r, c.g, c.b, a));
        }
        tex.Apply();
        var s = Sprite.Create(tex, "demo_rounded");
        // The border equals the corner radius, so slicing stretches only the straight parts and
        // the corners stay round.
        s.border = new Vector4(radius, radius, radius, radius);
        return s;
    }
}
