/*
 * Builds the ad-break popup on the shared popup frame, giving the animator its own state and
 * trigger names instead of the common ones. It then hands the AdBreakPopup component its animator
 * and four text elements, which are all created empty.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Scene;

/// <summary>Templates of the popups that the platform services show.</summary>
public static partial class PopupTemplates
{
    public static GameObject AdBreakPopup()
    {
        var (root, panel) = Frame("AdBreakPopup", new Vector2(860, 640), "ADBreakAnim_Active", "ADBreakAnim_Inactive", "Show", "Hide");
        var popup = root.AddComponent<AdBreakPopup>();
        popup.anim = root.GetComponent<Animator>();
        // The shadow is created before the title, so as the earlier sibling it draws underneath;
        // (4, 196) against (0, 200) sets it 4 right and 4 down.
        var shadowBox = UIFactory.CreateBox("TitleShadow", panel.transform, new Vector2(780, 130), new Vector2(4, 196));
        popup.textTitleShadow = UIFactory.AddText(shadowBox, "Text", "", 72, new Color(0f, 0f, 0f, 0.18f));
        var titleBox = UIFactory.CreateBox("Title", panel.transform, new Vector2(780, 130), new Vector2(0, 200));
        popup.textTitle = UIFactory.AddText(titleBox, "Text", "", 72, UIFactory.TextColor);
        var descBox = UIFactory.CreateBox("Desc", panel.transform, new Vector2(760, 200), new Vector2(0, 20));
        popup.textDesc = UIFactory.AddText(descBox, "Text", "", 46, UIFactory.TextColor);
        var amountBox = UIFactory.CreateBox("Amount", panel.transform, new Vector2(400, 140), new Vector2(0, -190));
        popup.textAmount = UIFactory.AddText(amountBox, "Text", "", 64, UIFactory.TextColor);
        return root;
    }
}
