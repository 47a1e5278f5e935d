/*
 * Checks tweens by running them on a headless host: a test starts a tween on a fresh object,
 * advances the loop with Run or Frame, then reads the object back. The order matters, because a
 * value set between the start of a tween and the next advance can change where that tween begins.
 * AngleBetween reduces two rotations to one angle in degrees for the shake tests.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

/// <summary>Moves timed by speed, jumps, rotation shakes, texture-offset loops and delayed starts.</summary>
public sealed class MotionTweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// SetSpeedBased makes the second argument of MoveTo a speed instead of a duration: 6 units at
    /// 2 per second take 3 seconds, and 1 unit at 4 per second takes 0.25.
    /// </summary>
    [Theory]
    [InlineData(6f, 2f, 3f)]
    [InlineData(1f, 4f, 0.25f)]
    public void A_speed_based_move_takes_its_distance_over_its_speed(float distance, float speed, float seconds)
    {
        var t = new GameObject("seed").Transform;
        t.Position = new Vector3(1, 0, 0);
        var end = new Vector3(1, 0, distance);
        var tween = t.MoveTo(end, speed).SetSpeedBased().SetEase(Ease.Linear);

        _host.Run(seconds / 2);
        Assert.Equal(distance / 2, t.Position.Z, 1);
        Assert.Equal(seconds, tween.Duration, 3);

        _host.Run((seconds / 2) + 0.05);
        Assert.Equal(end, t.Position);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_speed_based_move_measures_its_distance_when_its_delay_ends()
    {
        var t = new GameObject("item").Transform;
        var tween = t.MoveTo(new Vector3(0, 0, 10), 5f).SetSpeedBased().SetDelay(1f);
        // Moving the object during the delay leaves 5 units to go, so the duration is 5 / 5 = 1
        // second. A distance taken at the MoveTo call would give 10 / 5 = 2.
        t.Position = new Vector3(0, 0, 5);

        _host.Run(1.1);
        Assert.Equal(1f, tween.Duration, 3);
    }

    [Fact]
    public void A_jump_arcs_above_both_ends_and_lands_on_its_end()
    {
        var t = new GameObject("chocolate").Transform;
        var end = new Vector3(4, 1, 0);
        t.JumpTo(end, 3f, 1, 0.5f);
        var highest = 0f;
        for (var i = 0; i < 40; i++)
        {
            _host.Frame();
            highest = MathF.Max(highest, t.Position.Y);
        }

        Assert.InRange(highest, 3f, 4.1f);
        Assert.Equal(end, t.Position);
    }

    [Fact]
    public void An_endless_rotation_shake_stays_within_its_strength_and_keeps_shaking()
    {
        var t = new GameObject("body").Transform;
        var rest = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
        t.LocalRotation = rest;
        var tween = t.ShakeRotation(0.3f, 1f, 1, 90f, fadeOut: true).SetLoops(-1);
        var largest = 0f;
        var moved = 0;
        for (var i = 0; i < 120; i++)
        {
            _host.Frame();
            var angle = AngleBetween(rest, t.LocalRotation);
            largest = MathF.Max(largest, angle);
            // Acos is coarse near 1: a dot product one float step below 1 already reads as about
            // 0.04 degrees, so the threshold sits just above that noise.
            if (angle > 0.05f)
            {
                moved++;
            }
        }

        Assert.True(tween.IsPlaying);
        Assert.InRange(largest, 0.1f, 1.8f);
        Assert.True(moved > 60, "the body shook in " + moved + " of 120 frames");
    }

    [Fact]
    public void A_finite_rotation_shake_comes_back_to_rest()
    {
        var t = new GameObject("arm").Transform;
        t.ShakeRotation(0.5f, 20f, 6, 90f);

        _host.Run(0.6);
        Assert.Equal(0f, AngleBetween(Quaternion.Identity, t.LocalRotation), 3);
    }

    [Fact]
    public void An_incremental_texture_offset_loop_goes_on_from_where_the_last_ended()
    {
        var material = new Material();
        material.SetTextureOffset(Material.BaseMap, new Vector2(0f, 0.25f));
        material.TextureOffsetTo(Material.BaseMap, new Vector2(0f, 1.25f), 5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

        _host.Run(12.5);
        // 12.5 seconds are 2.5 loops of 5, and a loop adds 1, so Y is 0.25 + 2.5 = 2.75. A
        // restarting loop would read 0.75.
        Assert.Equal(2.75f, material.GetTextureOffset(Material.BaseMap).Y, 1);
        Assert.Equal(Vector2.Zero, material.GetTextureOffset("_Other"));
    }

    [Fact]
    public void A_delayed_tween_starts_playing_after_its_delay_from_where_the_object_is_then()
    {
        var door = new GameObject("door").Transform;
        var started = -1f;
        door.ScaleTo(new Vector3(1f, 0.75f, 1f), 0.5f).SetDelay(1.5f).SetEase(Ease.Linear).OnStart(() => started = Time.GameTime);
        door.ScaleTo(new Vector3(1f, 0f, 1f), 0.5f).SetEase(Ease.Linear);

        _host.Run(1.0);
        Assert.Equal(0f, door.LocalScale.Y, 3);
        Assert.Equal(-1f, started);

        _host.Run(0.75);
        Assert.InRange(started, 1.45f, 1.55f);
        // About 0.25 of the 0.5 seconds have passed since the delay ended, so Y is near 0.375 on
        // its way from 0 to 0.75. Starting from the scale at the call, 1, would give about 0.875
        // and fail.
        Assert.InRange(door.LocalScale.Y, 0.2f, 0.6f);

        _host.Run(0.5);
        Assert.Equal(0.75f, door.LocalScale.Y, 3);
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        // Abs is needed because q and -q are the same rotation, and Min because rounding can push
        // the dot product above 1, where Acos returns NaN.
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }
}
