/*
 * Tests a chocolate factory line, which takes seeds from an input pile, turns them into chocolates
 * one at a time and puts those on an output pile, with a one-minute cooldown after the fiftieth
 * product. The product count and the cooldown start are kept in PlayerData, so tests write a save
 * with Seed, or close a world with Quit, and then Boot from the same directory at a chosen clock
 * time. Dispose resets the shared clock and tutorial hook and deletes the directory. A last class
 * runs a short check of the same chain on the second level.
 */
using System.Globalization;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Tutorial;
using Engine.Loop;
using Game.Scripts.Models;
using Game.Testing;
using Game.Tests.Core;
using Plugins.KivStats;
using static Game.Tests.Stacks.GoodsFixture;

namespace Game.Tests.Production;

/// <summary>The first factory of the strawberry level, which a new game has.</summary>
public sealed class FactoryLineTests : IDisposable
{
    /// <summary>
    /// Production counts and cooldown starts are stored under the level number and the factory
    /// number, here level 1 and Factory1.
    /// </summary>
    private const string Key = "1-1";
    /// <summary>
    /// Built as local time, because the stored cooldown starts are local texts without a zone, and
    /// then converted because the bed takes its clock in UTC.
    /// </summary>
    private static readonly DateTime Noon = new DateTime(2026, 3, 2, 12, 0, 0, DateTimeKind.Local).ToUniversalTime();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "factory-" + Guid.NewGuid().ToString("N"));

    public FactoryLineTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Clock and tutorial hook are static and would carry over into later tests. The directory can
    /// go because each world is closed inside its test.
    /// </summary>
    public void Dispose()
    {
        Clock.UseSystemClock();
        MainTutorialManager.ActiveFactory = null;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>The strawberry level, one frame in: what the player has unlocked has started.</summary>
    private static LevelBed Boot(string? dir = null, DateTime? clockUtc = null)
    {
        var w = new LevelBed(1, dir, clockUtc);
        w.Host.Frame();
        return w;
    }

    /// <summary>
    /// Looked up by object name, as the level can hold several factories.
    /// </summary>
    private static FactoryController Factory(LevelBed w) => w.Named<FactoryController>("Factory1");

    /// <summary>Writes a save the next boot reads from disk.</summary>
    private void Seed(Action<PlayerData> fill)
    {
        using var bed = new GameBed(dataDir: _dir);
        bed.Seed(fill);
    }

    /// <summary>
    /// Quitting comes first so that the state written by the closing world is part of what is then
    /// flushed to disk.
    /// </summary>
    private static void Quit(LevelBed w)
    {
        w.Host.World.Quit();
        PlayerStats.SaveDirtyStats();
    }

    [Fact]
    public void Seeds_become_plain_chocolates_every_three_seconds_with_one_on_the_line_at_most()
    {
        using var w = Boot();
        var factory = Factory(w);
        Assert.True(factory.IsInitialized);
        Fill(factory.InputBulk!, ObjectName.Cacao, 4);
        var landed = new List<float>();
        var mostInFlight = 0;
        var output = factory.OutputBulk!;
        var before = output.CurrentCollectibleCount;
        // Fifteen seconds at 60 frames each, enough for four products three seconds apart.
        // Stepping frame by frame catches the moment of each landing and the highest number in
        // flight, which a single long run would hide.
        for (var i = 0; i < 60 * 15; i++)
        {
            w.Host.Frame();
            mostInFlight = Math.Max(mostInFlight, factory.InProcessCount);
            if (output.CurrentCollectibleCount > before + landed.Count)
            {
                landed.Add(Time.GameTime);
            }
        }

        Assert.Equal(4, landed.Count);
        // Pairs each landing time with the next, so four landings give three gaps, each 3 seconds
        // with a tolerance of a few frames.
        Assert.All(landed.Zip(landed.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 2.95f, 3.05f));
        Assert.Equal(1, mostInFlight);
        Assert.All(output.Collectibles, c => Assert.Equal((ObjectName.Chocolate, AromaType.Normal), (c.ObjectName, c.AromaType)));
        Assert.Equal(0, factory.InputBulkItemCount);
        Assert.Equal(4, PlayerData.Instance.FactoryProductionCount[Key]);
    }

    [Fact]
    public void A_full_output_pile_stops_the_line_and_taking_one_chocolate_lets_one_more_through()
    {
        using var w = Boot();
        var factory = Factory(w);
        var output = factory.OutputBulk!;
        Fill(output, ObjectName.Chocolate, output.MaxCollectibleCount);
        Fill(factory.InputBulk!, ObjectName.Cacao, 2);

        // Seven seconds would be enough for two products, so untouched seeds show that the line
        // waits before taking one and does not hold a finished product back.
        w.Host.Run(7);
        Assert.Equal(2, factory.InputBulkItemCount);
        Assert.Equal(0, factory.InProcessCount);

        // Taking one chocolate off and hiding it frees a single place. One seed goes through and
        // fills it, and the other has to wait again.
        output.GetCollectible()!.GameObject.SetActive(false);
        w.Host.Run(7);
        Assert.Equal(1, factory.InputBulkItemCount);
        Assert.Equal(output.MaxCollectibleCount, output.CurrentCollectibleCount);
    }

    [Fact]
    public void The_fiftieth_product_starts_a_stored_cooldown_that_goes_on_across_a_restart_and_then_clears()
    {
        // Starting at 48, the first of the three seeds gives product 49, the second gives 50 and
        // starts the cooldown, and the third must stay on the input pile.
        Seed(d => d.FactoryProductionCount[Key] = 48);
        string stored;
        using (var w = Boot(_dir, Noon))
        {
            var factory = Factory(w);
            Fill(factory.InputBulk!, ObjectName.Cacao, 3);
            Assert.True(w.Host.RunUntil(() => factory.ProducedProductCount == 49, 8), "the 49th product");
            Assert.False(factory.IsCoolingDown);
            Assert.False(PlayerData.Instance.FactoryCooldownDateTime.ContainsKey(Key));

            Assert.True(w.Host.RunUntil(() => factory.IsCoolingDown, 8), "the 50th product starts the cooldown");
            Assert.Equal(50, factory.ProducedProductCount);
            stored = PlayerData.Instance.FactoryCooldownDateTime[Key].ToString();
            // RunUntil stops in the frame where the cooldown begins, so the clock still shows the
            // second that was stored.
            Assert.Equal(Clock.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), stored);
            Assert.Equal("01:00", factory.CooldownText);

            w.Host.Run(20);
            Assert.Equal("00:40", factory.CooldownText);
            Assert.Equal(40f, factory.CooldownSecondsLeft, 3);
            Assert.Equal(1, factory.InputBulkItemCount);
            Quit(w);
        }

        // Ten seconds after the close, counted from the whole second the start was stored in.
        var reopened = DateTime.ParseExact(stored, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture).AddSeconds(30).ToUniversalTime();
        // The 20 seconds played and the 10 seconds closed both count, so 30 of the 60 are used up
        // and about 30 must remain.
        using (var w = Boot(_dir, reopened))
        {
            var factory = Factory(w);
            Assert.True(factory.IsCoolingDown);

            // The boot itself takes a moment of the wall clock.
            var left = factory.CooldownSecondsLeft;
            Assert.InRange(left, 29f, 30f);
            Assert.Equal(TruckTimerBehaviour.FormatTimeV2(left), factory.CooldownText);
            Assert.StartsWith("00:", factory.CooldownText);

            // The end is bracketed: half a second before it the factory still cools down, and half
            // a second after it does not.
            w.Host.Run(left - 0.5);
            Assert.True(factory.IsCoolingDown);
            w.Host.Run(1);
            Assert.False(factory.IsCoolingDown);
            Assert.Equal(0, factory.ProducedProductCount);
            Assert.Equal(0, PlayerData.Instance.FactoryProductionCount[Key]);
            // Count and stored start are cleared together; a start left in the save would bring
            // the cooldown back at the next boot.
            Assert.False(PlayerData.Instance.FactoryCooldownDateTime.ContainsKey(Key));
            Assert.True(w.Host.RunUntil(() => factory.InputBulkItemCount == 0, 4), "the seed left over goes through");
        }
    }

    [Fact]
    public void After_a_cooldown_the_line_takes_its_next_seed_a_start_delay_later_and_a_second_cooldown_counts_down_alike()
    {
        // From 49 the first seed already triggers the cooldown, which leaves one seed for the
        // second cooldown and one to show that the line runs on after it.
        Seed(d => d.FactoryProductionCount[Key] = 49);
        using var w = Boot(_dir, Noon);
        var factory = Factory(w);
        Fill(factory.InputBulk!, ObjectName.Cacao, 3);
        Assert.True(w.Host.RunUntil(() => factory.IsCoolingDown, 8), "the 50th product starts the cooldown");
        var cooled = Time.GameTime;

        Assert.True(w.Host.RunUntil(() => !factory.IsCoolingDown, 65), "the cooldown ends");
        Assert.InRange(Time.GameTime - cooled, 59.95f, 60.05f);
        var resumed = Time.GameTime;
        Assert.True(w.Host.RunUntil(() => factory.InProcessCount == 1, 5), "the next seed goes on the line");
        // The line does not take a seed in the moment the cooldown ends but waits its usual 3
        // seconds first.
        Assert.InRange(Time.GameTime - resumed, 2.95f, 3.05f);

        // Skips 49 products by writing the private count while a seed is on the line, so that this
        // seed becomes the fiftieth. The field is named in a string, so renaming it would not show
        // up when compiling.
        factory.Set("_producedProductCount", MaxBeforeLast);
        Assert.True(w.Host.RunUntil(() => factory.IsCoolingDown, 8), "a second cooldown");
        Assert.Equal("01:00", factory.CooldownText);
        w.Host.Run(30.5);
        // 60 - 30.5 leaves 29.5 seconds, which is shown as 30.
        Assert.Equal("00:30", factory.CooldownText);
        Assert.True(w.Host.RunUntil(() => !factory.IsCoolingDown, 31), "the second cooldown ends");
        Assert.True(w.Host.RunUntil(() => factory.InputBulkItemCount == 0, 8), "the last seed goes through");
    }

    /// <summary>
    /// Taken from the factory's own limit, so the second cooldown is still one product away if that
    /// limit changes.
    /// </summary>
    private const int MaxBeforeLast = FactoryController.MaxProductionCount - 1;

    /// <summary>
    /// A start 20 seconds ago leaves 40 of the 60 seconds, and one 100 seconds ago is over. A start
    /// 100 seconds ahead, as after the clock was set back, is limited to the full 60. NaN stands
    /// for a text in another date form, which counts as no cooldown.
    /// </summary>
    [Theory]
    [InlineData(-20.0, true, 40f)]
    [InlineData(-100.0, false, 0f)]
    [InlineData(100.0, true, 60f)]
    [InlineData(double.NaN, false, 0f)]
    public void A_stored_start_is_read_in_its_exact_form_and_the_cooldown_never_outlasts_its_duration(double startFromNow, bool cooling, float left)
    {
        var now = new DateTime(2026, 3, 2, 12, 0, 0, DateTimeKind.Local);
        var text = double.IsNaN(startFromNow)
            ? "02/03/2026 12:00:00"
            : now.AddSeconds(startFromNow).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        Seed(d =>
        {
            d.FactoryProductionCount[Key] = 50;
            d.FactoryCooldownDateTime[Key] = StoredTime.Parse(text);
        });

        using var w = Boot(_dir, now.ToUniversalTime());
        var factory = Factory(w);

        Assert.Equal(cooling, factory.IsCoolingDown);
        Assert.Equal(!cooling, factory.IsReady);
        Assert.InRange(factory.CooldownSecondsLeft, left - 1f, left);
        // The save holds 50 products, but without a running cooldown the count must begin again at
        // 0, or the line would stay at its limit.
        Assert.Equal(cooling ? 50 : 0, factory.ProducedProductCount);
    }

    [Fact]
    public void A_watched_video_ends_the_cooldown_at_once_and_removes_its_stored_start()
    {
        Seed(d =>
        {
            d.FactoryProductionCount[Key] = 50;
            // The cooldown began ten seconds before the boot, so about 50 seconds are still left
            // for the video to end.
            d.FactoryCooldownDateTime[Key] = StoredTime.Parse(new DateTime(2026, 3, 2, 11, 59, 50, DateTimeKind.Local).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        });
        using var w = Boot(_dir, Noon);
        var factory = Factory(w);
        var shown = new List<bool>();
        factory.ToggleRewardedElement += shown.Add;
        Assert.True(factory.IsCoolingDown);

        factory.OnAdResultSucceed();

        Assert.True(factory.IsReady);
        Assert.Equal(0, factory.ProducedProductCount);
        // Exactly one call with false: the reward offer is switched off once and not shown again.
        Assert.Equal([false], shown);
        Assert.False(PlayerData.Instance.FactoryCooldownDateTime.ContainsKey(Key));
        Fill(factory.InputBulk!, ObjectName.Cacao, 1);
        Assert.True(w.Host.RunUntil(() => factory.ProducedProductCount == 1, 7), "the line runs again");
    }

    [Fact]
    public void A_chocolate_on_the_line_when_the_game_closes_is_on_the_output_pile_at_the_next_start()
    {
        using (var w = Boot(_dir))
        {
            var factory = Factory(w);
            Fill(factory.InputBulk!, ObjectName.Cacao, 1);
            Assert.True(w.Host.RunUntil(() => factory.InProcessCount == 1, 4), "a seed on the line");
            // 0.8 seconds is well short of the 3 between products, so the game closes while the
            // chocolate is on neither pile.
            w.Host.Run(0.8);
            Quit(w);
        }

        using (var w = Boot(_dir))
        {
            var factory = Factory(w);
            Assert.Equal(0, factory.InputBulkItemCount);
            // The half-made product is finished at the next start instead of being lost or
            // returned as a seed, and Single also rules out a duplicate.
            var output = Assert.Single(factory.OutputBulk!.Collectibles);
            Assert.Equal((ObjectName.Chocolate, AromaType.Normal), (output.ObjectName, output.AromaType));
        }
    }

    [Fact]
    public void Seeds_restored_on_the_input_pile_are_heard_by_the_factory_and_a_start_with_no_tutorial_fails_nothing()
    {
        // The pile's key is made of level, factory and side; the two seeds in it must each be
        // reported once.
        Seed(d => d.SavedStackData["Level1-Factory1-Input"] = new CollectableInformationList
        {
            CollectibleList = [new(ObjectName.Cacao, AromaType.Normal), new(ObjectName.Cacao, AromaType.Normal)],
        });
        var heard = 0;
        void Count() => heard++;
        // Subscribed before the boot, because the restored seeds are reported while the level
        // starts. The delegate is static, so the finally block has to take the handler off even
        // after a failure.
        FactoryController.TookSeeds += Count;
        try
        {
            using var w = Boot(_dir);
            Assert.Equal(2, heard);
            Assert.Equal(2, Factory(w).InputBulkItemCount);
            Assert.DoesNotContain(w.Bed.Log.Entries, e => e.Severity >= Engine.Core.LogSeverity.Error && e.Text.Contains("Factory", StringComparison.Ordinal));
        }
        finally
        {
            FactoryController.TookSeeds -= Count;
        }
    }
}

