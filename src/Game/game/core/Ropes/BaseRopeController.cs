using System.Globalization;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using Engine.Core;
using Engine.Effects;

namespace CpiTemplate.Game.Scripts.Behaviours.Ropes;

/// <summary>
/// The ropes a character has tied, measured in tying order on every physics step; a rope that breaks is
/// removed and switched off in the same step, and kept to be tied again, so tying does not make a new rope
/// each time.
/// </summary>
public class BaseRopeController : Behaviour
{
    /// <summary>Whole length a rope may reach when no length upgrade applies.</summary>
    public const int DefaultMaxRopeLength = 7;

    [SerializeField]
    protected BaseRopeBehaviour? _ropePrefab;

    [SerializeField]
    protected ParticleEffect? _particle;

    /// <summary>The length readout on screen; may be empty.</summary>
    [SerializeField]
    protected Engine.Ui.Text? _lengthText;

    /// <summary>Whether the rope-length upgrade sets the maximum (the player's ropes); otherwise it is 7.</summary>
    [SerializeField]
    protected bool _useLengthUpgrade;

    protected float _maxRopeLength;
    protected readonly List<BaseRopeBehaviour> _ropes = [];
    protected readonly List<BaseRopeBehaviour> _removedRopes = [];

    // Ropes that broke or were untied, switched off and reset, waiting to be tied again.
    private readonly List<BaseRopeBehaviour> _spareRopes = [];
    protected CharacterBehaviour? _characterBehaviour;

    private string _lengthValue = string.Empty;

    /// <summary>The length readout ("5ft"); empty while hidden.</summary>
    public string LengthText
    {
        get => _lengthValue;
        protected set
        {
            _lengthValue = value;
            if (_lengthText.IsAlive())
            {
                _lengthText.Value = value;
                var shown = value.Length > 0;
                if (_lengthText.GameObject.ActiveSelf != shown)
                {
                    _lengthText.GameObject.SetActive(shown);
                }
            }
        }
    }

    public IReadOnlyList<BaseRopeBehaviour> Ropes => _ropes;

    private static readonly string[] FeetTexts = new string[128];

    public virtual void Initialize(CharacterBehaviour character) => _characterBehaviour = character;

    /// <summary>The readout text of a whole length ("5ft"), made once per length.</summary>
    private static string FeetText(int length)
    {
        if (length < 0 || length >= FeetTexts.Length)
        {
            return length.ToString(CultureInfo.InvariantCulture) + "ft";
        }

        return FeetTexts[length] ??= length.ToString(CultureInfo.InvariantCulture) + "ft";
    }

    /// <summary>The greatest whole length a rope may reach now.</summary>
    public int MaxRopeLength()
    {
        if (!_useLengthUpgrade)
        {
            return DefaultMaxRopeLength;
        }

        return RopeServices.TryReadUpgrade(RopeServices.RopeLengthKey, out var r) ? (int)r.Value : DefaultMaxRopeLength;
    }

    public virtual BaseRopeBehaviour? AddNewRope(RopeConnectionInformation info)
    {
        if (_ropePrefab is null || !_characterBehaviour.IsAlive())
        {
            Log.Error("Content error: " + Name + " cannot tie a rope without a rope template and an owner.");
            return null;
        }

        var rope = TakeSpareRope() ?? Instantiate(_ropePrefab, Transform);
        rope.Initialize(_characterBehaviour, info);
        _ropes.Add(rope);
        if (_particle.IsAlive())
        {
            _particle.Transform.Position = info.TreeBehaviour.Transform.Position + info.Offset;
            _particle.Play();
        }

        LengthText = "1ft";
        if (_ropes.Count == 1)
        {
            _maxRopeLength = 0f;
        }

        return rope;
    }

    public virtual void RemoveRopeConnection(BaseRopeBehaviour rope) => _ropes.Remove(rope);

    /// <summary>Ropes kept switched off to be tied again.</summary>
    public int SpareRopeCount => _spareRopes.Count;

    private BaseRopeBehaviour? TakeSpareRope()
    {
        while (_spareRopes.Count > 0)
        {
            var rope = _spareRopes[^1];
            _spareRopes.RemoveAt(_spareRopes.Count - 1);
            if (rope.IsAlive())
            {
                rope.Reactivate();
                return rope;
            }
        }

        return null;
    }

    /// <summary>Switches a rope off, as fresh as a new one, and keeps it for the next tie.</summary>
    private void Retire(BaseRopeBehaviour rope)
    {
        if (!rope.IsAlive())
        {
            return;
        }

        rope.ResetForReuse();
        _spareRopes.Add(rope);
    }

    public void RemoveAllRopes()
    {
        foreach (var rope in _ropes)
        {
            Retire(rope);
        }

        _ropes.Clear();
        LengthText = string.Empty;
    }

    public int ConnectedTreeCount() => _ropes.Count;

    public Engine.Core.Transform? GetConnectedTree() => _ropes.Count == 0 ? null : _ropes[0].RopeConnectionInformation.TreeBehaviour.Transform;

    protected override void FixedUpdate() => PhysicsStep();

