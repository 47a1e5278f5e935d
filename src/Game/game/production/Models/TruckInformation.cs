namespace Game.Scripts.Models;

/// <summary>Destination flag of an export truck.</summary>
public enum TargetCountry
{
    Usa = 0,
    Russia = 1,
    Germany = 2,
    Ukraine = 3,
    China = 4,
}

/// <summary>
/// The stored load of one export truck standing at its bay. A plain value record: two records are equal
/// when every field is equal; stored with its public fields in this order. The comparison is written out
/// field by field: the generated one compares the country as an object in the code compiled ahead, which
/// boxes it at every bar loaded.
/// </summary>
public record struct TruckInformation
{
    public int TruckKey;
    public TargetCountry TruckCountry;
    public bool StrawberryActive;
    public bool MilkActive;
    public bool NormalActive;
    public bool BananaActive;
    public bool OrangeActive;
    public int NormalCount;
    public int NormalCollectedCount;
    public int StrawberryCount;
    public int StrawberryCollectedCount;
    public int MilkCount;
    public int MilkCollectedCount;
    public int OrangeCount;
    public int OrangeCollectedCount;
    public int BananaCount;
    public int BananaCollectedCount;

    public readonly bool Equals(TruckInformation other) =>
        TruckKey == other.TruckKey
        && TruckCountry == other.TruckCountry
        && StrawberryActive == other.StrawberryActive
        && MilkActive == other.MilkActive
        && NormalActive == other.NormalActive
        && BananaActive == other.BananaActive
        && OrangeActive == other.OrangeActive
        && NormalCount == other.NormalCount
        && NormalCollectedCount == other.NormalCollectedCount
        && StrawberryCount == other.StrawberryCount
        && StrawberryCollectedCount == other.StrawberryCollectedCount
        && MilkCount == other.MilkCount
        && MilkCollectedCount == other.MilkCollectedCount
        && OrangeCount == other.OrangeCount
        && OrangeCollectedCount == other.OrangeCollectedCount
        && BananaCount == other.BananaCount
        && BananaCollectedCount == other.BananaCollectedCount;

    public override readonly int GetHashCode()
    {
        var hash = default(HashCode);
        hash.Add(TruckKey);
        hash.Add((int)TruckCountry);
        hash.Add((StrawberryActive ? 1 : 0) | (MilkActive ? 2 : 0) | (NormalActive ? 4 : 0) | (BananaActive ? 8 : 0) | (OrangeActive ? 16 : 0));
        hash.Add(NormalCount);
        hash.Add(NormalCollectedCount);
        hash.Add(StrawberryCount);
        hash.Add(StrawberryCollectedCount);
        hash.Add(MilkCount);
        hash.Add(MilkCollectedCount);
        hash.Add(OrangeCount);
        hash.Add(OrangeCollectedCount);
        hash.Add(BananaCount);
        hash.Add(BananaCollectedCount);
        return hash.ToHashCode();
    }
}
