using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Utility.Upgrades;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Scripts.Models;
using UpgradeSystem.Scripts;

namespace Game.Tests.Stacks;

/// <summary>A fresh save, an upgrade table, a pool of world items and carriers to hand goods to.</summary>
internal static class GoodsFixture
{
    public static void FreshSave(float stackCapacity = 80f, float power = 3f)
    {
        PlayerData.Reset();
        UpgradeData.UpgradeStats = new Dictionary<string, UpgradeStat>
        {
            [UpgradeKeys.StackCapacity] = new(UpgradeKeys.StackCapacity, stackCapacity),
            [UpgradeKeys.Power] = new(UpgradeKeys.Power, power),
        };
    }

    /// <summary>A pool serving every carried kind with plain world items.</summary>
    public static ObjectPoolController Pool()
    {
        var items = new List<ObjectPoolItem>();
        foreach (var kind in GoodsLook.CarriedKinds)
        {
            var t = GameObject.CreateTemplate(kind.ToString());
            GoodsLook.AddTo(t.AddComponent<ModelRenderer>(), kind, AromaType.Normal);
            t.AddComponent<StackModelBehaviour>().SetKind(kind, AromaType.Normal);
            items.Add(new ObjectPoolItem(kind, t, 0));
        }

        var go = GameObject.CreateTemplate("Pool");
        go.AddComponent<ObjectPoolController>().SetItems([.. items]);
        return EngineObject.Instantiate(go).GetComponent<ObjectPoolController>()!;
    }

    /// <summary>The player's carrier with five tails, awake and started after one frame.</summary>
    public static PlayerStackController Player(Vector3 position = default)
    {
        var go = new GameObject("Player");
        go.SetActive(false);
        go.Transform.Position = position;
        var controller = CarrierRig.AddTails<PlayerStackController, PlayerTailStackBehaviour>(go, 5, "PlayerTail", new Vector3(0, 1, -0.6f), 0.5f);
        go.SetActive(true);
        return controller;
    }

    /// <summary>A loose world item of the kind, from the pool.</summary>
    public static CollectibleBehaviour Item(ObjectName kind, Vector3 position, AromaType aroma = AromaType.Normal)
    {
        var item = ObjectPoolController.Instance!.SpawnObject(kind, position, Quaternion.Identity, null, false)!.GetComponent<CollectibleBehaviour>()!;
        item.ChangeAroma(aroma);
        return item;
    }

    public static int[] Counts(StackController carrier) => [.. carrier.TailStacks.Select(t => t.CurrentStackIndex)];

    public static List<CollectableInformation> Contents(StackController carrier)
    {
        var all = new List<CollectableInformation>();
        foreach (var tail in carrier.TailStacks)
        {
            tail.CollectContents(all);
        }

        return all;
    }

    public static List<CollectableInformation> Saved(string saveName) =>
        PlayerData.SavedStackData.TryGetValue(saveName, out var list) ? [.. list.CollectibleList] : [];

    public static CollectableInformation Info(ObjectName kind, AromaType aroma = AromaType.Normal) => new(kind, aroma);
}
