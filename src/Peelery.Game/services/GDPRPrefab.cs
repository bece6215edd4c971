/*
 * Runs the consent dialogue on a working copy of the player's choices. Create builds the pages
 * hidden, and Show copies the manager's data into four flags and picks the first page. The
 * switches change only those flags, and the ANIM methods move between pages through MovePanels and
 * its Slide coroutine. Both ways out, accepting all or confirming, end in OnClosePressed, which
 * hands the flags to GDPRManager.SaveGDPR, hides the panel and runs the close callback.
 */
using System.Collections;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>
/// The consent panel: an introduction, a detail page, a data-settings page with three switches, a
/// limited-data page and a warning page, sliding sideways between pages.
/// </summary>
public class GDPRPrefab : Behaviour
{
    public GDPRManager? manager;
    public GameObject? PanelsRoot, PanelIntroduction, PanelDetail, PanelDataSetting, PanelDataLimited, PanelWarningButton;
    public GameObject? SocialOn, SocialOff, OthersOn, OthersOff, AdvertisementOn, AdvertisementOff;
    public bool isAnimating;
    public bool analytics, support, advertising, facebook;
    public Action? closeCallback;
    /// <summary>Width of one page in the panel's units (a slide moves this far).</summary>
    public float pageWidth = 1080f;
    public const float SLIDE_SECONDS = 0.25f;

    /// <summary>Builds the panel's pages and switches under <paramref name="parent"/>.</summary>
    public static GDPRPrefab Create(Transform? parent)
    {
        var root = parent != null ? new GameObject("PanelGDPR", parent) : new GameObject("PanelGDPR");
        var p = root.AddComponent<GDPRPrefab>();
        p.PanelsRoot = new GameObject("PanelsRoot", root.transform);
        GameObject Page(string n) => new(n, p.PanelsRoot!.transform);
        p.PanelIntroduction = Page("PanelIntroduction");
        p.PanelDetail = Page("PanelDetail");
        p.PanelDataSetting = Page("PanelDataSetting");
        p.PanelDataLimited = Page("PanelDataLimited");
        p.PanelWarningButton = Page("PanelWarningButton");
        GameObject Sw(string n) => new(n, p.PanelDataSetting!.transform);
        p.SocialOn = Sw("SocialOn"); p.SocialOff = Sw("SocialOff");
        p.OthersOn = Sw("OthersOn"); p.OthersOff = Sw("OthersOff");
        p.AdvertisementOn = Sw("AdvertisementOn"); p.AdvertisementOff = Sw("AdvertisementOff");
        // Stays hidden until Show has picked a page.
        p.PanelsRoot.SetActive(false);
        return p;
    }

    /// <summary>
    /// Relies on Create having filled all five fields; a page added to the panel must be listed
    /// here too, or Show and Slide will not hide it.
    /// </summary>
    private GameObject[] Pages => new[] { PanelIntroduction!, PanelDetail!, PanelDataSetting!, PanelDataLimited!, PanelWarningButton! };

    public void Show(Action? inCloseCallback, GDPRPopupShowSource source)
    {
        closeCallback = inCloseCallback;
        // A slide cut off before its end would leave this true, and MovePanels would then ignore
        // later requests.
        isAnimating = false;
        // Without a manager the defaults apply, whose affectedArea is false, so only the policy
        // link opens.
        var d = manager?.data ?? new GDPRData();
        analytics = d.analyticsEnabled; support = d.supportEnabled; advertising = d.advertisingEnabled; facebook = d.facebookEnabled;
        RefreshSwitches();
        foreach (var page in Pages) page.SetActive(false);
        // Outside the affected area the privacy policy opens in place of the panel, and PanelsRoot
        // is not switched on.
        if (!d.affectedArea)
        {
            Application.OpenURL(AppConfig.Instance.GetPrivacyPolicyLink());
            return;
        }
        var first = source switch
        {
            GDPRPopupShowSource.ButtonSetting => PanelDataSetting,
            GDPRPopupShowSource.ButtonWarning => PanelWarningButton,
            _ => PanelIntroduction,
        };
        first!.SetActive(true);
        // An earlier slide may have left this page off centre.
        first.transform.localPosition = Vector3.Zero;
        PanelsRoot!.SetActive(true);
    }

