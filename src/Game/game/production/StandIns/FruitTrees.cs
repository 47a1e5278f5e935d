using System.Collections;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using Engine.Core;
using Engine.Loop;
using Engine.Tweens;

namespace CpiTemplate.Game.Scripts.Behaviours.Trees;

/// <summary>A fruit tree with a number of fruit left; announces when the last one has gone.</summary>
public abstract class FruitTreeBehaviour<TTree> : Behaviour
    where TTree : FruitTreeBehaviour<TTree>
{
    [SerializeField]
    protected int _fruitCount = 3;

    /// <summary>Raised with the tree when its last fruit has been released.</summary>
    public event Action<TTree>? Emptied;

    public int FruitCount => _fruitCount;

    /// <summary>Every holder of the tree is empty.</summary>
    public bool IsEmpty => _fruitCount <= 0;

    public void SetFruitCount(int count) => _fruitCount = count;

    /// <summary>Lets one fruit go; the last one empties the tree.</summary>
    public void ReleaseOne()
    {
        if (_fruitCount <= 0)
        {
            return;
        }

        _fruitCount--;
        if (_fruitCount == 0)
        {
            Emptied?.Invoke((TTree)this);
        }
    }
}

/// <summary>An orange tree that the player shakes from its spot.</summary>
public class OrangeTreeBehaviour : FruitTreeBehaviour<OrangeTreeBehaviour>
{
    public bool IsShaking { get; private set; }

    /// <summary>Starts shaking: the shaking character stands still.</summary>
    public void StartShake(CharacterBehaviour character)
    {
        IsShaking = true;
        character.CharacterMovementBehaviour?.ToggleMovement(false, false);
    }

    /// <summary>Stops shaking: the character's pose is untied and it may move again.</summary>
    public void StopShake(CharacterBehaviour character)
    {
        if (!IsShaking)
        {
            return;
        }

        IsShaking = false;
        character.CharacterAnimationController?.ToggleTied(false);
        character.CharacterMovementBehaviour?.ToggleMovement(true, true);
    }
}

/// <summary>The shake spot of an orange tree.</summary>
public class OrangeTreeInteractionBehaviour : Behaviour
{
    [SerializeField]
    protected Transform? _shakePoint;

    public OrangeTreeBehaviour? OrangeTree { get; private set; }

    /// <summary>The spot's marker is white while shaking, green while free.</summary>
    public bool IsMarkedBusy { get; private set; }

    protected override void Awake() => OrangeTree = GetComponentInParent<OrangeTreeBehaviour>();

    /// <summary>Brings the character to the shake point, turns it to the tree and starts the shake.</summary>
    public void BeReadyForShake(CharacterBehaviour character)
    {
        IsMarkedBusy = true;
        var t = character.Transform;
        var point = _shakePoint ?? Transform;
        t.MoveTo(point.Position, 0.25f);
        if (OrangeTree is not null)
        {
            var look = OrangeTree.Transform.Position - point.Position;
            look.Y = 0f;
            if (look.LengthSquared() > 1e-6f)
            {
                t.RotateTo(MathUtil.LookRotation(System.Numerics.Vector3.Normalize(look), System.Numerics.Vector3.UnitY), 0.3f);
            }

            OrangeTree.StartShake(character);
        }
    }

    /// <summary>Frees the spot, stops the character's moves and the tree's shake.</summary>
    public void StopShake(CharacterBehaviour character)
    {
        IsMarkedBusy = false;
        Tweening.Kill(character.Transform);
        OrangeTree?.StopShake(character);
    }
}

/// <summary>A banana tree whose bananas drop while the player stands in its area.</summary>
public class BananaTreeBehaviour : FruitTreeBehaviour<BananaTreeBehaviour>
{
}

/// <summary>The harvesting area of a banana tree: one banana drops per second while the player stands in it.</summary>
public class BananaTreeInteractionBehaviour : Behaviour
{
    [SerializeField]
    protected BananaTreeBehaviour? _bananaTree;

    private Routine? _release;

    public BananaTreeBehaviour? BananaTree => _bananaTree;

    public bool IsReleasing => _release is { IsRunning: true };

    protected override void Awake() => _bananaTree ??= GetComponentInParent<BananaTreeBehaviour>();

    public void StartRelease()
    {
        if (IsReleasing || !IsActiveAndEnabled)
        {
            return;
        }

        _release = StartCoroutine(Release());
    }

    public void StopRelease()
    {
        _release?.Stop();
        _release = null;
    }

    private IEnumerator Release()
    {
        while (_bananaTree is not null && !_bananaTree.IsEmpty)
        {
            yield return new WaitForSeconds(1f);
            _bananaTree.ReleaseOne();
        }
    }
}
