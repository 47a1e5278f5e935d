using Game.Testing.Kits;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Behaviours.Ropes;
using CpiTemplate.Game.Scripts.Utility.Upgrades;
using Engine.Core;
using Engine.Physics;
using Game.Scripts.Models;
using UpgradeSystem.Scripts;
using System.Globalization;
using Engine.Loop;
using Engine.Storage;
using Plugins.KivStats;

namespace Game.Tests.Stacks;

/// <summary>
/// A fresh world and save with an upgrade table of the given stack capacity and power (each levelling up by
/// the given step), and builders for pools, carriers and piles.
/// </summary>
internal sealed class GoodsWorld : IDisposable
{
    private readonly string _originalContentRoot = Resources.ContentRoot;
    private readonly SecurePreferences _preferences;

    public GoodsWorld(float stackCapacity = 80f, float power = 3f, float capacityStep = 0f, int framesPerSecond = 60, bool buildUpgrades = true)
    {
        Dir = Directory.CreateTempSubdirectory("goods-").FullName;
        Host = new HeadlessHost(framesPerSecond);
        Game.Tests.Core.GameRandom.Reset();
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        UpgradeData.ResetForTests();
        RopeServices.UseGameServices();
        Engine.Input.Input.Reset();
        _preferences = new SecurePreferences(Dir);
        PlayerStats.Preferences = _preferences;
        PlayerStats.Initialize(PlayerData.Stats);
        var content = Path.Combine(Dir, "content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, UpgradeDataSerializer.FileName), string.Create(CultureInfo.InvariantCulture, $$"""
            {"UpdateValuesAfterInitialization":false,"Upgrades":[
            {"Key":"StackCapacity","MaxLevel":5,"BaseStat":{{stackCapacity}},"BaseCost":10,"StatModifiers":[{"Value":{{capacityStep}},"Modifier":2}],"CostModifiers":[]},
            {"Key":"Power","MaxLevel":5,"BaseStat":{{power}},"BaseCost":10,"StatModifiers":[{"Value":1,"Modifier":2}],"CostModifiers":[]},
            {"Key":"RopeLength","MaxLevel":5,"BaseStat":7,"BaseCost":10,"StatModifiers":[{"Value":1,"Modifier":2}],"CostModifiers":[]},
            {"Key":"WorkerStackCapacity","MaxLevel":5,"BaseStat":7,"BaseCost":10,"StatModifiers":[{"Value":10,"Modifier":2}],"CostModifiers":[]}]}
            """));
        // The shipped templates stay in reach, so the kits build the goods the game ships.
        Directory.CreateSymbolicLink(Path.Combine(content, "Templates"), Path.Combine(_originalContentRoot, "Templates"));
        Resources.ContentRoot = content;
        _ = new GameObject("Haptics").AddComponent<HapticController>();
        _ = new GameObject("Economy").AddComponent<EconomyController>();
        if (buildUpgrades)
        {
            BuildUpgrades();
        }
    }

    public string Dir { get; }

    public HeadlessHost Host { get; }

    public void BuildUpgrades()
    {
        _ = new GameObject("Upgrades").AddComponent<UpgradeManager>();
        Host.RunUntil(() => UpgradeData.UpgradeStats is not null, 2);
    }

    public void Dispose()
    {
        Resources.ContentRoot = _originalContentRoot;

        // A save still being written on the store's thread would refill the folder while it is deleted.
        PlayerStats.Preferences.WaitForWrites();
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        UpgradeData.ResetForTests();
        Host.Dispose();

        // A save still being written in the background would land in the folder while it is deleted.
        _preferences.WaitForWrites();
        Directory.Delete(Dir, recursive: true);
    }
}

/// <summary>Builders for pools, carriers and piles.</summary>
internal static class GoodsFixture
{
    /// <summary>A pool serving every carried kind with the kit's world items.</summary>
    public static ObjectPoolController Pool()
    {
        var go = GameObject.CreateTemplate("Pool");
        go.AddComponent<ObjectPoolController>().SetItems([.. GoodsKit.PoolItems(0)]);
        return EngineObject.Instantiate(go).GetComponent<ObjectPoolController>()!;
    }

    /// <summary>The player's carrier with five tails and a body that touches triggers, awake and started after one frame.</summary>
    public static PlayerStackController Player(Vector3 position = default)
    {
        var go = new GameObject("Player");
        go.SetActive(false);
        go.Transform.Position = position;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 1, 0);
        capsule.Radius = 0.4f;
        var controller = CarrierRig.AddTails<PlayerStackController, PlayerTailStackBehaviour>(go, 5, "PlayerTail", new Vector3(0, 1, -0.6f), 0.5f);
        go.SetActive(true);
        return controller;
    }

    /// <summary>A pile with a trigger of 2 x 2 m around <paramref name="position"/> and one base point per column.</summary>
    public static T Pile<T>(ObjectName kind, string saveName, Vector3 position, int max, bool givesToCarriers, int columns = 2, float addDelay = 0.1f, float removeDelay = 0.1f, bool includedAroma = false, bool isStorage = false, Action<T>? more = null)
        where T : CollectibleBulkBehaviour, new()
    {
        var go = new GameObject("Pile " + saveName);
        go.SetActive(false);
        go.Transform.Position = position;
        var points = new Transform[columns];
        for (var i = 0; i < columns; i++)
        {
            var p = new GameObject("Base" + i);
            p.Transform.SetParent(go.Transform, false);
            p.Transform.LocalPosition = new Vector3(i * 0.5f, 0, 0);
            points[i] = p.Transform;
        }

        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 2, 2);
        box.Center = new Vector3(0, 1, 0);
        var pile = go.AddComponent<T>();
        pile.Setup(kind, saveName, points, max, givesToCarriers, 0.5f, addDelay, removeDelay, includedAroma, isStorage);
        more?.Invoke(pile);
        go.SetActive(true);
        return pile;
    }

    /// <summary>Puts items of the kind on the pile as a machine would.</summary>
    public static void Fill(CollectibleBulkBehaviour pile, ObjectName kind, int count, AromaType aroma = AromaType.Normal)
    {
        for (var i = 0; i < count; i++)
        {
            var item = Item(kind, pile.GetCurrentPos(), aroma);
            item.Collider!.Enabled = false;
            pile.PutCollectible(item);
        }
    }

    /// <summary>Fills the carrier's tails at once, first tail first.</summary>
    public static void Carry(StackController carrier, ObjectName kind, int count, AromaType aroma = AromaType.Normal)
    {
        for (var i = 0; i < count; i++)
        {
            carrier.GetStackForIncrease(kind, 1)!.IncreaseStack(kind, aroma);
        }
    }

    public static int Carried(StackController carrier) => carrier.TailStacks.Sum(t => t.CurrentStackIndex);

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
        PlayerData.Instance.SavedStackData.TryGetValue(saveName, out var list) ? [.. list.CollectibleList] : [];

    public static CollectableInformation Info(ObjectName kind, AromaType aroma = AromaType.Normal) => new(kind, aroma);
}
