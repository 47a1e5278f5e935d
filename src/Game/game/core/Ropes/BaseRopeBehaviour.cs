using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.Ropes;

namespace CpiTemplate.Game.Scripts.Behaviours.Ropes;

/// <summary>
/// One rope from a character's body to a tree. Measured on every physics step by its controller once it
/// has settled for 0.25 s: it reddens as it stretches, bends the tree, and breaks when its whole length
/// passes the maximum, which drops pods from the tree and counts towards the level's progress.
/// </summary>
public class BaseRopeBehaviour : Behaviour
{
    /// <summary>The rope's colour when slack; it reddens from here.</summary>
    public static readonly Color SlackColor = new(1f, 0.92f, 0.57f);

    [SerializeField]
    protected Rope? _rope;

    [SerializeField]
    protected GameObject? _ropeNode;

    /// <summary>Where the rope holds the character, in the body's local space.</summary>
    [SerializeField]
    protected Vector3 _bodyAttachPoint = new(0f, 1f, 0f);

    [SerializeField]
    protected Color _material = SlackColor;

    protected float _previousLength;

    // A new rope starts measuring 0.25 s (real time) after it is tied, in the first frame after the tie that
    // reaches that time; a time stamp rather than a routine per tie.
    private const double MeasureDelay = 0.25;
    private bool _waitingToMeasure;
    private double _measureAt;
    private int _tiedFrame;
    protected bool _isBroke;
    protected bool _isInitialized;
    protected CharacterBehaviour? _characterBehaviour;
    protected bool _canUseHaptic = true;

    private double _hapticAllowedAt;
    protected bool _isOpenedFactory;

    /// <summary>The length measured in this step.</summary>
    public float LastLength;

    public bool IsPlayer { get; protected set; }

    public Rope? Rope => _rope;

    public RopeConnectionInformation RopeConnectionInformation { get; protected set; }

    /// <summary>The rope's own colour now.</summary>
    public Color CurrentColor => _rope?.Color ?? _material;

    public bool IsBroken => _isBroke;

    /// <summary>Where the rope is tied on its tree, in world space.</summary>
    public Vector3 AnchorPosition => RopeConnectionInformation.TreeBehaviour.IsAlive()
        ? RopeConnectionInformation.TreeBehaviour.Transform.Position + RopeConnectionInformation.Offset
        : Transform.Position;

    public bool IsMeasuring => _isInitialized;

    protected override void Start()
    {
        _isOpenedFactory = RopeServices.HasActiveFactory() ?? false;
    }

    protected override void OnDestroy()
    {
        if (_ropeNode.IsAlive())
        {
            Destroy(_ropeNode);
        }
    }

    public virtual void Initialize(CharacterBehaviour character, RopeConnectionInformation info)
    {
        var tree = info.TreeBehaviour;
        var treeTransform = tree.Transform;
        Transform.Position = treeTransform.Position + info.Offset;
        _rope ??= GetComponentInChildren<Rope>(includeInactive: true);
        _characterBehaviour = character;
        RopeConnectionInformation = info;
        if (_rope is not null)
        {
            _rope.Stiffness = 0.15f;
            var body = character.Rigidbody;
            if (body is not null)
            {
                _rope.Pin(RopeEnd.Start, body, _bodyAttachPoint);
            }
            else
            {
                _rope.Pin(RopeEnd.Start, character.Transform, _bodyAttachPoint);
            }

            _rope.Pin(RopeEnd.End, treeTransform, info.Offset);
            _rope.ClearSpawnPoints();
            _rope.AddSpawnPoint(Transform.Position);
            _rope.AddSpawnPoint(treeTransform.Position + info.Offset - (0.5f * Vector3.UnitX));
            _rope.Color = _material;
        }

        if (_ropeNode.IsAlive())
        {
            var armature = tree.Armature ?? treeTransform;
            _ropeNode.Transform.SetParent(armature, worldPositionStays: false);
            _ropeNode.Transform.LocalPosition = (0.5f * Vector3.UnitY) + (0.5f * info.Offset);
            if (_ropeNode.GetComponent<ModelRenderer>() is { } knot)
            {
                knot.Tint = _material;
            }
        }

        _waitingToMeasure = true;
        _measureAt = Time.RealtimeAsDouble + MeasureDelay;
        _tiedFrame = Time.FrameCount;
    }

    protected override void Update()
    {
        if (_waitingToMeasure && Time.FrameCount > _tiedFrame && Time.RealtimeAsDouble + 1e-6 >= _measureAt)
        {
            _waitingToMeasure = false;
            _isInitialized = true;
        }
    }

