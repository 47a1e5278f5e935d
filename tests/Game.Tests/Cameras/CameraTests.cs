/*
 * Checks how the game camera follows a roped player and how tutorial views take over and give back
 * the screen. Each test builds its own PlayerScene, has WorldKit attach a camera controller with a
 * follow offset of (0, 10, -10), and steps the host by frames or seconds before reading the
 * result. The rope and smoothing tests read the follow offset, while the tutorial tests compare
 * the brain's active camera with those the controller returns. The last test covers an enum value
 * that has no camera.
 */
using Game.Testing;
using Game.Testing.Kits;
using System.Numerics;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Cameras;
using Engine.Core;
using Game.Tests.Characters;

namespace Game.Tests.Cameras;

public sealed class CameraTests
{
    [Fact]
    public void The_game_camera_pulls_back_and_sideways_while_ropes_are_taut_and_settles_back_after()
    {
        using var s = new PlayerScene(ropeLength: 30f);
        var controller = WorldKit.Cameras(s.Player, new Vector3(0, 10, -10));
        var game = controller.GetCamFromEnum(Cams.Game)!;
        var behaviour = game.GetComponent<GameCameraBehaviour>()!;
        s.Host.Frame();
        Assert.Equal(new Vector3(0, 10, -10), behaviour.DefaultFollowOffset);

        var tree = s.Tree(0);
        var rope = s.Tie(tree);
        // A kinematic body is not moved by forces, so the rope cannot drag the player from the
        // spot set below and its length stays steady while the camera settles.
        s.Player.Rigidbody!.IsKinematic = true;
        var knot = PlayerScene.Knot(tree);
        // The horizontal distance is the root of 5² + 19.3², about 19.9, which is well under the
        // rope length of 30.
        s.Player.Transform.Position = new Vector3(knot.X - 5f, 0f, knot.Z - 19.3f);
        s.Host.Run(3);

        // Rope x lies 5 to the right of the player: target x = 5 L 0.5 / 10, pull-back k = L 0.1 5.
        var l = rope.LastLength;
        Assert.InRange(l, 19f, 21f);
        var k = l * 0.1f * 5f;
        var offset = behaviour.FollowOffset;
        // With l = 20, x is 5 and k is 10. The default offset points equally up and back, so each
        // axis takes 0.7071 of k, giving y = 17.07 and z = -17.07.
        Assert.Equal(5f * l * 0.5f / 10f, offset.X, 1);
        Assert.Equal(10f + (0.7071f * k), offset.Y, 1);
        Assert.Equal(-10f - (0.7071f * k), offset.Z, 1);
        Assert.False(behaviour.IsDefault);

        s.Ropes.RemoveAllRopes();
        s.Ropes.RemoveRopeConnection(rope);
        s.Host.Run(3);
        Assert.True(behaviour.IsDefault);
        // No tolerance here: the offset has to land on the default exactly, not just come near it.
        Assert.Equal(new Vector3(0, 10, -10), behaviour.FollowOffset);
    }

    [Fact]
    public void Each_frame_the_offset_covers_a_fifth_of_the_way_to_its_target()
    {
        using var s = new PlayerScene();
        var controller = WorldKit.Cameras(s.Player, new Vector3(0, 10, -10));
        var game = controller.GetCamFromEnum(Cams.Game)!;
        var behaviour = game.GetComponent<GameCameraBehaviour>()!;
        s.Host.Frame();

        // The offset starts 10 units beyond the default on both axes. One frame covers a fifth of
        // that, 2 units, so 20 becomes 18.
        game.FollowOffset = new Vector3(0, 20, -20);
        behaviour.Set("_isDefault", false);
        s.Host.Frame();

        Assert.Equal(18f, game.FollowOffset.Y, 3);
        Assert.Equal(-18f, game.FollowOffset.Z, 3);
    }

    /// <summary>
    /// Times count from the first call, and a second call follows at 1.5. Tutorial is back by 2.1,
    /// so its first call counts; Tutorial2 is still showing at 2.1 and back by 3.6, so its second
    /// call restarts the wait, which ends at 3.5.
    /// </summary>
    [Theory]
    [InlineData(Cams.Tutorial, 2.1, true)]
    [InlineData(Cams.Tutorial2, 2.1, false)]
    [InlineData(Cams.Tutorial2, 3.6, true)]
    public void A_tutorial_view_hands_back_to_the_game_camera_two_seconds_after_the_call_that_counts(Cams cam, double after, bool backOnGame)
    {
        using var s = new PlayerScene();
        var controller = WorldKit.Cameras(s.Player, new Vector3(0, 10, -10));
        var spot = new GameObject("spot").Transform;
        spot.Position = new Vector3(20, 0, 20);
        s.Host.Frame();
        var brain = EngineObject.FindFirstObjectOfType<CameraBrain>()!;

        controller.ChangeActivateCameraForTutorial(cam, spot);
        s.Host.Run(1.5);
        Assert.Same(controller.GetCamFromEnum(cam), brain.ActiveCamera);
        controller.ChangeActivateCameraForTutorial(cam, spot);
        s.Host.Run(after - 1.5);

        Assert.Equal(backOnGame, ReferenceEquals(controller.GetCamFromEnum(Cams.Game), brain.ActiveCamera));
        Assert.Equal(backOnGame, !controller.GetCamFromEnum(cam)!.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hand_back_comes_in_the_frame_that_reaches_two_real_seconds_and_not_after_the_controller_was_switched_off(bool switchedOff)
    {
        using var s = new PlayerScene();
        var controller = WorldKit.Cameras(s.Player, new Vector3(0, 10, -10));
        var spot = new GameObject("spot").Transform;
        s.Host.Frame();
        var brain = EngineObject.FindFirstObjectOfType<CameraBrain>()!;
        var tutorial = controller.GetCamFromEnum(Cams.Tutorial);

        controller.ChangeActivateCameraForTutorial(Cams.Tutorial, spot);
        if (switchedOff)
        {
            s.Host.Frame();
            controller.Enabled = false;
            controller.Enabled = true;
            // With the frame before the switch this makes 131 frames, past the 120 that would hand
            // back, so enabling the controller again does not resume the wait.
            s.Host.Frames(130);
            Assert.Same(tutorial, brain.ActiveCamera);
            return;
        }

        // The host steps 60 frames a second, so frame 119 is just short of two seconds and the
        // next one reaches them.
        s.Host.Frames(119);
        Assert.Same(tutorial, brain.ActiveCamera);
        s.Host.Frame();
        Assert.Same(controller.GetCamFromEnum(Cams.Game), brain.ActiveCamera);
    }

    [Fact]
    public void A_camera_outside_the_list_is_refused()
    {
        using var s = new PlayerScene();
        var controller = WorldKit.Cameras(s.Player, new Vector3(0, 10, -10));

        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => controller.GetCamFromEnum((Cams)7));
        Assert.Equal("camtoActivate", ex.ParamName);
    }
}
