/*
 * Runs the mixer, the packaging station, the storage zone and the money bag of level 1, and checks
 * that goods keep their flavour and are neither lost nor doubled. Boot prepares a save with the
 * strawberry mixer unlocked and opens the level on it. Tests then put goods on piles with Fill or
 * on the player with Carry, and step the host. The restart tests quit the first level and open a
 * second one on the same directory, which is unique to the test and deleted when it ends.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Configs;
using Engine.Core;
using Engine.Serialization;
using Game.Scripts.Models;
using Game.Testing;
using Game.Testing.Kits;
using Game.Tests.Core;
using Plugins.KivStats;
using ZorvanUtils;
using static Game.Tests.Stacks.GoodsFixture;

namespace Game.Tests.Production;

/// <summary>The strawberry level's mixer, packaging station, storage zone and a money bag.</summary>
public sealed class MachineTests : IDisposable
{
    /// <summary>
    /// A place clear of the zones and the bag, used to end a contact so that the next Stand counts
    /// as a new entry.
    /// </summary>
    private static readonly Vector3 Away = new(0, 0, 2);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "machines-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The random source is static and one test replaces it, so the earlier one is kept and put
    /// back in Dispose.
    /// </summary>
    private readonly Random _previousRandom = ListExtensions.Random;

    public MachineTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        ListExtensions.Random = _previousRandom;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>The strawberry level with its strawberry mixer unlocked, one frame in.</summary>
    private LevelBed Boot()
    {
        // This first bed is closed before the level opens, so the mixer flag reaches the level
        // through the shared directory.
        using (var seed = new GameBed(dataDir: _dir))
        {
            seed.Seed(d => d.StrawberryMixerEnabled = true);
        }

        var w = new LevelBed(1, _dir, bought: GameBed.FirstMachinesBought);
        w.Host.Frame();
        return w;
    }

    /// <summary>
    /// Single throws unless exactly one strawberry mixer is active, so a test cannot run on the
    /// wrong machine.
    /// </summary>
    private static MixerBehaviour Mixer(LevelBed w) => w.Level.GetComponentsInChildren<MixerBehaviour>().Single(m => m.MixerType == MixerType.Strawberry);

    private static PackagingBehaviour Packaging(LevelBed w) => w.One<PackagingBehaviour>();

    /// <summary>
    /// The world quits before the stats are saved, so changes made to the save during the quit are
    /// written too.
    /// </summary>
    private static void Quit(LevelBed w)
    {
        w.Host.World.Quit();
        PlayerStats.SaveDirtyStats();
    }

    private static List<AromaType> Flavours(CollectibleBulkBehaviour pile) => [.. pile.Collectibles.Select(c => c.AromaType)];

    [Theory]
    [InlineData(MixerType.Strawberry, "Strawberry")]
    [InlineData(MixerType.Milk, "Milk")]
    [InlineData(MixerType.Orange, "Orange")]
    [InlineData(MixerType.Banana, "Banana")]
    public void Mixer_kinds_have_their_display_names(MixerType type, string name) => Assert.Equal(name, type.GetName());

    /// <summary>
    /// Two chocolates use two of the three strawberries. The flavour comes from the aroma item and
    /// replaces what the chocolate had, so the milk one comes out as strawberry as well.
    /// </summary>
    [Fact]
    public void A_mixer_waits_five_seconds_then_gives_each_chocolate_the_flavour_of_an_aroma_item()
    {
        using var w = Boot();
        var mixer = Mixer(w);
        var chocolates = mixer.ChocolateBulk!;
        var strawberries = mixer.AromaBulks[0];
        Fill(chocolates, ObjectName.Chocolate, 1);
        Fill(chocolates, ObjectName.Chocolate, 1, AromaType.Milk);
        Fill(strawberries, ObjectName.Strawberry, 3, AromaType.Strawberry);
        var mixed = 0;
        mixer.MixedChocolate += () => mixed++;

        // Just short of the five-second wait: nothing has been taken from the input or put on the
        // output.
        w.Host.Run(4.8);
        Assert.Equal(0, mixer.OutputBulk!.CurrentCollectibleCount);
        Assert.Equal(2, chocolates.CurrentCollectibleCount);

        w.Host.Run(7);
        Assert.Equal([AromaType.Strawberry, AromaType.Strawberry], Flavours(mixer.OutputBulk));
        Assert.Equal(2, mixed);
        Assert.Equal(1, strawberries.CurrentCollectibleCount);
        Assert.Equal(0, chocolates.CurrentCollectibleCount);
    }

    [Fact]
    public void A_mixer_takes_from_a_random_aroma_pile_that_has_items()
    {
        using var w = Boot();
        var mixer = Mixer(w);
        var milk = GoodsKit.Pile<CollectibleBulkBehaviour>("MilkPile", ObjectName.Milk, "test-milk", new Vector3(-6, 0, 2), 30, false);
        var strawberries = mixer.AromaBulks[0];
        // A second, still empty pile joins the mixer's list, so the choice has something to skip.
        mixer.Set("_aromaBulks", new List<CollectibleBulkBehaviour> { strawberries, milk });
        // A fixed seed makes the sequence of choices the same in each run.
        ListExtensions.Random = new Random(3);
        Fill(strawberries, ObjectName.Strawberry, 20, AromaType.Strawberry);

        // Twenty picks in a row must avoid the empty milk pile. Once it is filled, twenty more
        // must reach both piles.
        for (var i = 0; i < 20; i++)
        {
            Assert.Same(strawberries, mixer.ChooseAromaBulk());
        }

        Fill(milk, ObjectName.Milk, 20, AromaType.Milk);
        var chosen = new HashSet<CollectibleBulkBehaviour>();
        for (var i = 0; i < 20; i++)
        {
            chosen.Add(mixer.ChooseAromaBulk()!);
        }

        Assert.Equal(2, chosen.Count);
    }

    /// <summary>
    /// The output has room for one more item while three chocolates wait. Only one mix may start,
    /// because a mix under way already claims the last place; two chocolates and two strawberries
    /// stay where they are.
    /// </summary>
    [Fact]
    public void A_mixer_keeps_room_on_its_output_for_every_mix_under_way_so_nothing_is_lost()
    {
        using var w = Boot();
        var mixer = Mixer(w);
        // Shortens the five-second wait so that a second mix would have time to start within the
        // four seconds, if it were allowed.
        mixer.Set("_startDelay", 0.1f);
        var output = mixer.OutputBulk!;
        Fill(output, ObjectName.Chocolate, output.MaxCollectibleCount - 1, AromaType.Strawberry);
        Fill(mixer.ChocolateBulk!, ObjectName.Chocolate, 3);
        Fill(mixer.AromaBulks[0], ObjectName.Strawberry, 3, AromaType.Strawberry);

        w.Host.Run(4);

        Assert.Equal(output.MaxCollectibleCount, output.CurrentCollectibleCount);
        Assert.Equal(2, mixer.ChocolateBulk!.CurrentCollectibleCount);
        Assert.Equal(2, mixer.AromaBulks[0].CurrentCollectibleCount);
    }

    [Fact]
    public void A_mix_under_way_when_the_game_closes_is_a_flavoured_chocolate_on_the_output_pile_at_the_next_start()
    {
        using (var w = Boot())
        {
            var mixer = Mixer(w);
            Fill(mixer.ChocolateBulk!, ObjectName.Chocolate, 1);
            Fill(mixer.AromaBulks[0], ObjectName.Strawberry, 1, AromaType.Strawberry);
            // The limit of 6 s covers the five-second wait, and the game is closed while the mix
            // is still inside the machine.
            Assert.True(w.Host.RunUntil(() => mixer.InMixCount == 1, 6), "a mix starts");
            Quit(w);
        }

        // Opens the level directly and not through Boot, which would seed the save again before
        // the check.
        using (var w = new LevelBed(1, _dir))
        {
            w.Host.Frame();
            var mixer = Mixer(w);
            // The mix comes back as one finished item and its ingredients do not return to their
            // piles, so nothing is lost or counted twice.
            Assert.Equal([AromaType.Strawberry], Flavours(mixer.OutputBulk!));
            Assert.Equal(0, mixer.ChocolateBulk!.CurrentCollectibleCount);
            Assert.Equal(0, mixer.AromaBulks[0].CurrentCollectibleCount);
        }
    }

    [Fact]
    public void The_packaging_station_wraps_each_chocolate_into_a_bar_of_its_own_flavour()
    {
        using var w = Boot();
        var station = Packaging(w);
        Fill(station.InputBulk!, ObjectName.Chocolate, 1, AromaType.Strawberry);
        Fill(station.InputBulk!, ObjectName.Chocolate, 1, AromaType.Milk);

        w.Host.Run(8.5);

        // The strawberry chocolate was put in first but comes out second: the station takes the
        // chocolate added last.
        Assert.Equal([AromaType.Milk, AromaType.Strawberry], Flavours(station.OutputBulk!));
        Assert.All(station.OutputBulk!.Collectibles, c => Assert.Equal(ObjectName.ChocolateBar, c.ObjectName));
    }

    /// <summary>
    /// With one free place on the output and three chocolates waiting, only one may enter the belt.
    /// The count at the end is 2 left on the input, a full output and an empty belt.
    /// </summary>
    [Fact]
    public void The_packaging_station_counts_its_belt_against_the_output_room()
    {
        using var w = Boot();
        var station = Packaging(w);
        var output = station.OutputBulk!;
        Fill(output, ObjectName.ChocolateBar, output.MaxCollectibleCount - 1);
        Fill(station.InputBulk!, ObjectName.Chocolate, 3);

        w.Host.Run(10);

        Assert.Equal(output.MaxCollectibleCount, output.CurrentCollectibleCount);
        Assert.Equal(2, station.InputBulkItemCount);
        Assert.Equal(0, station.InProcessCount);
    }

    [Fact]
    public void Goods_on_the_packaging_belt_when_the_game_closes_are_bars_of_their_flavours_at_the_next_start()
    {
        using (var w = Boot())
        {
            var station = Packaging(w);
            Fill(station.InputBulk!, ObjectName.Chocolate, 1, AromaType.Strawberry);
            // Stops while the chocolate is on the belt, when it is on neither pile and only the
            // saved belt contents can bring it back.
            Assert.True(w.Host.RunUntil(() => station.InProcessCount == 1, 4), "a chocolate on the belt");
            Quit(w);
        }

        using (var w = new LevelBed(1, _dir))
        {
            w.Host.Frame();
            var station = Packaging(w);
            var bar = Assert.Single(station.OutputBulk!.Collectibles);
            Assert.Equal((ObjectName.ChocolateBar, AromaType.Strawberry), (bar.ObjectName, bar.AromaType));
        }
    }

    /// <summary>
    /// The id decides the payout: Factory2 pays the factory price and marks that money as taken in
    /// the save, while the other id pays the default value and leaves the mark unset.
    /// </summary>
    [Theory]
    [InlineData("Factory2", true)]
    [InlineData("Gift", false)]
    public void An_open_money_bag_pays_the_player_once(string id, bool secondFactory)
    {
        using var w = Boot();
        // Builds the bag from scene text so that its id is already set when the object is created.
        var scene = SceneFile.Parse("{ \"objects\": [ { \"name\": \"Bag\", \"template\": \"Templates/Machines/MoneyBag\", \"position\": [-6, 0, 2], " +
            "\"components\": [ { \"type\": \"MoneyBagBehaviour\", \"fields\": { \"_id\": \"" + id + "\" } } ] } ] }", "bag")![0];
        var bag = EngineObject.Instantiate(scene).GetComponent<MoneyBagBehaviour>()!;
        w.Host.Frame();
        var taken = 0;
        void Took() => taken++;
        // The event is static and would keep this handler after the test, so the finally block
        // removes it again.
        MoneyBagBehaviour.MoneyTook += Took;
        try
        {
            // Standing at a closed bag pays nothing. The player then steps away, so that coming
            // back after the opening is a new contact.
            w.Stand(bag.Transform.Position);
            Assert.Equal(0, PlayerData.Instance.CurrencyAmount);
            w.Stand(Away);

            bag.Open(animationEnable: true);
            w.Host.Run(1);
            w.Stand(bag.Transform.Position);
            w.Host.Run(0.2);
            // A second visit after the payout must not pay again, which the amount and the single
            // event confirm.
            w.Stand(Away);
            w.Stand(bag.Transform.Position);

            var value = secondFactory ? (int)GameConfig.Factory2Price : MoneyBagBehaviour.DefaultValue;
            Assert.Equal(value, PlayerData.Instance.CurrencyAmount);
            Assert.Equal(1, taken);
            Assert.Equal(secondFactory, PlayerData.Instance.Level2FactoryMoneyTook);
            w.Host.Run(2);
            // The bag is destroyed some time after it has paid, not at the moment of the payout.
            Assert.False(bag.IsAlive());
        }
        finally
        {
            MoneyBagBehaviour.MoneyTook -= Took;
        }
    }

    [Fact]
    public void The_storage_zone_takes_the_players_bars_and_gives_them_back()
    {
        using var w = Boot();
        var storage = w.Named<CollectibleBulkBehaviour>("Storage");
        var drop = w.Named<ChocolateBarStorageTextBehaviour>("DropZone");
        var take = w.Named<ChocolateBarStorageTextBehaviour>("TakeZone");
        // The pile's triggers react only after their arming delay, so the player is not sent in
        // before it has passed.
        w.Host.Run(CollectibleBulkBehaviour.TriggerArmDelay);
        Carry(w.Stacks, ObjectName.Chocolate, 2);
        // Plain chocolates do not count as bars, so carrying two of them does not let the storing
        // start.
        Assert.False(drop.CanActionStart(w.Stacks), "no bars to store");
        Carry(w.Stacks, ObjectName.ChocolateBar, 3, AromaType.Strawberry);

        w.Stand(drop.Transform.Position);
        Assert.True(w.Host.RunUntil(() => storage.CurrentCollectibleCount == 3, 5), "the bars are stored");
        // Of the five items carried only the three bars are stored. Taking them back brings the
        // player to 2 + 3 = 5.
        Assert.Equal(2, Carried(w.Stacks));
        w.Stand(Away);
        w.Host.Run(0.5);

        w.Stand(take.Transform.Position);
        Assert.True(w.Host.RunUntil(() => storage.CurrentCollectibleCount == 0, 5), "the bars come back");
        Assert.Equal(5, Carried(w.Stacks));
    }
}
