using Game.Testing.Kits;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using Engine.Loop;
using Engine.Storage;
using Game.Scripts.Models;
using Plugins.KivStats;

namespace Bench;

/// <summary>
/// The player walking with a full stack of 75 items behind him past a money pile of 100 coins and an
/// output pile; the simulation and the drawing (in a window, when a display is there) are timed apart.
/// Steady frames must allocate nothing.
/// </summary>
public sealed class GoodsBenchmark : IBenchmark
{
    private const int WarmupFrames = 1_200;
    private const int MeasuredFrames = 1_200;

    public string Name => "goods";

    public string Description => "a full stack behind the walking player and a full money pile (--no-draw for the simulation only)";

    public int Run(string[] args) => DrawnFrames.Run(args, "bench-goods-", Measure);

    private static int Measure(HeadlessHost host, DrawnFrames frames, string folder)
    {
        PlayerStats.Preferences = new SecurePreferences(folder);
        PlayerStats.Initialize(PlayerData.Stats);
        var pool = WorldKit.Pool([.. GoodsKit.PoolItems(120)]);
        WorldKit.Ground(new Vector3(60, 1, 60), Engine.Rendering.Color.FromBytes(120, 190, 90));
        var joystick = WorldKit.Joystick();
        var player = WorldKit.Player(new Vector3(0, 0, -4), joystick);
        var stacks = player.PlayerStackController!;
        WorldKit.Cameras(player, new Vector3(0, 12, -11));
        var money = GoodsKit.MoneyPile("BenchMoney", new Vector3(4, 0, 2));
        var output = GoodsKit.Pile<CollectibleBulkBehaviour>("ChocolateOutput", ObjectName.Chocolate, "BenchOutput", new Vector3(-4, 0, 2), 40, true);
        host.Frame();

        // 75 items: the capacity upgrade may not be there, so give every tail its whole share.
        foreach (var tail in stacks.TailStacks)
        {
            tail.ForceCapacity(TailStackBehaviour.PiecesPerTail);
            for (var i = 0; i < TailStackBehaviour.PiecesPerTail; i++)
            {
                tail.IncreaseStack(i % 3 == 0 ? ObjectName.ChocolateBar : ObjectName.Cacao, i % 2 == 0 ? AromaType.Normal : AromaType.Milk);
            }
        }

        GoodsKit.PayCoins(money, 100, 8);
        for (var i = 0; i < 30; i++)
        {
            var item = pool.SpawnObject(ObjectName.Chocolate, output.GetCurrentPos(), Quaternion.Identity, output.Transform, false)!;
            output.PutCollectible(item.GetComponent<CpiTemplate.Game.Scripts.Behaviours.Collectibles.CollectibleBehaviour>());
        }

        var step = 0;
        void Walk()
        {
            // Back and forth between the piles, never into them.
            var phase = step++ / 90 % 2;
            joystick.Override = phase == 0 ? new Vector2(1f, 0f) : new Vector2(-1f, 0f);
        }

        for (var i = 0; i < WarmupFrames; i++)
        {
            Walk();
            frames.Frame();
        }

        var carried = 0;
        foreach (var tail in stacks.TailStacks)
        {
            carried += tail.CurrentStackIndex;
        }

        if (carried != 75 || money.CurrentCollectibleCount != 100)
        {
            Console.Error.WriteLine("The scene is not as meant: " + carried + " carried, " + money.CurrentCollectibleCount + " coins.");
            return 1;
        }

        var figures = frames.Measure(MeasuredFrames, Walk);
        Console.WriteLine("goods: 75 items carried, " + money.CurrentCollectibleCount + " coins and " + output.CurrentCollectibleCount + " chocolates piled, " + MeasuredFrames + " frames");
        figures.Print();
        return figures.MetGoals ? 0 : 1;
    }
}
