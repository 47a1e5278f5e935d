namespace ZorvanUtils;

/// <summary>
/// The listeners of an event kept in a list with room made up front, so that listeners coming and going
/// (a popup's buttons at every opening, a revealed object) allocate nothing, where a delegate event makes a
/// new invocation list at every change. A raise runs the listeners present when it began, in the order
/// they came; a removal takes the newest registration of the listener, as a delegate event does.
/// </summary>
public sealed class ListenerList<T>(int capacity)
{
    private readonly List<Action<T>> _listeners = new(capacity);
    private Action<T>[] _raising = new Action<T>[capacity];

    public int Count => _listeners.Count;

    public void Add(Action<T>? listener)
    {
        if (listener is not null)
        {
            _listeners.Add(listener);
        }
    }

    public void Remove(Action<T>? listener)
    {
        if (listener is null)
        {
            return;
        }

        var i = _listeners.LastIndexOf(listener);
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
        }
    }

    public void Raise(T value)
    {
        var count = _listeners.Count;
        if (count == 0)
        {
            return;
        }

        var raising = _raising;
        if (raising.Length < count)
        {
            raising = new Action<T>[Math.Max(count, raising.Length * 2)];
        }

        // Taken for this raise: a listener that raises again gets an array of its own.
        _raising = [];
        _listeners.CopyTo(raising);
        try
        {
            for (var i = 0; i < count; i++)
            {
                raising[i](value);
            }
        }
        finally
        {
            Array.Clear(raising, 0, count);
            _raising = raising;
        }
    }
}

/// <summary>The listeners of an event without a value, kept as <see cref="ListenerList{T}"/> keeps them.</summary>
public sealed class ListenerList(int capacity)
{
    private readonly List<Action> _listeners = new(capacity);
    private Action[] _raising = new Action[capacity];

    public int Count => _listeners.Count;

    public void Add(Action? listener)
    {
        if (listener is not null)
        {
            _listeners.Add(listener);
        }
    }

    public void Remove(Action? listener)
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

    public void Raise()
    {
        var count = _listeners.Count;
        if (count == 0)
        {
            return;
        }

        var raising = _raising;
        if (raising.Length < count)
        {
            raising = new Action[Math.Max(count, raising.Length * 2)];
        }

        // Taken for this raise: a listener that raises again gets an array of its own.
        _raising = [];
        _listeners.CopyTo(raising);
        try
        {
            for (var i = 0; i < count; i++)
            {
                raising[i]();
            }
        }
        finally
        {
            Array.Clear(raising, 0, count);
            _raising = raising;
        }
    }
}
