/*
 * Draws one goal entry from values its caller passes in. Picture, counter and check look are set
 * by separate calls, and the check is not derived from the count, so reaching "3/3" changes no
 * icon or colour until ShowCheckIcon is called.
 */
using System.Globalization;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>One entry of the goal row: picture, counter and check icon.</summary>
public class StickerUi : Behaviour
{
    public RectTransform? rootRt;
    public Image? stickerUi;
    public Image? imgBg;
    public GameObject? rootTextCount;
    public Text? textCount;
    public GameObject? rootCheckIcon;
    public Color colorTextCountClear = GameColors.Hex(0xFFFFFF);
    public Color colorTextCountDefault = GameColors.Hex(0x4A3B35);
    [NonCloned] public int totalSticker;

    public void SetPicture(Sprite? sprite)
    {
        // A null sprite also disables the image component; a later non-null sprite enables it
        // again.
        if (stickerUi) { stickerUi!.sprite = sprite; stickerUi.enabled = sprite != null; }
    }

    /// <summary>Shows "count/total"; with <paramref name="texts"/> the text is the kept one for those numbers.</summary>
    public void UpdateCountText(int count, int total, bool refreshVisibility, CountTexts? texts = null)
    {
        totalSticker = total;
        if (textCount) textCount!.text = texts != null ? texts.Of(count, total) : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", count, total);
        // A total of 1 hides the counter, while 3 shows it; without refreshVisibility the earlier
        // visibility stays, even if the total changed.
        if (refreshVisibility && rootTextCount) rootTextCount!.SetActive(total > 1);
    }

    /// <summary>
    /// Both flag values write the icon and the colours, so passing false undoes an earlier true.
    /// </summary>
    public void ShowCheckIcon(bool flag)
    {
        if (rootCheckIcon) rootCheckIcon!.SetActive(flag);
        if (textCount) textCount!.color = flag ? colorTextCountClear : colorTextCountDefault;
        if (imgBg) imgBg!.color = flag ? GameColors.CheckGreen : Color.white;
    }

    public bool CheckIconShown => rootCheckIcon && rootCheckIcon!.activeSelf;
}
