using Engine.Core;
using Engine.Effects;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Core;

public sealed class UpdateRestTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Ticker : Behaviour
    {
        public List<string>? Log;

        protected internal override void Update() => Log!.Add(Name);
    }

    // A resting behaviour keeps its place in the update pass: woken, it is called where it was, and a rest
    // outlives its object being switched off and on (after which it sits at the end, as any behaviour that
    // comes back does).
    [Theory]
    [InlineData("rests", "a c")]
    [InlineData("rests, woken", "a b c")]
    [InlineData("rests, woken twice", "a b c")]
    [InlineData("rests, switched off and on", "a c")]
    [InlineData("rests, switched off and on, woken", "a c b")]
    [InlineData("rests while switched off, on again", "a c")]
    [InlineData("woken without resting", "a b c")]
    public void A_behaviour_resting_from_the_update_pass_is_passed_by_and_called_in_its_place_once_woken(string steps, string order)
    {
        var log = new List<string>();
        var tickers = new List<Ticker>();
        foreach (var name in new[] { "a", "b", "c" })
        {
            var t = new GameObject(name).AddComponent<Ticker>();
            t.Log = log;
            tickers.Add(t);
        }

        var b = tickers[1];
        _host.Frame();
        if (steps.StartsWith("rests while switched off", StringComparison.Ordinal))
        {
            b.GameObject.SetActive(false);
            _host.Frame();
            b.RestFromUpdate(true);
            b.GameObject.SetActive(true);
        }
        else if (steps.StartsWith("rests", StringComparison.Ordinal))
        {
            b.RestFromUpdate(true);
        }

        if (steps.Contains("switched off and on", StringComparison.Ordinal))
        {
            b.GameObject.SetActive(false);
            _host.Frame();
            b.GameObject.SetActive(true);
        }

        if (steps.Contains("woken", StringComparison.Ordinal))
        {
            b.RestFromUpdate(false);
            if (steps.Contains("twice", StringComparison.Ordinal))
            {
                b.RestFromUpdate(false);
            }
        }

        log.Clear();
        _host.Frame();
        Assert.Equal(order, string.Join(' ', log));
    }

    private static (ParticleEffect Effect, ModelRenderer Puff) Effect(float duration, bool loop)
    {
        var go = new GameObject("fx");
        var puff = new GameObject("puff");
        puff.Transform.SetParent(go.Transform);
        var model = puff.AddComponent<ModelRenderer>();
        var effect = go.AddComponent<ParticleEffect>();
        effect.Duration = duration;
        effect.Loop = loop;
        return (effect, model);
    }

    [Fact]
    public void A_stopped_effect_rests_and_played_again_puffs_for_its_duration_then_hides_or_loops_on()
    {
        var (once, oncePuff) = Effect(0.5f, loop: false);
        var (looping, loopPuff) = Effect(0.5f, loop: true);
        _host.Run(1);
        Assert.False(oncePuff.Visible);

        once.Play();
        looping.Play();
        _host.Frames(6);
        Assert.True(once.IsPlaying);
        Assert.True(oncePuff.Visible);
        var early = oncePuff.Transform.LocalScale.X;
        _host.Frames(6);
        Assert.True(oncePuff.Transform.LocalScale.X > early);

        _host.Run(0.5);
        Assert.False(once.IsPlaying);
        Assert.False(oncePuff.Visible);
        Assert.True(looping.IsPlaying);
        Assert.True(loopPuff.Visible);

        once.Play();
        _host.Frames(3);
        Assert.True(oncePuff.Visible);
        Assert.True(once.IsPlaying);
    }
}
