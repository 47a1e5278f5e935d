/*
 * Checks the stacks that a hired worker carries: what is restored from saved data when he appears,
 * and how his capacity is shared between his two tails. Both tests build him through one helper,
 * which makes the object inactive, wires it and only then activates it. Saved goods and rent time
 * therefore have to be in place before that helper is called.
 */
using Game.Testing.Kits;
using CpiTemplate.Game.Scripts.Behaviours.Helpers;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using Engine.Core;
using Game.Scripts.Models;
using UpgradeSystem.Scripts;
using static Game.Tests.Stacks.GoodsFixture;

namespace Game.Tests.Stacks;

public sealed class WorkerStackTests
{
    private static HelperStackController Worker(ObjectName target)
    {
        var go = new GameObject("Worker");
        // Setup and target are set while the object is inactive, so they are in place by the time
        // it is activated.
        go.SetActive(false);
        go.AddComponent<HelperBehaviour>().Setup("Worker-1", "WorkerStackCapacity");
        var carrier = CarrierRig.AddTails<HelperStackController, WorkerTailStackBehaviour>(go, 2, "WorkerTail", System.Numerics.Vector3.Zero, 0.5f);
        carrier.SetTarget(target);
        go.SetActive(true);
        return carrier;
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1f, 2)]
    public void A_worker_whose_rent_ran_out_starts_empty_and_one_still_hired_gets_its_goods_back(float remaining, int restored)
    {
        using var w = new GoodsWorld();
        var saved = new CollectableInformationList();
        saved.CollectibleList.AddRange([Info(ObjectName.Cacao), Info(ObjectName.Cacao)]);
        // The keys must match the worker built below: tail prefix plus index for the goods, worker
        // name for the rent time.
        PlayerData.Instance.SavedStackData.Add("WorkerTail0", saved);
        PlayerData.Instance.SavedRemainWorkerTimeData.Add("Worker-1", remaining);

        var worker = Worker(ObjectName.Cacao);
        w.Host.Frame();

        Assert.Equal(restored, worker.TailStacks[0].CurrentStackIndex);
        Assert.Equal(restored, Saved("WorkerTail0").Count);
    }

    [Fact]
    public void A_worker_fills_its_two_tails_from_its_own_capacity_and_only_with_its_kind()
    {
        using var w = new GoodsWorld();
        var worker = Worker(ObjectName.Strawberry);
        w.Host.Frame();

        Assert.Equal(new[] { 7, 0 }, worker.TailStacks.Select(t => t.MaxStackCount));
        Assert.Null(worker.GetStackForIncrease(ObjectName.Cacao, 5));
        Assert.NotNull(worker.GetStackForIncrease(ObjectName.Strawberry, 5));

        UpgradeData.GetUpgrade("WorkerStackCapacity")!.LevelUp();
        // The shares add up to 7 before the level-up and 17 after it; the second tail gets
        // something only in the second case, 15 + 2.
        Assert.Equal(new[] { 15, 2 }, worker.TailStacks.Select(t => t.MaxStackCount));
    }
}
