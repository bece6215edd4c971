/*
 * Checks that tweens on interface components advance with the world's frames and end with their
 * object. The tests step a UiTestScene by fixed times of 0.1 seconds, so the expected values
 * follow from the elapsed share of the duration.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class UiTweenTests : IDisposable
{
    private readonly UiTestScene scene = new(1000, 1000);
    public void Dispose() => scene.Dispose();

    [Fact]
    public void Interface_tweens_move_fade_and_fill_over_time()
    {
        var img = scene.Add<Image>("i", scene.Root, Vector2.Zero, new Vector2(10, 10));
        var group = img.gameObject.AddComponent<CanvasGroup>();
        // Linear easing makes the value proportional to time, so half a second of one gives
        // exactly the halfway values below.
        img.rectTransform.TweenAnchorPos(new Vector2(100, 0), 1f).SetEase(Ease.Linear);
        group.TweenFade(0f, 1f).SetEase(Ease.Linear);
        img.TweenFillAmount(0f, 1f).SetEase(Ease.Linear);
        img.TweenColor(Color.black, 1f).SetEase(Ease.Linear);
        for (int i = 0; i < 5; i++) scene.Frame(0.1f);
        Assert.Equal(50f, img.rectTransform.anchoredPosition.X, 1);
        Assert.Equal(0.5f, group.alpha, 2);
        Assert.Equal(0.5f, img.fillAmount, 2);
        Assert.Equal(0.5f, img.color.r, 2);
        // Six more steps reach 1.1 seconds, past the end despite float rounding; the value must
        // stop at 100 and not run on to 110.
        for (int i = 0; i < 6; i++) scene.Frame(0.1f);
        Assert.Equal(100f, img.rectTransform.anchoredPosition.X, 3);
        Assert.Equal(0f, group.alpha, 3);
    }

    [Fact]
    public void Destroying_the_object_stops_its_interface_tweens()
    {
        var img = scene.Add<Image>("i", scene.Root, Vector2.Zero, new Vector2(10, 10));
        img.TweenFade(0f, 1f);
        scene.Frame(0.1f);
        EngineObject.Destroy(img.gameObject);
        scene.Frame(0.1f);
        scene.Frame(0.1f);
        // KillTarget returns how many tweens it ended, so zero shows that none was left for the
        // destroyed image.
        Assert.Equal(0, scene.world.Tweens.KillTarget(img));
    }
}
