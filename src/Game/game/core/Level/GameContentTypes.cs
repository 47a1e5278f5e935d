namespace CpiTemplate.Game.Scripts.Controllers;

/// <summary>The content-type keys by which the screen navigation opens the game's own screens.</summary>
public static class GameContentTypes
{
    public const string GameOverPanel = "GameOverPanel";
    public const string InGamePanel = "InGamePanel";
    public const string LoadingPanel = "LoadingPanel";
    public const string NoAdsPopup = "NoAdsPopup";
    public const string UpgradePopup_Player = "UpgradePopupPlayer";
    public const string UpgradePopup_Helper = "UpgradePopupHelper";
    public const string NewLevelPopup = "NewLevelPopup";
}

/// <summary>Fixed build facts shown by the debug options page.</summary>
public static class ProjectSettingsBuffer
{
    public const string BundleVersion = "1.15";
    public const string BundleVersionCode = "9";
}

/// <summary>Fixed facts of the build job shown by the debug options page.</summary>
public static class JenkinsBuffer
{
    public const string ItemName = "VelvetineAndroid";
    public const string BuildNumber = "7";
    public const string BuildParameters = "Is Debug Mode: false,Is Log Mode: false,Is Local Mode: false,Is App Bundle: True";
}
