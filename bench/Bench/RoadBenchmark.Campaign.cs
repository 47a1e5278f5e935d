using System.Diagnostics;
using System.Globalization;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.UI;
using Engine.Loop;
using Engine.Storage;
using Game.Testing;
using ZorvanNavigation;

namespace Bench;

/// <summary>
/// The campaign road (--campaign): from a new game the scripted player plays the strawberry level until its
/// gate takes him, buying his machines on the way, with the in-game panel shown. The frames are timed as on
/// the main road after the same warm-up, and the frames in which an unlock spot takes his money are
/// reported apart.
/// </summary>
public sealed partial class RoadBenchmark
{
    /// <summary>Game seconds the campaign may take before the road counts as not played.</summary>
    private const double CampaignLimitSeconds = 3600;

    /// <summary>The wall clock the trucks and factory cooldowns read, moving with the game's real time.</summary>
    private static readonly DateTime CampaignStart = new(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc);

    private static int RunCampaign(bool draw, Desktop.Rendering.RenderQuality quality)
    {
        var data = Directory.CreateTempSubdirectory("bench-campaign-");
        try
        {
            DataFolder.Use(data.FullName);
            using var host = new HeadlessHost();
            using var meter = new RoadMeter(host, draw, quality);
            var paying = new PayingFrames(meter);
            host.Observer = paying;
            return PlayCampaign(host, meter, paying);
        }
        finally
        {
            Plugins.KivStats.PlayerStats.Preferences.WaitForWrites();
            data.Delete(recursive: true);
        }
    }

    private static int PlayCampaign(HeadlessHost host, RoadMeter meter, PayingFrames paying)
    {
        var wall = Stopwatch.StartNew();
        UseStartProfile();
        Game.GameBoot.Start(new Game.GameBoot.Options { StartLevel = 1 });
        if (!host.RunUntil(() => InGameController.Instance?.CurrentLevel is not null, 10))
        {
            Console.Error.WriteLine("The level did not load.");
            return 1;
        }

        Clock.SetUtc(CampaignStart);
        var level = InGameController.Instance!.CurrentLevel!;
        using var campaign = new Campaign(host, level, Trace ? Console.WriteLine : null);
        paying.Campaign = campaign;
        meter.Watch(campaign.Pilot.Stacks, level.GetComponentsInChildren<CpiTemplate.Game.Scripts.Behaviours.Bulks.CollectibleBulkBehaviour>());
        host.RunUntil(HudShown, 5);
        var hudRounds = 0;
        var failed = false;
        while (!campaign.ReachedGate)
        {
            if (HudShown())
            {
                hudRounds++;
            }

            if (!meter.Recording && meter.GameSeconds >= WarmupSeconds)
            {
                meter.Start(CampaignLimitSeconds - WarmupSeconds);
                paying.Recording = true;
            }

            if (campaign.GameSeconds > CampaignLimitSeconds)
            {
                Console.Error.WriteLine("The gate was not reached in " + CampaignLimitSeconds.ToString(CultureInfo.InvariantCulture) + " game s.");
                failed = true;
                break;
            }

            try
            {
                campaign.Round();
            }
            catch (ScriptedPlayerException ex)
            {
                Console.Error.WriteLine("round " + campaign.Rounds + ": " + ex.Message);
                host.Run(1);
            }
        }

        meter.Stop();
        paying.Recording = false;
        wall.Stop();
        Console.WriteLine("campaign: " + (failed ? "gate NOT reached" : "gate reached") + " after " + campaign.GameSeconds.ToString("0", CultureInfo.InvariantCulture) + " game s in "
            + wall.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " wall s, " + campaign.Rounds + " rounds; the in-game panel shown"
            + (meter.Draws ? " and drawn" : string.Empty) + " at the start of " + hudRounds + " of them");
        Console.WriteLine("bought: " + string.Join(", ", campaign.Purchases));
        Console.WriteLine("road: " + meter.Frames + " frames measured after a " + WarmupSeconds.ToString("0", CultureInfo.InvariantCulture) + " s warm-up, "
            + meter.MovingFrames + " of them with goods moving");
        var met = meter.Report(SimulationMeanGoal, SaveFrameGoal, DrawnFrameP99Goal);
        met &= paying.Report();
        if (meter.Headless)
        {
            var speed = meter.GameSeconds / wall.Elapsed.TotalSeconds;
            Console.WriteLine("headless: " + speed.ToString("0", CultureInfo.InvariantCulture) + " game s per wall s over the whole run"
                + Verdict(speed >= GameSecondsPerWallSecondGoal, "at least " + GameSecondsPerWallSecondGoal.ToString(CultureInfo.InvariantCulture)));
            met &= speed >= GameSecondsPerWallSecondGoal;
        }

        return met && !failed && hudRounds == campaign.Rounds ? 0 : 1;
    }

