/*
 * Checks the order and the removal rules of listener lists, with and without a value, when
 * listeners change the list or raise it again during a raise.
 */
using ZorvanUtils;

namespace Game.Tests.framework;

public sealed class ListenerListTests
{
    [Fact]
    public void A_raise_runs_the_listeners_present_when_it_began_in_the_order_they_came()
    {
        var list = new ListenerList<int>(2);
        var heard = new List<string>();
        Action<int> late = v => heard.Add("late " + v);
        // Declared before the lambda is assigned so that the lambda can remove itself by name.
        Action<int>? first = null;
        first = v =>
        {
            heard.Add("first " + v);
            // Both changes happen while raise 1 is running. That raise still reaches the original
            // three, and the new listener is first heard in raise 2, at the end.
            list.Remove(first);
            list.Add(late);
        };
        list.Add(first);
        list.Add(v => heard.Add("second " + v));
        list.Add(v => heard.Add("third " + v));

        list.Raise(1);
        Assert.Equal(["first 1", "second 1", "third 1"], heard);

        heard.Clear();
        list.Raise(2);
        Assert.Equal(["second 2", "third 2", "late 2"], heard);
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void A_removal_takes_the_newest_registration_and_a_listener_raising_again_hears_the_inner_raise_first()
    {
        var list = new ListenerList<int>(4);
        var heard = new List<int>();
        Action<int> twice = heard.Add;
        list.Add(twice);
        list.Add(v =>
        {
            if (v == 1)
            {
                list.Raise(2);
            }
        });
        list.Add(twice);

        // The first listener adds 1, the second raises 2, which both registrations of the first
        // one hear, and then the outer raise ends with the last 1.
        list.Raise(1);
        Assert.Equal([1, 2, 2, 1], heard);

        heard.Clear();
        // Two registrations are present and one call removes one of them; removing null changes
        // nothing.
        list.Remove(twice);
        list.Remove(null);
        list.Raise(3);
        Assert.Equal([3], heard);
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void A_list_without_values_removes_an_equal_delegate_made_apart_and_a_listener_leaving_in_a_raise_still_hears_it()
    {
        var list = new ListenerList(2);
        var heard = new Heard();
        Action? leaving = null;
        leaving = () =>
        {
            heard.Lines.Add("leaving");
            list.Remove(leaving);
        };
        // Each use of heard.Hear makes a new delegate, equal to the others because method and
        // target match.
        list.Add(heard.Hear);
        list.Add(leaving);
        list.Add(heard.Hear);

        list.Raise();
        Assert.Equal(["heard", "leaving", "heard"], heard.Lines);

        // A delegate of the same method and target, made again, removes the newest registration.
        heard.Lines.Clear();
        list.Remove(new Action(heard.Hear));
        list.Remove(null);
        list.Raise();
        Assert.Equal(["heard"], heard.Lines);
        Assert.Equal(1, list.Count);
    }

    private sealed class Heard
    {
        public List<string> Lines { get; } = [];

        public void Hear() => Lines.Add("heard");
    }
}
