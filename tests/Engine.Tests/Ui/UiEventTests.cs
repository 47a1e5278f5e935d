/*
 * Exercises UiEvent by adding, removing and invoking listeners, and judges it by what the
 * listeners record. The tests cover calling order, removal of a single registration, changes made
 * by a listener while it runs, and a listener that throws. Each test builds its own event, so
 * nothing carries over between them.
 */
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class UiEventTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Listeners_run_in_order_and_each_removal_takes_one_registration(int count)
    {
        var e = new UiEvent();
        var heard = new List<int>();
        var listeners = new Action[count];
        for (var i = 0; i < count; i++)
        {
            // Each lambda needs its own copy: a for loop has one shared variable, so capturing i
            // would make every listener add count.
            var n = i;
            listeners[i] = () => heard.Add(n);
            e.AddListener(listeners[i]);
        }

        e.Invoke();
        Assert.Equal(Enumerable.Range(0, count), heard);
        Assert.Equal(count, e.ListenerCount);

        heard.Clear();
        e.RemoveListener(listeners[0]);
        // This new lambda was never registered, so removing it must neither throw nor lower the
        // count.
        e.RemoveListener(() => { });
        e.Invoke();
        // With count 1 this range is empty, so invoking an event without listeners is covered too.
        Assert.Equal(Enumerable.Range(1, count - 1), heard);
        Assert.Equal(count - 1, e.ListenerCount);

        // Added again after every removal, it runs once more, alone or after the rest.
        e.AddListener(listeners[0]);
        heard.Clear();
        e.Invoke();
        Assert.Equal(Enumerable.Range(1, count - 1).Append(0), heard);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Changes_made_while_invoking_take_effect_at_the_next_invoke(bool startWithTwo)
    {
        var e = new UiEvent();
        var heard = new List<string>();
        Action late = () => heard.Add("late");
        Action? self = null;
        self = () =>
        {
            heard.Add("self");
            // Removing itself mid-call must not make the event skip "other", which comes next.
            e.RemoveListener(self!);
            e.AddListener(late);
        };
        e.AddListener(self);
        if (startWithTwo)
        {
            e.AddListener(() => heard.Add("other"));
        }

        e.Invoke();
        Assert.Equal(startWithTwo ? ["self", "other"] : ["self"], heard);

        heard.Clear();
        e.Invoke();
        Assert.Equal(startWithTwo ? ["other", "late"] : ["late"], heard);
    }

    [Fact]
    public void A_listener_that_throws_leaves_the_others_running_and_remove_all_empties_the_event()
    {
        var e = new UiEvent();
        var heard = 0;
        e.AddListener(() => throw new InvalidOperationException("listener fault"));
        e.AddListener(() => heard++);
        e.Invoke();
        Assert.Equal(1, heard);

        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(1, heard);
        Assert.Equal(0, e.ListenerCount);
    }
}
