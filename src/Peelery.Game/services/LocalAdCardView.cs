/*
 * Builds the house-ad interface once and then shows or hides its parts as the ad network directs.
 * Create makes the canvas, calls Build and registers the view with the network. For each ad, Show
 * fills in the card, SetCountdown and SetClosable update it, and Hide removes it; the close button
 * only reports back to the network. The banner is a separate object under the same canvas, so it
 * can be visible without the card. Pictures go through SetPicture, which falls back to a plain
 * colour.
 */
using System.Globalization;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>
/// Draws the local ad network's house ads: a full-screen card (the baked picture of one of
/// <see cref="HouseAdCards.All"/>, its headline, a countdown and a close button) on an overlay canvas above
/// everything else, and a footer (or header) banner strip.
/// </summary>
public sealed class LocalAdCardView : Behaviour, IAdCardView
{
    public const int SORTING_ORDER = 32000;
    /// <summary>Height of the banner strip in interface units (the gameplay screen keeps the bottom free for it).</summary>
    public const float BANNER_HEIGHT = 120f;
    [NonCloned] public LocalAdNetwork? network;
    [NonCloned] public GameObject? card, banner, closeButton, countdownPanel;
    [NonCloned] public Text? title, subtitle, countdown, bannerText;
    [NonCloned] public Image? picture;

    /// <summary>
    /// The last value is opacity: 225 of 255 lets about 12 percent of the game show through.
    /// </summary>
    private static readonly Color VeilColor = Color.FromBytes(40, 28, 72, 225);
    private static readonly Color PictureFallback = Color.FromBytes(255, 179, 212);
    private static readonly Color HeadlineColor = Color.FromBytes(232, 70, 140);
    
    public static LocalAdCardView Create(LocalAdNetwork network)
    {
        var root = UIFactory.CreateMainCanvas("LocalAdCanvas");
        root.GetComponent<Canvas>()!.sortingOrder = SORTING_ORDER;
        var view = root.AddComponent<LocalAdCardView>();
        view.network = network;
        view.Build(root.transform);
        // Registered last, so the network does not get a view whose parts are not built.
        network.View = view;
        return view;
    }

    /// <summary>
    /// A stretchX of zero or more spreads the anchors over the parent's full width; only its sign
    /// matters. The width in size is then added to the parent's width, so 0 means exactly as wide
    /// as the parent. A negative value pins the object to a single point.
    /// </summary>
    private static void Anchor(GameObject go, Vector2 anchor, Vector2 pos, Vector2 size, float stretchX = -1)
    {
        var rt = UIFactory.Rect(go);
        rt.anchorMin = stretchX >= 0 ? new Vector2(0, anchor.Y) : anchor;
        rt.anchorMax = stretchX >= 0 ? new Vector2(1, anchor.Y) : anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
    }

    /// <summary>
    /// Names already reported as missing, shared by all views so that each is logged once.
    /// </summary>
    private static readonly HashSet<string> Missing = new(StringComparer.Ordinal);

    /// <summary>
    /// Puts the baked interface picture <paramref name="name"/> on the image. A picture that is missing (content
    /// not baked, a test's empty content folder) leaves a plain block of <paramref name="fallback"/>, with one log line.
    /// </summary>
    private static void SetPicture(Image img, string name, Color fallback)
    {
        var sprite = Resources.Load<Sprite>("UI/" + name);
        img.sprite = sprite;
        // The colour tints the picture, so white leaves it unchanged; without a picture the colour
        // is all that shows.
        img.color = sprite != null ? Color.white : fallback;
        if (sprite != null) return;
        lock (Missing)
            if (Missing.Add(name)) Debug.LogWarning($"LocalAdCardView: UI/{name} is not in the content; a plain block stands in");
    }

    private static Image AddSprite(GameObject go, string name, Color fallback, bool sliced = false, bool raycastTarget = false)
    {
        var img = UIFactory.AddImage(go, fallback, raycastTarget);
        SetPicture(img, name, fallback);
        // Slicing stretches the middle of the picture and keeps its corners in shape at large
        // sizes.
        if (sliced) img.type = Image.Type.Sliced;
        return img;
    }

