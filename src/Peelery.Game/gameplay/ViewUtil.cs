using System.Globalization;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

/// <summary>Small null-safe helpers of the gameplay screens and popups: texts, triggers, visibility and copy lookups with a fallback.</summary>
public static class ViewUtil
{
    internal static void Trigger(Animator? a, string trigger)
    {
        if (a) a!.SetTrigger(trigger);
    }

    internal static void SetText(Text? t, string value)
    {
        if (t) t!.text = value;
    }

    /// <summary>Shows or hides a count together with the badge it sits on.</summary>
    internal static void ShowBadge(Text? count, bool show)
    {
        if (!count) return;
        var badge = count!.transform.parent;
        if (badge != null && badge.name == "Remaining") badge.gameObject.SetActive(show);
        else count.gameObject.SetActive(show);
    }

    internal static void SetActive(Component? c, bool active)
    {
        if (c) c!.gameObject.SetActive(active);
    }

    internal static void SetActive(GameObject? go, bool active)
    {
        if (go) go!.SetActive(active);
    }

    internal static string Copy(CopyEnum key, string fallback)
    {
        string s = "";
        try { s = KVR.Copy.GetCopy(key); } catch (Exception) { s = ""; }
        return string.IsNullOrEmpty(s) ? fallback : s;
    }

    internal static string Format(CopyEnum key, string fallback, object arg)
    {
        string pattern = Copy(key, fallback);
        // The bare pattern shows its text as it is: no new string for it.
        if (arg is string text && pattern == "{0}") return text;
        try { return string.Format(CultureInfo.InvariantCulture, pattern, arg); }
        catch (FormatException) { return string.Format(CultureInfo.InvariantCulture, fallback, arg); }
    }

    /// <summary>
    /// Counts a number text from one value to another in one second (eased out), each step shown with the
    /// copy <paramref name="key"/>; the routine ends on <paramref name="finalValue"/>, read when it ends.
    /// </summary>
    internal static System.Collections.IEnumerator CountNumber(Text? text, CopyEnum key, int fromVal, int toVal, Func<int> finalValue)
    {
        float t = 0f;
        int shown = int.MinValue;
        while (t < 1f)
        {
            t += Time.deltaTime;
            int v = (int)MathF.Round(Mathf.LerpUnclamped(fromVal, toVal, GameEasing.OutQuad(Mathf.Clamp01(t))));
            if (v != shown)
            {
                shown = v;
                SetText(text, Format(key, "{0}", v));
            }
            yield return null;
        }
        SetText(text, Format(key, "{0}", finalValue()));
    }
}
