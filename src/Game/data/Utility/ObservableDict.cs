using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;
using Engine.Core;

namespace Plugins.Utility;

/// <summary>
/// A dictionary that raises <see cref="Changed"/> once after every change made through it (a write through
/// the indexer of an unchanged value and a clear of an empty map included). Stored as two parallel arrays,
/// {"_keys":[...],"_values":[...]}, filled just before writing and turned back into the map after reading.
/// </summary>
[JsonConverter(typeof(ObservableJsonConverterFactory))]
public class ObservableDict<TKey, TValue> : IDictionary<TKey, TValue>, ISerializationCallbackReceiver, IObservableContainer
    where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _dict;

    public ObservableDict()
    {
        _dict = [];
    }

    /// <summary>A copy of <paramref name="other"/>; raises nothing.</summary>
    public ObservableDict(ObservableDict<TKey, TValue> other)
    {
        _dict = new Dictionary<TKey, TValue>(other._dict.Count);
        foreach (var key in other._dict.Keys.ToList())
        {
            var value = other._dict[key];
            _dict.Add(key, value);
            Watch(value);
        }
    }

    public event Action? Changed;

    public ICollection<TKey> Keys => _dict.Keys;

    public ICollection<TValue> Values => _dict.Values;

    public int Count => _dict.Count;

    /// <summary>Makes room for <paramref name="capacity"/> entries; raises nothing.</summary>
    public int EnsureCapacity(int capacity) => _dict.EnsureCapacity(capacity);

    public bool IsReadOnly => false;

    // The stored form: only meaningful around a write or a read.
    internal TKey[]? StoredKeys { get; set; }

    internal TValue[]? StoredValues { get; set; }

    public TValue this[TKey key]
    {
        get => _dict[key];
        set
        {
            if (_dict.TryGetValue(key, out var old))
            {
                Unwatch(old);
            }

            _dict[key] = value;
            Watch(value);
            RaiseChangedEvent();
        }
    }

    public virtual bool ContainsKey(TKey key) => _dict.ContainsKey(key);

    public virtual void Add(TKey key, TValue value)
    {
        _dict.Add(key, value);
        RaiseChangedEvent();
        Watch(value);
    }

    public virtual bool Remove(TKey key)
    {
        if (!_dict.TryGetValue(key, out var value))
        {
            return false;
        }

        Unwatch(value);
        _dict.Remove(key);
        RaiseChangedEvent();
        return true;
    }

    public virtual bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _dict.TryGetValue(key, out value);

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public virtual void Clear()
    {
        foreach (var value in _dict.Values)
        {
            Unwatch(value);
        }

        _dict.Clear();
        RaiseChangedEvent();
    }

    public bool Contains(KeyValuePair<TKey, TValue> item) =>
        _dict.TryGetValue(item.Key, out var value) && EqualityComparer<TValue>.Default.Equals(value, item.Value);

    // Copies the pairs in enumeration order; collection helpers (ToList, new List) rely on it.
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)_dict).CopyTo(array, arrayIndex);

    public bool Remove(KeyValuePair<TKey, TValue> item) => throw new NotImplementedException();

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _dict.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _dict.GetEnumerator();

    public void OnBeforeSerialize()
    {
        if (_dict.Count == 0)
        {
            StoredKeys = null;
            StoredValues = null;
            return;
        }

        var keys = new TKey[_dict.Count];
        var values = new TValue[_dict.Count];
        var i = 0;
        foreach (var (key, value) in _dict)
        {
            keys[i] = key;
            values[i] = value;
            i++;
        }

        StoredKeys = keys;
        StoredValues = values;
    }

    public void OnAfterDeserialize()
    {
        if (StoredKeys is { } keys && StoredValues is { } values)
        {
            foreach (var value in _dict.Values)
            {
                Unwatch(value);
            }

            _dict.Clear();
            _dict.EnsureCapacity(keys.Length);

            for (var i = 0; i < keys.Length; i++)
            {
                _dict[keys[i]] = i < values.Length ? values[i] : default!;
            }

            foreach (var value in _dict.Values)
            {
                Watch(value);
            }
        }

        StoredKeys = null;
        StoredValues = null;
    }

    private void RaiseChangedEvent() => Changed?.Invoke();

    // Only a class can be a model worth watching (a struct's event would be raised on a copy): values of a
    // value type are not boxed to ask, which code compiled ahead would do on every write.
    private void Watch(TValue value)
    {
        if (!typeof(TValue).IsValueType && value is IObservableModel model)
        {
            model.PropertyChanged += RaiseChangedEvent;
        }
    }

    private void Unwatch(TValue value)
    {
        if (!typeof(TValue).IsValueType && value is IObservableModel model)
        {
            model.PropertyChanged -= RaiseChangedEvent;
        }
    }
}
