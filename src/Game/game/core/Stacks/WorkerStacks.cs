using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Helpers;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Game.Scripts.Models;
using UpgradeSystem.Scripts;

namespace CpiTemplate.Game.Scripts.Behaviours.Stacks;

/// <summary>
/// A tail of a rented worker. Its capacity is its share of the helper's own stack-size upgrade; a helper
/// whose rent has run out starts with empty tails.
/// </summary>
public sealed class WorkerTailStackBehaviour : TailStackBehaviour
{
    private HelperBehaviour? _helperBehaviour;

    public HelperBehaviour? Helper => _helperBehaviour;

    protected override void OnCreated()
    {
        _helperBehaviour = GetComponentInParent<HelperBehaviour>();
        base.OnCreated();
        DropExpiredContents();
    }

    /// <summary>A helper whose remaining rent is below one second drops what it carried.</summary>
    private void DropExpiredContents()
    {
        if (_helperBehaviour is null || string.IsNullOrEmpty(_saveName))
        {
            return;
        }

        var data = PlayerData.Instance;
        if (data.SavedRemainWorkerTimeData.TryGetValue(_helperBehaviour.HelperKey, out var remaining) && remaining < 1f && data.SavedStackData.ContainsKey(_saveName))
        {
            data.SavedStackData.Remove(_saveName);
        }
    }

    public override void InitializeStack()
    {
        base.InitializeStack();
        var stat = _helperBehaviour?.StackSizeStat;
        SetCapacity(stat is null ? 0 : CapacityFor(stat.Stat));
    }

    protected override void OnUpgradeLeveledUp(UpgradeStat stat)
    {
        var own = _helperBehaviour?.StackSizeStat;
        if (own is not null && stat.UpgradeKey == own.UpgradeKey)
        {
            SetCapacity(CapacityFor(own.Stat));
        }
    }

    protected override void OnStackIncreased(CollectibleBehaviour collectible)
    {
    }

    protected override void OnStackDecreased(StackPieceBehaviour piece)
    {
    }
}

/// <summary>A helper's carrier: its first two tails, filled only with the one kind the helper carries.</summary>
public sealed class HelperStackController : StackController
{
    [SerializeField]
    private ObjectName _targetObject;

    public override int StackUpgradeLevel => 2;

    public ObjectName TargetObject => _targetObject;

    public void SetTarget(ObjectName target) => _targetObject = target;

    public override TailStackBehaviour? GetStackForIncrease(ObjectName objectName, int id) =>
        objectName == _targetObject ? base.GetStackForIncrease(objectName, id) : null;
}
