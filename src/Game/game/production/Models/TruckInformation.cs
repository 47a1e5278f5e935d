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
/// when every field is equal; stored with its public fields in this order.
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
}
