using System.Collections;
using System.Text.Json.Serialization;

namespace Plugins.Utility;

/// <summary>
/// A list that raises <see cref="Changed"/> once after every change made through it. Elements that are
/// <see cref="IObservableModel"/>s are followed: their changes raise <see cref="Changed"/> too.
/// Stored as {"_list":[...]}.
/// </summary>
[JsonConverter(typeof(ObservableJsonConverterFactory))]
public class ObservableList<T> : ICollection<T>, IObservableContainer
{
    private readonly List<T> _list;

    public ObservableList()
    {
        _list = [];
    }

    /// <summary>A copy of <paramref name="newList"/> in its order; raises nothing.</summary>
    public ObservableList(ObservableList<T> newList)
    {
        _list = new List<T>(newList._list.Count);
        foreach (var item in newList._list)
        {
            _list.Add(item);
            Watch(item);
        }
    }

    internal ObservableList(List<T> items)
    {
        _list = items;
        foreach (var item in items)
        {
            Watch(item);
        }
    }

    public event Action? Changed;

    public int Count => _list.Count;

    public bool IsReadOnly => false;

    internal List<T> Items => _list;

    public T this[int key]
    {
        get => _list[key];
        set
        {
            var old = _list[key];
            _list[key] = value;
            Unwatch(old);
            Watch(value);
            RaiseChangedEvent();
        }
    }

    public virtual void Add(T item)
    {
        _list.Add(item);
        RaiseChangedEvent();
        Watch(item);
    }

    public virtual void Clear()
    {
        for (var i = _list.Count - 1; i >= 0; i--)
        {
            Unwatch(_list[i]);
            _list.RemoveAt(i);
        }

        RaiseChangedEvent();
    }

    public virtual bool Contains(T item) => _list.Contains(item);

    public virtual void CopyTo(T[] array, int arrayIndex) => _list.CopyTo(array, arrayIndex);

    public virtual bool Remove(T item)
    {
        var index = _list.IndexOf(item);
        if (index < 0)
        {
            return false;
        }

        var removed = _list[index];
        _list.RemoveAt(index);
        RaiseChangedEvent();
        Unwatch(removed);
        return true;
    }

    public void RemoveAt(int index)
    {
        var removed = _list[index];
        _list.RemoveAt(index);
        Unwatch(removed);
        RaiseChangedEvent();
    }

    public int IndexOf(T item) => _list.IndexOf(item);

    /// <summary>Makes room for <paramref name="capacity"/> elements, so adding up to that many grows nothing; not a change.</summary>
    public void EnsureCapacity(int capacity) => _list.EnsureCapacity(capacity);

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();

    private void RaiseChangedEvent() => Changed?.Invoke();

    // Only a class can be a model worth watching (a struct's event would be raised on a copy): values of a
    // value type are not boxed to ask, which code compiled ahead would do on every write.
    private void Watch(T item)
    {
        if (!typeof(T).IsValueType && item is IObservableModel model)
        {
            model.PropertyChanged += RaiseChangedEvent;
        }
    }

    private void Unwatch(T item)
    {
        if (!typeof(T).IsValueType && item is IObservableModel model)
        {
            model.PropertyChanged -= RaiseChangedEvent;
        }
    }
}
