using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Tutorial;

/// <summary>
/// Turns a designer's arrangement of overlay elements into the step data of a tutorial asset, and a
/// step back into an arrangement. The elements are the overlay's own (the template puts one authoring
/// component on each), so an arranged step looks exactly as the overlay draws it.
/// <para>Positions are the elements' anchored positions (with the depth from the local position), the
/// same positions the overlay's show operations take, and each record keeps the element's anchor point,
/// so a step survives the round trip unchanged.</para>
/// </summary>
public class TutorialAuthoringStep : Behaviour
{
    public TutorialAuthoring_SpotlightObject? spotlightObject;
    public TutorialAuthoring_HandObject? handObject;
    public TutorialAuthoring_TextObject? textBlurObject;
    public TutorialAuthoring_TextObject? textObject;
    public TutorialAuthoring_BaseObject? arrowShortObject;
    public TutorialAuthoring_BaseObject? arrowLongObject;

    private IEnumerable<(TutorialUIType type, TutorialAuthoring_BaseObject? element)> Elements()
    {
        yield return (TutorialUIType.Spotlight, spotlightObject);
        yield return (TutorialUIType.Hand, handObject);
        yield return (TutorialUIType.TextBlur, textBlurObject);
        yield return (TutorialUIType.Text, textObject);
        yield return (TutorialUIType.ArrowShort, arrowShortObject);
        yield return (TutorialUIType.ArrowLong, arrowLongObject);
    }

    private TutorialAuthoring_BaseObject? ElementOf(TutorialUIType type)
    {
        foreach (var (t, e) in Elements())
            if (t == type) return e;
        return null;
    }

    /// <summary>One record per active element, in the fixed order spotlight, hand, blurred text, text, short arrow, long arrow.</summary>
    public TutorialStepData ConvertToTutorialStepData()
    {
        var datas = new List<TutorialUIData>();
        foreach (var (type, element) in Elements())
        {
            var rt = element?.rt;
            if (element == null || rt == null || !element.gameObject.activeSelf) continue;
            var d = new TutorialUIData
            {
                type = type,
                localPosition = new Vector3(rt.anchoredPosition, rt.localPosition.Z),
                localScale = rt.localScale,
                localRotation = rt.localEulerAngles,
                size = rt.sizeDelta,
                xAnchor = rt.pivot.X,
                yAnchor = rt.pivot.Y,
            };
            if (element is TutorialAuthoring_TextObject { text: { } text })
            {
                d.fontSize = text.fontSize;
                d.copyEnum = text.text;
            }
            datas.Add(d);
        }
        return new TutorialStepData { datas = datas.ToArray() };
    }

    /// <summary>Shows and places the element of each record; elements without a record are hidden.</summary>
    public void InsertFromScriptableObjData(TutorialStepData stepData)
    {
        foreach (var (_, element) in Elements())
            if (element != null) element.gameObject.SetActive(false);
        foreach (var d in stepData.datas)
        {
            if (d == null) continue;
            var element = ElementOf(d.type);
            var rt = element?.rt;
            if (element == null || rt == null)
            {
                Debug.LogWarning($"Tutorial step: no element for {d.type}; entry skipped");
                continue;
            }
            element.gameObject.SetActive(true);
            var anchor = new Vector2(Math.Clamp(d.xAnchor, 0f, 1f), Math.Clamp(d.yAnchor, 0f, 1f));
            rt.anchorMin = anchor;
            rt.anchorMax = anchor;
            rt.pivot = anchor;
            rt.anchoredPosition = new Vector2(d.localPosition.X, d.localPosition.Y);
            var p = rt.localPosition;
            rt.localPosition = new Vector3(p.X, p.Y, d.localPosition.Z);
            rt.localScale = d.localScale;
            rt.localEulerAngles = d.localRotation;
            rt.sizeDelta = d.size;
            if (element is TutorialAuthoring_TextObject { text: { } text })
            {
                if (d.fontSize > 0) text.fontSize = (int)MathF.Round(d.fontSize);
                text.text = d.copyEnum;
            }
        }
    }
}
