using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// Tweens of interface elements on top of the tween library. Each tween targets the element (so
/// destroying its object or killing the element's tweens stops it).
/// </summary>
public static class UiTweens
{
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rt, Vector2 endValue, float duration)
        => Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, endValue, duration).SetTarget(rt);

    public static Tweener<float> TweenAnchorPosX(this RectTransform rt, float endValue, float duration)
        => Tween.To(() => rt.anchoredPosition.X, x => { var p = rt.anchoredPosition; p.X = x; rt.anchoredPosition = p; }, endValue, duration).SetTarget(rt);

    public static Tweener<float> TweenAnchorPosY(this RectTransform rt, float endValue, float duration)
        => Tween.To(() => rt.anchoredPosition.Y, y => { var p = rt.anchoredPosition; p.Y = y; rt.anchoredPosition = p; }, endValue, duration).SetTarget(rt);

    public static Tweener<Vector3> TweenAnchorPos3D(this RectTransform rt, Vector3 endValue, float duration)
        => Tween.To(() => rt.anchoredPosition3D, v => rt.anchoredPosition3D = v, endValue, duration).SetTarget(rt);

    /// <summary>Tweens the size delta (the size itself when the anchors meet in one point).</summary>
    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rt, Vector2 endValue, float duration)
        => Tween.To(() => rt.sizeDelta, v => rt.sizeDelta = v, endValue, duration).SetTarget(rt);

    public static Tweener<Vector2> TweenPivot(this RectTransform rt, Vector2 endValue, float duration)
        => Tween.To(() => rt.pivot, v => rt.pivot = v, endValue, duration).SetTarget(rt);

    /// <summary>Tweens the colour of an image, text or raw image.</summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color endValue, float duration)
        => Tween.To(() => g.color, c => g.color = c, endValue, duration).SetTarget(g);

    /// <summary>Tweens only the alpha of an image, text or raw image.</summary>
    public static Tweener<float> TweenFade(this Graphic g, float endAlpha, float duration)
        => Tween.ToAlpha(() => g.color, c => g.color = c, endAlpha, duration).SetTarget(g);

    public static Tweener<float> TweenFade(this CanvasGroup group, float endAlpha, float duration)
        => Tween.To(() => group.alpha, a => group.alpha = a, endAlpha, duration).SetTarget(group);

    public static Tweener<float> TweenFillAmount(this Image image, float endValue, float duration)
        => Tween.To(() => image.fillAmount, v => image.fillAmount = v, Mathf.Clamp01(endValue), duration).SetTarget(image);

    /// <summary>Tweens a scroll view's normalized position (0..1 on each axis).</summary>
    public static Tweener<Vector2> TweenNormalizedPos(this ScrollRect scroll, Vector2 endValue, float duration)
        => Tween.To(() => scroll.normalizedPosition, v => scroll.normalizedPosition = v, endValue, duration).SetTarget(scroll);

    public static Tweener<float> TweenValue(this Slider slider, float endValue, float duration)
        => Tween.To(() => slider.value, v => slider.value = v, endValue, duration).SetTarget(slider);

    /// <summary>Kills the tweens targeting this element.</summary>
    public static int KillTweens(this Component element, bool complete = false) => World.Current?.Tweens.KillTarget(element, complete) ?? 0;
}
