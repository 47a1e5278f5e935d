/*
 * Follows player ropes through their life: tied, left unmeasured for a quarter second, stretched,
 * broken, then kept as a spare and tied again. Each test ties through PlayerScene, sets the
 * distance with StandAway or by moving the player, and runs the host briefly so the rope can
 * react. The results are read from the rope, the controller's readouts and the counters that the
 * scene hooks into RopeServices.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Ropes;
using Engine.Core;

namespace Game.Tests.Characters;

public sealed class RopeTests
{
    /// <summary>
    /// The scene's maximum is 7 and one whole unit more is allowed, so the limit is 8: 7.95 holds
    /// and 8.05 breaks.
    /// </summary>
    [Theory]
    [InlineData(7.5f, true)]
    [InlineData(7.95f, true)]
    [InlineData(8.05f, false)]
    [InlineData(9f, false)]
    public void A_rope_holds_up_to_a_whole_length_of_the_maximum_and_breaks_past_it(float distance, bool holds)
    {
        using var s = new PlayerScene();
        var tree = s.Tree(0);
        var podsBefore = tree.TreeCollectableSeedCount;
        var rope = s.Tie(tree);

        // Moved only after Tie has run its 0.3 seconds, so the rope is already being measured and
        // 0.1 seconds is enough to show the result.
        s.StandAway(tree, distance);
        s.Host.Run(0.1);

        Assert.Equal(holds, PlayerScene.IsInPlay(rope));
        Assert.Equal(holds ? 1 : 0, s.Ropes.ConnectedTreeCount());
        if (holds)
        {
            Assert.Equal(distance, rope.LastLength, 0.02f);
            Assert.Equal(podsBefore, tree.TreeCollectableSeedCount);
        }
        else
        {
            // A break takes one or two pods, so the test accepts a range.
            Assert.InRange(podsBefore - tree.TreeCollectableSeedCount, 1, 2);
            Assert.Equal(1, s.Breaks);
        }
    }

    [Fact]
    public void A_new_rope_is_not_measured_coloured_or_broken_in_its_first_quarter_second()
    {
        using var s = new PlayerScene();
        var tree = s.Tree(0);
        // 12 is far past the limit of 8, so only the unmeasured time keeps this rope whole. It
        // must hold at 0.2 seconds and be gone at 0.3.
        s.StandAway(tree, 12f);
        var rope = s.Tie(tree, settle: false);

        s.Host.Run(0.2);
        Assert.True(PlayerScene.IsInPlay(rope));
        Assert.False(rope.IsMeasuring);
        Assert.Equal(0f, rope.LastLength);
        Assert.Equal(BaseRopeBehaviour.SlackColor, rope.CurrentColor);
        // The readout shows 1ft although the measured length is still 0.
        Assert.Equal("1ft", s.Ropes.LengthText);

        s.Host.Run(0.1);
        Assert.False(PlayerScene.IsInPlay(rope));
    }

    [Fact]
    public void A_broken_rope_is_kept_switched_off_and_tied_again_as_fresh_as_a_new_one()
    {
        using var s = new PlayerScene();
        var first = s.Tree(0);
        var second = s.Tree(1);
        var rope = s.Tie(first);
        s.StandAway(first, 9f);
        s.Host.Run(0.1);

        Assert.False(PlayerScene.IsInPlay(rope));
        Assert.False(rope.Rope!.IsBuilt);
        Assert.True(rope.Rope.Points.IsEmpty, "a switched-off rope has nothing to draw");
        Assert.Equal(1, s.Ropes.SpareRopeCount);
        Assert.Equal(string.Empty, s.Ropes.LengthText);

        // Tied again to another tree: the same rope, not measured, slack and unbroken for its first quarter second.
        s.StandAway(second, 12f);
        var again = s.Tie(second, settle: false);
        // Being the same object, the rope could carry over its broken flag, length, colour and
        // anchor from the first tree, so each is checked again below.
        Assert.Same(rope, again);
        Assert.Equal(0, s.Ropes.SpareRopeCount);
        Assert.True(PlayerScene.IsInPlay(again));
        Assert.False(again.IsMeasuring);
        Assert.False(again.IsBroken);
        Assert.Equal(0f, again.LastLength);
        Assert.Equal(BaseRopeBehaviour.SlackColor, again.CurrentColor);
        Assert.Same(second, again.RopeConnectionInformation.TreeBehaviour);
        Assert.Equal(PlayerScene.Knot(second), again.AnchorPosition);
        Assert.Equal("1ft", s.Ropes.LengthText);

        // Then it holds, measures and breaks like a new rope at the new tree.
        s.StandAway(second, 7.5f);
        // No time has passed since the second tie, so the player is back at 7.5 before measuring
        // starts and the 12 is never measured.
        s.Host.Run(0.3);
        Assert.True(PlayerScene.IsInPlay(again));
        Assert.True(again.IsMeasuring);
        Assert.Equal(7.5f, again.LastLength, 0.02f);
        Assert.Equal(PlayerScene.Knot(second), again.Rope!.EndPosition(Engine.Ropes.RopeEnd.End));
        // The length is cut to whole units: 7.5 reads as 7ft.
        Assert.Equal("7ft", s.Ropes.LengthText);

        var pods = second.TreeCollectableSeedCount;
        s.StandAway(second, 9f);
        s.Host.Run(0.1);
        Assert.False(PlayerScene.IsInPlay(again));
        Assert.InRange(pods - second.TreeCollectableSeedCount, 1, 2);
        Assert.Equal(2, s.Breaks);
        Assert.Equal(2, s.ReportedSteps);
    }

    [Fact]
    public void The_rope_reddens_with_its_stretch_and_the_readout_shows_the_longest_whole_length()
    {
        using var s = new PlayerScene();
        var tree = s.Tree(0);
        var rope = s.Tie(tree);

        // 0.6 of 7 is 4.2, which the readout shows as 4ft.
        s.StandAway(tree, 0.6f * 7f);
        s.Host.Run(0.1);

        // t = 1.2 - 0.6 = 0.6.
        var c = rope.CurrentColor;
        Assert.Equal(1f, c.R);
        Assert.Equal(0.92f * 0.6f, c.G, 0.01f);
        Assert.Equal(0.57f * 0.6f, c.B, 0.01f);
        Assert.Equal("4ft", s.Ropes.LengthText);
        Assert.True(tree.Armature!.Rotation != Quaternion.Identity, "the tree bends towards the player");
    }

    [Fact]
    public void With_two_ropes_tied_only_every_third_break_counts_and_a_lone_rope_always_counts()
    {
        using var s = new PlayerScene();
        var left = s.Tree(0);
        var right = s.Tree(1);
        s.Player.Rigidbody!.IsKinematic = true;
        var middle = new Vector3((left.Transform.Position.X + right.Transform.Position.X) / 2f, 0f, left.Transform.Position.Z - 1f);
        s.Player.Transform.Position = middle;
        // The right rope is tied once and lasts through the loop, while the left one is tied and
        // broken three times, so two ropes are tied at each of those breaks.
        s.Tie(right);

        for (var i = 0; i < 3; i++)
        {
            s.Player.Transform.Position = middle;
            s.Tie(left);
            Assert.Equal(2, s.Ropes.ConnectedTreeCount());

            // Step towards the right tree: the left rope passes its maximum, the right one slackens.
            s.Player.Transform.Position = middle + new Vector3(5f, 0f, 0f);
            s.Host.Run(0.1);
            Assert.Equal(1, s.Ropes.ConnectedTreeCount());
            // The first two breaks add nothing, and the third raises the count to 1.
            Assert.Equal(i == 2 ? 1 : 0, s.Breaks);
        }

        // The third break sets the running count back to 0, so what follows cannot come from an
        // unfinished group of three.
        Assert.Equal(0, s.Player.CompletedMultipleRopeCount);
        // Only the right rope is left, and stepping away from it breaks it alone, which counts at
        // once.
        s.Player.Transform.Position = middle - new Vector3(5f, 0f, 0f);
        s.Host.Run(0.1);
        Assert.Equal(0, s.Ropes.ConnectedTreeCount());
        Assert.Equal(2, s.Breaks);
        // Four ropes broke but progress was reported twice, so breaks that are skipped in a group
        // report nothing either.
        Assert.Equal(2, s.ReportedSteps);
    }

    [Fact]
    public void Before_any_factory_works_a_break_drops_seeds_without_counting_but_still_reports_progress()
    {
        using var s = new PlayerScene(factory: false);
        var tree = s.Tree(0);
        var pods = tree.TreeCollectableSeedCount;
        s.Tie(tree);

        s.StandAway(tree, 9f);
        s.Host.Run(0.1);

        Assert.Equal(0, s.Breaks);
        Assert.Equal(1, s.ReportedSteps);
        Assert.True(tree.TreeCollectableSeedCount < pods);
    }

    [Fact]
    public void Once_a_rope_has_seen_a_working_factory_its_breaks_count_even_if_the_factory_stops()
    {
        using var s = new PlayerScene(factory: true);
        var tree = s.Tree(0);
        s.Tie(tree);
        // The scene's delegate reads this property at each call, so from here on the game reports
        // no working factory. The break must still count, from what the rope saw earlier.
        s.HasFactory = false;

        s.StandAway(tree, 9f);
        s.Host.Run(0.1);

        Assert.Equal(1, s.Breaks);
    }

    [Fact]
    public void The_power_readout_and_the_limit_notification_follow_the_rope_count()
    {
        using var s = new PlayerScene(powerLevel: 2);
        var reached = 0;
        void OnReached() => reached++;
        // The event is static and outlives the scene, so the handler is removed in the finally
        // block even when an assertion fails.
        PlayerRopeController.MaxRopeConnectionReached += OnReached;
        try
        {
            s.Player.Rigidbody!.IsKinematic = true;
            s.Player.Transform.Position = new Vector3(3f, 0f, 5f);
            s.Tie(s.Tree(0));
            // The readout is the power level less the tied ropes: 2 - 1 = 1, then 0 with the
            // second rope, and 2 again once both have broken.
            Assert.Equal(1, s.PowerShown);
            Assert.Equal(0, reached);

            s.Tie(s.Tree(1));
            Assert.Equal(0, s.PowerShown);
            Assert.Equal(1, reached);

            // One move breaks both ropes, as it takes the player out of reach of the second tree
            // too.
            s.StandAway(s.Tree(0), 12f);
            s.Host.Run(0.1);
            Assert.Equal(2, s.PowerShown);
            Assert.Empty(s.Ropes.Ropes);
            Assert.Equal(string.Empty, s.Ropes.LengthText);
        }
        finally
        {
            PlayerRopeController.MaxRopeConnectionReached -= OnReached;
        }
    }

    [Fact]
    public void A_missing_rope_length_upgrade_is_a_content_error_and_the_rope_keeps_the_default_maximum()
    {
        using var s = new PlayerScene();
        // Set after the scene is built, because its constructor installs its own upgrades.
        RopeServices.Upgrades = static _ => null;
        using var log = Log.Record();
        var tree = s.Tree(0);
        var rope = s.Tie(tree);

        // With one unit allowed past the maximum, 7.5 holds only if the maximum in use is at least
        // 6.5, so a fallback to 0 would fail.
        s.StandAway(tree, 7.5f);
        s.Host.Run(0.1);

        Assert.True(PlayerScene.IsInPlay(rope));
        Assert.True(log.Contains("RopeLength", LogSeverity.Error));
    }
}
