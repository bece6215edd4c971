using Peelery.Engine;

namespace Peelery.Game.Content;

/// <summary>
/// Shows the loading screen's download progress: the bar fills with the share of the announced bytes
/// that arrived and the label shows the view's progress text. Hidden while nothing is being fetched.
/// When the header announced no sizes, the bar stays full width at low alpha and the label shows the bytes.
/// </summary>
public class LoadingProgressBar : Behaviour
{
    public LoadingScreenView? view;
    public GameObject? bar;
    public RectTransform? fill;
    public Text? label;
    public float width = 600f;
    public string idleText = "Loading...";

    protected override void LateUpdate()
    {
        if (view == null) return;
        bool show = view.downloading;
        if (bar != null && bar.activeSelf != show) bar.SetActive(show);
        if (label != null) label.text = show ? "Downloading content " + view.progressStr : idleText;
        if (!show || fill == null) return;
        var f = DownloadProgress.Fraction(view.downloaded, view.totalSizeToDownload);
        var size = fill.sizeDelta;
        fill.sizeDelta = new System.Numerics.Vector2(width * (float)(f < 0 ? 1 : f), size.Y);
    }
}
