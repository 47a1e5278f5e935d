namespace ZorvanGM;

/// <summary>The client's settings set on the controller in the scene.</summary>
[Serializable]
public sealed class GameSettings
{
    public string AppStoreId = string.Empty;
    public bool PersistentProgressEnabled;
    public bool SubscriptionEnabled;
    public bool LegacyMarketingEnabled;
}
