/*
 * Runs the milk farm's production steps on a simulated clock: a hayloft drops bales, cows turn
 * bales into milk, and extra cow figures show the herd's size. Each test builds a LevelBed, lets
 * time pass with Run or Frame, and then reads the piles or figures. The cow count comes from
 * PlayerData, or from the preferences when it has to be there before the level boots.
 */
using System.Numerics;
using System.Reflection;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Behaviours.Unlocks;
using Game.Scripts.Models;
using Plugins.KivStats;
using static Game.Tests.Stacks.GoodsFixture;

namespace Game.Tests.Production;

public sealed class MilkFarmTests
{
    /// <summary>
    /// One cycle makes the smallest of cows, free milk places and bales. With 4 cows, 12 places and
    /// 6 bales the first cycle makes 4 and the second makes 2 from the bales left, 6 in all. With
    /// one free place, 3 cows still make 1.
    /// </summary>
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
            // Stops 1.5 seconds past the first five-second cycle, so the next Run(5) crosses just
            // one more.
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
            // The event is static, so a handler left attached would outlive this test and keep its
            // counter alive.
            CowBehaviour.MilkReady -= OnMilk;
        }
    }

    [Fact]
    public void The_hayloft_drops_a_bale_every_five_seconds_until_its_pile_is_full()
    {
        using var w = new LevelBed(1);
        var pile = w.One<HayloftBehaviour>().Pile!;

        // The extra 0.1 second puts both checks just after a drop, at 5.1 and 10.1 seconds,
        // instead of right on it.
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

    [Theory]
    [InlineData(1, new[] { false, false, false })]
    [InlineData(3, new[] { true, true, false })]
    [InlineData(4, new[] { true, true, true })]
    public void The_extra_cow_figures_show_the_cows_the_farm_has(int cows, bool[] shown)
    {
        using var w = new LevelBed(1, beforeBoot: () => PlayerStats.Preferences.SetInt("CurrentCowCount", cows));
        w.Host.Frame();
        var figures = w.Level.GetComponentsInChildren<FakeCowBehaviour>().OrderBy(f => f.GameObject.Name).ToList();

        // Sorted by name, figure i is shown from i + 2 cows on: 3 cows show the first two, and a
        // single cow shows none.
        Assert.Equal(shown, figures.Select(f => f.IsShown));
        Assert.All(figures.Where(f => !f.IsShown), f => Assert.Equal(Vector3.Zero, f.Transform.LocalScale));
    }

    [Fact]
    public void Buying_the_second_cow_pops_in_only_the_first_figure_and_the_fourth_cow_the_rest()
    {
        using var w = new LevelBed(1);
        w.Host.Frame();
        var figures = w.Level.GetComponentsInChildren<FakeCowBehaviour>().OrderBy(f => f.GameObject.Name).ToList();

        // The count is set before the announcement, so listeners find the new number when they are
        // called.
        PlayerData.Instance.CurrentCowCount = 2;
        RaiseNewCow();
        w.Host.Run(0.5);
        Assert.True(figures[0].IsShown);
        // Half a second in, the figure is still growing; a second later it must be exactly full
        // size.
        Assert.InRange(figures[0].Transform.LocalScale.X, 0.5f, 1f);
        w.Host.Run(1);
        Assert.Equal(Vector3.One, figures[0].Transform.LocalScale);
        Assert.False(figures[1].IsShown || figures[2].IsShown);

        PlayerData.Instance.CurrentCowCount = 4;
        RaiseNewCow();
        w.Host.Run(1.5);
        Assert.All(figures, f => Assert.True(f.IsShown));
        Assert.All(figures, f => Assert.Equal(Vector3.One, f.Transform.LocalScale));
    }

    /// <summary>What the cow spot announces when a cow is bought.</summary>
    private static void RaiseNewCow() =>
        ((ZorvanUtils.ListenerList)typeof(MilkFarmCowUnlockItemBehaviour).GetField("NewCowListeners", BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null)!).Raise();
}
