using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine.Core;

namespace ZorvanUtils;

/// <summary>Common mark of every serialisable dictionary, for tooling.</summary>
public abstract class SerializableDictionaryBase;

/// <summary>
/// A dictionary that scene data sees as two parallel arrays, <c>m_keys</c> and <c>m_values</c>. The live
/// pairs are in the inner dictionary; the arrays are filled just before the owner is written or copied
/// and read back (then dropped) just after it was read or copied. Tables deriving from it should be
/// marked <see cref="SerializableAttribute"/> so that scene files read them.
/// </summary>
[Serializable]
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage> : SerializableDictionaryBase,
    IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>, IDictionary, ISerializationCallbackReceiver
    where TKey : notnull
{
    [SuppressMessage("Style", "IDE1006", Justification = "Scene data names these fields.")]
    [SerializeField]
    protected TKey[]? m_keys;

    [SuppressMessage("Style", "IDE1006", Justification = "Scene data names these fields.")]
    [SerializeField]
    protected TValueStorage[]? m_values;

    // Keys of an enumeration are compared as the numbers they are: the runtime's own comparer for them boxes
    // both keys in code compiled ahead (a piece's model looked up for every good put on a stack).
    private readonly Dictionary<TKey, TValue> _dict = new(IntEnumComparer<TKey>.Instance);

    public ICollection<TKey> Keys => _dict.Keys;

    public ICollection<TValue> Values => _dict.Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => _dict.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => _dict.Values;

    ICollection IDictionary.Keys => _dict.Keys;

    ICollection IDictionary.Values => _dict.Values;

    public int Count => _dict.Count;

    public bool IsReadOnly => false;

    bool IDictionary.IsFixedSize => false;

    bool ICollection.IsSynchronized => false;

    object ICollection.SyncRoot => ((ICollection)_dict).SyncRoot;

    public TValue this[TKey key]
    {
        get => _dict[key];
        set => _dict[key] = value;
    }

    object? IDictionary.this[object key]
    {
        get => ((IDictionary)_dict)[key];
        set => ((IDictionary)_dict)[key] = value;
    }

    public void Add(TKey key, TValue value) => _dict.Add(key, value);

    public void Add(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)_dict).Add(item);

    void IDictionary.Add(object key, object? value) => ((IDictionary)_dict).Add(key, value);

    public bool ContainsKey(TKey key) => _dict.ContainsKey(key);

    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)_dict).Contains(item);

    bool IDictionary.Contains(object key) => ((IDictionary)_dict).Contains(key);

    public bool Remove(TKey key) => _dict.Remove(key);

    public bool Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)_dict).Remove(item);

    void IDictionary.Remove(object key) => ((IDictionary)_dict).Remove(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _dict.TryGetValue(key, out value);

    public void Clear() => _dict.Clear();

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => ((ICollection<KeyValuePair<TKey, TValue>>)_dict).CopyTo(array, arrayIndex);

    void ICollection.CopyTo(Array array, int index) => ((ICollection)_dict).CopyTo(array, index);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _dict.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _dict.GetEnumerator();

    IDictionaryEnumerator IDictionary.GetEnumerator() => ((IDictionary)_dict).GetEnumerator();

    /// <summary>Fills the two arrays from the live pairs, in enumeration order.</summary>
    public void OnBeforeSerialize()
    {
        var n = _dict.Count;
        m_keys = new TKey[n];
        m_values = new TValueStorage[n];
        var i = 0;
        foreach (var (key, value) in _dict)
        {
            m_keys[i] = key;
            SetValue(m_values, i, value);
            i++;
        }
    }

    /// <summary>Rebuilds the live pairs from the two arrays (a later equal key wins) and drops them; arrays of different length change nothing.</summary>
    public void OnAfterDeserialize()
    {
        if (m_keys is null || m_values is null || m_keys.Length != m_values.Length)
        {
            return;
        }

        _dict.Clear();
        for (var i = 0; i < m_keys.Length; i++)
        {
            // A key the data lost (a reference to a missing object) cannot be a key.
            if (m_keys[i] is null)
            {
                continue;
            }

            _dict[m_keys[i]] = GetValue(m_values, i);
        }

        m_keys = null;
        m_values = null;
    }

    protected abstract void SetValue(TValueStorage[] storage, int i, TValue value);

    protected abstract TValue GetValue(TValueStorage[] storage, int i);
}

/// <summary>The form every table uses: values are stored as they are.</summary>
[Serializable]
public class SerializableDictionary<TKey, TValue> : SerializableDictionaryBase<TKey, TValue, TValue>
    where TKey : notnull
{
    protected override void SetValue(TValue[] storage, int i, TValue value) => storage[i] = value;

    protected override TValue GetValue(TValue[] storage, int i) => storage[i];
}
