using System.Globalization;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>
/// Draws the local ad network's house ads: a full-screen card with a countdown and a close button on an
/// overlay canvas above everything else, and a footer (or header) banner strip.
/// </summary>
public sealed class LocalAdCardView : Behaviour, IAdCardView
{
    public const int SortingOrder = 32000;
    /// <summary>Height of the banner strip in interface units (the gameplay screen keeps the bottom free for it).</summary>
    public const float BannerHeight = 120f;
    [NonCloned] public LocalAdNetwork? network;
    [NonCloned] public GameObject? card, banner, closeButton;
    [NonCloned] public Text? title, countdown, bannerText;

    private static readonly Color CardColor = Color.FromBytes(40, 36, 72, 245);
    private static readonly Color AccentColor = Color.FromBytes(255, 196, 64);

    public static LocalAdCardView Create(LocalAdNetwork network)
    {
        var root = UIFactory.CreateMainCanvas("LocalAdCanvas");
        root.GetComponent<Canvas>()!.sortingOrder = SortingOrder;
        var view = root.AddComponent<LocalAdCardView>();
        view.network = network;
        view.Build(root.transform);
        network.View = view;
        return view;
    }

    private static void Anchor(GameObject go, Vector2 anchor, Vector2 pos, Vector2 size, float stretchX = -1)
    {
        var rt = UIFactory.Rect(go);
        rt.anchorMin = stretchX >= 0 ? new Vector2(0, anchor.Y) : anchor;
        rt.anchorMax = stretchX >= 0 ? new Vector2(1, anchor.Y) : anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
    }

    private void Build(Transform root)
    {
        card = UIFactory.CreateStretchedPanel("HouseAdCard", root);
        UIFactory.AddImage(card, CardColor);

        var badge = UIFactory.CreateBox("Badge", card.transform, new Vector2(720, 420), new Vector2(0, 260));
        UIFactory.AddImage(badge, AccentColor, raycastTarget: false);
        title = UIFactory.AddText(badge, "Title", "Peelery", 96, UIFactory.TextColor);
        var sub = UIFactory.CreateBox("Subtitle", badge.transform, new Vector2(700, 80), new Vector2(0, -140));
        UIFactory.AddText(sub, "Text", "House ad", 48, UIFactory.TextColor);

        var countdownBox = UIFactory.CreateBox("Countdown", card.transform, new Vector2(800, 100), new Vector2(0, -120));
        countdown = UIFactory.AddText(countdownBox, "Text", "", 64, Color.white);

        var close = UIFactory.CreateButton("CloseButton", card.transform, "X", new Vector2(140, 140), Vector2.Zero);
        closeButton = close.gameObject;
        Anchor(closeButton, new Vector2(1, 1), new Vector2(-110, -110), new Vector2(140, 140));
        close.onClick.AddListener(() => network?.CloseCurrentAd());

        banner = UIFactory.CreateBox("HouseAdBanner", root, new Vector2(0, BannerHeight), Vector2.Zero);
        UIFactory.AddImage(banner, UIFactory.PanelColor);
        bannerText = UIFactory.AddText(banner, "BannerText", "Peelery - peel, match, relax!", 40, UIFactory.TextColor);
        SetBannerVisible(false, false);

        card.SetActive(false);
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
        if (top) Anchor(banner, new Vector2(0, 1), new Vector2(0, -BannerHeight / 2), new Vector2(0, BannerHeight), stretchX: 0);
        else Anchor(banner, new Vector2(0, 0), new Vector2(0, BannerHeight / 2), new Vector2(0, BannerHeight), stretchX: 0);
        banner.SetActive(visible);
    }
}