    /// <summary>
    /// Switches the rope off and puts it back as it was made, so its controller can tie it again: not
    /// measuring nor waiting to, not broken, the knot back under the rope and the simulated rope
    /// unpinned and not laid out.
    /// </summary>
    public void ResetForReuse()
    {

        _isBroke = false;
        _isInitialized = false;
        _waitingToMeasure = false;
        _previousLength = 0f;
        LastLength = 0f;
        _canUseHaptic = true;
        _hapticAllowedAt = 0d;
        RopeConnectionInformation = default;
        _characterBehaviour = null;
        _rope?.ResetToFresh();
        if (_rope is not null)
        {
            _rope.Color = _material;
        }

        if (_ropeNode.IsAlive())
        {
            _ropeNode.Transform.SetParent(Transform, worldPositionStays: false);
            if (_ropeNode.GetComponent<ModelRenderer>() is { } knot)
            {
                knot.Tint = _material;
            }
        }

        GameObject.SetActive(false);
    }

    /// <summary>Switches a reset rope on again, as a new one would start.</summary>
    public void Reactivate()
    {
        GameObject.SetActive(true);
        _isOpenedFactory = RopeServices.HasActiveFactory() ?? false;
    }


    /// <summary>
    /// Measures the rope against the maximum whole length: -1 while not measuring or once broken, -2 when it
    /// breaks now, else the whole part of its length.
    /// </summary>
    public virtual int CalculateRopeLength(int maxRopeLength)
    {
        if (_isBroke || !_isInitialized)
        {
            return -1;
        }

        var tree = RopeConnectionInformation.TreeBehaviour;
        LastLength = _rope?.CurrentLength ?? 0f;
        tree.TogglePullParticle(LastLength > _previousLength);
        _previousLength = LastLength;

        // A zero maximum counts every length as past it, without dividing by zero.
        var stretch = maxRopeLength > 0 ? LastLength / maxRopeLength : 1.2f;
        var t = 1.2f - stretch;
        var colour = new Color(1f, 0.92f * t, 0.57f * t, 1f);
        if (_rope is not null)
        {
            _rope.Color = colour;
        }

        if (_ropeNode.IsAlive() && _ropeNode.GetComponent<ModelRenderer>() is { } knot)
        {
            knot.Tint = colour;
        }

        if (_characterBehaviour.IsAlive())
        {
            tree.BendTree(_characterBehaviour.Transform, LastLength);
        }

        if (!_canUseHaptic && Engine.Loop.Time.RealtimeAsDouble >= _hapticAllowedAt)
        {
            _canUseHaptic = true;
        }

        if (IsPlayer && t < 0.5f && _canUseHaptic)
        {
            // The next pulse may come 0.15 s (real time) later; a time stamp, not a routine per pulse.
            _canUseHaptic = false;
            _hapticAllowedAt = Engine.Loop.Time.RealtimeAsDouble + 0.15;
            RopeServices.SoftHaptic();
        }

        var n = (int)LastLength;
        if (n <= maxRopeLength)
        {
            return n;
        }

        if (IsPlayer && _characterBehaviour is PlayerBehaviour player && player.BaseRopeController is { } controller && controller.ConnectedTreeCount() >= 2)
        {
            player.CompletedMultipleRopeCount++;
            if (player.CompletedMultipleRopeCount >= 3)
            {
                IncreasePlayerProgress();
                player.CompletedMultipleRopeCount = 0;
            }
        }
        else
        {
            IncreasePlayerProgress();
        }

        var low = maxRopeLength / 4;
        var high = maxRopeLength / 2;
        tree.DropSeeds(high > low ? ZorvanUtils.ListExtensions.Random.Next(low, high) : low);
        _isBroke = true;
        tree.ShakeTree();
        tree.TogglePullParticle(false);
        return -2;
    }

    public void IncreasePlayerProgress()
    {
        if (_isOpenedFactory || RopeServices.HasActiveFactory() == true)
        {
            _isOpenedFactory = true;
            RopeServices.CountRopeBreak();
        }

        if (IsPlayer)
        {
            RopeServices.AdvanceReportedProgress();
        }
    }
}

/// <summary>The player's rope.</summary>
public class PlayerRopeBehaviour : BaseRopeBehaviour
{
    protected override void Awake() => IsPlayer = true;

    public float GetRopeLength() => LastLength;
}
