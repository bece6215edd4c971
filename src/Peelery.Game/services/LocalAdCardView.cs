using System.Globalization;
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game;

/// <summary>
/// Draws the local ad network's house ads: a full-screen card with a countdown and a close button on an
/// overlay canvas above everything else, and a footer (or header) banner strip.
/// </summary>
public sealed class LocalAdCardView : Behaviour, IAdCardView
{
    public const int SortingOrder = 32000;
    [NonCloned] public LocalAdNetwork? network;
    [NonCloned] public GameObject? card, banner, closeButton;
    [NonCloned] public Text? title, countdown, bannerText;

    private static readonly Color CardColor = Color.FromBytes(40, 36, 72, 245);
    private static readonly Color AccentColor = Color.FromBytes(255, 196, 64);

    public static LocalAdCardView Create(LocalAdNetwork network)
    {
        var root = new GameObject("LocalAdCanvas", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;
        var view = root.AddComponent<LocalAdCardView>();
        view.network = network;
        view.Build(root.transform);
        network.View = view;
        return view;
    }

    private static RectTransform Rect(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var rt = (RectTransform)go.transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    private static Image Panel(string name, Transform parent, Color color)
    {
        var go = new GameObject(name, typeof(RectTransform), parent);
        var img = go.AddComponent<Image>();
        img.color = color;
        return img;
    }

    private static Text Label(string name, Transform parent, string text, int size, Color color)
    {
        var go = new GameObject(name, typeof(RectTransform), parent);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.fontStyle = FontStyle.Bold;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = color;
        t.raycastTarget = false;
        return t;
    }

    private void Build(Transform root)
    {
        var cardImg = Panel("HouseAdCard", root, CardColor);
        card = cardImg.gameObject;
        Rect(card, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        var badge = Panel("Badge", card.transform, AccentColor);
        Rect(badge.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(720, 420));
        badge.raycastTarget = false;
        title = Label("Title", badge.transform, "Peelery", 96, Color.FromBytes(60, 40, 90));
        Rect(title.gameObject, Vector2.Zero, Vector2.One, new Vector2(0, 40), Vector2.Zero);
        var sub = Label("Subtitle", badge.transform, "House ad", 48, Color.FromBytes(60, 40, 90));
        Rect(sub.gameObject, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 70), new Vector2(0, 80));

        countdown = Label("Countdown", card.transform, "", 64, Color.white);
        Rect(countdown.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(800, 100));

        var close = Panel("CloseButton", card.transform, Color.FromBytes(255, 255, 255, 230));
        closeButton = close.gameObject;
        Rect(closeButton, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-110, -110), new Vector2(140, 140));
        var x = Label("X", closeButton.transform, "X", 72, Color.FromBytes(60, 40, 90));
        Rect(x.gameObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var button = closeButton.AddComponent<Button>();
        button.onClick.AddListener(() => network?.CloseCurrentAd());

        var strip = Panel("HouseAdBanner", root, Color.FromBytes(255, 250, 240, 240));
        banner = strip.gameObject;
        Rect(banner, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 75), new Vector2(0, 150));
        bannerText = Label("BannerText", banner.transform, "Peelery - peel, match, relax!", 44, Color.FromBytes(60, 40, 90));
        Rect(bannerText.gameObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        card.SetActive(false);
        banner.SetActive(false);
    }

    public void Show(AdKind kind, string placement)
    {
        if (title != null) title.text = kind == AdKind.Rewarded ? "Watch & win!" : "Peelery";
        card?.SetActive(true);
    }

    public void SetCountdown(float secondsLeft)
    {
        if (countdown == null) return;
        countdown.text = secondsLeft > 0
            ? ((int)MathF.Ceiling(secondsLeft)).ToString(CultureInfo.InvariantCulture)
            : "";
    }

    public void SetClosable(bool closable) => closeButton?.SetActive(closable);

    public void Hide() => card?.SetActive(false);

    public void SetBannerVisible(bool visible, bool top)
    {
        if (banner == null) return;
        if (top) Rect(banner, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -75), new Vector2(0, 150));
        else Rect(banner, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 75), new Vector2(0, 150));
        banner.SetActive(visible);
    }
}
