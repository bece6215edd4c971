using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// Tweens of a transform. Each one targets the transform and is linked to its object, so destroying the
/// object kills them and <c>transform.KillTweens()</c> stops them.
/// </summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 endValue, float duration)
        => Tween.To(() => t.position, v => t.position = v, endValue, duration).SetTarget(t);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 endValue, float duration)
        => Tween.To(() => t.localPosition, v => t.localPosition = v, endValue, duration).SetTarget(t);

    public static Tweener<float> TweenMoveX(this Transform t, float endValue, float duration)
        => Tween.To(() => t.position.X, x => { var p = t.position; p.X = x; t.position = p; }, endValue, duration).SetTarget(t);

    public static Tweener<float> TweenMoveY(this Transform t, float endValue, float duration)
        => Tween.To(() => t.position.Y, y => { var p = t.position; p.Y = y; t.position = p; }, endValue, duration).SetTarget(t);

    public static Tweener<float> TweenMoveZ(this Transform t, float endValue, float duration)
        => Tween.To(() => t.position.Z, z => { var p = t.position; p.Z = z; t.position = p; }, endValue, duration).SetTarget(t);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float endValue, float duration)
        => Tween.To(() => t.localPosition.X, x => { var p = t.localPosition; p.X = x; t.localPosition = p; }, endValue, duration).SetTarget(t);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float endValue, float duration)
        => Tween.To(() => t.localPosition.Y, y => { var p = t.localPosition; p.Y = y; t.localPosition = p; }, endValue, duration).SetTarget(t);

    public static Tweener<float> TweenLocalMoveZ(this Transform t, float endValue, float duration)
        => Tween.To(() => t.localPosition.Z, z => { var p = t.localPosition; p.Z = z; t.localPosition = p; }, endValue, duration).SetTarget(t);

    /// <summary>Tweens the local scale.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 endValue, float duration)
        => Tween.To(() => t.localScale, v => t.localScale = v, endValue, duration).SetTarget(t);

    /// <summary>Tweens the local scale to the same value on all three axes.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float endValue, float duration)
        => t.TweenScale(new Vector3(endValue), duration);

    /// <summary>Tweens the world rotation to Euler angles (degrees).</summary>
    public static Tweener<Quaternion> TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => new EulerRotationTween(Tween.CurrentManager, () => t.rotation, q => t.rotation = q, endEuler, duration, mode).SetTarget(t);

    /// <summary>Tweens the local rotation to Euler angles (degrees).</summary>
    public static Tweener<Quaternion> TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => new EulerRotationTween(Tween.CurrentManager, () => t.localRotation, q => t.localRotation = q, endEuler, duration, mode).SetTarget(t);

    /// <summary>Tweens the world rotation along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenRotateQuaternion(this Transform t, Quaternion endValue, float duration)
        => Tween.To(() => t.rotation, q => t.rotation = q, endValue, duration).SetTarget(t);

    /// <summary>Tweens the local rotation along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration)
        => Tween.To(() => t.localRotation, q => t.localRotation = q, endValue, duration).SetTarget(t);

    /// <summary>Punches the local position towards <paramref name="punch"/> and back.</summary>
    public static Tweener<Vector3> TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Tween.Punch(() => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Punches the local scale by <paramref name="punch"/> and back.</summary>
    public static Tweener<Vector3> TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Tween.Punch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Punches the local rotation by <paramref name="punch"/> Euler degrees and back.</summary>
    public static Tweener<Vector3> TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Tween.Punch(() => t.localEulerAngles, v => t.localEulerAngles = v, punch, duration, vibrato, elasticity).SetTarget(t);

    public static Tweener<Vector3> TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Tween.Shake(() => t.localPosition, v => t.localPosition = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    public static Tweener<Vector3> TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => t.TweenShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tweener<Vector3> TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Tween.Shake(() => t.localScale, v => t.localScale = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    public static Tweener<Vector3> TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Tween.Shake(() => t.localEulerAngles, v => t.localEulerAngles = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>Moves the world position along a path from where it is through <paramref name="waypoints"/>.</summary>
    public static Tweener<Vector3> TweenPath(this Transform t, Vector3[] waypoints, float duration, PathType pathType = PathType.CatmullRom, int resolution = 10)
        => Tween.Path(() => t.position, v => t.position = v, waypoints, duration, pathType, resolution).SetTarget(t);

    /// <summary>Moves the local position along a path from where it is through <paramref name="waypoints"/>.</summary>
    public static Tweener<Vector3> TweenLocalPath(this Transform t, Vector3[] waypoints, float duration, PathType pathType = PathType.CatmullRom, int resolution = 10)
        => Tween.Path(() => t.localPosition, v => t.localPosition = v, waypoints, duration, pathType, resolution).SetTarget(t);

    /// <summary>Kills the tweens whose target is this transform (the transform tweens above); returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => World.Current?.Tweens.KillTarget(t, complete) ?? 0;

    /// <summary>Completes the tweens whose target is this transform; returns how many.</summary>
    public static int CompleteTweens(this Transform t) => World.Current?.Tweens.CompleteTarget(t) ?? 0;

    /// <summary>Kills every tween targeting or linked to this object (its transform's and its components' too); returns how many.</summary>
    public static int KillTweens(this GameObject go, bool complete = false) => World.Current?.Tweens.KillTarget(go, complete) ?? 0;
}

/// <summary>Colour and fade helpers for anything with a colour property (interface elements, materials).</summary>
public static class ColorTweens
{
    /// <summary>Tweens a colour read and written through the given accessors, bound to <paramref name="target"/>.</summary>
    public static Tweener<Color> TweenColor(object target, Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Tween.To(getter, setter, endValue, duration).SetTarget(target);

    /// <summary>Tweens only the alpha of a colour, bound to <paramref name="target"/>.</summary>
    public static Tweener<float> TweenFade(object target, Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
        => Tween.ToAlpha(getter, setter, endAlpha, duration).SetTarget(target);

    /// <summary>Tweens a named colour of a material.</summary>
    public static Tweener<Color> TweenColor(this Material material, string property, Color endValue, float duration)
        => Tween.To(() => material.GetColor(property), c => material.SetColor(property, c), endValue, duration).SetTarget(material);

    /// <summary>Tweens a named float of a material.</summary>
    public static Tweener<float> TweenFloat(this Material material, string property, float endValue, float duration)
        => Tween.To(() => material.GetFloat(property), v => material.SetFloat(property, v), endValue, duration).SetTarget(material);
}
