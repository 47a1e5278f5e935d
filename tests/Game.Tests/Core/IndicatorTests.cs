/*
 * Checks the two arrow indicators in a headless host, with no level loaded. Each test opens its
 * own host first, builds an indicator with an arrow child through the shared helper, initialises
 * it, gives it an objective and then reads the arrow's activity or the indicator's position. The
 * horizontal indicator goes by the player and turns to the target, so it needs a frame to run
 * before placement and facing are read. The vertical one is placed as soon as its objective is
 * set, and only its bobbing needs frames.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Indicators;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;

namespace Game.Tests.Core;

public sealed class IndicatorTests
{
    /// <summary>
    /// The child is parented and placed before the behaviour is added, so it already exists
    /// whatever the behaviour looks up at that moment. Its height of 0.5 is the rest height that
    /// the bobbing test measures from.
    /// </summary>
    private static (T Indicator, GameObject Arrow) Indicator<T>()
        where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        var arrow = new GameObject("Arrow");
        arrow.Transform.SetParent(go.Transform, false);
        arrow.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        return (go.AddComponent<T>(), arrow);
    }

    /// <summary>
    /// The field is private, so it is set by reflection under its literal name. Renaming it still
    /// compiles, but GetField then returns null and the call throws.
    /// </summary>
    private static void SetArea(HorizontalIndicatorBehaviour indicator, Vector2 area) =>
        typeof(HorizontalIndicatorBehaviour).GetField("_visibilityArea", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(indicator, area);

    /// <summary>
    /// The area (2, 3) holds half sizes along X and Z, and its border counts as inside: dx 2 hides
    /// the arrow and 2.1 shows it, dz 3 hides it and 3.2 shows it. The last row is the opposite
    /// corner, so the distance is taken without its sign.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, false)]
    [InlineData(2.1f, 0f, true)]
    [InlineData(0f, 3f, false)]
    [InlineData(0f, 3.2f, true)]
    [InlineData(-2f, -3f, false)]
    public void The_side_arrow_hides_while_the_player_is_in_the_box_around_the_target(float dx, float dz, bool shown)
    {
        using var host = new HeadlessHost();
        var (indicator, arrow) = Indicator<HorizontalIndicatorBehaviour>();
        SetArea(indicator, new Vector2(2, 3));
        var player = new GameObject("Player");
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(5, 0, 5);
        // The player stands 7 above the target, more than either half size, yet three rows expect
        // a hidden arrow: height plays no part in the box.
        player.Transform.Position = new Vector3(5 + dx, 7, 5 + dz);
        indicator.Initialize(player.Transform);
        indicator.SetObjective(target.Transform, true);

        host.Frame();

        Assert.Equal(shown, arrow.ActiveSelf);
        // The offset from the player holds in the rows with a hidden arrow too, so hiding must not
        // stop the following.
        Assert.Equal(player.Transform.Position + new Vector3(3, 1.5f, 0), indicator.Transform.Position);
    }

    [Fact]
    public void The_side_arrow_turns_towards_the_target_and_hides_without_one()
    {
        using var host = new HeadlessHost();
        var (indicator, arrow) = Indicator<HorizontalIndicatorBehaviour>();
        var player = new GameObject("Player");
        var target = new GameObject("Target");
        // With the player at the origin the indicator sits at (3, 1.5, 0). The target shares that
        // X and Y, so the way to it is exactly +Z and the dot product should be close to 1.
        target.Transform.Position = new Vector3(3, 1.5f, 20);
        indicator.Initialize(player.Transform);
        indicator.SetObjective(target.Transform, true);
        host.Frame();
        Assert.True(Vector3.Dot(indicator.Transform.Forward, Vector3.UnitZ) > 0.99f);

        // No frame runs before the assertion, so clearing the objective has to hide the arrow
        // within the call.
        indicator.SetObjective(null, true);
        Assert.False(arrow.ActiveSelf);
    }

    /// <summary>
    /// The ground box is 1 high, so a centre 0.5 below the surface puts its top at the surface: 1 -
    /// 0.5 = 0.5 for the centre, 1 for the top. The arrow is expected 1.5 above that, at 2.5,
    /// although the target itself stays at height 0.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.5f, 1.5f)]
    [InlineData(1f, -0.5f, 2.5f)]
    public void The_top_arrow_with_no_offset_stands_above_the_surface_below_the_target(float surface, float groundCenter, float expected)
    {
        using var host = new HeadlessHost();
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, surface + groundCenter, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var target = new GameObject("Target");
        var (indicator, _) = Indicator<VerticalIndicatorBehaviour>();
        indicator.Initialize();

        indicator.SetObjective(target.Transform, Vector3.Zero, true);
        Assert.Equal(expected, indicator.Transform.Position.Y, 3);

        // A non-zero offset is added to the target's position and the ground is ignored: 0 + 4
        // gives 4 in both rows, whatever the surface height.
        indicator.SetObjective(target.Transform, new Vector3(0, 4, 0), false);
        Assert.Equal(4f, indicator.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_top_arrow_bobs_one_unit_up_and_back_and_stops_where_it_began()
    {
        using var host = new HeadlessHost();
        var target = new GameObject("Target");
        var (indicator, arrow) = Indicator<VerticalIndicatorBehaviour>();
        indicator.Initialize();
        indicator.SetObjective(target.Transform, new Vector3(0, 4, 0), true);

        var highest = 0f;
        // The peak is the rest height plus one unit, 0.5 + 1 = 1.5. Frames may fall just beside
        // the peak, which is why the lower limit is a little looser than the upper one.
        for (var i = 0; i < 60; i++)
        {
            host.Frame();
            highest = MathF.Max(highest, arrow.Transform.LocalPosition.Y);
        }

        Assert.InRange(highest, 1.45f, 1.5001f);
        indicator.ToggleAnimation(false);
        host.Frames(10);
        Assert.Equal(0.5f, arrow.Transform.LocalPosition.Y, 4);

        // Without a target the arrow hides but the indicator keeps its last place: the zero offset
        // passed here must not move it from 4.
        indicator.SetObjective(null, Vector3.Zero, true);
        Assert.False(arrow.ActiveSelf);
        Assert.Equal(4f, indicator.Transform.Position.Y, 3);
    }
}
