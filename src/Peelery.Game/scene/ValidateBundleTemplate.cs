/*
 * Builds the bundle validation screen as two stretched panels on a dark root, settings and
 * results, and links their controls to ValidateBundleView. Title, Field and Place hold the layout
 * that repeats: Place centres a control from DefaultControls and gives it a size and offset, and
 * Field uses it to put an input under its label. The settings panel is visible first, while the
 * results panel starts hidden.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Color = Peelery.Engine.Color;

namespace Peelery.Game.Scene;

/// <summary>The bundle validation tool's screen: a settings panel (inputs and the check button) and a result panel.</summary>
public static class ValidateBundleTemplate
{
    private static readonly Color Dark = new(0.13f, 0.14f, 0.2f, 1f);
    private static readonly Color Well = new(0.22f, 0.24f, 0.32f, 1f);

    public static GameObject Build()
    {
        var root = GameObject.CreateTemplate("ValidateBundleView", typeof(RectTransform));
        UIFactory.Stretch(UIFactory.Rect(root));
        UIFactory.AddImage(root, Dark);
        var view = root.AddComponent<ValidateBundleView>();
        var res = new DefaultControls.Resources();

        var settings = UIFactory.CreateStretchedPanel("Settings", root.transform);
        view.settingRoot = settings;
        Title(settings, "Bundle validation");
        view.projectInput = Field(settings, res, "Project", 520);
        view.versionInput = Field(settings, res, "Bundle version", 340);
        // The label sits 70 above the dropdown at 140, the same distance that Field keeps between
        // a label and its input.
        var envLabel = UIFactory.CreateBox("EnvironmentLabel", settings.transform, new Vector2(860, 60), new Vector2(0, 210));
        UIFactory.AddText(envLabel, "Text", "Environment", 40, Color.white, TextAnchor.MiddleLeft);
        var dropdownGo = DefaultControls.CreateDropdown(res);
        // Passing false keeps the control's local position and scale instead of preserving its
        // place in the world.
        dropdownGo.transform.SetParent(settings.transform, false);
        Place(dropdownGo, new Vector2(860, 90), new Vector2(0, 140));
        var dropdown = dropdownGo.GetComponent<Dropdown>()!;
        // Removes any options the control was created with, so that the list holds just dev at
        // index 0 and live at index 1.
        dropdown.options.Clear();
        dropdown.options.Add(new Dropdown.OptionData("dev"));
        dropdown.options.Add(new Dropdown.OptionData("live"));
        dropdown.captionText!.fontSize = 40;
        dropdown.itemText!.fontSize = 36;
        // Editing the option list directly does not update the caption, so it is refreshed here to
        // show the selected option.
        dropdown.RefreshShownValue();
        view.environmentDropdown = dropdown;
        view.groupInput = Field(settings, res, "Group", -20);
        view.checkButton = UIFactory.CreateButton("CheckButton", settings.transform, "Download and check", new Vector2(700, 130), new Vector2(0, -260));

        var results = UIFactory.CreateStretchedPanel("Results", root.transform);
        view.resultRoot = results;
        Title(results, "Bundles");
        var scrollGo = DefaultControls.CreateScrollView(res);
        scrollGo.transform.SetParent(results.transform, false);
        Place(scrollGo, new Vector2(960, 1180), new Vector2(0, 80));
        scrollGo.GetComponent<Image>()!.color = Well;
        var scroll = scrollGo.GetComponent<ScrollRect>()!;
        scroll.horizontal = false;
        var content = scroll.content!.gameObject;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        // The rows keep their own heights and the group only stacks them, 6 apart; the fitter
        // below then sets the content to the height they need, which gives the scroll view its
        // range.
        layout.childControlHeight = false;
        layout.childForceExpandHeight = false;
        layout.spacing = 6;
        layout.padding = new RectOffset(20, 20, 10, 10);
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        view.scrollRect = scroll;
        view.scrollViewContent = content;
        var progress = UIFactory.CreateBox("Progress", results.transform, new Vector2(960, 90), new Vector2(0, -600));
        view.progressText = UIFactory.AddText(progress, "Text", "", 44, Color.white);
        view.closeResultButton = UIFactory.CreateButton("CloseButton", results.transform, "Close", new Vector2(420, 120), new Vector2(0, -740));
        results.SetActive(false);
        return root;
    }

    private static void Title(GameObject parent, string text)
    {
        var box = UIFactory.CreateBox("Title", parent.transform, new Vector2(960, 110), new Vector2(0, 780));
        UIFactory.AddText(box, "Text", text, 64, Color.white);
    }

    /// <summary>
    /// Makes a label and an input below it, both named after the label text. y is the centre of the
    /// input: for 520 the label is centred at 590.
    /// </summary>
    private static InputField Field(GameObject parent, DefaultControls.Resources res, string label, float y)
    {
        var l = UIFactory.CreateBox(label + "Label", parent.transform, new Vector2(860, 60), new Vector2(0, y + 70));
        UIFactory.AddText(l, "Text", label, 40, Color.white, TextAnchor.MiddleLeft);
        var go = DefaultControls.CreateInputField(res);
        go.name = label + "Input";
        go.transform.SetParent(parent.transform, false);
        Place(go, new Vector2(860, 90), new Vector2(0, y));
        var field = go.GetComponent<InputField>()!;
        field.textComponent!.fontSize = 40;
        field.textComponent.alignment = TextAnchor.MiddleLeft;
        // The placeholder is not necessarily a Text, so the text settings are applied only when it
        // is one.
        if (field.placeholder is Text p) { p.fontSize = 36; p.text = label; p.alignment = TextAnchor.MiddleLeft; }
        return field;
    }

    /// <summary>
    /// Collapses the anchors to the parent's centre, because sizeDelta is the actual size only when
    /// both anchors share one point; otherwise it is a difference from the parent.
    /// </summary>
    private static void Place(GameObject go, Vector2 size, Vector2 offset)
    {
        var r = UIFactory.Rect(go);
        r.anchorMin = r.anchorMax = r.pivot = new Vector2(0.5f, 0.5f);
        r.sizeDelta = size;
        r.anchoredPosition = offset;
    }
}
