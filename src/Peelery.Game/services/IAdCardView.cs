namespace Peelery.Game.Services;

/// <summary>
/// Presents a full-screen house ad. The network calls <see cref="Show"/> when an ad is displayed,
/// <see cref="SetCountdown"/> while it runs, <see cref="SetClosable"/> when the close button may be used
/// and <see cref="Hide"/> when it ends; the view calls <see cref="LocalAdNetwork.CloseCurrentAd"/> when
/// the player presses close.
/// </summary>
public interface IAdCardView
{
    void Show(AdKind kind, string placement, HouseAdCard card);
    void SetCountdown(float secondsLeft);
    void SetClosable(bool closable);
    void Hide();
    void SetBannerVisible(bool visible, bool top);
}