    private void Build(Transform root)
    {
        card = UIFactory.CreateStretchedPanel("HouseAdCard", root);
        UIFactory.AddImage(card, VeilColor);

        var panel = UIFactory.CreateBox("Panel", card.transform, new Vector2(920, 1360), new Vector2(0, 40));
        AddSprite(panel, "panel", UIFactory.PanelColor, sliced: true);

        var tag = UIFactory.CreateBox("Tag", panel.transform, new Vector2(150, 64), new Vector2(-320, 610));
        AddSprite(tag, "button_grey", Color.FromBytes(167, 169, 188), sliced: true);
        UIFactory.AddText(tag, "Text", "AD", 40, Color.white);

        var pictureBox = UIFactory.CreateBox("Picture", panel.transform, new Vector2(780, 780), new Vector2(0, 150));
        // The first card's picture is a placeholder until Show sets the real one.
        picture = AddSprite(pictureBox, HouseAdCards.All[0].sprite, PictureFallback);

        var head = UIFactory.CreateBox("Headline", panel.transform, new Vector2(860, 110), new Vector2(0, -330));
        title = UIFactory.AddText(head, "Text", "", 76, HeadlineColor);
        var sub = UIFactory.CreateBox("Subline", panel.transform, new Vector2(860, 80), new Vector2(0, -430));
        subtitle = UIFactory.AddText(sub, "Text", "", 44, UIFactory.TextColor);

        countdownPanel = UIFactory.CreateBox("Countdown", panel.transform, new Vector2(560, 110), new Vector2(0, -560));
        AddSprite(countdownPanel, "button_orange", Color.FromBytes(255, 154, 46), sliced: true);
        countdown = UIFactory.AddText(countdownPanel, "Text", "", 52, Color.white);

        var close = UIFactory.CreateButton("CloseButton", card.transform, "", new Vector2(130, 130), Vector2.Zero);
        closeButton = close.gameObject;
        SetPicture(closeButton.GetComponent<Image>()!, "icon_close", Color.FromBytes(255, 90, 122));
        Anchor(closeButton, new Vector2(0.5f, 0.5f), new Vector2(420, 720), new Vector2(130, 130));
        // The card does not hide itself here; the network decides whether the ad may end. The
        // field is read at the moment of the press, so a replaced network is respected.
        close.onClick.AddListener(() => network?.CloseCurrentAd());

        banner = UIFactory.CreateBox("HouseAdBanner", root, new Vector2(0, BANNER_HEIGHT), Vector2.Zero);
        // As a raycast target the strip catches touches on itself instead of letting them through
        // to the interface beneath.
        AddSprite(banner, HouseAdCards.BANNER_SPRITE, Color.FromBytes(255, 95, 162), sliced: true, raycastTarget: true);
        var bannerLabel = UIFactory.CreateBox("BannerLabel", banner.transform, new Vector2(600, BANNER_HEIGHT), Vector2.Zero);
        bannerText = UIFactory.AddText(bannerLabel, "BannerText", HouseAdCards.BANNER_TEXT, 46, Color.white);
        // Gives the strip its footer anchors as well as hiding it, since CreateBox alone does not
        // stretch it across the screen.
        SetBannerVisible(false, false);

        card.SetActive(false);
    }

    /// <summary>
    /// Swaps the content before the card becomes visible, so the previous ad does not flash up. The
    /// countdown and close button are left as they were; the network sets them through their own
    /// calls.
    /// </summary>
    public void Show(AdKind kind, string placement, HouseAdCard shown)
    {
        if (picture != null) SetPicture(picture, shown.sprite, PictureFallback);
        if (title != null) title.text = shown.headline;
        if (subtitle != null) subtitle.text = shown.subline;
        // Must be set before SetCountdown runs for this ad, or the wording of the previous kind
        // would be used.
        rewarded = kind == AdKind.Rewarded;
        card?.SetActive(true);
    }

    // Picks the countdown's wording: a rewarded ad counts down to its reward, an interstitial to its skip.
    private bool rewarded;

    public void SetCountdown(float secondsLeft)
    {
        if (countdown == null) return;
        // At zero or below the whole panel goes, and the old text stays in it unseen.
        countdownPanel?.SetActive(secondsLeft > 0);
        if (secondsLeft <= 0) return;
        // Rounds up, so 4.2 reads 5 and 0.3 still reads 1; the player does not see a 0.
        var n = ((int)MathF.Ceiling(secondsLeft)).ToString(CultureInfo.InvariantCulture);
        countdown.text = rewarded ? "Reward in " + n : "Skip in " + n;
    }

    public void SetClosable(bool closable) => closeButton?.SetActive(closable);

    public void Hide() => card?.SetActive(false);

    public void SetBannerVisible(bool visible, bool top)
    {
        if (banner == null) return;
        // The offset is half the height, 60 units inward from the edge, which sets a strip with a
        // centred pivot flush against it. The anchors are redone on every call, so the strip can
        // change sides between calls.
        if (top) Anchor(banner, new Vector2(0, 1), new Vector2(0, -BANNER_HEIGHT / 2), new Vector2(0, BANNER_HEIGHT), stretchX: 0);
        else Anchor(banner, new Vector2(0, 0), new Vector2(0, BANNER_HEIGHT / 2), new Vector2(0, BANNER_HEIGHT), stretchX: 0);
        banner.SetActive(visible);
    }
}