    private static bool HudShown() => Nav.Panel?.ActivePanelView is InGamePanel { GameObject.ActiveInHierarchy: true };

    /// <summary>
    /// Sits around the road meter and times, apart, the frames in which the player stands in an unlock spot
    /// to pay it: the whole frame (with its drawing, when drawn), its bytes, and whether the stats store saved.
    /// </summary>
    private sealed class PayingFrames(IFrameObserver inner) : IFrameObserver
    {
        private readonly List<double> _steady = [];
        private readonly List<double> _saving = [];
        private long _steadyBytes;
        private long _savingBytes;
        private int _allocating;
        private long _most;
        private bool _measuring;
        private long _start;
        private long _bytes;
        private int _writes;
        private int _money;

        public Campaign? Campaign { get; set; }

        public bool Recording { get; set; }

        // The frame is measured inside the road meter's own bookkeeping, so what the meter does is not counted.
        public void FrameStarting()
        {
            inner.FrameStarting();
            _measuring = Recording && Campaign?.PayingSpot is not null;
            if (_measuring)
            {
                _money = Game.Scripts.Models.PlayerData.Instance.CurrencyAmount;
                _writes = Plugins.KivStats.PlayerStats.Writes;
                _bytes = GC.GetAllocatedBytesForCurrentThread();
                _start = Stopwatch.GetTimestamp();
            }
        }

        public void FrameEnded()
        {
            var ms = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - _bytes;
            inner.FrameEnded();
            if (!_measuring)
            {
                return;
            }

            if (Game.Scripts.Models.PlayerData.Instance.CurrencyAmount >= _money)
            {
                // The spot took nothing in this frame (no fixed step fell in it, or the walk has not reached it).
                return;
            }
            if (Plugins.KivStats.PlayerStats.Writes != _writes)
            {
                _saving.Add(ms);
                _savingBytes += bytes;
                return;
            }

            _steady.Add(ms);
            _steadyBytes += bytes;
            if (bytes > 0)
            {
                _allocating++;
                _most = Math.Max(_most, bytes);
                if (Trace && Campaign?.PayingSpot is { } spot)
                {
                    Console.WriteLine("paying frame at " + Campaign.GameSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s in " + spot.GameObject.Name
                        + " (" + spot.RemainCost + " left) allocated " + bytes + " bytes");
                }
            }
        }

        /// <summary>Prints the paying frames' figures; true when those without a save allocated nothing.</summary>
        public bool Report()
        {
            var all = new List<double>(_steady);
            all.AddRange(_saving);
            Console.WriteLine("paying frames: " + Times(all) + "; " + _steady.Count + " without a save, "
                + ((double)_steadyBytes / Math.Max(1, _steady.Count)).ToString("0.##", CultureInfo.InvariantCulture) + " bytes/frame, "
                + _allocating + " of them allocated, most " + _most + " bytes; " + _saving.Count + " with a save, "
                + (_saving.Count > 0 ? ((double)_savingBytes / _saving.Count).ToString("0", CultureInfo.InvariantCulture) : "0") + " bytes each"
                + Verdict(_steadyBytes == 0 && all.Count > 0, "0 bytes in every paying frame without a save"));
            return _steadyBytes == 0 && all.Count > 0;
        }

        private static string Times(List<double> times)
        {
            if (times.Count == 0)
            {
                return "no frames";
            }

            var sorted = times.ToArray();
            Array.Sort(sorted);
            var p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
            return "mean " + times.Average().ToString("0.000", CultureInfo.InvariantCulture) + " ms, p99 " + p99.ToString("0.000", CultureInfo.InvariantCulture)
                + " ms per frame (" + times.Count + " frames)";
        }
    }
}
