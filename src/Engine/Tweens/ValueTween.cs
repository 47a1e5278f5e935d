using System.Numerics;
using Engine.Core;
using Engine.Ui;
using Color = Engine.Rendering.Color;

namespace Engine.Tweens;

/// <summary>What a <see cref="ValueTween"/> animates.</summary>
internal enum TweenProperty
{
    Position,
    LocalPosition,
    PositionAxis,
    LocalPositionAxis,
    Rotation,
    LocalRotation,
    LocalRotationBy,
    Scale,
    PunchScale,
    Jump,
    AnchoredPosition,
    GraphicColor,
    GraphicAlpha,
    ImageFill,
    GroupAlpha,
    Float,
}

/// <summary>
/// A tween of one value of one target. The kinds share one class so that a running tween does its work
/// with plain fields and no per-frame allocation.
/// </summary>
public sealed class ValueTween : Tween
{
    private Vector3 _from;
    private Vector3 _to;
    private Quaternion _fromRotation;
    private Quaternion _toRotation;
    private Color _fromColor;
    private Color _toColor;
    private Transform? _transform;
    private Graphic? _graphic;
    private Image? _image;
    private CanvasGroup? _group;
    private RectTransform? _rect;
    private Action<float>? _setter;
    private bool _fixedFrom;

    internal ValueTween()
    {
    }

    internal TweenProperty Property { get; private set; }

    /// <summary>Axis 0, 1 or 2 for single-axis moves.</summary>
    internal int Axis { get; private set; }

    internal float Power { get; private set; }

    internal int Count { get; private set; }

    internal float Elasticity { get; private set; }

    internal static ValueTween ForTransform(Transform target, TweenProperty property, Vector3 to, float duration, int axis = 0)
    {
        var t = new ValueTween { Property = property, _transform = target, _to = to, Axis = axis };
        t.Setup(target, duration);
        return t;
    }

    internal static ValueTween ForRotation(Transform target, bool local, Quaternion to, float duration)
    {
        var t = new ValueTween
        {
            Property = local ? TweenProperty.LocalRotation : TweenProperty.Rotation,
            _transform = target,
            _toRotation = Quaternion.Normalize(to),
        };
        t.Setup(target, duration);
        return t;
    }

    internal static ValueTween ForPunch(Transform target, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var t = new ValueTween
        {
            Property = TweenProperty.PunchScale,
            _transform = target,
            _to = punch,
            Count = Math.Max(vibrato, 1),
            Elasticity = Math.Clamp(elasticity, 0f, 1f),
        };
        t.Setup(target, duration);
        t.Ease = Ease.Linear;
        return t;
    }

    internal static ValueTween ForJump(Transform target, Vector3 end, float power, int jumps, float duration)
    {
        var t = new ValueTween
        {
            Property = TweenProperty.Jump,
            _transform = target,
            _to = end,
            Power = power,
            Count = Math.Max(jumps, 1),
        };
        t.Setup(target, duration);
        t.Ease = Ease.Linear;
        return t;
    }

    internal static ValueTween ForAnchored(RectTransform target, Vector2 to, float duration)
    {
        var t = new ValueTween { Property = TweenProperty.AnchoredPosition, _rect = target, _to = new Vector3(to, 0f) };
        t.Setup(target, duration);
        return t;
    }

    internal static ValueTween ForColor(Graphic target, Color to, float duration)
    {
        var t = new ValueTween { Property = TweenProperty.GraphicColor, _graphic = target, _toColor = to };
        t.Setup(target, duration);
        return t;
    }

    internal static ValueTween ForAlpha(Graphic target, float to, float duration)
    {
        var t = new ValueTween { Property = TweenProperty.GraphicAlpha, _graphic = target, _to = new Vector3(to, 0f, 0f) };
        t.Setup(target, duration);
        return t;
    }

    internal static ValueTween ForFill(Image target, float to, float duration)
    {
        var t = new ValueTween { Property = TweenProperty.ImageFill, _image = target, _to = new Vector3(to, 0f, 0f) };
        t.Setup(target, duration);
        return t;
    }

    internal static ValueTween ForGroup(CanvasGroup target, float to, float duration)
    {
        var t = new ValueTween { Property = TweenProperty.GroupAlpha, _group = target, _to = new Vector3(to, 0f, 0f) };
        t.Setup(target, duration);
        return t;
    }

    internal static ValueTween ForFloat(float from, float to, float duration, Action<float> setter)
    {
        var t = new ValueTween
        {
            Property = TweenProperty.Float,
            _from = new Vector3(from, 0f, 0f),
            _to = new Vector3(to, 0f, 0f),
            _setter = setter,
            _fixedFrom = true,
        };
        t.Setup(null, duration);
        return t;
    }

    internal static ValueTween ForRotationBy(Transform target, Vector3 eulerDegrees, float duration)
    {
        var t = new ValueTween { Property = TweenProperty.LocalRotationBy, _transform = target, _to = eulerDegrees };
        t.Setup(target, duration);
        return t;
    }

