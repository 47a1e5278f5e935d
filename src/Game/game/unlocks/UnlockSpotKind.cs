using Engine.Physics;
using Plugins.Utility;

namespace CpiTemplate.Game.Scripts.Behaviours.Unlocks;

/// <summary>
/// The shape the spot kinds share: at start the saved unlock decides between revealing at once and
/// waiting; a waiting spot shows its payable look when its threshold is met (re-tested on the level's
/// progress) and on every paying step saves its remaining price; paid off, it records the unlock and
/// announces it. A kind says where its price and slots are and what it announces.
/// </summary>
public abstract class UnlockSpotKind : UnlockItemBehaviour
{
    private Action? _levelChanged;

    /// <summary>The price the kind charges now.</summary>
    protected abstract int Price();

    /// <summary>The saved remaining price.</summary>
    protected abstract int SavedRemainCost { get; set; }

    /// <summary>Whether the save says this spot is unlocked.</summary>
    protected abstract bool IsUnlockedInSave { get; }

    /// <summary>Writes the unlock into the save.</summary>
    protected abstract void RecordUnlock();

    /// <summary>Whether the spot may be paid now.</summary>
    protected virtual bool IsPayable() => true;

    /// <summary>Whether the spot re-tests its threshold on every change of the level's progress.</summary>
    protected virtual bool FollowsProgress => false;

    /// <summary>The places of the saved list the number indexes; 0 when the kind has no list.</summary>
    protected virtual int SlotCount => 0;

    protected virtual string SlotName => string.Empty;

    /// <summary>The saved list of this kind's unlocked numbers, when the kind keeps one.</summary>
    protected virtual ObservableList<int>? UnlockRecord => null;

    /// <summary>The kind's own notification raised before the reveal.</summary>
    protected virtual void RaiseBeforeReveal()
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (FollowsProgress)
        {
            ProgressListeners.Add(this);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ProgressListeners.Remove(this);
    }

    /// <summary>The spot's progress handler as one delegate made once, for the events it follows, so leaving one makes none.</summary>
    protected Action LevelChangedHandler => _levelChanged ??= OnLevelChanged;

    /// <summary>Stops hearing the level's progress (a spot that no longer needs it).</summary>
    protected void StopFollowingProgress() => ProgressListeners.Remove(this);

    internal void ProgressChanged() => OnLevelChanged();

    protected override void Start()
    {
        if (SlotCount > 0 && !CheckSlot(SlotCount, SlotName))
        {
            return;
        }

        // Room for every spot of the kind in the saved list, made at load, so a completing spot's record grows nothing.
        if (UnlockRecord is { } record)
        {
            record.EnsureCapacity(record.Count + Math.Max(1, SlotCount));
        }

        if (Initialize(IsUnlockedInSave))
        {
            StayedLocked();
        }
    }

    /// <summary>At start, for a spot that stays locked: the payable look at once when payable.</summary>
    protected virtual void StayedLocked()
    {
        var payable = IsPayable();
        ToggleIcon(payable, payable);
    }

    /// <summary>The level's progress changed: a spot whose threshold is met becomes payable.</summary>
    protected virtual void OnLevelChanged()
    {
        // A spot already showing its payable look has nothing to change (its threshold is not asked again).
        if (!IsPayableLookOn && IsPayable())
        {
            ToggleIcon(true, false);
        }
    }

    public override void OnUnlockedItem(UnlockItemBehaviour? unlockItemBehaviour)
    {
        base.OnUnlockedItem(unlockItemBehaviour);
        SetCost(Price());
        if (ItemIsUnlocking)
        {
            LoadRemainCost(SavedRemainCost);
            InitializeUnlockElement();
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!Enabled)
        {
            return;
        }

        PaymentStep(other);
        if (!CanSpendMoney)
        {
            return;
        }

        SavedRemainCost = RemainCost;
        if (RemainCost <= 0)
        {
            Complete();
        }
    }

    /// <summary>Records the unlock, announces it, reveals and goes; runs once.</summary>
    protected virtual void Complete()
    {
        if (IsCompleted)
        {
            return;
        }

        IsCompleted = true;
        RecordUnlock();
        SavedRemainCost = 0;
        RaiseBeforeReveal();
        UnlockedObject(false);
        RaiseUnlockedItem(this);
        Destroy(GameObject);
    }

    /// <summary>Adds a number to a saved list unless it is there already.</summary>
    protected static void AddOnce(ObservableList<int> list, int number)
    {
        if (!list.Contains(number))
        {
            list.Add(number);
        }
    }

    /// <summary>Writes a list place only when it changes, so a read-only step does not dirty the save.</summary>
    protected static void SetPlace(ObservableList<int> list, int index, int value)
    {
        if (index >= 0 && index < list.Count && list[index] != value)
        {
            list[index] = value;
        }
    }

    protected static int Place(ObservableList<int> list, int index) => index >= 0 && index < list.Count ? list[index] : 0;
}
