/*
 * Checks the items a player picks up, using their shipped templates: chocolate colours, delayed
 * collider switches and the jump of a coin. Each test creates its own headless host first, then
 * instantiates a template through Item and drives time with host.Run.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Rendering;
using Engine.Serialization;
using Game.Scripts.Models;

namespace Game.Tests.Core;

public sealed class CollectibleTests
{
    /// <summary>
    /// Installs the scene loader before Resources.Load, which needs it to read the template, and
    /// returns the component of a new instance.
    /// </summary>
    private static T Item<T>(string path)
        where T : CollectibleBehaviour
    {
        SceneFile.InstallLoader();
        var template = Resources.Load<GameObject>(path)!;
        return EngineObject.Instantiate(template).GetComponent<T>()!;
    }

    [Fact]
    public void A_chocolate_takes_the_colour_of_its_flavour_and_keeps_it_for_none()
    {
        using var host = new HeadlessHost();
        var chocolate = Item<ChocolateCollectibleBehaviour>("Templates/Items/Chocolate");
        var model = chocolate.GetComponent<ModelRenderer>()!;
        var plain = model.Parts[0].Color;

        chocolate.ChangeAroma(AromaType.Strawberry);
        var pink = model.Parts[0].Color;
        Assert.NotEqual(plain, pink);
        Assert.Equal(AromaType.Strawberry, chocolate.AromaType);

        // None changes the stored flavour but not the colour, so the model stays pink until Normal
        // brings the template's colour back.
        chocolate.ChangeAroma(AromaType.None);
        Assert.Equal(AromaType.None, chocolate.AromaType);
        Assert.Equal(pink, model.Parts[0].Color);

        chocolate.ChangeAroma(AromaType.Normal);
        Assert.Equal(plain, model.Parts[0].Color);
    }

    [Fact]
    public void Collider_switches_run_in_real_time_each_at_its_own_time()
    {
        using var host = new HeadlessHost();
        var item = Item<StrawberryCollectibleBehaviour>("Templates/Items/Strawberry");
        var collider = item.GetComponent<Collider>()!;
        Assert.Same(collider, item.Collider);
        // With game time frozen, the switches can only happen if they count real time. The scale
        // is static, so the finally block resets it for other tests.
        Time.TimeScale = 0f;
        try
        {
            item.ToggleCollider(false, 0.2f);
            // The second call must not cancel the first. Checks at 0.1, 0.3 and 0.6 s see the
            // collider on, then off after 0.2 s, then on again after 0.5 s.
            item.ToggleCollider(true, 0.5f);
            host.Run(0.1);
            Assert.True(collider.Enabled);
            host.Run(0.2);
            Assert.False(collider.Enabled);
            host.Run(0.3);
            Assert.True(collider.Enabled);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void A_coin_jumps_near_its_target_at_the_target_height_and_can_be_picked_up()
    {
        using var host = new HeadlessHost();
        var target = new Vector3(4, 1, -2);
        // The landing spot is random, so twenty coins are tried instead of one.
        for (var i = 0; i < 20; i++)
        {
            var coin = Item<CurrencyCollectibleBehaviour>("Templates/Items/CurrencyModel");
            // Both switches start off, so finding them on afterwards proves that the jump turned
            // them on.
            coin.GetComponent<Collider>()!.Enabled = false;
            coin.CanParticlePlay = false;
            coin.Jump(target);
            host.Run(1.1);

            var p = coin.Transform.Position;
            // Only the distance on the ground counts, at most 3 units, with 0.0001 left for
            // rounding; the height must equal the target's.
            Assert.True(new Vector2(p.X - target.X, p.Z - target.Z).Length() <= 3.0001f, p.ToString());
            Assert.Equal(target.Y, p.Y, 3);
            Assert.True(coin.GetComponent<Collider>()!.Enabled);
            Assert.True(coin.CanParticlePlay);
        }
    }
}
