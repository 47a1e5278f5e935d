using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Ui;
using Color = Engine.Rendering.Color;

namespace Engine.Tweens;

/// <summary>Tweens of transforms and interface elements; each starts at once and targets the object it is called on.</summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this Transform transform, Vector3 position, float duration) =>
        Tweening.Start(ValueTween.ForTransform(transform, TweenProperty.Position, position, duration));

    public static Tween MoveXTo(this Transform transform, float x, float duration) =>
        Tweening.Start(ValueTween.ForTransform(transform, TweenProperty.PositionAxis, new Vector3(x, 0f, 0f), duration, 0));

    public static Tween MoveYTo(this Transform transform, float y, float duration) =>
        Tweening.Start(ValueTween.ForTransform(transform, TweenProperty.PositionAxis, new Vector3(y, 0f, 0f), duration, 1));

    public static Tween MoveZTo(this Transform transform, float z, float duration) =>
        Tweening.Start(ValueTween.ForTransform(transform, TweenProperty.PositionAxis, new Vector3(z, 0f, 0f), duration, 2));

    public static Tween LocalMoveTo(this Transform transform, Vector3 localPosition, float duration) =>
        Tweening.Start(ValueTween.ForTransform(transform, TweenProperty.LocalPosition, localPosition, duration));

    public static Tween LocalMoveXTo(this Transform transform, float x, float duration) =>
        Tweening.Start(ValueTween.ForTransform(transform, TweenProperty.LocalPositionAxis, new Vector3(x, 0f, 0f), duration, 0));

    public static Tween LocalMoveYTo(this Transform transform, float y, float duration) =>
        Tweening.Start(ValueTween.ForTransform(transform, TweenProperty.LocalPositionAxis, new Vector3(y, 0f, 0f), duration, 1));

    public static Tween LocalMoveZTo(this Transform transform, float z, float duration) =>
        Tweening.Start(ValueTween.ForTransform(transform, TweenProperty.LocalPositionAxis, new Vector3(z, 0f, 0f), duration, 2));

    public static Tween RotateTo(this Transform transform, Quaternion rotation, float duration) =>
        Tweening.Start(ValueTween.ForRotation(transform, local: false, rotation, duration));

    public static Tween RotateTo(this Transform transform, Vector3 eulerDegrees, float duration) =>
        transform.RotateTo(MathUtil.FromEulerDegrees(eulerDegrees), duration);

    public static Tween LocalRotateTo(this Transform transform, Quaternion rotation, float duration) =>
        Tweening.Start(ValueTween.ForRotation(transform, local: true, rotation, duration));

    public static Tween LocalRotateTo(this Transform transform, Vector3 eulerDegrees, float duration) =>
        transform.LocalRotateTo(MathUtil.FromEulerDegrees(eulerDegrees), duration);

    /// <summary>Turns by the given angles (which may pass 360 degrees) from the rotation it has when it starts.</summary>
    public static Tween LocalRotateBy(this Transform transform, Vector3 eulerDegrees, float duration) =>
        Tweening.Start(ValueTween.ForRotationBy(transform, eulerDegrees, duration));

    public static Tween ScaleTo(this Transform transform, Vector3 scale, float duration) =>
        Tweening.Start(ValueTween.ForTransform(transform, TweenProperty.Scale, scale, duration));

    public static Tween ScaleTo(this Transform transform, float scale, float duration) =>
        transform.ScaleTo(Tweening.Uniform(scale), duration);

    /// <summary>
    /// Pushes the scale by <paramref name="punch"/> and lets it swing back to where it was:
    /// <paramref name="vibrato"/> swings, each swing back past the start scaled by <paramref name="elasticity"/> (0 to 1).
    /// </summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweening.Start(ValueTween.ForPunch(transform, punch, duration, vibrato, elasticity));

    /// <summary>Moves to <paramref name="end"/> in <paramref name="jumps"/> hops of <paramref name="power"/> metres height.</summary>
    public static Tween JumpTo(this Transform transform, Vector3 end, float power, int jumps, float duration) =>
        Tweening.Start(ValueTween.ForJump(transform, end, power, jumps, duration));

    /// <summary>
    /// Shakes the local rotation by up to <paramref name="strength"/> degrees and comes back to rest:
    /// <paramref name="vibrato"/> swings, each turned from the last by up to <paramref name="randomness"/>
    /// degrees, smaller towards the end when <paramref name="fadeOut"/>. Every loop shakes anew.
    /// </summary>
    public static Tween ShakeRotation(this Transform transform, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true, int seed = 0) =>
        Tweening.Start(ValueTween.ForShakeRotation(transform, new Vector3(strength), duration, vibrato, randomness, fadeOut, seed));

    /// <summary>Moves a material's texture offset of the named property.</summary>
    public static Tween TextureOffsetTo(this Material material, string property, Vector2 offset, float duration) =>
        Tweening.Start(ValueTween.ForTextureOffset(material, property, offset, duration));

    public static Tween AnchorMoveTo(this RectTransform rect, Vector2 anchoredPosition, float duration) =>
        Tweening.Start(ValueTween.ForAnchored(rect, anchoredPosition, duration));

    public static Tween ColorTo(this Graphic graphic, Color color, float duration) =>
        Tweening.Start(ValueTween.ForColor(graphic, color, duration));

    public static Tween FadeTo(this Graphic graphic, float alpha, float duration) =>
        Tweening.Start(ValueTween.ForAlpha(graphic, alpha, duration));

    public static Tween FillTo(this Image image, float fillAmount, float duration) =>
        Tweening.Start(ValueTween.ForFill(image, fillAmount, duration));

    public static Tween FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Tweening.Start(ValueTween.ForGroup(group, alpha, duration));

    /// <summary>Kills the tweens that target this object; with <paramref name="complete"/> they jump to their end first.</summary>
    public static int KillTweens(this EngineObject target, bool complete = false) => Tweening.Kill(target, complete);
}
