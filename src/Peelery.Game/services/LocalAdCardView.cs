using System.Globalization;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Scene;

namespace Peelery.Game.Services;

/// <summary>
/// Draws the local ad network's house ads: a full-screen card (the baked picture of one of
/// <see cref="HouseAdCards.All"/>, its headline, a countdown and a close button) on an overlay canvas above
/// everything else, and a footer (or header) banner strip.
/// </summary>
public sealed class LocalAdCardView : Behaviour, IAdCardView
{
    public const int SortingOrder = 32000;
    /// <summary>Height of the banner strip in interface units (the gameplay screen keeps the bottom free for it).</summary>
    public const float BannerHeight = 120f;
    [NonCloned] public LocalAdNetwork? network;
    [NonCloned] public GameObject? card, banner, closeButton, countdownPanel;
    [NonCloned] public Text? title, subtitle, countdown, bannerText;
    [NonCloned] public Image? picture;

    private static readonly Color VeilColor = Color.FromBytes(40, 28, 72, 225);
    private static readonly Color HeadlineColor = Color.FromBytes(232, 70, 140);
    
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

    private static Image AddSprite(GameObject go, string name, string fallback, Color tint, bool sliced = false, bool raycastTarget = false)
    {
        var img = UIFactory.AddImage(go, tint, raycastTarget);
        img.sprite = BakedSprites.Get(name, fallback);
        if (sliced) img.type = Image.Type.Sliced;
        return img;
    }

    private void Build(Transform root)
    {
        card = UIFactory.CreateStretchedPanel("HouseAdCard", root);
        UIFactory.AddImage(card, VeilColor);

        var panel = UIFactory.CreateBox("Panel", card.transform, new Vector2(920, 1360), new Vector2(0, 40));
        AddSprite(panel, "panel", "Panel", Color.white, sliced: true);

        var tag = UIFactory.CreateBox("Tag", panel.transform, new Vector2(150, 64), new Vector2(-320, 610));
        AddSprite(tag, "button_grey", "Pill", Color.white, sliced: true);
        UIFactory.AddText(tag, "Text", "AD", 40, Color.white);

        var pictureBox = UIFactory.CreateBox("Picture", panel.transform, new Vector2(780, 780), new Vector2(0, 150));
        picture = AddSprite(pictureBox, HouseAdCards.All[0].sprite, "Panel", Color.white);

        var head = UIFactory.CreateBox("Headline", panel.transform, new Vector2(860, 110), new Vector2(0, -330));
        title = UIFactory.AddText(head, "Text", "", 76, HeadlineColor);
        var sub = UIFactory.CreateBox("Subline", panel.transform, new Vector2(860, 80), new Vector2(0, -430));
        subtitle = UIFactory.AddText(sub, "Text", "", 44, UIFactory.TextColor);

        countdownPanel = UIFactory.CreateBox("Countdown", panel.transform, new Vector2(560, 110), new Vector2(0, -560));
        AddSprite(countdownPanel, "button_orange", "Pill", Color.white, sliced: true);
        countdown = UIFactory.AddText(countdownPanel, "Text", "", 52, Color.white);

        var close = UIFactory.CreateButton("CloseButton", card.transform, "", new Vector2(130, 130), Vector2.Zero);
        closeButton = close.gameObject;
        var closeImage = closeButton.GetComponent<Image>()!;
        closeImage.color = Color.white;
        closeImage.sprite = BakedSprites.Get("icon_close", "Disc");
        Anchor(closeButton, new Vector2(0.5f, 0.5f), new Vector2(420, 720), new Vector2(130, 130));
        close.onClick.AddListener(() => network?.CloseCurrentAd());

        banner = UIFactory.CreateBox("HouseAdBanner", root, new Vector2(0, BannerHeight), Vector2.Zero);
        AddSprite(banner, HouseAdCards.BannerSprite, "Panel", Color.white, sliced: true, raycastTarget: true);
        var bannerLabel = UIFactory.CreateBox("BannerLabel", banner.transform, new Vector2(600, BannerHeight), Vector2.Zero);
        bannerText = UIFactory.AddText(bannerLabel, "BannerText", HouseAdCards.BannerText, 46, Color.white);
        SetBannerVisible(false, false);

        card.SetActive(false);
    }

    public void Show(AdKind kind, string placement, HouseAdCard shown)
    {
        if (picture != null) picture.sprite = BakedSprites.Get(shown.sprite, "Panel");
        if (title != null) title.text = shown.headline;
        if (subtitle != null) subtitle.text = shown.subline;
        rewarded = kind == AdKind.Rewarded;
        card?.SetActive(true);
    }

    // Picks the countdown's wording: a rewarded ad counts down to its reward, an interstitial to its skip.
    private bool rewarded;

    public void SetCountdown(float secondsLeft)
    {
        if (countdown == null) return;
        countdownPanel?.SetActive(secondsLeft > 0);
        if (secondsLeft <= 0) return;
        var n = ((int)MathF.Ceiling(secondsLeft)).ToString(CultureInfo.InvariantCulture);
        countdown.text = rewarded ? "Reward in " + n : "Skip in " + n;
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
