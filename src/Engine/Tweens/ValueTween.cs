/*
 * Animates one value of one target, with the kind of value picked by a property tag. A factory
 * method rents a pooled object, clears bad durations to zero and fills in just the fields its kind
 * needs; the tween runs once it is added to the tween system. The start value is read from the
 * target when the tween begins, and each step then blends from it to the end value and writes the
 * result back. Releasing resets the fields the factories rely on, so that a pooled object can
 * serve another kind next.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Rendering;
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
    ShakeRotation,
    TextureOffset,
}

/// <summary>
/// A tween of one value of one target. The kinds share one class so that a running tween does its work
/// with plain fields and no per-frame allocation, and one pool serves them all.
/// </summary>
internal sealed class ValueTween : TweenBase
{
    /// <summary>
    /// Shared by the vector and number kinds: a single number sits in X, a two-part value in X and
    /// Y.
    /// </summary>
    private Vector3 _from;
    /// <summary>
    /// Not always an end value: for a punch it is the added scale at full swing, for a shake the
    /// strength per axis in degrees, for LocalRotationBy the turn in degrees.
    /// </summary>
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
    private FloatSetter _setter;
    /// <summary>
    /// True when the caller gave the start value, so Begin must not read one from a target.
    /// </summary>
    private bool _fixedFrom;
    private Material? _material;
    private string _property = string.Empty;
    /// <summary>
    /// Kept when the object returns to the pool, so that a later shake with the same count can fill
    /// the same array again.
    /// </summary>
    private Vector3[]? _shakePoints;
    private Random? _shakeRandom;

    /// <summary>
    /// The pools create tweens through a new() constraint, which needs a public constructor without
    /// parameters.
    /// </summary>
    public ValueTween()
    {
    }

    internal TweenProperty Property { get; private set; }

    /// <summary>Axis 0, 1 or 2 for single-axis moves.</summary>
    internal int Axis { get; private set; }

    internal float Power { get; private set; }

    /// <summary>
    /// Swings of a punch, hops of a jump or inner way points of a shake; the factories of those
    /// kinds keep it at 1 or more.
    /// </summary>
    internal int Count { get; private set; }

    internal float Elasticity { get; private set; }

    internal float Randomness { get; private set; }

    internal bool FadeOut { get; private set; }

    /// <summary>
    /// For the single-axis kinds the end value is read from X of the given vector whatever the
    /// axis: a move along Y to 5 takes (5, 0, 0) with axis 1.
    /// </summary>
    internal static ValueTween ForTransform(Transform target, TweenProperty property, Vector3 to, float duration, int axis = 0)
    {
        var t = Rent(property, target, duration);
        t._transform = target;
        t._to = to;
        t.Axis = axis;
        return t;
    }

    internal static ValueTween ForRotation(Transform target, bool local, Quaternion to, float duration)
    {
        var t = Rent(local ? TweenProperty.LocalRotation : TweenProperty.Rotation, target, duration);
        t._transform = target;
        // Slerp expects unit quaternions, so the end rotation is normalised once here instead of
        // on each step.
        t._toRotation = Quaternion.Normalize(to);
        return t;
    }

    internal static ValueTween ForPunch(Transform target, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var t = Rent(TweenProperty.PunchScale, target, duration);
        t._transform = target;
        t._to = punch;
        t.Count = Math.Max(vibrato, 1);
        t.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        // PunchOffset shapes the motion itself, so progress starts out linear; another ease set
        // afterwards would stretch and squeeze the swings in time.
        t.Ease = Ease.Linear;
        return t;
    }

    internal static ValueTween ForJump(Transform target, Vector3 end, float power, int jumps, float duration)
    {
        var t = Rent(TweenProperty.Jump, target, duration);
        t._transform = target;
        t._to = end;
        t.Power = power;
        t.Count = Math.Max(jumps, 1);
        // The ease bends only the path from start to end, as the hops are timed by linear
        // progress.
        t.Ease = Ease.Linear;
        return t;
    }

    internal static ValueTween ForShakeRotation(Transform target, Vector3 strength, float duration, int vibrato, float randomness, bool fadeOut, int seed)
    {
        var t = Rent(TweenProperty.ShakeRotation, target, duration);
        t._transform = target;
        t._to = strength;
        t.Count = Math.Max(vibrato, 1);
        // Each way point turns by up to this many degrees either way, so 180 already reaches every
        // direction.
        t.Randomness = Math.Clamp(randomness, 0f, 180f);
        t.FadeOut = fadeOut;
        // The generator lives as long as the tween: the same seed gives the same shake, while
        // later loops draw further numbers from it.
        t._shakeRandom = new Random(seed);
        t.Ease = Ease.Linear;
        return t;
    }

    internal static ValueTween ForTextureOffset(Material target, string property, Vector2 to, float duration)
    {
        var t = Rent(TweenProperty.TextureOffset, target, duration);
        t._material = target;
        t._property = property;
        t._to = new Vector3(to, 0f);
        return t;
    }

    internal static ValueTween ForAnchored(RectTransform target, Vector2 to, float duration)
    {
        var t = Rent(TweenProperty.AnchoredPosition, target, duration);
        t._rect = target;
        t._to = new Vector3(to, 0f);
        return t;
    }

    internal static ValueTween ForColor(Graphic target, Color to, float duration)
    {
        var t = Rent(TweenProperty.GraphicColor, target, duration);
        t._graphic = target;
        t._toColor = to;
        return t;
    }

    internal static ValueTween ForAlpha(Graphic target, float to, float duration)
    {
        var t = Rent(TweenProperty.GraphicAlpha, target, duration);
        t._graphic = target;
        t._to = new Vector3(to, 0f, 0f);
        return t;
    }

    internal static ValueTween ForFill(Image target, float to, float duration)
    {
        var t = Rent(TweenProperty.ImageFill, target, duration);
        t._image = target;
        t._to = new Vector3(to, 0f, 0f);
        return t;
    }

    internal static ValueTween ForGroup(CanvasGroup target, float to, float duration)
    {
        var t = Rent(TweenProperty.GroupAlpha, target, duration);
        t._group = target;
        t._to = new Vector3(to, 0f, 0f);
        return t;
    }

    internal static ValueTween ForFloat(float from, float to, float duration, FloatSetter setter)
    {
        // No target is set, so killing by target passes this tween by until SetTarget gives it
        // one.
        var t = Rent(TweenProperty.Float, null, duration);
        t._from = new Vector3(from, 0f, 0f);
        t._to = new Vector3(to, 0f, 0f);
        t._setter = setter;
        t._fixedFrom = true;
        return t;
    }

    internal static ValueTween ForRotationBy(Transform target, Vector3 eulerDegrees, float duration)
    {
        var t = Rent(TweenProperty.LocalRotationBy, target, duration);
        t._transform = target;
        // Kept as angles, not as a quaternion, because Slerp between two rotations would lose full
        // turns: 720 degrees here really turns twice.
        t._to = eulerDegrees;
        return t;
    }

    protected override void Begin()
    {
        // Returning here also skips the speed step below, so the duration of a Float tween stays
        // in seconds.
        if (_fixedFrom)
        {
            return;
        }

        // The start is read now and not in the factory, so a delayed tween sets out from where its
        // target is by then. There is no default case: a new kind that reads its start from the
        // target needs a case here as well as one in Apply.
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
            case TweenProperty.ShakeRotation:
                _fromRotation = _transform!.LocalRotation;
                PlanShake();
                break;
            case TweenProperty.TextureOffset:
                _from = new Vector3(_material!.GetTextureOffset(_property), 0f);
                break;
        }

        if (IsSpeedBased)
        {
            // The duration was given as a speed: it becomes the time the distance takes at that speed.
            var speed = Duration;
            // A single-axis move counts only the distance along its axis, and a jump the straight
            // line without its hops. From 2 to 8 at speed 3 the distance is 6, so the duration
            // becomes 2 seconds.
            var distance = Property switch
            {
                TweenProperty.Position or TweenProperty.LocalPosition or TweenProperty.Jump => Vector3.Distance(_from, _to),
                TweenProperty.PositionAxis or TweenProperty.LocalPositionAxis => MathF.Abs(Component(_from, Axis) - _to.X),
                _ => 0f,
            };
            // A speed of zero would divide by zero, so it gives a duration of 0, as does a
            // distance that is not finite.
            Duration = speed > 0f && float.IsFinite(distance) ? distance / speed : 0f;
        }
    }

    protected override void OnLoopBoundary()
    {
        if (Property == TweenProperty.ShakeRotation)
        {
            // Each loop gets new way points around the same resting rotation, which is not read
            // again.
            PlanShake();
        }
    }

    /// <summary>
    /// The shake's way points: one per vibration, each turned from the last by up to the randomness, shrinking
    /// towards the end when it fades out; it starts and ends at rest.
    /// </summary>
    private void PlanShake()
    {
        var n = Count;
        // One point per vibration plus a resting point at each end: a count of 10 needs 12 points.
        if (_shakePoints is null || _shakePoints.Length != n + 2)
        {
            _shakePoints = new Vector3[n + 2];
        }

        var random = _shakeRandom!;
        var angle = random.NextSingle() * 360f;
        _shakePoints[0] = Vector3.Zero;
        for (var i = 1; i <= n; i++)
        {
            // Maps the random number from 0..1 to -1..1, so the direction turns either way by at
            // most Randomness.
            angle += ((random.NextSingle() * 2f) - 1f) * Randomness;
            // With 4 vibrations the factors are 1, 0.75, 0.5 and 0.25. The cast keeps the division
            // from being done in integers.
            var fade = FadeOut ? (n + 1 - i) / (float)n : 1f;
            var r = angle * (MathF.PI / 180f);
            var dir = new Vector3(MathF.Cos(r), MathF.Sin(r), MathF.Cos(r + 1.3f));
            // Multiplied axis by axis; each part of the direction lies within -1..1, so no point
            // goes beyond the strength on its axis.
            _shakePoints[i] = _to * dir * fade;
        }

        _shakePoints[n + 1] = Vector3.Zero;
    }

    private Vector3 ShakeAt(float t)
    {
        var points = _shakePoints!;
        var segments = points.Length - 1;
        var x = Math.Clamp(t, 0f, 1f) * segments;
        // At t = 1 with 12 points x is 11, and the limit of 10 keeps points[i + 1] inside the
        // array; the blend factor is then 1, which gives the last point. At t = 0.5 x is 5.5,
        // halfway between points 5 and 6.
        var i = Math.Min((int)x, segments - 1);
        return Vector3.Lerp(points[i], points[i + 1], x - i);
    }

    /// <summary>
    /// Incremental loops carry on from where the last one ended: from 0 to 10, halfway through the
    /// second loop, progress is 1.5 and the value 15. Kinds that pass plain eased progress to their
    /// blend repeat the same range instead.
    /// </summary>
    private float Progress(float eased) => LoopType == LoopType.Incremental ? eased + (float)CompletedLoops : eased;

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Apply(float eased, float linear)
    {
        switch (Property)
        {
            case TweenProperty.Position:
                _transform!.Position = Vector3.Lerp(_from, _to, Progress(eased));
                break;
            case TweenProperty.LocalPosition:
                _transform!.LocalPosition = Vector3.Lerp(_from, _to, Progress(eased));
                break;
            case TweenProperty.PositionAxis:
                {
                    // The position is read afresh and only one axis replaced, so other tweens or
                    // code can move the other axes meanwhile.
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
                // The angles are scaled before they become a rotation, so a quarter of a 720
                // degree turn is 180 degrees.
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
                    // The fraction is the place within the current hop: with 2 jumps at linear
                    // 0.75, hop is 1.5 and f is 0.5.
                    var f = hop - MathF.Floor(hop);
                    // Past the end the fraction could rise above zero again; this keeps the
                    // landing at the height of the path.
                    if (linear >= 1f)
                    {
                        f = 0f;
                    }

                    // A parabola that is 0 at both ends of a hop and reaches exactly Power at f =
                    // 0.5.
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
                    // Starts from the present colour so that changes made to red, green and blue
                    // while fading are kept.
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
                _setter.Invoke(Lerp(_from.X, _to.X, Progress(eased)));
                break;
            case TweenProperty.ShakeRotation:
                // Uses linear progress, so the tween's ease has no effect on a shake.
                _transform!.LocalRotation = _fromRotation * MathUtil.FromEulerDegrees(ShakeAt(linear));
                break;
            case TweenProperty.TextureOffset:
                {
                    var v = Vector3.Lerp(_from, _to, Progress(eased));
                    _material!.SetTextureOffset(_property, new Vector2(v.X, v.Y));
                    break;
                }
        }
    }

    protected override bool IsTargetGone()
    {
        if (Property == TweenProperty.Float)
        {
            // The target of a Float tween is optional and may be any object, so only a destroyed
            // engine object ends it; with no target it runs on.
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
        // Exactly zero at the end and beyond, so the scale returns to its starting value even when
        // an ease overshoots 1.
        if (t >= 1f)
        {
            return 0f;
        }

        // Each swing is half a sine wave, and every second one is negative. With Count 4 and
        // elasticity 0.5, t = 0.125 gives 1 * 0.875 = 0.875, and t = 0.375 gives -1 * 0.5 * 0.625
        // = -0.3125.
        var wave = MathF.Sin(t * Count * MathF.PI);
        if (wave < 0f)
        {
            wave *= Elasticity;
        }

        return wave * (1f - t);
    }

    /// <summary>A tween from the pool of the current world, every field back to its default.</summary>
    private static ValueTween Rent(TweenProperty property, object? target, float duration)
    {
        var t = Tweening.System.RentValue();
        t.Property = property;
        t.Target = target;
        // A negative, infinite or NaN duration becomes 0, so later steps can count on a finite
        // length.
        t.Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        return t;
    }

    /// <summary>
    /// The factories set only the fields of their own kind and count on the rest being cleared
    /// here: a leftover _fixedFrom, for one, would make the next tween skip reading its start.
    /// Clearing the references also keeps a pooled object from holding on to its old target. A new
    /// field needs a line here.
    /// </summary>
    protected override void OnRelease()
    {
        _from = default;
        _to = default;
        _fromRotation = default;
        _toRotation = default;
        _fromColor = default;
        _toColor = default;
        _transform = null;
        _graphic = null;
        _image = null;
        _group = null;
        _rect = null;
        _setter = default;
        _fixedFrom = false;
        _material = null;
        _property = string.Empty;
        _shakeRandom = null;
        Axis = 0;
        Power = 0f;
        Count = 0;
        Elasticity = 0f;
        Randomness = 0f;
        FadeOut = false;
    }

    /// <summary>
    /// Not clamped, so eases that overshoot and incremental progress above 1 go past the end value.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>
    /// Any axis other than 0 or 1 means Z; WithAxis must keep the same mapping, or a move would
    /// read one axis and write another.
    /// </summary>
    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    /// <summary>
    /// The vector is passed by value, so the caller's copy stays unchanged and the result must be
    /// assigned back.
    /// </summary>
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
