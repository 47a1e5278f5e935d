/*
 * Boots the whole game to a level through GameBed and checks the goods objects placed there: the
 * factory's input pile, the trash bin and the money display. The pile is found by its GameObject
 * name, so renaming it in a level breaks these tests. Saved progress has to be seeded before
 * BootToLevel. The player is then driven by ScriptedPlayer, whose DropAt and EmptyAt return how
 * many pieces left him.
 */
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.UI;
using Engine.Core;
using Game.Scripts.Models;
using CpiTemplate.Game.Scripts.Utility.Upgrades;
using Game.Testing;
using Game.Tests.Core;
using UpgradeSystem.Scripts;

namespace Game.Tests.Stacks;

public sealed class LevelGoodsTests
{
    /// <summary>
    /// The second value is the key under which the pile must have its entry in SavedStackData; it
    /// differs by level, so the levels do not share a pile record.
    /// </summary>
    [Theory]
    [InlineData(1, "Level1-Factory1-Input")]
    [InlineData(2, "Level2-Factory1-Input")]
    public void Each_level_has_a_seed_input_at_the_factory_and_a_trash_bin_the_player_can_use(int levelNumber, string saveName)
    {
        using var bed = new GameBed();
        bed.BootToLevel(levelNumber);
        var level = bed.InGame.CurrentLevel!;

        var input = level.GetComponentsInChildren<CollectibleBulkBehaviour>().Single(p => p.GameObject.Name == "Factory1InputPile");
        var trash = level.GetComponentInChildren<TrashBulkBehaviour>()!;
        bed.Host.Run(CollectibleBulkBehaviour.TriggerArmDelay + 0.1);

        Assert.Equal(ObjectName.Cacao, input.GetObjectName);
        Assert.False(input.IsOutput);
        Assert.True(input.IsReady);
        // On an empty pile the next place is the first drop point, which is the pile's first
        // child.
        Assert.Equal(input.Transform.GetChild(0).Position, input.GetCurrentPos());
        Assert.True(PlayerData.Instance.SavedStackData.ContainsKey(saveName));
        Assert.True(trash.IsReady);
        Assert.NotNull(trash.OwnCollider);
        Assert.True(trash.OwnCollider.IsTrigger);
        // A missing drop point or similar content error would be logged with the object's name, so
        // neither name may appear.
        Assert.DoesNotContain(bed.Log.Entries, e => e.Text.Contains("Factory1InputPile", StringComparison.Ordinal) || e.Text.Contains("Trash", StringComparison.Ordinal));
    }

    [Fact]
    public void Seeds_go_onto_the_factory_pile_past_other_goods_which_the_trash_bin_takes_a_tail_per_visit()
    {
        using var bed = new GameBed();
        bed.Seed(GameBed.FirstMachinesBought);
        bed.BootToLevel(1);
        var level = bed.InGame.CurrentLevel!;
        var pilot = ScriptedPlayer.InLevel(bed.Host, level.GameObject);
        var input = level.GetComponentsInChildren<CollectibleBulkBehaviour>().Single(p => p.GameObject.Name == "Factory1InputPile");
        var trash = level.GetComponentInChildren<TrashBulkBehaviour>()!;
        var capacity = UpgradeData.GetUpgrade(UpgradeKeys.StackCapacity)!;
        // Raises the stack capacity to its maximum, because the test needs three tails and each
        // must hold a different kind of goods.
        while (!capacity.IsMaxLevel)
        {
            capacity.LevelUp();
        }

        pilot.Idle(CollectibleBulkBehaviour.TriggerArmDelay);

        // Milk fills the first tail, bars the second, seeds the third: what the pile does not take stays on him.
        var tails = pilot.Stacks.TailStacks;
        Assert.True(tails.Count >= 3 && tails[2].MaxStackCount > 0, "three tails in use");
        Give(pilot, ObjectName.Milk, tails[0].MaxStackCount);
        Give(pilot, ObjectName.ChocolateBar, 2);
        Give(pilot, ObjectName.Cacao, 4);
        // What the factory pile must leave alone: a full tail of milk and two bars, for example 17
        // with a tail of 15.
        var others = tails[0].MaxStackCount + 2;

        Assert.Equal(4, pilot.DropAt(input));
        Assert.False(pilot.Carries(ObjectName.Cacao));
        Assert.Equal(others, pilot.Carried);

        // The bin empties one tail per visit, so these two tails need more than one.
        Assert.Equal(others, pilot.EmptyAt(trash));
        Assert.True(pilot.Stacks.StackIsEmpty);
    }

    /// <summary>
    /// Asks for a stack again before each piece, since the previous one may have filled the tail.
    /// If no stack is returned, the test fails here.
    /// </summary>
    private static void Give(ScriptedPlayer pilot, ObjectName kind, int count)
    {
        for (var i = 0; i < count; i++)
        {
            pilot.Stacks.GetStackForIncrease(kind, 1)!.IncreaseStack(kind, CollectibleBulkBehaviour.GetAromaByObjectType(kind));
        }
    }

    [Fact]
    public void The_in_game_panel_shows_the_money_count_as_money_text()
    {
        using var bed = new GameBed();
        bed.BootToLevel(1);
        bed.Host.Run(0.5);
        var money = EngineObject.FindFirstObjectOfType<CurrencyElement>()!;
        Assert.True(money.GameObject.ActiveInHierarchy);
        Assert.Equal("0", money.CurrencyText!.Value);

        // The text counts up to a new amount over CountDuration, so each check waits slightly
        // longer. 960 is shown in full, while 12,345 is shortened to 12.3K.
        PlayerData.Instance.CurrencyAmount = 960;
        bed.Host.Run(CurrencyElement.CountDuration + 0.1);
        Assert.Equal("960", money.CurrencyText.Value);
        PlayerData.Instance.CurrencyAmount = 12_345;
        bed.Host.Run(CurrencyElement.CountDuration + 0.1);
        Assert.Equal("12.3K", money.CurrencyText.Value);
    }
}
