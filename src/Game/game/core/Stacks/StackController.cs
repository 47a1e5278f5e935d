using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using Engine.Core;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Controllers;

/// <summary>
/// A carrier's ordered tails: fills from the first tail, empties from the last tail in use, and while a
/// pile moves goods (<see cref="IsAnimPlaying"/>) hands tails only to the caller that got one last.
/// </summary>
public abstract class StackController : Behaviour
{
    [SerializeField]
    protected List<TailStackBehaviour> _tailStacks = [];

    [SerializeField]
    protected float _jumpTweenDur = 0.45f;

    /// <summary>A pile is moving items to or from this carrier.</summary>
    public bool IsAnimPlaying;

    protected int _currentId;

    private readonly List<CollectableInformation> _allTailCollectibles = [];

    /// <summary>How many tails, counted from the first, are in use.</summary>
    public abstract int StackUpgradeLevel { get; }

    /// <summary>How long piles wait after their last item before they let the carrier go.</summary>
    public float AnimationDuration => _jumpTweenDur;

    public IReadOnlyList<TailStackBehaviour> TailStacks => _tailStacks;

    /// <summary>Id of the caller that last obtained a tail.</summary>
    public int CurrentId => _currentId;

    protected override void Awake()
    {
        if (_tailStacks.Count == 0)
        {
            _tailStacks.AddRange(GetComponentsInChildren<TailStackBehaviour>(includeInactive: true));
        }
    }

    private int TailsInUse => Math.Min(StackUpgradeLevel, _tailStacks.Count);

    /// <summary>Room for every piece of every tail, made at the first re-pack, so tails taken into use later do not grow the list.</summary>
    private void ReserveTailRoom()
    {
        var pieces = 0;
        foreach (var tail in _tailStacks)
        {
            pieces += tail.StackPieces.Length;
        }

        _allTailCollectibles.EnsureCapacity(pieces);
    }

    /// <summary>Records the caller, or refuses it while another caller's transfer runs.</summary>
    protected bool Admit(int id)
    {
        if (IsAnimPlaying && id != _currentId)
        {
            return false;
        }

        _currentId = id;
        return true;
    }

    /// <summary>The first tail in use with room; the kind plays no part here.</summary>
    public virtual TailStackBehaviour? GetStackForIncrease(ObjectName objectName, int id)
    {
        if (!Admit(id))
        {
            return null;
        }

        var count = TailsInUse;
        for (var i = 0; i < count; i++)
        {
            if (_tailStacks[i].CanIncrease)
            {
                return _tailStacks[i];
            }
        }

        return null;
    }

    /// <summary>The last tail in use holding the kind; without <paramref name="includeAroma"/> chocolates count only when plain.</summary>
    public TailStackBehaviour? GetStackForDecrease(ObjectName objectName, bool includeAroma, int id)
    {
        if (!Admit(id))
        {
            return null;
        }

        for (var i = TailsInUse - 1; i >= 0; i--)
        {
            var tail = _tailStacks[i];
            if (tail.CanDecrease && tail.HasObject(objectName, includeAroma))
            {
                return tail;
            }
        }

        return null;
    }

    /// <summary>The last tail in use holding the kind in exactly that flavour.</summary>
    public TailStackBehaviour? GetStackForDecrease(ObjectName objectName, AromaType aromaType, int id)
    {
        if (!Admit(id))
        {
            return null;
        }

        for (var i = TailsInUse - 1; i >= 0; i--)
        {
            var tail = _tailStacks[i];
            if (tail.CanDecrease && tail.HasObject(objectName, aromaType))
            {
                return tail;
            }
        }

        return null;
    }

    /// <summary>The last tail in use holding anything.</summary>
    public TailStackBehaviour? GetStackForDecrease(int id)
    {
        if (!Admit(id))
        {
            return null;
        }

        for (var i = TailsInUse - 1; i >= 0; i--)
        {
            if (_tailStacks[i].CanDecrease)
            {
                return _tailStacks[i];
            }
        }

        return null;
    }

    /// <summary>No tail holds an item.</summary>
    public bool StackIsEmpty
    {
        get
        {
            foreach (var tail in _tailStacks)
            {
                if (tail.CurrentStackIndex > 0)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>No tail can take an item (tails of capacity 0 count as full).</summary>
    public bool StacksAreFull
    {
        get
        {
            foreach (var tail in _tailStacks)
            {
                if (tail.CanIncrease)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Moves every carried item towards the first piece of the first tail, keeping their order, and saves.</summary>
    public void UpdateTails()
    {
        _allTailCollectibles.Clear();
        ReserveTailRoom();
        var count = TailsInUse;
        for (var i = 0; i < count; i++)
        {
            _tailStacks[i].CollectContents(_allTailCollectibles);
        }

        var next = 0;
        foreach (var tail in _tailStacks)
        {
            tail.ResetIndex();
            while (tail.CanIncrease && next < _allTailCollectibles.Count)
            {
                var item = _allTailCollectibles[next++];
                tail.IncreaseStack(item.ObjectName, item.AromaType);
            }

            tail.SaveStack();
        }

        _allTailCollectibles.Clear();
    }
}

/// <summary>The player's carrier: five tails.</summary>
public sealed class PlayerStackController : StackController
{
    public override int StackUpgradeLevel => 5;
}
