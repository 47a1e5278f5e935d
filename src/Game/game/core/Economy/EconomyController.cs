using CpiTemplate.Game.Scripts.Configs;
using Game.Scripts.Models;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.Controllers;

/// <summary>Sale values of chocolates by flavour and the price rules of the player's three upgrades.</summary>
public sealed class EconomyController : SingletonBehaviour<EconomyController>
{
    /// <summary>What a flavour that has no price of its own sells for.</summary>
    public const int FallbackChocolatePrice = 40;

    protected override void OnAwake()
    {
    }

    public int GetMoneyFromAroma(AromaType aroma) => aroma switch
    {
        AromaType.Normal => GameConfig.Price(GameConfig.NormalChocolatePrice),
        AromaType.Strawberry => GameConfig.Price(GameConfig.StrawberryChocolatePrice),
        AromaType.Milk => GameConfig.Price(GameConfig.MilkChocolatePrice),
        AromaType.Banana => GameConfig.Price(GameConfig.BananaChocolatePrice),
        AromaType.Orange => GameConfig.Price(GameConfig.OrangeChocolatePrice),
        _ => FallbackChocolatePrice,
    };

    /// <summary>120 at level 1 or below; each level adds 40 plus 40 for every whole multiple of 8 in the level.</summary>
    public float GetStackSizeUpgradePrice(int level)
    {
        var price = 120f;
        for (var l = 2; l <= level; l++)
        {
            price += 40 + (40 * (l / 8));
        }

        return price;
    }

    /// <summary>200 at level 1 or below; each level L adds 400 × 3^(L − 2).</summary>
    public float GetPowerUpgradePrice(int level)
    {
        var price = 200f;
        var step = 400f;
        for (var l = 2; l <= level; l++)
        {
            price += step;
            step *= 3f;
        }

        return price;
    }

    /// <summary>160 at level 1 or below, doubling with every level above.</summary>
    public float GetRopeLenghtUpgradePrice(int level) => level <= 1 ? 160f : 160f * MathF.Pow(2f, level - 1);
}
