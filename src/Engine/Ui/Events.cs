using System.Numerics;
using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// A list of parameterless listeners. Invoking runs the listeners present when it began, so a listener may
/// add or remove listeners; a listener that throws is logged and the others still run. A lone listener is
/// kept without an array, so an event with one listener (most buttons) allocates nothing when it gets it.
/// </summary>
public sealed class UiEvent
{
    private Action? _single;
    private Action[] _listeners = [];

    public int ListenerCount => _single is null ? _listeners.Length : 1;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (_single is null && _listeners.Length == 0)
        {
            _single = listener;
            return;
        }

        var current = _single is null ? _listeners : [_single];
        var next = new Action[current.Length + 1];
        current.CopyTo(next, 0);
        next[^1] = listener;
        _single = null;
        _listeners = next;
    }

    /// <summary>Removes one registration of the listener; nothing when it is not there.</summary>
    public void RemoveListener(Action listener)
    {
        if (_single is not null)
        {
            if (_single == listener)
            {
                _single = null;
            }

            return;
        }

        var i = Array.LastIndexOf(_listeners, listener);
        if (i < 0)
        {
            return;
        }

        var next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners()
    {
        _single = null;
        _listeners = [];
    }

    public void Invoke()
    {
        if (_single is { } single)
        {
            Run(single);
            return;
        }

        var list = _listeners;
        foreach (var listener in list)
        {
            Run(listener);
        }
    }

    private static void Run(Action listener)
    {
        try
        {
            listener();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "An interface listener failed");
        }
    }
}

/// <summary>The pointer (a touch, or the mouse standing for one) as the handlers see it; positions in screen pixels from the lower-left corner.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>The object that took the press (its down or click handler).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object under the pointer (the graphic that was hit).</summary>
    public GameObject? Hit { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
