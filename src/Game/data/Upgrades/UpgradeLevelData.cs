namespace UpgradeSystem.Scripts;

/// <summary>The saved level of one upgrade; an element of the "UpgradeLevelDataList" stat.</summary>
public record struct UpgradeLevelData
{
    public string UpgradeKey;
    public int UpgradeLevel;

    public UpgradeLevelData(string upgradeKey, int upgradeLevel)
    {
        UpgradeKey = upgradeKey;
        UpgradeLevel = upgradeLevel;
    }
}
