using Engine.Core;
using UpgradeSystem.Scripts;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.Utility.Upgrades;

/// <summary>The scene's holder of the upgrade table; starts its load when the scene starts.</summary>
public sealed class UpgradeManager : SingletonBehaviour<UpgradeManager>
{
    [SerializeField]
    private UpgradeData? _upgradeData;

    protected override void OnAwake()
    {
    }

    protected override void Start() => (_upgradeData ??= new UpgradeData()).Initialize();
}
