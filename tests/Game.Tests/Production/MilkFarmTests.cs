using CpiTemplate.Game.Scripts.Behaviours.Production;
using Game.Scripts.Models;
using static Game.Tests.Stacks.GoodsFixture;

namespace Game.Tests.Production;

public sealed class MilkFarmTests
{
    [Theory]
    [InlineData(1, 12, 6, 1, 2)]
    [InlineData(4, 12, 6, 4, 6)]
    [InlineData(3, 1, 5, 1, 1)]
    [InlineData(2, 2, 0, 0, 0)]
    [InlineData(2, 0, 3, 0, 0)]
    public void Each_cycle_turns_one_bale_per_cow_into_milk_as_far_as_the_milk_pile_has_room(int cows, int placesLeft, int bales, int afterOne, int afterTwo)
    {
        using var w = new LevelBed(1);
        PlayerData.Instance.CurrentCowCount = cows;
        var pen = w.One<CowBehaviour>();
        var milk = pen.MilkPile!;
        var balePile = pen.BalePile!;
        Fill(milk, ObjectName.Milk, milk.MaxCollectibleCount - placesLeft);
        Fill(balePile, ObjectName.Bale, bales);
        var start = milk.CurrentCollectibleCount;
        var ready = 0;
        void OnMilk() => ready++;
        CowBehaviour.MilkReady += OnMilk;
        try
        {
            w.Host.Run(CowBehaviour.StartDelay + 5 + 1.5);
            Assert.Equal(afterOne, milk.CurrentCollectibleCount - start);
            Assert.Equal(bales - afterOne, balePile.CurrentCollectibleCount);
            Assert.Equal(afterOne, ready);

            w.Host.Run(5);
            Assert.Equal(afterTwo, milk.CurrentCollectibleCount - start);
            Assert.Equal(afterTwo, ready);
        }
        finally
        {
            CowBehaviour.MilkReady -= OnMilk;
        }
    }

    [Fact]
    public void The_hayloft_drops_a_bale_every_five_seconds_until_its_pile_is_full()
    {
        using var w = new LevelBed(1);
        var pile = w.One<HayloftBehaviour>().Pile!;

        w.Host.Run(5.1);
        Assert.Equal(1, pile.CurrentCollectibleCount);
        w.Host.Run(5);
        Assert.Equal(2, pile.CurrentCollectibleCount);

        Fill(pile, ObjectName.Bale, pile.MaxCollectibleCount - 2);
        w.Host.Run(10);
        Assert.Equal(pile.MaxCollectibleCount, pile.CurrentCollectibleCount);
        Assert.Equal(ObjectName.Bale, pile.GetObjectName);
        Assert.True(pile.IsOutput);
    }
}
