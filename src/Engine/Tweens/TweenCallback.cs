namespace Engine.Tweens;

/// <summary>
/// One callback slot of a tween: a plain action, or an action with the state object it is called with.
/// The state form lets a call site pass a static lambda or a cached delegate and its state instead of a
/// closure, so starting a tween allocates nothing.
/// </summary>
internal struct TweenCallback
{
    private Action? _plain;
    private Delegate? _withState;
    private object? _state;
    private object? _state2;
    private Action<Delegate, object>? _invoke;
    private Action<Delegate, object, object>? _invoke2;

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
        return new TweenCallback { _withState = action, _state = state, _invoke = StateCall<T>.Invoke };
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
        return new TweenCallback { _withState = action, _state = state1, _state2 = state2, _invoke2 = StateCall<T1, T2>.Invoke };
    }

    public readonly void Invoke()
    {
        if (_plain is not null)
        {
            _plain();
        }
        else if (_invoke is not null)
        {
            _invoke(_withState!, _state!);
        }
        else if (_invoke2 is not null)
        {
            _invoke2(_withState!, _state!, _state2!);
        }
    }

    /// <summary>Calls an <see cref="Action{T}"/> kept as a plain delegate with its state; one cached delegate per type.</summary>
    private static class StateCall<T>
        where T : class
    {
        public static readonly Action<Delegate, object> Invoke = static (d, s) => ((Action<T>)d)((T)s);
    }

    private static class StateCall<T1, T2>
        where T1 : class
        where T2 : class
    {
        public static readonly Action<Delegate, object, object> Invoke = static (d, a, b) => ((Action<T1, T2>)d)((T1)a, (T2)b);
    }
}

/// <summary>The per-frame value callback of a number tween: a plain setter or a setter with its state.</summary>
internal struct FloatSetter
{
    private Action<float>? _plain;
    private Delegate? _withState;
    private object? _state;
    private object? _state2;
    private Action<Delegate, object, float>? _invoke;
    private Action<Delegate, object, object, float>? _invoke2;

    public static FloatSetter Of(Action<float> setter) => new() { _plain = setter };

    public static FloatSetter Of<T>(Action<T, float> setter, T state)
        where T : class => new() { _withState = setter, _state = state, _invoke = StateCall<T>.Invoke };

    public static FloatSetter Of<T1, T2>(Action<T1, T2, float> setter, T1 state1, T2 state2)
        where T1 : class
        where T2 : class => new() { _withState = setter, _state = state1, _state2 = state2, _invoke2 = StateCall<T1, T2>.Invoke };

    public readonly void Invoke(float value)
    {
        if (_plain is not null)
        {
            _plain(value);
        }
        else if (_invoke is not null)
        {
            _invoke(_withState!, _state!, value);
        }
        else if (_invoke2 is not null)
        {
            _invoke2(_withState!, _state!, _state2!, value);
        }
    }

    private static class StateCall<T>
        where T : class
    {
        public static readonly Action<Delegate, object, float> Invoke = static (d, s, v) => ((Action<T, float>)d)((T)s, v);
    }

    private static class StateCall<T1, T2>
        where T1 : class
        where T2 : class
    {
        public static readonly Action<Delegate, object, object, float> Invoke = static (d, a, b, v) => ((Action<T1, T2, float>)d)((T1)a, (T2)b, v);
    }
}
