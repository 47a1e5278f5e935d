using System.Diagnostics;
using System.Globalization;
using CpiTemplate.Game.Scripts.Configs;
using Engine.Core;
using Engine.Loop;
using Game.Testing;
using Game.Tests.Core;
using Xunit.Abstractions;

namespace Game.Tests.Unlocks;

/// <summary>The scripted player plays the strawberry level from a new game until its gate takes him to the next level.</summary>
public sealed class CampaignTests(ITestOutputHelper output)
{
    /// <summary>A generous limit: the road takes about 20 game minutes.</summary>
    private const double GameSecondsLimit = 3600;

    [Fact]
    public void From_a_new_game_the_player_earns_and_pays_his_way_to_the_level_gate()
    {
        using var bed = new GameBed();

        // Trucks and factory cooldowns read the wall clock; here it moves with the game's own clock.
        Clock.SetUtc(new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc));
        bed.BootToLevel(1);
        var wall = Stopwatch.StartNew();
        using var campaign = new Campaign(bed.Host, bed.InGame.CurrentLevel!, output.WriteLine);
        campaign.Play(GameSecondsLimit);
        wall.Stop();
        output.WriteLine("gate reached after " + campaign.GameSeconds.ToString("0", CultureInfo.InvariantCulture) + " game s in "
            + wall.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " wall s; bought " + string.Join(", ", campaign.Purchases));

        Assert.True(campaign.ReachedGate);
        Assert.Contains(2, bed.Data.ActiveLevels);
        Assert.True(bed.InGame.CurrentLevel!.RopeBreakCount >= GameConfig.NextAreaUnlockLevel);
        Assert.NotNull(campaign.NewLevelPopupAt);
        Assert.StartsWith("FactorySpot0 ", campaign.Purchases[0], StringComparison.Ordinal);
        Assert.StartsWith("NextLevelSpot ", campaign.Purchases[^1], StringComparison.Ordinal);
        Assert.Contains(campaign.Purchases, p => p.StartsWith("TruckSpot0 ", StringComparison.Ordinal));
        Assert.Contains(campaign.Purchases, p => p.StartsWith("StackCapacity ", StringComparison.Ordinal));
        Assert.Contains(0, bed.Data.ActiveTrucks);

        // Nothing went wrong on the way; offline, the game-management client only says it has no server.
        var errors = bed.Log.Entries.Where(e => e.Severity == LogSeverity.Error && !e.Text.StartsWith("[ZorGm", StringComparison.Ordinal)).Select(e => e.Text).ToList();
        Assert.Empty(errors);
    }
}
