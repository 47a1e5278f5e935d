/*
 * Drives two guide arrows, each a root object that is placed in the world and a first child, the
 * model, that bobs in local space, so placement and bobbing never write the same transform.
 * Initialize must run before SetObjective, because it finds the child and records its rest
 * position; without it nothing is shown or animated. SetObjective then shows or hides the child
 * and starts or stops the bob. The horizontal arrow is placed again on each Update, while the
 * vertical one is placed only when SetObjective is called.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweens;

namespace CpiTemplate.Game.Scripts.Behaviours.Indicators;

/// <summary>
/// A guide arrow that floats beside its source (the player), turns towards the target and hides
/// while the source stands in the box around the target. Its first child is the arrow model.
/// </summary>
public sealed class HorizontalIndicatorBehaviour : Behaviour
{
    [SerializeField]
    private ModelRenderer? _arrowRenderer;

    /// <summary>
    /// Half sizes of the hiding box: X along world X, Y along world Z.
    /// </summary>
    [SerializeField]
    private Vector2 _visibilityArea = new(2f, 2f);

    [SerializeField]
    private Vector3 _positionMargin = new(3f, 1.5f, 0f);

    [SerializeField]
    private Ease _ease = Ease.InOutSine;

    private bool _initialized;
    private float _visibilityDistance;
    private Transform? _sourceTrans;
    private Transform? _objectiveTransform;
    private Transform? _arrowTransform;
    private Vector3 _initialArrowLocalPosition;
    private Vector3 _sourcePos;
    private Vector3 _objectivePos;

    public ModelRenderer? ArrowRenderer => _arrowRenderer;

    public float VisibilityDistance => _visibilityDistance;

    /// <summary>
    /// Call it while the arrow is at rest, since its current local position becomes the base of
    /// later bobs.
    /// </summary>
    public void Initialize(Transform sourceTransform)
    {
        _sourceTrans = sourceTransform;
        _arrowTransform = Transform.Children.Count > 0 ? Transform.Children[0] : null;
        _initialArrowLocalPosition = _arrowTransform?.LocalPosition ?? Vector3.Zero;
        _initialized = true;
    }

    public void Initialize(Transform sourceTransform, float visibilityDistance, Vector3 positionMargin)
    {
        Initialize(sourceTransform);
        _visibilityDistance = visibilityDistance;
        _positionMargin = positionMargin;
    }

    /// <summary>
    /// With a null target the arrow stays hidden, because Update returns before it reaches the line
    /// that could show it again.
    /// </summary>
    public void SetObjective(Transform? objectiveTransform, bool animationStatus)
    {
        _objectiveTransform = objectiveTransform;
        _arrowTransform?.GameObject.SetActive(objectiveTransform is not null);
        ToggleAnimation(animationStatus && objectiveTransform is not null);
    }

    public void ToggleAnimation(bool toggle)
    {
        if (_arrowTransform is null)
        {
            return;
        }

        // The old loop is endless, so it must be killed before the reset, or it would go on moving
        // the arrow.
        Tweening.Kill(_arrowTransform);
        _arrowTransform.LocalPosition = _initialArrowLocalPosition;
        if (toggle)
        {
            _arrowTransform.LocalMoveZTo(_initialArrowLocalPosition.Z + 1f, 0.75f).SetEase(_ease).SetLoops(-1, LoopType.Yoyo);
        }
    }

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        // A source or target that is gone freezes the arrow where it was, with its last
        // visibility.
        if (!_initialized || !_sourceTrans.IsAlive() || !_objectiveTransform.IsAlive())
        {
            return;
        }

        _sourcePos = _sourceTrans.Position;
        _objectivePos = _objectiveTransform.Position;
        // Edges count as inside and height is ignored: with a target at X 10 and a half size of 2,
        // X from 8 to 12 passes.
        var inside = _sourcePos.X >= _objectivePos.X - _visibilityArea.X && _sourcePos.X <= _objectivePos.X + _visibilityArea.X
            && _sourcePos.Z >= _objectivePos.Z - _visibilityArea.Y && _sourcePos.Z <= _objectivePos.Z + _visibilityArea.Y;
        // Only the child is switched; this object stays active so that Update can show the arrow
        // again.
        _arrowTransform?.GameObject.SetActive(!inside);

        // The margin follows world axes, not the source's facing. Move first: the look direction
        // is measured from the new position.
        Transform.Position = _sourcePos + _positionMargin;
        var look = _objectivePos - Transform.Position;
        // A near-zero vector gives no direction, so the last rotation is kept.
        if (look.LengthSquared() > 1e-8f)
        {
            Transform.Rotation = MathUtil.LookRotation(look, Vector3.UnitY);
        }
    }

    /// <summary>
    /// Ends the endless bob; enabling again does not restart it, which takes SetObjective or
    /// ToggleAnimation.
    /// </summary>
    protected override void OnDisable()
    {
        if (_arrowTransform is not null)
        {
            Tweening.Kill(_arrowTransform);
        }
    }
}

/// <summary>A guide arrow that bobs above its target. Its first child is the arrow model.</summary>
public sealed class VerticalIndicatorBehaviour : Behaviour
{
    [SerializeField]
    private ModelRenderer? _arrowRenderer;

    [SerializeField]
    private Ease _ease = Ease.InOutSine;

    private Transform? _objectiveTransform;
    private Transform? _arrowTransform;
    private Vector3 _initialArrowLocalPosition;

    public ModelRenderer? ArrowRenderer => _arrowRenderer;

    public void Initialize()
    {
        _arrowTransform = Transform.Children.Count > 0 ? Transform.Children[0] : null;
        _initialArrowLocalPosition = _arrowTransform?.LocalPosition ?? Vector3.Zero;
    }

    /// <summary>
    /// Places the arrow above the target: at the target plus the offset, or, with a zero offset, 1.5
    /// above the surface found straight below the target (the target's own height plus the hit's).
    /// </summary>
    public void SetObjective(Transform? objectiveTransform, Vector3 offset, bool animationStatus)
    {
        _objectiveTransform = objectiveTransform;
        _arrowTransform?.GameObject.SetActive(objectiveTransform is not null);
        if (objectiveTransform is null)
        {
            ToggleAnimation(false);
            return;
        }

        // The position is read once, so a target that moves needs another SetObjective call.
        var target = objectiveTransform.Position;
        if (offset != Vector3.Zero)
        {
            Transform.Position = target + offset;
        }
        else
        {
            Transform.Position = target;
            // The ray starts 2 above the target, so a surface up to that height can be found; on a
            // miss the arrow stays at the target's position.
            if (Physics.Raycast(target + new Vector3(0, 2f, 0), -Vector3.UnitY, out var hit))
            {
                // With the target at height 1 and the hit at 0.8, the arrow ends at 1 + 0.8 + 1.5
                // = 3.3.
                Transform.Position += new Vector3(0, hit.Point.Y + 1.5f, 0);
            }
        }

        ToggleAnimation(animationStatus);
    }

    public void ToggleAnimation(bool toggle)
    {
        if (_arrowTransform is null)
        {
            return;
        }

        Tweening.Kill(_arrowTransform);
        _arrowTransform.LocalPosition = _initialArrowLocalPosition;
        if (toggle)
        {
            // Rises 1 unit in 0.5 and returns in 0.5, repeating until killed.
            _arrowTransform.LocalMoveYTo(_initialArrowLocalPosition.Y + 1f, 0.5f).SetEase(_ease).SetLoops(-1, LoopType.Yoyo);
        }
    }

    protected override void OnDisable()
    {
        if (_arrowTransform is not null)
        {
            Tweening.Kill(_arrowTransform);
        }
    }
}
