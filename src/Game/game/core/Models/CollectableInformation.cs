using System.Text.Json.Serialization;

namespace Game.Scripts.Models;

/// <summary>Kind and flavour of one carried or piled item, as saved.</summary>
[Serializable]
public struct CollectableInformation : IEquatable<CollectableInformation>
{
    [JsonInclude]
    public ObjectName ObjectName;

    [JsonInclude]
    public AromaType AromaType;

    public CollectableInformation(ObjectName objectName, AromaType aromaType)
    {
        ObjectName = objectName;
        AromaType = aromaType;
    }

    public readonly bool Equals(CollectableInformation other) => ObjectName == other.ObjectName && AromaType == other.AromaType;

    public override readonly bool Equals(object? obj) => obj is CollectableInformation other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(ObjectName, AromaType);

    public static bool operator ==(CollectableInformation left, CollectableInformation right) => left.Equals(right);

    public static bool operator !=(CollectableInformation left, CollectableInformation right) => !left.Equals(right);
}

/// <summary>The saved contents of one carried stack or pile, in order.</summary>
[Serializable]
public sealed class CollectableInformationList : Plugins.KivStats.Models.ISavedCopy<CollectableInformationList>
{
    [JsonInclude]
    public List<CollectableInformation> CollectibleList = [];

    /// <summary>Worth of each item of a money pile, in pile order; absent for other piles and in older saves.</summary>
    [JsonInclude]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<int>? CurrencyValues;

    public CollectableInformationList CopyForSave() => new()
    {
        CollectibleList = CollectibleList is null ? null! : new List<CollectableInformation>(CollectibleList),
        CurrencyValues = CurrencyValues is null ? null : new List<int>(CurrencyValues),
    };
}