    protected virtual void PhysicsStep()
    {
        if (_ropes.Count == 0)
        {
            return;
        }

        _removedRopes.Clear();
        var max = MaxRopeLength();
        for (var i = 0; i < _ropes.Count; i++)
        {
            var r = _ropes[i].CalculateRopeLength(max);
            if (r == -1)
            {
                continue;
            }

            if (r == -2)
            {
                _removedRopes.Add(_ropes[i]);
                continue;
            }

            _maxRopeLength = MathF.Max(_maxRopeLength, r);
            LengthText = FeetText((int)_maxRopeLength);
        }

        for (var i = 0; i < _removedRopes.Count; i++)
        {
            var rope = _removedRopes[i];
            RemoveRopeConnection(rope);
            Retire(rope);
        }

        _maxRopeLength = 0f;
    }
}

/// <summary>
/// The player's ropes: the Power upgrade limits how many trees are tied at once, the power readout shows
/// what is left, and the notifications tell the movement, the tree markers and the camera.
/// </summary>
public class PlayerRopeController : BaseRopeController
{
    private PlayerBehaviour? _playerBehaviour;

    [SerializeField]
    private ParticleEffect? _powerUpgradeParticle;

    [SerializeField]
    private ParticleEffect? _ropeUpgradeParticle;

    private bool _listening;
    private Engine.Loop.Routine? _punch;

    public PlayerRopeController() => _useLengthUpgrade = true;

    protected override void Start()
    {
        if (!_listening)
        {
            UpgradeSystem.Scripts.UpgradeStat.UpgradeLeveledUp += OnLeveledUp;
            _listening = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            UpgradeSystem.Scripts.UpgradeStat.UpgradeLeveledUp -= OnLeveledUp;
            _listening = false;
        }
    }

    private void OnLeveledUp(UpgradeSystem.Scripts.UpgradeStat stat) => OnUpgradeLeveledUp(stat.UpgradeKey);

    /// <summary>The player has tied as many trees as the Power level allows.</summary>
    public static event Action? MaxRopeConnectionReached;

    public static event Action<PlayerRopeBehaviour>? PlayerRopeConnectionAdded;

    public static event Action<PlayerRopeBehaviour>? PlayerRopeConnectionRemoved;

    /// <summary>Raised after every physics step with the player's ropes.</summary>
    public static event Action<List<BaseRopeBehaviour>> RopesUpdated = static _ => { };

    public override void Initialize(CharacterBehaviour character)
    {
        base.Initialize(character);
        _playerBehaviour = character as PlayerBehaviour;
        if (_playerBehaviour is null)
        {
            Log.Error("Content error: the player's rope controller on " + Name + " belongs to a character that is not the player.");
        }
    }

    public override BaseRopeBehaviour? AddNewRope(RopeConnectionInformation info)
    {
        var rope = base.AddNewRope(info);
        if (rope is null)
        {
            return null;
        }

        if (rope is PlayerRopeBehaviour playerRope)
        {
            PlayerRopeConnectionAdded?.Invoke(playerRope);
        }

        var power = RopeServices.TryReadUpgrade(RopeServices.PowerKey, out var p) ? p : new UpgradeReading(1f, 1);
        RopeServices.ShowPower((int)power.Value - _ropes.Count);
        if (_ropes.Count >= power.Level)
        {
            MaxRopeConnectionReached?.Invoke();
        }

        return rope;
    }

    public override void RemoveRopeConnection(BaseRopeBehaviour rope)
    {
        base.RemoveRopeConnection(rope);
        var power = RopeServices.TryReadUpgrade(RopeServices.PowerKey, out var p) ? p : new UpgradeReading(1f, 1);
        RopeServices.ShowPower((int)power.Value - _ropes.Count);
        if (_ropes.Count == 0)
        {
            _playerBehaviour?.CharacterAnimationController?.ToggleTied(false);
            LengthText = string.Empty;
        }

        if (rope is PlayerRopeBehaviour playerRope)
        {
            PlayerRopeConnectionRemoved?.Invoke(playerRope);
        }
    }

    /// <summary>Plays the effect of a raised upgrade (Power punches the controller, the others play their particles).</summary>
    public void OnUpgradeLeveledUp(string key)
    {
        if (key == RopeServices.PowerKey)
        {
            if (_punch is not null)
            {
                StopCoroutine(_punch);
            }

            Transform.LocalScale = System.Numerics.Vector3.One;
            _punch = IsActiveAndEnabled ? StartCoroutine(Punch(0.4f, 0.25f)) : null;
        }
        else if (key == RopeServices.RopeLengthKey)
        {
            _ropeUpgradeParticle?.Play();
        }
        else if (key == RopeServices.StackCapacityKey)
        {
            _powerUpgradeParticle?.Play();
        }
    }

    private System.Collections.IEnumerator Punch(float amount, float duration)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += Engine.Loop.Time.DeltaTime;
            var k = MathF.Sin(Math.Clamp(elapsed / duration, 0f, 1f) * MathF.PI);
            Transform.LocalScale = System.Numerics.Vector3.One * (1f + (amount * k));
        }

        Transform.LocalScale = System.Numerics.Vector3.One;
        _punch = null;
    }

    protected override void PhysicsStep()
    {
        base.PhysicsStep();
        RopesUpdated(_ropes);
    }
}
