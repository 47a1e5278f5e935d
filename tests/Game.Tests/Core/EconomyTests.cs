/*
 * Pins down the prices of the economy: upgrade costs by level, chocolate income by flavour, and
 * the floor at zero for remotely set prices. Each test opens a fresh game-management bed before it
 * creates the controller or remote value under test.
 */
using CpiTemplate.Game.Scripts.Configs;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Game.Scripts.Models;
using Game.Tests.Framework.GM;
using ZorvanGM;
using ZorvanGM.RemoteSettings;

namespace Game.Tests.Core;

public sealed class EconomyTests
{
    /// <summary>
    /// Power triples per level from 200 and rope length doubles from 160, so level 4 costs 5400 and
    /// 1280. Stack size rises by 40 up to level 7 and by more after that: 360 at level 7, 440 at
    /// level 8. Levels 0 and -3 cost the same as level 1.
    /// </summary>
    [Theory]
    [InlineData(1, 120f, 200f, 160f)]
    [InlineData(2, 160f, 600f, 320f)]
    [InlineData(3, 200f, 1800f, 640f)]
    [InlineData(4, 240f, 5400f, 1280f)]
    [InlineData(7, 360f, 145800f, 10240f)]
    [InlineData(8, 440f, 437400f, 20480f)]
    [InlineData(16, 1120f, 2869781400f, 5242880f)]
    [InlineData(0, 120f, 200f, 160f)]
    [InlineData(-3, 120f, 200f, 160f)]
    public void Upgrade_prices_follow_their_level(int level, float stackSize, float power, float ropeLength)
    {
        using var bed = new GmTestBed();
        var economy = new GameObject("Economy").AddComponent<EconomyController>();

        Assert.Equal(stackSize, economy.GetStackSizeUpgradePrice(level));
        // The tolerance scales with the price: at 2869781400 neighbouring floats are 256 apart, so
        // a small fixed tolerance would not suit.
        Assert.Equal(power, economy.GetPowerUpgradePrice(level), power * 1e-6f);
        Assert.Equal(ropeLength, economy.GetRopeLenghtUpgradePrice(level));
    }

    /// <summary>
    /// Each flavour adds 5 coins to the one before, from 40. None and a value outside the enum,
    /// such as 17, fall back to 40.
    /// </summary>
    [Theory]
    [InlineData(AromaType.Normal, 40)]
    [InlineData(AromaType.Strawberry, 45)]
    [InlineData(AromaType.Milk, 50)]
    [InlineData(AromaType.Banana, 55)]
    [InlineData(AromaType.Orange, 60)]
    [InlineData(AromaType.None, 40)]
    [InlineData((AromaType)17, 40)]
    public void Chocolates_sell_by_flavour(AromaType aroma, int coins)
    {
        using var bed = new GmTestBed();
        var economy = new GameObject("Economy").AddComponent<EconomyController>();
        Assert.Equal(coins, economy.GetMoneyFromAroma(aroma));
    }

    [Fact]
    public void A_remote_price_below_zero_is_read_as_zero()
    {
        using var bed = new GmTestBed();
        // The settings must be in the store before the offline initialisation reads them. The
        // default of 10 differs from both stored values, so a key that was not found would show.
        GmTestBed.Store.SetString(ZorGmRemoteSettings.RemoteSettingsKey, """{"somePrice":"-250","otherPrice":"75"}""");
        ((ZorGmRemoteSettings)ZorGm.RemoteSettings).InitializeInOfflineMode();
        using var negative = new RemoteInt("somePrice", 10);
        using var positive = new RemoteInt("otherPrice", 10);

        // The remote value keeps its sign; only GameConfig.Price raises it to zero.
        Assert.Equal(-250, negative.Value);
        Assert.Equal(0, GameConfig.Price(negative));
        Assert.Equal(75, GameConfig.Price(positive));
    }
}