/// <summary>
/// Runs the factory and truck together on the second level, whose content and save keys differ from
/// those of the first, and checks that its scene files load without logged errors.
/// </summary>
public sealed class OrangeLevelChainTests
{
    [Fact]
    public void The_orange_level_starts_its_first_factory_and_truck_and_turns_seeds_into_chocolate_without_content_errors()
    {
        using var w = new LevelBed(2);
        w.Host.Frame();
        var factory = w.Named<FactoryController>("Factory1");
        // The lowest ID is taken instead of a fixed one, so the test does not depend on where this
        // level's truck numbers begin.
        var truck = w.Level.GetComponentsInChildren<TruckBase>().OrderBy(t => t.ID).First();
        Assert.True(factory.IsInitialized);
        Assert.True(truck.IsInitialized);
        Assert.NotNull(w.One<CpiTemplate.Game.Scripts.Behaviours.PackagingBehaviour>().OutputBulk);

        Fill(factory.InputBulk!, ObjectName.Cacao, 1);
        Assert.True(w.Host.RunUntil(() => factory.OutputBulkItemCount == 1, 7), "a chocolate");
        Assert.True(w.Host.RunUntil(() => truck.IsReadyToLoad, 3), "the truck waits for bars");
        Assert.Equal(1, PlayerData.Instance.FactoryProductionCount["2-1"]);
        Assert.DoesNotContain(w.Bed.Log.Entries, e => e.Severity >= Engine.Core.LogSeverity.Error && e.Text.Contains("Scene file", StringComparison.Ordinal));
    }
}
