using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.UI;
using Engine.Core;
using Game.Scripts.Models;
using Game.Tests.Core;

namespace Game.Tests.Stacks;

public sealed class LevelGoodsTests
{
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
        Assert.Equal(input.Transform.GetChild(0).Position, input.GetCurrentPos());
        Assert.True(PlayerData.Instance.SavedStackData.ContainsKey(saveName));
        Assert.True(trash.IsReady);
        Assert.NotNull(trash.OwnCollider);
        Assert.True(trash.OwnCollider.IsTrigger);
        Assert.DoesNotContain(bed.Log.Entries, e => e.Text.Contains("Factory1InputPile", StringComparison.Ordinal) || e.Text.Contains("Trash", StringComparison.Ordinal));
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

        PlayerData.Instance.CurrencyAmount = 960;
        bed.Host.Run(CurrencyElement.CountDuration + 0.1);
        Assert.Equal("960", money.CurrencyText.Value);
        PlayerData.Instance.CurrencyAmount = 12_345;
        bed.Host.Run(CurrencyElement.CountDuration + 0.1);
        Assert.Equal("12.3K", money.CurrencyText.Value);
    }
}