    protected override void Begin()
    {
        if (_fixedFrom)
        {
            return;
        }

        switch (Property)
        {
            case TweenProperty.Position:
            case TweenProperty.PositionAxis:
            case TweenProperty.Jump:
                _from = _transform!.Position;
                break;
            case TweenProperty.LocalPosition:
            case TweenProperty.LocalPositionAxis:
                _from = _transform!.LocalPosition;
                break;
            case TweenProperty.Rotation:
                _fromRotation = _transform!.Rotation;
                break;
            case TweenProperty.LocalRotation:
            case TweenProperty.LocalRotationBy:
                _fromRotation = _transform!.LocalRotation;
                break;
            case TweenProperty.Scale:
            case TweenProperty.PunchScale:
                _from = _transform!.LocalScale;
                break;
            case TweenProperty.AnchoredPosition:
                _from = new Vector3(_rect!.AnchoredPosition, 0f);
                break;
            case TweenProperty.GraphicColor:
                _fromColor = _graphic!.Color;
                break;
            case TweenProperty.GraphicAlpha:
                _from = new Vector3(_graphic!.Color.A, 0f, 0f);
                break;
            case TweenProperty.ImageFill:
                _from = new Vector3(_image!.FillAmount, 0f, 0f);
                break;
            case TweenProperty.GroupAlpha:
                _from = new Vector3(_group!.Alpha, 0f, 0f);
                break;
        }
    }

    protected override void Apply(float eased, float linear)
    {
        switch (Property)
        {
            case TweenProperty.Position:
                _transform!.Position = Vector3.Lerp(_from, _to, eased);
                break;
            case TweenProperty.LocalPosition:
                _transform!.LocalPosition = Vector3.Lerp(_from, _to, eased);
                break;
            case TweenProperty.PositionAxis:
                {
                    var p = _transform!.Position;
                    _transform.Position = WithAxis(p, Axis, Lerp(Component(_from, Axis), _to.X, eased));
                    break;
                }

            case TweenProperty.LocalPositionAxis:
                {
                    var p = _transform!.LocalPosition;
                    _transform.LocalPosition = WithAxis(p, Axis, Lerp(Component(_from, Axis), _to.X, eased));
                    break;
                }

            case TweenProperty.Rotation:
                _transform!.Rotation = Quaternion.Slerp(_fromRotation, _toRotation, eased);
                break;
            case TweenProperty.LocalRotation:
                _transform!.LocalRotation = Quaternion.Slerp(_fromRotation, _toRotation, eased);
                break;
            case TweenProperty.LocalRotationBy:
                _transform!.LocalRotation = _fromRotation * MathUtil.FromEulerDegrees(_to * eased);
                break;
            case TweenProperty.Scale:
                _transform!.LocalScale = Vector3.Lerp(_from, _to, eased);
                break;
            case TweenProperty.PunchScale:
                _transform!.LocalScale = _from + (_to * PunchOffset(eased));
                break;
            case TweenProperty.Jump:
                {
                    var p = Vector3.Lerp(_from, _to, eased);
                    var hop = linear * Count;
                    var f = hop - MathF.Floor(hop);
                    if (linear >= 1f)
                    {
                        f = 0f;
                    }

                    p.Y += Power * 4f * f * (1f - f);
                    _transform!.Position = p;
                    break;
                }

            case TweenProperty.AnchoredPosition:
                _rect!.AnchoredPosition = Vector2.Lerp(new Vector2(_from.X, _from.Y), new Vector2(_to.X, _to.Y), eased);
                break;
            case TweenProperty.GraphicColor:
                _graphic!.Color = new Color(
                    Lerp(_fromColor.R, _toColor.R, eased),
                    Lerp(_fromColor.G, _toColor.G, eased),
                    Lerp(_fromColor.B, _toColor.B, eased),
                    Lerp(_fromColor.A, _toColor.A, eased));
                break;
            case TweenProperty.GraphicAlpha:
                {
                    var c = _graphic!.Color;
                    c.A = Lerp(_from.X, _to.X, eased);
                    _graphic.Color = c;
                    break;
                }

            case TweenProperty.ImageFill:
                _image!.FillAmount = Lerp(_from.X, _to.X, eased);
                break;
            case TweenProperty.GroupAlpha:
                _group!.Alpha = Lerp(_from.X, _to.X, eased);
                break;
            case TweenProperty.Float:
                _setter!(Lerp(_from.X, _to.X, eased));
                break;
        }
    }

    protected override bool IsTargetGone()
    {
        if (Property == TweenProperty.Float)
        {
            return Target is EngineObject o && o.IsDestroyed;
        }

        return base.IsTargetGone();
    }

    /// <summary>
    /// The punch's share at progress t: an oscillation of <see cref="Count"/> swings that dies out towards
    /// the end; swings away from the punch direction are scaled by the elasticity.
    /// </summary>
    private float PunchOffset(float t)
    {
        if (t >= 1f)
        {
            return 0f;
        }

        var wave = MathF.Sin(t * Count * MathF.PI);
        if (wave < 0f)
        {
            wave *= Elasticity;
        }

        return wave * (1f - t);
    }

    private void Setup(object? target, float duration)
    {
        Target = target;
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private static Vector3 WithAxis(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0:
                v.X = value;
                break;
            case 1:
                v.Y = value;
                break;
            default:
                v.Z = value;
                break;
        }

        return v;
    }
}
