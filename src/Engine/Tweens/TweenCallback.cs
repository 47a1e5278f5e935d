namespace Engine.Tweens;

/// <summary>
/// One callback slot of a tween: a plain action, or an action with the state object it is called with.
/// The state form lets a call site pass a static lambda or a cached delegate and its state instead of a
/// closure, so starting a tween allocates nothing. The action is called through a pointer to a static
/// method made for its state types, so the first use of a state type makes no delegate either.
/// </summary>
internal unsafe struct TweenCallback
{
    private Action? _plain;
    private Delegate? _withState;
    private object? _state;
    private object? _state2;
    private delegate*<Delegate, object, object?, void> _invoke;

    public readonly bool IsSet => _plain is not null || _withState is not null;

    public static TweenCallback Of(Action? action) => new() { _plain = action };

    public static TweenCallback Of<T>(Action<T>? action, T state)
        where T : class
    {
        if (action is null)
        {
            return default;
        }

        ArgumentNullException.ThrowIfNull(state);
        return new TweenCallback { _withState = action, _state = state, _invoke = &Call<T> };
    }

    public static TweenCallback Of<T1, T2>(Action<T1, T2>? action, T1 state1, T2 state2)
        where T1 : class
        where T2 : class
    {
        if (action is null)
        {
            return default;
        }

        ArgumentNullException.ThrowIfNull(state1);
        ArgumentNullException.ThrowIfNull(state2);
        return new TweenCallback { _withState = action, _state = state1, _state2 = state2, _invoke = &Call<T1, T2> };
    }

    public readonly void Invoke()
    {
        if (_plain is not null)
        {
            _plain();
        }
        else if (_invoke is not null)
        {
            _invoke(_withState!, _state!, _state2);
        }
    }

    private static void Call<T>(Delegate action, object state, object? unused)
        where T : class => ((Action<T>)action)((T)state);

    private static void Call<T1, T2>(Delegate action, object state1, object? state2)
        where T1 : class
        where T2 : class => ((Action<T1, T2>)action)((T1)state1, (T2)state2!);
}

/// <summary>The per-frame value callback of a number tween: a plain setter or a setter with its state, called as <see cref="TweenCallback"/> calls its action.</summary>
internal unsafe struct FloatSetter
{
    private Action<float>? _plain;
    private Delegate? _withState;
    private object? _state;
    private object? _state2;
    private delegate*<Delegate, object, object?, float, void> _invoke;

    public static FloatSetter Of(Action<float> setter) => new() { _plain = setter };

    public static FloatSetter Of<T>(Action<T, float> setter, T state)
        where T : class => new() { _withState = setter, _state = state, _invoke = &Call<T> };

    public static FloatSetter Of<T1, T2>(Action<T1, T2, float> setter, T1 state1, T2 state2)
        where T1 : class
        where T2 : class => new() { _withState = setter, _state = state1, _state2 = state2, _invoke = &Call<T1, T2> };

    public readonly void Invoke(float value)
    {
        if (_plain is not null)
        {
            _plain(value);
        }
        else if (_invoke is not null)
        {
            _invoke(_withState!, _state!, _state2, value);
        }
    }

    private static void Call<T>(Delegate setter, object state, object? unused, float value)
        where T : class => ((Action<T, float>)setter)((T)state, value);

    private static void Call<T1, T2>(Delegate setter, object state1, object? state2, float value)
        where T1 : class
        where T2 : class => ((Action<T1, T2, float>)setter)((T1)state1, (T2)state2!, value);
}
