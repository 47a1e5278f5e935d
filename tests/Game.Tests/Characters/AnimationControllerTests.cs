/*
 * Checks which animation states and layer weights the character wrappers produce on a primitive
 * rig. The constructor builds a player character and runs one frame, and xUnit creates a new
 * instance for each test, so no test sees another's animator. Tests call the wrapper, let the host
 * advance where time matters, and then read the animator's base layer and its pulling layer. The
 * last test builds a second character with the plain wrapper instead of the player one.
 */
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Game.Tests.Characters;

public sealed class AnimationControllerTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the host exists before the
    /// character is created.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly PlayerAnimationController _wrapper;
    private readonly Animator _animator;

    public AnimationControllerTests()
    {
        var go = new GameObject("character");
        _animator = PrimitiveRig.Build(go.Transform, new PrimitiveRig.Look(Color.White, Color.White, Color.White, Color.White));
        _wrapper = go.AddComponent<PlayerAnimationController>();
        _host.Frame();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Playing_the_current_state_again_does_not_restart_it()
    {
        _wrapper.PlayIdle();
        _host.Run(0.5);
        _wrapper.PlayIdle();

        Assert.Equal(CharacterAnimationController.Idle, _animator.GetCurrentState().Name);
        // A restart would put the state time back near zero; about half a second has passed, and
        // 0.4 leaves room for frame rounding.
        Assert.True(_animator.GetCurrentState().Time > 0.4f);
    }

    /// <summary>
    /// The limit is inclusive: 0.01 fades and 0.009 cuts. In both cases the target state is
    /// reported as current at once, even while the fade is running.
    /// </summary>
    [Theory]
    [InlineData(0.01f, true)]
    [InlineData(0.009f, false)]
    public void A_switch_cross_fades_from_a_hundredth_of_a_second(float duration, bool fades)
    {
        _wrapper.SwitchAnimationState(CharacterAnimationController.Sitting, duration);

        Assert.Equal(CharacterAnimationController.Sitting, _animator.GetCurrentState().Name);
        Assert.Equal(fades, _animator.IsInTransition());
    }

    [Fact]
    public void A_tie_up_refuses_switches_for_its_real_time_and_the_player_runs_on_the_pulling_layer_meanwhile()
    {
        _wrapper.PlayTieUp(1f);
        // The base layer stays on the tie-up, but the call is not lost: the pulling layer takes up
        // running at full weight.
        _wrapper.PlayMove(1.2f);

        Assert.Equal(CharacterAnimationController.TieUp, _animator.GetCurrentState().Name);
        Assert.Equal(CharacterAnimationController.Running, _animator.GetCurrentState(CharacterAnimationController.PullingLayer).Name);
        Assert.Equal(1f, _animator.GetLayerWeight(CharacterAnimationController.PullingLayer));

        // With scaled time stopped, only real time can end the one-second lock. The scale is
        // static, so it is put back before the assertions, which could end the test early.
        Time.TimeScale = 0f;
        _host.Run(1.1);
        Time.TimeScale = 1f;
        Assert.False(_wrapper.IsTieUpRunning);
        _wrapper.PlayMove(1f);
        Assert.Equal(CharacterAnimationController.Running, _animator.GetCurrentState().Name);
    }

    [Fact]
    public void Cancelling_a_tie_up_frees_the_switches_and_drops_the_pulling_layer_when_not_tied()
    {
        _wrapper.PlayTieUp(5f);
        // This call falls inside the five-second lock and is refused. After the cancel the same
        // call takes effect without any time passing.
        _wrapper.PlayIdle();
        _wrapper.CancelTiedUp();
        _wrapper.PlayIdle();

        Assert.Equal(CharacterAnimationController.Idle, _animator.GetCurrentState().Name);
        Assert.Equal(0f, _animator.GetLayerWeight(CharacterAnimationController.PullingLayer));
    }

    [Fact]
    public void Untying_while_the_pull_fades_in_reverses_from_the_weight_reached()
    {
        _wrapper.ToggleTied(true);
        _host.Run(0.25);
        var reached = _animator.GetLayerWeight(CharacterAnimationController.PullingLayer);
        // The fade must be partway, because from a weight of 0 or 1 the next steps could not show
        // a reversal from the middle.
        Assert.InRange(reached, 0.3f, 0.7f);

        _wrapper.ToggleTied(false);
        _host.Frame();
        // One frame after untying the weight is already lower, so the fade neither finishes its
        // rise nor jumps to full before falling.
        Assert.True(_animator.GetLayerWeight(CharacterAnimationController.PullingLayer) < reached);
        _host.Run(0.6);
        Assert.Equal(0f, _animator.GetLayerWeight(CharacterAnimationController.PullingLayer));
    }

    [Fact]
    public void Tied_and_carrying_characters_idle_and_walk_in_their_own_states()
    {
        var walker = new GameObject("walker");
        var animator = PrimitiveRig.Build(walker.Transform, new PrimitiveRig.Look(Color.White, Color.White, Color.White, Color.White));
        var wrapper = walker.AddComponent<CharacterAnimationController>();

        wrapper.ToggleCarrying(true);
        wrapper.PlayMove(1f);
        Assert.Equal(CharacterAnimationController.CarryingWalking, animator.GetCurrentState().Name);

        // Carrying is still on here, so the result shows that being tied takes precedence: the
        // base layer pulls while the pulling layer idles.
        wrapper.ToggleTied(true);
        wrapper.PlayIdle();
        Assert.Equal(CharacterAnimationController.Pulling, animator.GetCurrentState().Name);
        Assert.Equal(CharacterAnimationController.PullingIdle, animator.GetCurrentState(CharacterAnimationController.PullingLayer).Name);
    }
}
