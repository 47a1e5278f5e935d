/*
 * Plays the first level through a fixed script and saves four pictures on the way. Run prepares
 * the output folder, a temporary data folder, the host and the drawing; Play then stages each
 * scene with Fill, Place and simulated time, and Shot saves it. The scenes build on one another:
 * the truck loaded for the second picture is the one whose coins and countdown appear in the last
 * two, so their order matters. The exit code is 1 when the level does not load in time.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Loop;
using Engine.Storage;
using Game.Scripts.Models;
using Game.Testing;

namespace Bench;

/// <summary>
/// Draws the strawberry level's chain in a window and saves pictures of it: the factory line, mixer and
/// packaging at work, a truck taking its load, its coins jumping onto the money pile, and the truck leaving
/// with its countdown. Goods are put on the piles by hand and the player is moved about by hand.
/// </summary>
public sealed class ChainShots : IBenchmark
{
    public string Name => "chain-shots";

    public string Description => "saves pictures of the strawberry level's machines at work (--out FOLDER; run under xvfb-run)";

    public int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--out");
        // A missing --out, or one that ends the argument list without a value, gives the folder
        // chain-shots under the current directory.
        var folder = Path.GetFullPath(at >= 0 && at + 1 < args.Length ? args[at + 1] : "chain-shots");
        Directory.CreateDirectory(folder);
        var data = Directory.CreateTempSubdirectory("bench-chain-");
        try
        {
            DataFolder.Use(data.FullName);
            using var host = new HeadlessHost();
            // GameDrawing hooks itself into the world's frame, so each host frame from here on is
            // drawn as well. Declared after the host, it is disposed first and can still unhook
            // from the world.
            using var drawing = new GameDrawing(host.World, new NoTimer(), Desktop.Rendering.RenderQuality.High);
            return Play(host, drawing, folder);
        }
        finally
        {
            // Pending stats writes go to the data folder, so they must finish before it is
            // deleted.
            Plugins.KivStats.PlayerStats.Preferences.WaitForWrites();
            data.Delete(recursive: true);
        }
    }

    private static int Play(HeadlessHost host, GameDrawing drawing, string folder)
    {
        RoadBenchmark.FirstMachinesBought();
        Game.GameBoot.Start(new Game.GameBoot.Options { StartLevel = 1 });
        if (!host.RunUntil(() => InGameController.Instance?.CurrentLevel is not null, 10))
        {
            Console.Error.WriteLine("The level did not load.");
            return 1;
        }

        var level = InGameController.Instance!.CurrentLevel!.GameObject;
        var data = PlayerData.Instance;
        data.StrawberryEnabled = true;
        data.StrawberryMixerEnabled = true;
        // First throws when the level has no strawberry mixer; a mixer that is switched off is
        // still found.
        var mixer = level.GetComponentsInChildren<MixerBehaviour>(includeInactive: true).First(m => m.MixerType == MixerType.Strawberry);
        mixer.GameObject.SetActive(true);
        var player = ScriptedPlayer.InLevel(host, level);
        host.Run(3);

        var factory = level.GetComponentsInChildren<FactoryController>().First(f => f.ID == 0);
        var packaging = level.GetComponentInChildren<PackagingBehaviour>()!;
        Fill(factory.InputBulk!, ObjectName.Cacao, 30, AromaType.Normal);
        Fill(mixer.ChocolateBulk!, ObjectName.Chocolate, 10, AromaType.Normal);
        Fill(mixer.AromaBulks[0], ObjectName.Strawberry, 10, AromaType.Strawberry);
        Fill(packaging.InputBulk!, ObjectName.Chocolate, 10, AromaType.Strawberry);
        Place(player, new Vector3(8.6f, 0f, 9.5f));
        // The machines need simulated time to carry goods down the line, so this length decides
        // which moment the picture shows.
        host.Run(14.2);
        Shot(host, drawing, folder, "factory-line.png");

        var truck = level.GetComponentsInChildren<TruckBase>().First(t => t.ID == 0);
        host.RunUntil(() => truck.IsReadyToLoad, 5);
        var stacks = player.Stacks;
        var wanted = truck.GetAcceptableAromaTypes()[0];
        // Hands the player as many bars as the truck's pile can hold, all in the one aroma read
        // above. A bar for which no stack has room is skipped.
        for (var i = 0; i < truck.CollectibleBulk!.MaxCollectibleCount; i++)
        {
            stacks.GetStackForIncrease(ObjectName.ChocolateBar, 1)?.IncreaseStack(ObjectName.ChocolateBar, wanted);
        }

        var loading = truck.CollectibleBulk.Transform.Position;
        // The player stands beside the pile for half a second before being put on it, so arriving
        // there is a separate step in the simulation.
        Place(player, loading + new Vector3(1.5f, 0f, -1.5f));
        host.Run(0.5);
        Place(player, loading);
        // Six bars are enough for a picture of the loading; the rest follow while the script goes
        // on.
        host.RunUntil(() => truck.CollectibleBulk.CurrentCollectibleCount >= 6, 8);
        Shot(host, drawing, folder, "truck-loading.png");
        Place(player, loading + new Vector3(1.2f, 0f, -4.5f));
        // The coins are caught shortly after the truck counts as away; a longer run afterwards
        // would show a later stage of their jump.
        host.RunUntil(() => truck.IsAway, 8);
        host.Run(0.3);
        Shot(host, drawing, folder, "coins-jumping.png");
        Place(player, loading + new Vector3(-2.0f, 0f, -1.0f));
        // The countdown's object becomes active some time after the truck is away, so the script
        // polls for it instead of assuming a moment.
        host.RunUntil(() => truck.Timer!.GameObject.ActiveSelf, 4);
        host.Run(0.4);
        Shot(host, drawing, folder, "truck-leaving.png");
        Console.WriteLine("Pictures in " + folder);
        return 0;
    }

    /// <summary>
    /// Moves the transform and the physics body together, so that the two do not disagree about
    /// where the player is.
    /// </summary>
    private static void Place(ScriptedPlayer player, Vector3 at)
    {
        player.Player.Transform.Position = at;
        if (player.Player.Rigidbody is { } body)
        {
            body.Position = at;
        }
    }

    private static void Shot(HeadlessHost host, GameDrawing drawing, string folder, string name)
    {
        // The name must be set before the frame runs: the draw inside that frame reads it, clears
        // it and saves the picture, so one call gives one file.
        drawing.ScreenshotNext = Path.Combine(folder, name);
        host.Frame();
    }

    private static void Fill(CollectibleBulkBehaviour pile, ObjectName kind, int count, AromaType aroma)
    {
        var pool = ObjectPoolController.Instance!;
        // The count is an upper limit, since a full pile ends the loop sooner. A spawned object
        // without the needed component uses up a turn without adding anything.
        for (var i = 0; i < count && !pile.StackIsFull; i++)
        {
            var spawned = pool.SpawnObject(kind, pile.GetCurrentPos(), Quaternion.Identity, null, false);
            if (spawned?.GetComponent<CollectibleBehaviour>() is { } item)
            {
                item.ChangeAroma(aroma);
                item.Collider?.Enabled = false;
                pile.PutCollectible(item);
            }
        }
    }

    /// <summary>
    /// GameDrawing reports the time of each draw, which has no use when only pictures are wanted,
    /// so it is dropped here.
    /// </summary>
    private sealed class NoTimer : IDrawTimer
    {
        public void AddDrawTime(double milliseconds)
        {
        }
    }
}
