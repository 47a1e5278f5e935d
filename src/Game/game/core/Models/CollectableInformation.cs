using System.Runtime.InteropServices;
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

    public CollectableInformationList CopyForSave(CollectableInformationList? into)
    {
        var copy = into ?? new CollectableInformationList();
        copy.CollectibleList = CopyList(CollectibleList, copy.CollectibleList)!;
        copy.CurrencyValues = CopyList(CurrencyValues, copy.CurrencyValues);
        return copy;
    }

    // The copy's own list is refilled; a copy never shares a list with the live record.
    private static List<T>? CopyList<T>(List<T>? live, List<T>? own)
    {
        if (live is null)
        {
            return null;
        }

        if (own is null || ReferenceEquals(own, live))
        {
            own = new List<T>(live.Count);
        }

        var items = CollectionsMarshal.AsSpan(live);
        CollectionsMarshal.SetCount(own, items.Length);
        items.CopyTo(CollectionsMarshal.AsSpan(own));
        return own;
    }
}