    /// <summary>
    /// Shows one object of each on/off pair. The Others pair follows analytics alone, which stands
    /// for support as well because one switch sets both.
    /// </summary>
    private void RefreshSwitches()
    {
        SocialOn?.SetActive(facebook); SocialOff?.SetActive(!facebook);
        OthersOn?.SetActive(analytics); OthersOff?.SetActive(!analytics);
        AdvertisementOn?.SetActive(advertising); AdvertisementOff?.SetActive(!advertising);
    }

    public void OnAcceptPressed()
    {
        // Set before closing, because OnClosePressed saves whatever the flags hold.
        analytics = support = advertising = facebook = true;
        OnClosePressed();
    }

    public void OnClosePressed()
    {
        // Saving comes before the callback, so the callback already sees the new choices in the
        // manager. SaveGDPR also lets the game start if it has not been started yet.
        manager?.SaveGDPR(analytics, support, advertising, facebook);
        PanelsRoot?.SetActive(false);
        closeCallback?.Invoke();
    }

    public void UI_SocialSwitchPressed(bool enabled) { facebook = enabled; RefreshSwitches(); }
    public void UI_AnalyticsAdvertisingSupportSwitchPressed(bool enabled) { analytics = enabled; support = enabled; RefreshSwitches(); }
    public void UI_AdvertisingSwitchPressed(bool enabled) { advertising = enabled; RefreshSwitches(); }

    public void UI_DataSettingConfirmPressed()
    {
        // One refused choice is enough to lead to the limited-data page, and nothing is saved at
        // that point.
        if (analytics && support && advertising && facebook) OnClosePressed();
        else ANIM_PlayAnimPanelDataSettingToPanelDataLimited();
    }

    public void UI_HyperlinkPressed(string url) => Application.OpenURL(url);

    public void ANIM_PlayAnimPanelIntroToPanelDetail() => MovePanels(PanelIntroduction!, PanelDetail!, false);
    public void ANIM_PlayAnimPanelDetailToPanelDataSetting() => MovePanels(PanelDetail!, PanelDataSetting!, false);
    public void ANIM_PlayAnimPanelDataSettingToPanelDataLimited() => MovePanels(PanelDataSetting!, PanelDataLimited!, false);
    public void ANIM_PlayAnimPanelDataLimitedToPanelDataSetting() => MovePanels(PanelDataLimited!, PanelDataSetting!, true);
    public void ANIM_PlayAnimPanelWarningToPanelPanelDataSetting() => MovePanels(PanelWarningButton!, PanelDataSetting!, true);
    public void ANIM_PlayAnimPanelDataSettingToPanelDetail() => MovePanels(PanelDataSetting!, PanelDetail!, false);

    /// <summary>Slides <paramref name="from"/> out and <paramref name="to"/> in over a quarter second.</summary>
    public void MovePanels(GameObject from, GameObject to, bool moveToRight)
    {
        // A request made during a slide is dropped, not queued; two slides at once would fight
        // over the page positions.
        if (isAnimating) return;
        StartCoroutine(Slide(from, to, moveToRight));
    }

    private IEnumerator Slide(GameObject from, GameObject to, bool moveToRight)
    {
        isAnimating = true;
        foreach (var page in Pages) page.SetActive(false);
        from.SetActive(true);
        to.SetActive(true);
        var fromStart = from.transform.localPosition;
        float dir = moveToRight ? 1f : -1f;
        // The incoming page starts one width away on the side the motion comes from: moving left,
        // dir is -1 and it starts at +1080, then travels to where the outgoing page stood.
        to.transform.localPosition = fromStart + new Vector3(-dir * pageWidth, 0, 0);
        var toStart = to.transform.localPosition;
        float moved = 0;
        while (moved < pageWidth)
        {
            yield return null;
            // Speed follows frame time: at 0.05 s a frame, 1080 * 0.05 / 0.25 moves 216 units, so
            // five frames finish the slide. The cap keeps a long frame from overshooting.
            moved = Math.Min(pageWidth, moved + pageWidth * Time.deltaTime / SLIDE_SECONDS);
            from.transform.localPosition = fromStart + new Vector3(dir * moved, 0, 0);
            to.transform.localPosition = toStart + new Vector3(dir * moved, 0, 0);
        }
        from.SetActive(false);
        // Brings the hidden page back to the resting position; the next slide takes its start from
        // the outgoing page's position.
        from.transform.localPosition = to.transform.localPosition;
        isAnimating = false;
    }
}
