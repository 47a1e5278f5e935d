/*
 * Plays one scripted scene of the game and saves pictures of it at chosen moments. Run points the
 * game at a temporary data folder, writes a prepared save into it unless the scene is a new game,
 * boots the level and hands over to the scene's method. Those methods steer the scripted player,
 * wait for game conditions and call Shots, which runs one more frame per picture. The save must be
 * written before the boot, and pending stat writes must end before the temporary folder is
 * deleted.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Loop;
using Engine.Storage;
using Game.Scripts.Models;
using Game.Testing;

namespace Bench;

/// <summary>
/// Draws the counter, the fruit trees and the cow pen in a window and saves pictures of them as a player
/// sees them: a new orange level's orchard, an orange tree shaken and refilling, bananas harvested, a bar sold
/// to the front customer and the queue moving, and the cows turning bales into milk.
/// </summary>
public sealed class OrchardShots : IBenchmark
{
    public string Name => "orchard-shots";

    public string Description => "saves pictures of the counter, fruit trees and cows (--scene new|orchard|counter|reveal, --out FOLDER; run under xvfb-run)";

    public int Run(string[] args)
    {
        // IndexOf gives -1 for a missing option, and the length check covers an option that comes
        // last without a value; both cases fall back to the default.
        var at = Array.IndexOf(args, "--out");
        var folder = Path.GetFullPath(at >= 0 && at + 1 < args.Length ? args[at + 1] : "orchard-shots");
        at = Array.IndexOf(args, "--scene");
        var scene = at >= 0 && at + 1 < args.Length ? args[at + 1] : "orchard";
        Directory.CreateDirectory(folder);
        var data = Directory.CreateTempSubdirectory("bench-orchard-shots-");
        try
        {
            DataFolder.Use(data.FullName);
            if (scene == "reveal")
            {
                // This scene needs the orange area still unpaid, so no farms are added here, only
                // money to buy one with.
                Bought(d =>
                {
                    d.FarmBananaAreaUnlocked = true;
                    d.BananaEnabled = true;
                    d.OrangeLevelRopeBreakCount = 24;
                    d.CurrencyAmount = 1000;
                });
            }
            else if (scene != "new")
            {
                // True prepares the counter's level. A name that matches no scene gets the
                // orchard's save here and the orchard's pictures in the switch below.
                Bought(scene == "counter");
            }

            using var host = new HeadlessHost();
            using var drawing = new GameDrawing(host.World, new NoTimer(), Desktop.Rendering.RenderQuality.High);
            // The counter stands in level 1; the other scenes play in level 2, which matches the
            // saves prepared above.
            Game.GameBoot.Start(new Game.GameBoot.Options { StartLevel = scene == "counter" ? 1 : 2 });
            if (!host.RunUntil(() => InGameController.Instance?.CurrentLevel is not null, 10))
            {
                Console.Error.WriteLine("The level did not load.");
                return 1;
            }

            var level = InGameController.Instance!.CurrentLevel!.GameObject;
            var player = ScriptedPlayer.InLevel(host, level);
            host.Run(3);
            var shots = new Shots(host, drawing, folder);
            switch (scene)
            {
                case "new":
                    player.WalkTo(new Vector3(-6.9f, 0f, -2.5f), 0.4f, 30, "the orchard's gate");
                    player.WalkTo(new Vector3(-6.9f, 0f, -8.6f), 0.4f, 30, "the orchard");
                    host.Run(1);
                    shots.Take("orchard-new-game.png");
                    break;
                case "counter":
                    Counter(level, player, shots);
                    break;
                case "reveal":
                    Reveal(level, player, shots);
                    break;
                default:
                    Orchard(level, player, shots);
                    break;
            }

            Console.WriteLine("Pictures in " + folder);
            return 0;
        }
        finally
        {
            // The drawing and the host are already disposed here, since their scope is the try
            // block. Waiting for the stat writes comes before the delete so that no write meets a
            // vanished folder. The pictures lie in the other folder and stay.
            Plugins.KivStats.PlayerStats.Preferences.WaitForWrites();
            data.Delete(recursive: true);
        }
    }

    private static void Orchard(Engine.Core.GameObject level, ScriptedPlayer player, Shots shots)
    {
        // First throws when no active tree has this name, so a renamed tree stops the scene at
        // once instead of giving a wrong picture.
        var tree = level.GetComponentsInChildren<OrangeTreeBehaviour>().First(t => t.GameObject.Name == "OrangeTree1");
        var spot = tree.GetComponentInChildren<OrangeTreeInteractionBehaviour>()!;
        player.WalkTo(spot.Transform.Position, 0.3f, 30, "the shake spot");
        player.Joystick.Override = null;
        player.RunUntil(() => tree.IsShaking, 5, "the shake");
        // The wait ends as soon as fewer than 5 fruits hang from the holders; a further 0.15 s
        // passes before the picture, while the first shake is still fresh.
        player.RunUntil(() => FruitMoves.Hanging(tree.Holders) < 5, 3, "the first orange");
        player.Host.Run(0.15);
        shots.Take("orange-shake.png");
        player.RunUntil(() => !tree.IsShaking, 5, "the shake's end");
        // A second shake follows once the first has ended, and 2 s later the tree is pictured
        // refilling. The dropped oranges are picked up only after that, so they are still out of
        // the player's stack in this picture.
        player.ShakeOrangeTree(tree);
        player.Host.Run(2);
        shots.Take("orange-refill.png");
        player.CollectLoose<OrangeCollectibleBehaviour>();
        shots.Take("oranges-carried.png");

        var banana = level.GetComponentsInChildren<BananaTreeBehaviour>().First(t => t.GameObject.Name == "BananaTree1");
        player.HarvestBananas(banana, 3);
        player.Host.Run(0.5);
        shots.Take("bananas-harvest.png");
    }

    /// <summary>The player pays the first orange area's spot and its two trees come up.</summary>
    private static void Reveal(Engine.Core.GameObject level, ScriptedPlayer player, Shots shots)
    {
        var spot = level.GetComponentsInChildren<CpiTemplate.Game.Scripts.Behaviours.Unlocks.UnlockItemBehaviour>().First(s => s.GameObject.Name == "OrangeTreeAreaSpot0");
        player.WalkTo(new Vector3(-6.9f, 0f, -2.5f), 0.4f, 30, "the orchard's gate");
        // Stopping 1.8 units short of the spot along z lets the first picture show the area before
        // any money is paid.
        player.WalkTo(spot.Transform.Position + new Vector3(0f, 0f, 1.8f), 0.3f, 30, "the first orange area");
        shots.Take("orange-area-before.png");
        player.RunUntil(() => spot.IsPayableShown, 5, "the spot to be payable");
        // The tree is inactive until its area is bought, so the search must include inactive
        // objects; without that First would find nothing and throw.
        var tree = level.GetComponentsInChildren<OrangeTreeBehaviour>(includeInactive: true).First(t => t.GameObject.Name == "OrangeTree0");
        player.WalkTo(spot.Transform.Position, 0.4f, 20, "the spot");
        player.Joystick.Override = null;
        player.RunUntil(() => tree.GameObject.ActiveInHierarchy, 15, "the area's trees");
        // The first picture comes 0.4 s after the tree turns active, to catch it coming up, and
        // the next one 3 s later, when it has had time to settle.
        player.Host.Run(0.4);
        shots.Take("orange-area-reveal.png");
        player.Host.Run(3);
        shots.Take("orange-area-after.png");
    }

    private static void Counter(Engine.Core.GameObject level, ScriptedPlayer player, Shots shots)
    {
        var point = level.GetComponentInChildren<CustomerChocolateTakerBehaviour>()!;
        var queue = point.CustomerController!;
        // Two bars go straight onto the player's stacks, which spares the scene the whole
        // production. If no stack can take one, the null check skips it, and the wait for the sale
        // below would then fail.
        foreach (var aroma in (AromaType[])[AromaType.Normal, AromaType.Normal])
        {
            player.Stacks.GetStackForIncrease(ObjectName.ChocolateBar, 1)?.IncreaseStack(ObjectName.ChocolateBar, aroma);
        }

        // The front customer is made to want the same aroma as the bars just handed out, so the
        // sale does not depend on what he asked for by himself.
        queue.CurrentCustomer!.ChangeCustomerAromaType(AromaType.Normal);
        // The player first waits 2.5 units to the side of the hand-over point, so the picture is
        // taken before a sale can begin.
        player.WalkTo(point.Transform.Position + new Vector3(-2.5f, 0f, 0f), 0.3f, 30, "the counter");
        player.Host.Run(0.5);
        shots.Take("counter-before-sale.png");
        var sold = 0;
        void OnSold(CustomerChocolateTakerBehaviour p) => sold++;
        // The handler is added before the player steps onto the point, so a sale on arrival is
        // counted too. The event is static and would hold on to the handler, hence its removal
        // after the picture.
        CustomerChocolateTakerBehaviour.CustomerTookChocolate += OnSold;
        player.WalkTo(point.Transform.Position, 0.4f, 20, "the hand-over point");
        player.Joystick.Override = null;
        player.RunUntil(() => sold > 0, 10, "the sale");
        player.Host.Run(0.6);
        shots.Take("counter-queue-moves.png");
        CustomerChocolateTakerBehaviour.CustomerTookChocolate -= OnSold;

        var pen = level.GetComponentInChildren<CowBehaviour>()!;
        var hayloft = level.GetComponentInChildren<HayloftBehaviour>()!.Pile!;
        player.RunUntil(() => hayloft.HasStack, 12, "a bale");
        player.WalkTo(hayloft.Transform.Position, 0.5f, 30, "the hayloft");
        // Loading ends when the hayloft is empty, the stacks are full or 4 s have passed. The
        // result is not looked at, because a part load is enough to feed the cows.
        player.Host.RunUntil(() => !hayloft.HasStack || player.Stacks.StacksAreFull, 4);
        player.DropAt(pen.BalePile!);
        player.WalkTo(pen.MilkPile!.Transform.Position + new Vector3(0f, 0f, -3f), 0.5f, 30, "the cow pen");
        // Milk appears only after the bales dropped above have been used, so the order is hayloft,
        // bale pile, milk pile.
        player.RunUntil(() => pen.MilkPile!.HasStack, 12, "milk");
        player.Host.Run(0.3);
        shots.Take("cows-milk.png");
    }

    /// <summary>The counter's level with its milk farm bought, or the orange level with its garden, trees and fruit mixers.</summary>
    private static void Bought(bool counter) => Bought(data =>
    {
        if (counter)
        {
            data.MilkEnabled = true;
        }
        else
        {
            data.ActiveLevels.Add(2);
            // The orange cost list sets the count for both kinds of farm: with 3 entries, farms 0,
            // 1 and 2 are added to the orange and to the banana list.
            for (var i = 0; i < data.RemainOrangeTreeAreaCost.Count; i++)
            {
                data.ActiveOrangeFarms.Add(i);
                data.ActiveBananaFarms.Add(i);
            }

            data.FarmBananaAreaUnlocked = true;
            data.BananaEnabled = true;
            data.OrangeEnabled = true;
            data.OrangeMixerEnabled = true;
            data.BananaMixerEnabled = true;
        }
    });

    /// <summary>
    /// Writes a save through the game's own stats and then forgets it in memory. The stats must be
    /// initialized before the callback changes the player data, and saved before the resets. The
    /// fresh preferences on the same folder make the following boot read the stored values and not
    /// leftovers of this setup.
    /// </summary>
    private static void Bought(Action<PlayerData> fill)
    {
        var folder = DataFolder.Path;
        Plugins.KivStats.PlayerStats.Preferences = new SecurePreferences(folder);
        Plugins.KivStats.PlayerStats.Initialize(PlayerData.Stats);
        fill(PlayerData.Instance);
        Plugins.KivStats.PlayerStats.SaveDirtyStats();
        Plugins.KivStats.PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        Plugins.KivStats.PlayerStats.Preferences = new SecurePreferences(folder);
    }

    private sealed class Shots(HeadlessHost host, GameDrawing drawing, string folder)
    {
        public void Take(string name)
        {
            // The path is set first because the frame run next is the one that gets drawn and
            // saved. Each picture therefore moves the game on by one frame.
            drawing.ScreenshotNext = Path.Combine(folder, name);
            host.Frame();
        }
    }

    /// <summary>
    /// The drawing needs a receiver for its times; only pictures matter here, so the times are
    /// dropped.
    /// </summary>
    private sealed class NoTimer : IDrawTimer
    {
        public void AddDrawTime(double milliseconds)
        {
        }
    }
}
