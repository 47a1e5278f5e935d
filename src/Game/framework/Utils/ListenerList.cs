namespace ZorvanUtils;

/// <summary>
/// The listeners of an event kept in a list with room made up front, so that listeners coming and going
/// (a popup's buttons at every opening, a revealed object) allocate nothing, where a delegate event makes a
/// new invocation list at every change. A raise runs the listeners present when it began, in the order
/// they came; a removal takes the newest registration of the listener, as a delegate event does.
/// </summary>
public sealed class ListenerList<T>(int capacity)
{
    private readonly ListenerSlots<Action<T>> _slots = new(capacity);

    public int Count => _slots.Count;

    public void Add(Action<T>? listener) => _slots.Add(listener);

    public void Remove(Action<T>? listener) => _slots.Remove(listener);

    public void Raise(T value)
    {
        if (_slots.Count == 0)
        {
            return;
        }

        var raising = _slots.Take(out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                raising[i](value);
            }
        }
        finally
        {
            _slots.Return(raising, count);
        }
    }
}

/// <summary>The listeners of an event without a value, kept as <see cref="ListenerList{T}"/> keeps them.</summary>
public sealed class ListenerList(int capacity)
{
    private readonly ListenerSlots<Action> _slots = new(capacity);

    public int Count => _slots.Count;

    public void Add(Action? listener) => _slots.Add(listener);

    public void Remove(Action? listener) => _slots.Remove(listener);

    public void Raise()
    {
        if (_slots.Count == 0)
        {
            return;
        }

        var raising = _slots.Take(out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                raising[i]();
            }
        }
        finally
        {
            _slots.Return(raising, count);
        }
    }
}

/// <summary>The list and the raising array both listener lists keep.</summary>
internal sealed class ListenerSlots<TDelegate>(int capacity)
    where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new(capacity);
    private TDelegate[] _raising = new TDelegate[capacity];

    // Made with the list: the shared empty array of a delegate type is otherwise made at its first raise.
    private readonly TDelegate[] _none = [];

    public int Count => _listeners.Count;

    public void Add(TDelegate? listener)
    {
        if (listener is not null)
        {
            _listeners.Add(listener);
        }
    }

    public void Remove(TDelegate? listener)
    {
        if (listener is null)
        {
            return;
        }

        // Compared by hand: the list's own search would set up a comparer for delegates at the first removal.
        for (var i = _listeners.Count - 1; i >= 0; i--)
        {
            if (_listeners[i].Equals(listener))
            {
                _listeners.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>The listeners present now, for one raise; hand the array back with <see cref="Return"/>.</summary>
    public TDelegate[] Take(out int count)
    {
        count = _listeners.Count;
        var raising = _raising;
        if (raising.Length < count)
        {
            raising = new TDelegate[Math.Max(count, raising.Length * 2)];
        }

        // Taken for this raise: a listener that raises again gets an array of its own.
        _raising = _none;
        _listeners.CopyTo(raising);
        return raising;
    }

    public void Return(TDelegate[] raising, int count)
    {
        Array.Clear(raising, 0, count);
        _raising = raising;
    }
}
