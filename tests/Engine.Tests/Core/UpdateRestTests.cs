/*
 * Checks that a behaviour can be left out of the update or late update pass and later called again
 * in its place, and that a particle effect can end and be played again. A table describes each
 * scenario in words, and the theory picks its actions by searching that text, so the wording of a
 * row is also its program. Three tickers write to one shared list, and only the entries of the
 * last frame are compared with the expected order. Time moves only through the headless host,
 * which is new for each test.
 */
using Engine.Core;
using Engine.Effects;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Core;

public sealed class UpdateRestTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// All tickers get the same list, so it shows the order of calls across objects. An entry is
    /// the pass letter followed by the name, such as "ub" or "lb". Log has to be set before the
    /// first frame, as both methods use it unchecked.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public List<string>? Log;

        protected internal override void Update() => Log!.Add("u" + Name);

        protected internal override void LateUpdate() => Log!.Add("l" + Name);
    }

    public static TheoryData<string, string, bool> Rests()
    {
        var rows = new (string Steps, string Order)[]
        {
            ("rests", "a c"),
            ("rests, woken", "a b c"),
            ("rests, woken twice", "a b c"),
            ("rests, switched off and on", "a c"),
            ("rests, switched off and on, woken", "a c b"),
            ("rests while switched off, on again", "a c"),
            ("woken without resting", "a b c"),
            ("one before it gone, rests", "c"),
            ("one before it gone, rests, woken", "b c"),
        };
        var data = new TheoryData<string, string, bool>();
        // Each row runs once for either pass, so nine rows give eighteen cases.
        foreach (var late in new[] { false, true })
        {
            foreach (var (steps, order) in rows)
            {
                data.Add(steps, order, late);
            }
        }

        return data;
    }

    // A resting behaviour keeps its place in the update (or late update) pass: woken, it is called where it
    // was, and a rest outlives its object being switched off and on (after which it sits at the end, as any
    // behaviour that comes back does) and the pass closing up behind one that went. The other pass calls it
    // as ever.
    [Theory]
    [MemberData(nameof(Rests))]
    public void A_behaviour_resting_from_a_pass_is_passed_by_and_called_in_its_place_once_woken(string steps, string order, bool late)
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
        // Rests or wakes b in the pass under test; the pass not chosen serves as the control.
        void Rest(bool resting)
        {
            if (late)
            {
                b.RestFromLateUpdate(resting);
            }
            else
            {
                b.RestFromUpdate(resting);
            }
        }

        _host.Frame();
        if (steps.StartsWith("one before it gone", StringComparison.Ordinal))
        {
            // Gone at the end of the frame; the next pass closes up the list behind it.
            EngineObject.Destroy(tickers[0].GameObject);
            _host.Frames(2);
        }

        // This row has to be caught first, since its text also contains "rests". The rest is set
        // while b is out of the passes and must still hold once b is back.
        if (steps.StartsWith("rests while switched off", StringComparison.Ordinal))
        {
            b.GameObject.SetActive(false);
            _host.Frame();
            Rest(true);
            b.GameObject.SetActive(true);
        }
        else if (steps.Contains("rests", StringComparison.Ordinal))
        {
            // "woken without resting" does not contain "rests", so it skips this step and wakes a
            // behaviour that never rested.
            Rest(true);
        }

        if (steps.Contains("switched off and on", StringComparison.Ordinal))
        {
            b.GameObject.SetActive(false);
            _host.Frame();
            b.GameObject.SetActive(true);
        }

        if (steps.Contains("woken", StringComparison.Ordinal))
        {
            Rest(false);
            if (steps.Contains("twice", StringComparison.Ordinal))
            {
                Rest(false);
            }
        }

        // Drops what the set-up frames logged, so that one frame alone is judged.
        log.Clear();
        _host.Frame();
        var rested = string.Join(' ', log.Where(l => l[0] == (late ? 'l' : 'u')).Select(l => l[1..]));
        var other = string.Join(' ', log.Where(l => l[0] != (late ? 'l' : 'u')).Select(l => l[1..]));
        Assert.Equal(order, rested);
        // For the other pass only the number of calls counts: three, or two once a is destroyed.
        Assert.Equal(3 - (steps.StartsWith("one before", StringComparison.Ordinal) ? 1 : 0), other.Split(' ').Length);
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
        // Six frames are 0.1 s at 60 frames a second, well inside the 0.5 s, so the puff must
        // still grow over the next six.
        _host.Frames(6);
        Assert.True(once.IsPlaying);
        Assert.True(oncePuff.Visible);
        var early = oncePuff.Transform.LocalScale.X;
        _host.Frames(6);
        Assert.True(oncePuff.Transform.LocalScale.X > early);

        // With the 0.2 s already played this makes 0.7 s, past the duration: the single effect has
        // ended, the looping one has begun again.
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
