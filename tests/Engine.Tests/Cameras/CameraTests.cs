/*
 * Checks which virtual camera a CameraBrain picks and how the real camera gets to it. Virtual and
 * Brain build the two sides, and the host's frames let the brain choose, blend and move its own
 * transform. Tests change priority, Enabled or the followed target between frames and then read
 * the brain's position and state.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Cameras;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The camera follows and looks at the same target, so the offset alone fixes its view
    /// direction.
    /// </summary>
    private static VirtualCamera Virtual(string name, int priority, Transform follow, Vector3 offset)
    {
        var cam = new GameObject(name).AddComponent<VirtualCamera>();
        cam.Priority = priority;
        cam.Follow = follow;
        cam.FollowOffset = offset;
        cam.LookAt = follow;
        return cam;
    }

    private static CameraBrain Brain(float blend)
    {
        var go = new GameObject("main");
        go.AddComponent<Camera>();
        var brain = go.AddComponent<CameraBrain>();
        brain.BlendTime = blend;
        return brain;
    }

    [Fact]
    public void The_camera_follows_the_live_virtual_camera_at_its_offset_and_looks_at_the_target()
    {
        var player = new GameObject("player").Transform;
        Virtual("game", 10, player, new Vector3(0, 10, -10));
        var brain = Brain(1f);

        player.Position = new Vector3(3, 0, 4);
        _host.Frame();

        // Target (3, 0, 4) plus offset (0, 10, -10). Looking back at the target is (0, -10, 10),
        // which has length 14.14 and so gives 0.7071 per axis below.
        Assert.Equal(new Vector3(3, 10, -6), brain.Transform.Position);
        var forward = brain.Transform.Forward;
        Assert.Equal(0f, forward.X, 4);
        Assert.Equal(-0.7071f, forward.Y, 3);
        Assert.Equal(0.7071f, forward.Z, 3);
    }

    [Fact]
    public void Switching_on_a_newer_camera_blends_to_it_and_switching_it_off_blends_back()
    {
        var player = new GameObject("player").Transform;
        var spot = new GameObject("spot").Transform;
        spot.Position = new Vector3(20, 0, 0);
        Virtual("game", 10, player, new Vector3(0, 10, -10));
        var tutorial = Virtual("tutorial", 10, spot, new Vector3(0, 10, -10));
        // Switched off before the first frame, so the brain settles on "game" and has something to
        // blend from. Both have priority 10, so the tie is decided by which was switched on last.
        tutorial.Enabled = false;
        var brain = Brain(1f);
        _host.Frame();

        tutorial.Enabled = true;
        _host.Run(0.5);
        Assert.Same(tutorial, brain.ActiveCamera);
        Assert.True(brain.IsBlending);
        // The blend runs from x = 0 to x = 20. Halfway through, the wide range accepts an eased
        // curve as well as a straight one.
        Assert.InRange(brain.Transform.Position.X, 5f, 15f);

        _host.Run(0.6);
        Assert.False(brain.IsBlending);
        Assert.Equal(20f, brain.Transform.Position.X, 3);

        tutorial.Enabled = false;
        _host.Run(1.1);
        Assert.Equal("game", brain.ActiveCamera!.Name);
        Assert.Equal(0f, brain.Transform.Position.X, 3);
    }

    [Fact]
    public void A_higher_priority_wins_over_a_newer_camera_and_blends_run_in_real_time()
    {
        var player = new GameObject("player").Transform;
        var high = Virtual("high", 20, player, new Vector3(0, 5, -5));
        Virtual("newer", 10, player, new Vector3(0, 10, -10));
        var brain = Brain(0.5f);
        _host.Frame();
        Assert.Same(high, brain.ActiveCamera);

        high.Enabled = false;
        // Game time stands still from here, so the 0.5 s blend can end only if it counts real
        // time.
        Time.TimeScale = 0f;
        _host.Run(0.6);

        Assert.False(brain.IsBlending);
        Assert.Equal(10f, brain.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_damped_camera_eases_towards_a_moved_target()
    {
        var player = new GameObject("player").Transform;
        var cam = Virtual("game", 10, player, new Vector3(0, 10, -10));
        cam.Damping = 0.5f;
        // Only the position is under test, so the camera has nothing to turn towards.
        cam.LookAt = null;
        Brain(0f);
        _host.Frame();

        player.Position = new Vector3(10, 0, 0);
        _host.Frame();
        var x = cam.Transform.Position.X;
        // After one frame the camera must have left 0 but not yet reached 10: a jump and a
        // standstill both fail.
        Assert.InRange(x, 0.5f, 9.5f);

        _host.Run(2);
        Assert.Equal(10f, cam.Transform.Position.X, 2);
    }
}
