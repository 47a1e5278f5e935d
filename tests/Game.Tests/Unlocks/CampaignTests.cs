using System.Diagnostics;
using System.Globalization;
using Engine.Loop;
using Game.Testing;
using Game.Tests.Core;
using Xunit.Abstractions;

namespace Game.Tests.Unlocks;

/// <summary>The scripted player plays the strawberry level from a new game until its gate takes him to the next level.</summary>
public sealed class CampaignTests(ITestOutputHelper output)
{
    [Fact]
    public void From_a_new_game_the_player_earns_and_pays_his_way_to_the_level_gate()
    {
        using var bed = new GameBed();
        bed.BootToLevel(1);
        Clock.SetUtc(new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc));
        var wall = Stopwatch.StartNew();
        var campaign = new Campaign(bed.Host, bed.InGame.CurrentLevel!, output.WriteLine);
        campaign.Play(maxGameSeconds: 3600);
        wall.Stop();
        output.WriteLine("gate reached after " + campaign.GameSeconds.ToString("0", CultureInfo.InvariantCulture) + " game s in "
            + wall.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " wall s; bought " + string.Join(", ", campaign.Purchases));
        Assert.True(campaign.ReachedGate);
    }
}
