/*
 * Drives ScientificNumberAnimator through a headless host, so time passes only when a test steps
 * frames or runs seconds. The animator hands each formatted value to a callback, here _texts.Add,
 * so the last entry is the text currently shown. The cases cover the first display, a jump with no
 * duration, a timed count and one count replacing another. Both ways of learning about the end,
 * the UpdateComplete event and the callback given to UpdateValue, are counted.
 */
using Engine.Core;
using Engine.Loop;
using Tovard.FloatingPoint;

namespace Game.Tests.framework;

public sealed class ScientificNumberAnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _texts = [];
    private readonly Label _label = new GameObject("label").AddComponent<Label>();

    public void Dispose() => _host.Dispose();

    private sealed class Label : Behaviour;

    [Fact]
    public void Construction_shows_the_value_with_the_default_format()
    {
        _ = new ScientificNumberAnimator(_label, _texts.Add, new ScientificFloat(1.234f, 3));
        Assert.Equal(new[] { "1.23k" }, _texts);
    }

    [Fact]
    public void A_label_shows_the_count_in_its_own_text()
    {
        var label = new GameObject("text").AddComponent<Engine.Ui.Text>();
        var animator = new ScientificNumberAnimator(label, new ScientificFloat(2f, 3));
        Assert.Equal("2k", label.Value);
        animator.UpdateValue(new ScientificFloat(5f, 6), 0f);
        Assert.Equal("5m", label.Value);
    }

    [Fact]
    public void A_zero_time_count_shows_the_target_and_completes_once_inside_the_call()
    {
        var animator = new ScientificNumberAnimator(_label, _texts.Add, new ScientificFloat(1f, 0), v => v.ToString());
        var shown = animator.Value;
        var completes = 0;
        var done = 0;
        animator.UpdateComplete += () => completes++;
        animator.UpdateValue(new ScientificFloat(5f, 3), 0f, () => done++);
        Assert.Equal(1, completes);
        Assert.Equal(1, done);
        // The animator changes its value object in place, so a reference taken before the update
        // now reads 5E+3 as well.
        Assert.Same(shown, animator.Value);
        Assert.Equal("5E+3", _texts[^1]);
        _host.Frames(3);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void A_count_moves_each_frame_and_lands_on_the_target_after_its_time()
    {
        var animator = new ScientificNumberAnimator(_label, _texts.Add, ScientificFloat.Zero, v => v.ToDouble().ToString("0"));
        var done = false;
        animator.UpdateValue(new ScientificFloat(1f, 3), 0.5f, () => done = true);
        _host.Frame();
        Assert.False(done);
        // At an even pace, 1000 in 0.5 s is 2000 per second, so this range allows 10 to 25 ms of
        // progress in one frame.
        Assert.InRange(animator.Value.ToDouble(), 20d, 50d);
        _host.Run(0.55);
        Assert.True(done);
        Assert.Equal("1000", _texts[^1]);
    }

    [Fact]
    public void A_count_replaced_by_a_newer_one_completes_its_caller_when_a_later_count_ends()
    {
        var animator = new ScientificNumberAnimator(_label, _texts.Add, ScientificFloat.Zero, v => v.ToString());
        var first = 0;
        var second = 0;
        animator.UpdateValue(new ScientificFloat(1f, 3), 1f, () => first++);
        _host.Frames(2);
        animator.UpdateValue(new ScientificFloat(2f, 3), 0.2f, () => second++);
        // Half a second outlasts the second count but not the first one's full second, so the
        // first callback must have been run by the end of its replacement.
        _host.Run(0.5);
        Assert.Equal(1, first);
        Assert.Equal(1, second);
        Assert.Equal(2000d, animator.Value.ToDouble(), 1);
    }
}
