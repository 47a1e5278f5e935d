/*
 * Boots the real levels in a game bed and moves the player about to see what holds him in and what
 * hides him. The edge and fence tests share a helper that places him, holds the joystick one way
 * and reports how far he got along it. The put-back and sign tests set his position directly and
 * let the host run. The level must be booted before anything is looked up in it, and a save has to
 * be seeded before the boot.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using Engine.Cameras;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Core;

/// <summary>The shipped levels keep the player on their ground: walls at the edges, and a put-back for a body that still gets out.</summary>
public sealed class LevelBoundsTests
{
    /// <summary>Puts the player at the point and holds the joystick along the way; how far along it he got.</summary>
    private static (float Furthest, PlayerBehaviour Player) Push(GameBed bed, Vector3 from, Vector2 way, double seconds)
    {
        var player = bed.InGame.CurrentLevel!.GetComponentInChildren<PlayerBehaviour>()!;
        var stick = bed.InGame.CurrentLevel.GetComponentInChildren<Joystick>(includeInactive: true)!;
        player.Transform.Position = from;
        bed.Host.Frame();
        var furthest = float.MinValue;
        stick.Override = way;
        // The condition never comes true, so the run lasts the full time and the callback serves
        // only to sample the position. Keeping the maximum catches a player who crosses a line and
        // is then pushed or put back.
        bed.Host.RunUntil(() =>
        {
            // This is the dot product of the ground position with the way, so the result grows in
            // the direction of walking even on the negative side: x = -13 with way (-1, 0) gives
            // 13.
            furthest = MathF.Max(furthest, (player.Transform.Position.X * way.X) + (player.Transform.Position.Z * way.Y));
            return false;
        }, seconds);
        stick.Override = Vector2.Zero;
        return (furthest, player);
    }

    // Open ground near each edge of both levels, and the way out from there.
    [Theory]
    [InlineData(1, -13f, 2f, -1f, 0f)]
    [InlineData(1, 13f, 2f, 1f, 0f)]
    [InlineData(1, 0f, -20f, 0f, -1f)]
    [InlineData(1, 13f, 36f, 0f, 1f)]
    [InlineData(2, -13f, 2f, -1f, 0f)]
    [InlineData(2, 13f, 2f, 1f, 0f)]
    [InlineData(2, 0f, -20f, 0f, -1f)]
    [InlineData(2, 13f, 36f, 0f, 1f)]
    public void The_player_walking_into_an_edge_of_the_level_stays_on_its_ground(int level, float x, float z, float outX, float outZ)
    {
        using var bed = new GameBed();
        bed.BootToLevel(level);
        var area = bed.InGame.CurrentLevel!.GetComponentInChildren<PlayArea>()!;

        var (furthest, player) = Push(bed, new Vector3(x, 0f, z), new Vector2(outX, outZ), 4);

        // The edge is expressed in the same measure as the furthest point, hence the negated
        // minimum for an outward way of -1. The ways in the rows run along one axis, so a zero
        // outX means the Z edges apply.
        var edge = outX != 0f ? (outX > 0 ? area.MaxX : -area.MinX) : (outZ > 0 ? area.MaxZ : -area.MinZ);
        // The lower limit proves that he really walked: starting at x = -13 he must pass 13.5.
        // Without it, a player who never moved would pass as well.
        Assert.InRange(furthest, (outX != 0f ? MathF.Abs(x) : MathF.Abs(z)) + 0.5f, edge);
        Assert.True(area.Contains(player.Transform.Position), "left the level at " + player.Transform.Position);
        // The put-back must not have acted, which leaves the walls as what stopped him.
        Assert.Equal(0, area.PutBackCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_player_that_ends_below_the_ground_is_put_back_on_it_inside_the_level(int level)
    {
        using var bed = new GameBed();
        bed.BootToLevel(level);
        var area = bed.InGame.CurrentLevel!.GetComponentInChildren<PlayArea>()!;
        var player = bed.InGame.CurrentLevel.GetComponentInChildren<PlayerBehaviour>()!;

        // The spot is both far to the side and 30 below the ground, so the height and the place
        // within the area both have to be corrected.
        player.Transform.Position = new Vector3(40f, -30f, 2f);
        bed.Host.Run(0.2);

        Assert.True(area.Contains(player.Transform.Position), "still out at " + player.Transform.Position);
        Assert.InRange(player.Transform.Position.Y, -0.1f, 0.5f);
        // Exactly one put-back in the 0.2 seconds means that the place he is returned to does not
        // itself trigger another.
        Assert.Equal(1, area.PutBackCount);
    }

    // A point outside a fence, the way into it, and the fence's line along that way.
    [Theory]
    [InlineData(1, -14.2f, -8.5f, 1f, 0f, -12.7f)]
    [InlineData(1, -10.5f, -12.6f, 0f, 1f, -11.2f)]
    [InlineData(1, -5f, -21f, 0f, 1f, -19.5f)]
    [InlineData(2, -14.3f, -10.5f, 1f, 0f, -13f)]
    public void A_fence_stops_the_player_walking_into_it(int level, float x, float z, float inX, float inZ, float line)
    {
        using var bed = new GameBed();

        // The pen and the farm fences stand once their spots are paid.
        bed.Seed(GameBed.EverythingBought);
        bed.BootToLevel(level);

        var (furthest, _) = Push(bed, new Vector3(x, 0f, z), new Vector2(inX, inZ), 3);

        // Start and fence line are both measured along the way in. In the first row that is -14.2
        // and -12.7, so the furthest point must lie between -14 and -12.7: he moved, but did not
        // cross. Adding inX and inZ picks the sign, as one of them is 0.
        var start = (x * inX) + (z * inZ);
        var fence = line * (inX + inZ);
        Assert.InRange(furthest, start + 0.2f, fence);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_forest_sign_fades_while_the_player_stands_behind_it_and_comes_back_when_he_leaves(int level)
    {
        using var bed = new GameBed();
        bed.BootToLevel(level);
        var player = bed.InGame.CurrentLevel!.GetComponentInChildren<PlayerBehaviour>()!;
        // Single throws unless the level has exactly one renderer with this name, so a renamed or
        // doubled sign fails here and not in the fade checks.
        var sign = bed.InGame.CurrentLevel.GetComponentsInChildren<ModelRenderer>().Single(m => m.GameObject.Name == "ForestSign");
        var fade = Camera.Main!.GetComponent<OccluderFade>()!;
        bed.Host.World.Draw = static () => { };

        // Two units further along +Z puts the sign between the camera and the player. The run of
        // 1.5 seconds gives the alpha time to settle, as the assertion wants the final value and
        // not one on the way.
        player.Transform.Position = sign.Transform.Position + new Vector3(0f, 0f, 2f);
        bed.Host.Run(1.5);
        Assert.True(fade.IsInTheWay(sign));
        Assert.Equal(fade.FadedAlpha, sign.Tint.A, 3);

        player.Transform.Position = sign.Transform.Position + new Vector3(4.5f, 0f, -10f);
        bed.Host.Run(1.5);
        Assert.False(fade.IsInTheWay(sign));
        Assert.Equal(1f, sign.Tint.A, 3);
    }
}
