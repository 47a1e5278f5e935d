/*
 * Drives an Animator through its states and layers, and a TailSway through its waving, in a world
 * without a window. Rigged builds the shared two-layer animator, and the fields' HeadlessHost
 * supplies the frames that move time on. Tests either run the host, where time passes in frames,
 * or call Advance for one exact step.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Loop;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The first state of each layer is the one it starts in, which the tests rely on for "Idle".
    /// Running lasts 0.5 s and exists on both layers, but only the one on layer 0 is scaled by
    /// RunSpeed.
    /// </summary>
    private static Animator Rigged()
    {
        var animator = new GameObject("rig").AddComponent<Animator>();
        animator.Controller = new AnimatorController()
            .AddLayer(new AnimatorState("Idle", 2f), new AnimatorState("Running", 0.5f, speedParameter: "RunSpeed"), new AnimatorState("TieUp", 1f, loop: false))
            .AddLayer(new AnimatorState("PullingIdle"), new AnimatorState("Running", 0.5f));
        return animator;
    }

    [Fact]
    public void A_cross_fade_blends_from_the_old_state_to_the_new_one_over_its_duration()
    {
        var a = Rigged();
        Assert.Equal("Idle", a.GetCurrentState().Name);

        a.CrossFade("Running", 0.5f);
        _host.Run(0.25);

        Assert.Equal("Running", a.GetCurrentState().Name);
        Assert.Equal("Idle", a.GetPreviousState().Name);
        // Time passes in whole frames, so the blend is compared to one decimal only.
        Assert.Equal(0.5f, a.GetBlend(), 1);
        Assert.True(a.IsInTransition());

        // 0.25 s and 0.3 s add up to more than the 0.5 s fade, so it has ended and the previous
        // state is gone.
        _host.Run(0.3);
        Assert.False(a.IsInTransition());
        Assert.Equal(string.Empty, a.GetPreviousState().Name);
    }

    [Fact]
    public void Play_switches_at_once_and_the_speed_and_a_state_parameter_scale_its_time()
    {
        var a = Rigged();
        a.SetFloat("RunSpeed", 0.5f);
        a.Speed = 2f;
        a.Play("Running", 0, 0.5f);

        a.Advance(1f);

        var info = a.GetCurrentState();
        Assert.False(a.IsInTransition());
        // The start at 0.5 of a 0.5 s state is 0.25 s. One second at speed 2 and parameter 0.5
        // adds 1 s, giving 1.25 s, or 2.5 lengths; neither value wraps when the state loops.
        Assert.Equal(0.25f + 1f, info.Time, 4);
        Assert.Equal(2.5f, info.NormalizedTime, 4);
        Assert.True(info.IsName("Running"));
    }

    [Fact]
    public void Layers_keep_their_own_states_and_weights_and_unknown_states_are_refused()
    {
        var a = Rigged();
        using var log = Log.Record();

        a.SetLayerWeight(1, 0.7f);
        a.Play("Running", 1);
        a.Play("Nope", 0);
        // A weight above 1 is cut to 1, so 3 replaces the earlier 0.7 with 1.
        a.SetLayerWeight(1, 3f);

        Assert.Equal("Idle", a.GetCurrentState(0).Name);
        Assert.Equal("Running", a.GetCurrentState(1).Name);
        Assert.Equal(1f, a.GetLayerWeight(1));
        Assert.Equal(1f, a.GetLayerWeight(0));
        Assert.True(log.Contains("Nope", LogSeverity.Warning));
    }

    [Fact]
    public void A_tail_sways_while_waving_fades_with_its_speed_and_returns_to_rest_when_stopped()
    {
        var crown = new GameObject("crown");
        crown.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var rest = crown.Transform.LocalRotation;
        var sway = crown.AddComponent<TailSway>();
        sway.WavingSpeed = 5f;
        sway.StartWaving();

        // The swing passes through zero, so its largest size over 60 frames is measured instead of
        // its value at one moment.
        var largest = 0f;
        for (var i = 0; i < 60; i++)
        {
            _host.Frame();
            largest = MathF.Max(largest, MathF.Abs(sway.CurrentSwing));
        }

        Assert.InRange(largest, 4f, 6f);
        Assert.NotEqual(rest, crown.Transform.LocalRotation);

        sway.WavingSpeed = 0f;
        _host.Frame();
        Assert.Equal(0f, sway.CurrentSwing);

        sway.StopWaving();
        Assert.Equal(rest, crown.Transform.LocalRotation);

        // A still chain is left alone frame after frame, and swings again once it starts waving.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        // The rotation is changed while the chain is still, so this becomes the rest pose that the
        // next StopWaving must restore, not the one from the start of the test.
        crown.Transform.LocalRotation = turned;
        _host.Frames(10);
        Assert.Equal(turned, crown.Transform.LocalRotation);
        sway.WavingSpeed = 5f;
        sway.StartWaving();
        _host.Frames(10);
        Assert.NotEqual(turned, crown.Transform.LocalRotation);
        Assert.True(sway.CurrentSwing != 0f);
        sway.StopWaving();
        Assert.Equal(turned, crown.Transform.LocalRotation);
    }
}
