namespace Game.Scripts.Models;

/// <summary>Kinds of pooled and carried objects; the numbers are stored in saves.</summary>
public enum ObjectName
{
    Cacao = 0,
    Strawberry = 1,
    ChocolateBar = 2,
    Milk = 3,
    Cacao_Rigid = 4,
    CacaoCoreV1 = 5,
    CacaoCoreV2 = 6,
    CacaoCoreV3 = 7,
    Chocolate = 8,
    CurrencyIcon = 9,
    CurrencyModel = 10,
    Bale = 11,
    SpawnParticle = 12,
    DollarParticle = 13,
    Orange = 14,
    Banana = 15,
    OrangeRigid = 16,
    BananaRigid = 17,
    StoreCustomer = 18,
}

/// <summary>Chocolate flavours; the numbers are stored in saves.</summary>
public enum AromaType
{
    Normal = 0,
    Strawberry = 1,
    Milk = 2,
    Banana = 3,
    Orange = 4,
    None = 5,
}
