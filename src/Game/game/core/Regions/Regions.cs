using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Game.Scripts.Models;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.Behaviours.Regions;

/// <summary>The kinds of region a level is divided into.</summary>
public enum RegionType
{
    Forest = 0,
    Factory = 1,
    Farm = 2,
    AnimalFarm = 3,
    Transport = 4,
}

/// <summary>One area of a level; its number is its place in the level's region list.</summary>
public class BaseRegionBehaviour : Behaviour
{
    public RegionType RegionType { get; protected set; }

    public int RegionNo { get; private set; }

    protected override void Awake() => OnCreated();

    /// <summary>The creation hook: each kind sets its region type here.</summary>
    protected virtual void OnCreated()
    {
    }

    public virtual void Initialize(int regionNo) => RegionNo = regionNo;
}

/// <summary>The cacao forest.</summary>
public class ForestRegionBehaviour : BaseRegionBehaviour
{
    [SerializeField]
    private ForestController? _forestController;

    /// <summary>The forest's controller, read by the helpers and the tutorial.</summary>
    public ForestController? ForestController => _forestController;

    protected override void OnCreated() => RegionType = RegionType.Forest;
}

/// <summary>The factory area with its factory lines and packaging stations.</summary>
public class FactoryRegionBehaviour : BaseRegionBehaviour
{
    [SerializeField]
    private List<FactoryController> _factories = [];

    [SerializeField]
    private List<PackagingBehaviour> _packageMachines = [];

    public IReadOnlyList<FactoryController> Factories => _factories;

    public IReadOnlyList<PackagingBehaviour> PackageMachines => _packageMachines;

    protected override void OnCreated() => RegionType = RegionType.Factory;

    /// <summary>True when some factory of the area has been unlocked.</summary>
    public bool IsHaveActiveFactory()
    {
        var active = PlayerData.Instance.ActiveFactories;
        foreach (var factory in _factories)
        {
            if (factory.IsAlive() && active.Contains(factory.UnlockID))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Authoring aid: refills both lists from all children, inactive ones included.</summary>
    public void Setup()
    {
        _factories = GetComponentsInChildren<FactoryController>(includeInactive: true);
        _packageMachines = GetComponentsInChildren<PackagingBehaviour>(includeInactive: true);
    }
}

/// <summary>The animal farm.</summary>
public class AnimalFarmRegionBehaviour : BaseRegionBehaviour
{
    protected override void OnCreated() => RegionType = RegionType.AnimalFarm;
}

/// <summary>The transport yard where the export trucks stand.</summary>
public class TransportRegionBehaviour : BaseRegionBehaviour
{
    [SerializeField]
    private List<TruckBase> _trucks = [];

    public IReadOnlyList<TruckBase> Trucks => _trucks;

    protected override void OnCreated() => RegionType = RegionType.Transport;

    /// <summary>True when some truck of the yard has been unlocked.</summary>
    public bool IsHaveActiveTruck()
    {
        var active = PlayerData.Instance.ActiveTrucks;
        foreach (var truck in _trucks)
        {
            if (truck.IsAlive() && active.Contains(truck.TruckID))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Authoring aid: refills the list from all children, inactive ones included.</summary>
    public void Setup() => _trucks = GetComponentsInChildren<TruckBase>(includeInactive: true);
}

/// <summary>The level's ordered list of regions; a region's number is its index.</summary>
public sealed class RegionController : SingletonBehaviour<RegionController>
{
    /// <summary>The region numbers the game reads: the list must hold at least this many.</summary>
    public const int RequiredRegionCount = 4;

    [SerializeField]
    private List<BaseRegionBehaviour> _regionBehaviours = [];

    public IReadOnlyList<BaseRegionBehaviour> Regions => _regionBehaviours;

    protected override void OnAwake()
    {
        for (var i = 0; i < _regionBehaviours.Count; i++)
        {
            if (_regionBehaviours[i].IsAlive())
            {
                _regionBehaviours[i].Initialize(i);
            }
        }
    }

    public BaseRegionBehaviour GetRegion(int regionNo)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(regionNo);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(regionNo, _regionBehaviours.Count);
        return _regionBehaviours[regionNo];
    }

    /// <summary>Authoring aid: refills the list from the active regions among the children, in child order.</summary>
    public void Setup()
    {
        _regionBehaviours.Clear();
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.ActiveInHierarchy && child.GetComponent<BaseRegionBehaviour>() is { } region)
            {
                _regionBehaviours.Add(region);
            }
        }
    }

    /// <summary>
    /// Checks a level's region list against the numbers the game reads (forest 0, transport 1,
    /// factory 3) and reports what is missing; true when the list is sound.
    /// </summary>
    public static bool Validate(GameObject level, string levelName)
    {
        var controller = level.GetComponentInChildren<RegionController>(includeInactive: true);
        if (controller is null)
        {
            Log.Error("Level \"" + levelName + "\" has no region controller.");
            return false;
        }

        var regions = controller._regionBehaviours;
        if (regions.Count < RequiredRegionCount)
        {
            Log.Error("Level \"" + levelName + "\" lists " + regions.Count + " regions; the game reads regions 0 to " + (RequiredRegionCount - 1) + ".");
            return false;
        }

        var ok = Expect<ForestRegionBehaviour>(regions, 0, levelName)
            & Expect<TransportRegionBehaviour>(regions, 1, levelName)
            & Expect<FactoryRegionBehaviour>(regions, 3, levelName);
        return ok;
    }

    private static bool Expect<T>(List<BaseRegionBehaviour> regions, int index, string levelName)
    {
        if (regions[index] is T)
        {
            return true;
        }

        Log.Error("Level \"" + levelName + "\": region " + index + " must be a " + typeof(T).Name + ", not " + (regions[index]?.GetType().Name ?? "nothing") + ".");
        return false;
    }
}
