using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Engine.Storage;
using Plugins.Utility;
using Quillfen.Plugins.KivStats.Models;

namespace Plugins.KivStats.Models;

/// <summary>An item of a saved container that the save copies, so the copy can be written on another thread.</summary>
public interface ISavedCopy<T>
{
    /// <summary>
    /// A copy that shares nothing the game changes later; made in <paramref name="into"/> when given (an earlier
    /// copy of the save's own that nothing reads any more), so a save that comes again allocates nothing.
    /// </summary>
    T CopyForSave(T? into);
}

/// <summary>
/// A stat whose value is a live observable container. Every change of the container marks the stat dirty;
/// the container is written as text only when <see cref="StringStat.Current"/> is next read (by the store
/// when it saves), so a burst of changes costs one serialisation. A write of text refills the same
/// container, so holders keep seeing it.
/// </summary>
public abstract class ContainerStat<TContainer> : StringStat
    where TContainer : class, IObservableContainer
{
    private readonly string _kindName;
    private TContainer _container;
    private bool _textIsStale;
    private SavedCopy? _copy;
    private SavedCopy? _spare;

    protected ContainerStat(string current, TContainer container)
        : base(current)
    {
        _kindName = typeof(TContainer).Name[..typeof(TContainer).Name.IndexOf('`', StringComparison.Ordinal)];
        _container = container;
        _textIsStale = true;
        _container.Changed += OnContainerChanged;
    }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)_container;
    }

    /// <summary>Replaces the contents with those in <paramref name="value"/> (text in the stored form only).</summary>
    public override bool Set<T>(T value)
    {
        if (typeof(T) != typeof(string))
        {
            throw new InvalidCastException();
        }

        var text = (string?)(object?)value ?? string.Empty;
        if (string.Equals(text, Current, StringComparison.Ordinal))
        {
            return false;
        }

        Refill(_container, JsonRecords.FromJson<TContainer>(text));
        IsDirty = true;
        return true;
    }

    protected override string ReadCurrent()
    {
        if (_textIsStale)
        {
            _textIsStale = false;
            Current = JsonRecords.ToJson(_container);
        }

        return base.ReadCurrent();
    }

    public override Type GetStatType() => typeof(TContainer);

    /// <summary>
    /// Copies the container as it stands into a reused copy that the store's writer writes as text; where its
    /// items cannot be copied apart from the live ones, the text is made here and stored.
    /// </summary>
    internal override void WriteTo(SecurePreferences store, string key)
    {
        var copy = FreeCopy();
        if (copy.Fill(_container))
        {
            copy.HandTo(store);
            store.SetDeferredString(key, copy);
        }
        else
        {
            store.SetString(key, Current);
        }
    }

    /// <summary>A copy of this kind, empty, for <see cref="WriteTo"/>.</summary>
    protected abstract SavedCopy NewCopy();

    /// <summary>True when an item of <typeparamref name="T"/> is copied whole by assignment, with nothing in it the game changes later.</summary>
    protected static bool IsPlainItem<T>() =>
        typeof(T).IsPrimitive || typeof(T).IsEnum || typeof(T) == typeof(string) || typeof(T) == typeof(Game.Scripts.Models.StoredTime)
        || typeof(T) == typeof(UpgradeSystem.Scripts.UpgradeLevelData)
        || (typeof(T).IsValueType && !RuntimeHelpers.IsReferenceOrContainsReferences<T>());

    /// <summary>True when every item of <typeparamref name="T"/> makes its own copy for a save.</summary>
    protected static bool IsCopyableItem<T>() => typeof(ISavedCopy<T>).IsAssignableFrom(typeof(T));

    /// <summary>The copy of a copyable item, made in <paramref name="into"/> when given.</summary>
    protected static T CopyItem<T>(T item, T? into) =>
        item is null ? item : ((ISavedCopy<T>)item).CopyForSave(into);

    /// <summary>
    /// Rebuilds the container from stored text, keeping that text as it stands. A text that does not read
    /// fails with a FormatException and leaves the stat as it was, still following its container.
    /// </summary>
    public override void Reconstruct(string value)
    {
        base.Reconstruct(value);
        var parsed = JsonRecords.FromJson<TContainer>(value);
        Current = value;
        _textIsStale = false;
        _container.Changed -= OnContainerChanged;
        _container = parsed;
        _container.Changed += OnContainerChanged;
    }

    protected override void ValidateType(Type type)
    {
        // The stat's own type first: a type's name is rebuilt after a full collection, an equality test allocates nothing.
        if (type != typeof(TContainer) && !type.Name.Contains(_kindName, StringComparison.Ordinal))
        {
            throw new InvalidCastException();
        }
    }

    /// <summary>Empties <paramref name="target"/> and adds the contents of <paramref name="source"/> in order.</summary>
    protected abstract void Refill(TContainer target, TContainer source);

    /// <summary>A container of this kind holding one default entry where one can be made, never the live one.</summary>
    protected abstract TContainer Sample();

    /// <summary>
    /// Writes a sample container of this kind, and copies it as a save does and writes the copy, dropping the
    /// texts, so the code that copies and writes one is made ready before the first save of the live container
    /// (a kind first saved an hour into the game, trucks' loads, compiled its copying in that frame). Safe on any
    /// thread: nothing of the stat is touched.
    /// </summary>
    internal override void PrepareWriting()
    {
        var sample = Sample();
        _ = JsonRecords.ToJson(sample);
        var copy = NewCopy();
        if (copy.Fill(sample))
        {
            _ = copy.Produce();
        }
    }

    /// <summary>A default value of <typeparamref name="T"/> to sample with; false when none can be made.</summary>
    protected static bool TrySample<T>(out T value)
    {
        value = default!;
        if (typeof(T) == typeof(string))
        {
            value = (T)(object)string.Empty;
            return true;
        }

        if (typeof(T).IsValueType)
        {
            return true;
        }

        try
        {
            value = Activator.CreateInstance<T>();
            return value is not null;
        }
        catch (MissingMethodException)
        {
            return false;
        }
    }

    private void OnContainerChanged()
    {
        _textIsStale = true;
        IsDirty = true;
    }

    /// <summary>
    /// A copy no save still reads. The stat keeps two: a save that comes while the writer still reads the
    /// last copy fills the other; a third is made only when both are still being read.
    /// </summary>
    private SavedCopy FreeCopy()
    {
        if (_copy is { IsFree: true } copy)
        {
            return copy;
        }

        if (_spare is { IsFree: true } spare)
        {
            (_copy, _spare) = (spare, _copy);
            return spare;
        }

        _spare = _copy;
        return _copy = NewCopy();
    }

    /// <summary>
    /// The container's contents copied at a save, kept from one save to the next: the frame copies the items
    /// into it, the store's writer has it write its text as UTF-8 into a buffer of the writer's, through a JSON
    /// writer the copy keeps, so a save makes no text of it. The text as a string is made only when it is read.
    /// </summary>
    protected abstract class SavedCopy : IDeferredText
    {
        private readonly Lock _gate = new();
        private string? _text;
        private Utf8JsonWriter? _json;
        private SecurePreferences? _store;
        private long _ticket;

        /// <summary>No save of any store reads the copy any more.</summary>
        public bool IsFree => _store is null || _store.IsDoneWith(_ticket);

        /// <summary>Copies the live contents; false (the copy then unused) when an item cannot be copied apart from the live one.</summary>
        public bool Fill(TContainer live)
        {
            _text = null;
            return Copy(live);
        }

        /// <summary>The copy goes with the store's next save.</summary>
        public void HandTo(SecurePreferences store)
        {
            _store = store;
            _ticket = store.NextSaveTicket;
        }

        public string Produce()
        {
            lock (_gate)
            {
                if (_text is null)
                {
                    var utf8 = new ArrayBufferWriter<byte>(256);
                    WriteLocked(utf8);
                    _text = Encoding.UTF8.GetString(utf8.WrittenSpan);
                }

                return _text;
            }
        }

        public void WriteUtf8(IBufferWriter<byte> into)
        {
            lock (_gate)
            {
                WriteLocked(into);
            }
        }

        /// <summary>Copies the live contents into this copy's own buffers.</summary>
        protected abstract bool Copy(TContainer live);

        /// <summary>Writes the copy as the live container would be written.</summary>
        protected abstract void Write(Utf8JsonWriter writer);

        private void WriteLocked(IBufferWriter<byte> into)
        {
            var json = _json;
            if (json is null)
            {
                json = _json = new Utf8JsonWriter(into, JsonRecords.WriterOptions);
            }
            else
            {
                json.Reset(into);
            }

            Write(json);
            json.Flush();
        }

        /// <summary>Makes room for <paramref name="count"/> items, keeping the item copies already made.</summary>
        protected static void Reserve<T>(ref T[] items, int count)
        {
            if (items.Length < count)
            {
                Array.Resize(ref items, Math.Max(count * 2, 4));
            }
        }
    }
}

/// <summary>A stat whose value is a live <see cref="ObservableList{T}"/>.</summary>
/// <param name="current">Default as {"_list":[...]} or as a bare array such as "[0,0]"; empty for an empty list.</param>
public class ListStat<T1>(string current) : ContainerStat<ObservableList<T1>>(current, ReadDefault(current))
{
    protected override ObservableList<T1> Sample()
    {
        var list = new ObservableList<T1>();
        if (TrySample<T1>(out var item))
        {
            list.Add(item);
        }

        return list;
    }

    protected override SavedCopy NewCopy() => new ListCopy();

    protected override void Refill(ObservableList<T1> target, ObservableList<T1> source)
    {
        target.Clear();
        foreach (var item in source)
        {
            target.Add(item);
        }
    }

    /// <summary>The list's items copied at a save; the writer puts them in a list of its own to write it.</summary>
    private sealed class ListCopy : SavedCopy
    {
        private readonly bool _itemsArePlain = IsPlainItem<T1>();
        private readonly bool _itemsCopy = IsCopyableItem<T1>();
        private T1[] _items = [];
        private int _count;
        private ObservableList<T1>? _written;

        protected override bool Copy(ObservableList<T1> live)
        {
            var source = CollectionsMarshal.AsSpan(live.Items);
            Reserve(ref _items, source.Length);
            if (_itemsArePlain)
            {
                source.CopyTo(_items);
            }
            else if (_itemsCopy)
            {
                for (var i = 0; i < source.Length; i++)
                {
                    _items[i] = CopyItem(source[i], _items[i]);
                }
            }
            else
            {
                return false;
            }

            _count = source.Length;
            return true;
        }

        protected override void Write(Utf8JsonWriter writer)
        {
            var list = _written ??= new ObservableList<T1>();
            list.Items.Clear();
            list.Items.AddRange(new ReadOnlySpan<T1>(_items, 0, _count));
            JsonRecords.WriteJson(writer, list);
        }
    }

    private static ObservableList<T1> ReadDefault(string current)
    {
        if (string.IsNullOrEmpty(current))
        {
            return new ObservableList<T1>();
        }

        var text = current.Contains("_list", StringComparison.Ordinal) ? current : "{\"_list\" : " + current + "}";
        return JsonRecords.FromJson<ObservableList<T1>>(text);
    }
}

/// <summary>
/// A stat whose value is a live <see cref="ObservableDict{TKey,TValue}"/>. Its default text is never
/// wrapped: it is empty or the stored form {"_keys":[...],"_values":[...]}.
/// </summary>
public class DictStat<TKey, TValue>(string current) : ContainerStat<ObservableDict<TKey, TValue>>(
    current,
    string.IsNullOrEmpty(current) ? new ObservableDict<TKey, TValue>() : JsonRecords.FromJson<ObservableDict<TKey, TValue>>(current))
    where TKey : notnull
{
    protected override ObservableDict<TKey, TValue> Sample()
    {
        var dict = new ObservableDict<TKey, TValue>();
        if (TrySample<TKey>(out var key) && TrySample<TValue>(out var value))
        {
            dict.Add(key, value);
        }

        return dict;
    }

    protected override SavedCopy NewCopy() => new DictCopy();

    protected override void Refill(ObservableDict<TKey, TValue> target, ObservableDict<TKey, TValue> source)
    {
        target.Clear();
        foreach (var (key, item) in source)
        {
            target.Add(key, item);
        }
    }

    /// <summary>
    /// The entries copied at a save as two arrays in the live map's order; the writer writes them as the live map
    /// writes its stored keys and values, so the text is the live one's.
    /// </summary>
    private sealed class DictCopy : SavedCopy
    {
        private readonly bool _keysArePlain = IsPlainItem<TKey>();
        private readonly bool _valuesArePlain = IsPlainItem<TValue>();
        private readonly bool _valuesCopy = IsCopyableItem<TValue>();
        private readonly SavedEntriesCopier<TKey, TValue>? _copier = SavedEntriesCopier<TKey, TValue>.ForKind();
        private TKey[] _keys = [];
        private TValue[] _values = [];
        private int _count;

        // The entries as the writer writes them, in arrays of their exact length (made again only when the count changes).
        private TKey[] _writtenKeys = [];
        private TValue[] _writtenValues = [];

        protected override bool Copy(ObservableDict<TKey, TValue> live)
        {
            if (!_keysArePlain || !(_valuesArePlain || _valuesCopy))
            {
                return false;
            }

            Reserve(ref _keys, live.Count);
            Reserve(ref _values, live.Count);
            if (_copier is not null)
            {
                _count = _copier.Copy(live, _keys, _values);
                return true;
            }

            var i = 0;
            foreach (var (key, value) in live)
            {
                _keys[i] = key;
                _values[i] = _valuesArePlain ? value : CopyItem(value, _values[i]);
                i++;
            }

            _count = i;
            return true;
        }

        protected override void Write(Utf8JsonWriter writer)
        {
            if (_copier is not null)
            {
                _copier.Write(writer, new ReadOnlySpan<TKey>(_keys, 0, _count), new ReadOnlySpan<TValue>(_values, 0, _count));
                return;
            }

            if (_writtenKeys.Length != _count)
            {
                _writtenKeys = new TKey[_count];
                _writtenValues = new TValue[_count];
            }

            Array.Copy(_keys, _writtenKeys, _count);
            Array.Copy(_values, _writtenValues, _count);
            ObservableDictConverter<TKey, TValue>.WriteStored(writer, _writtenKeys, _writtenValues, JsonRecords.Options);
        }
    }
}

/// <summary>A stat holding one model object that announces its own changes; stored as the model's JSON.</summary>
public class ObjectStat<T1> : StringStat
    where T1 : class, IObservableModel, new()
{
    private T1 _objectModel = null!;

    public ObjectStat(string current)
        : base(current)
    {
        ObjectModel = string.IsNullOrEmpty(current) ? new T1() : JsonRecords.FromJson<T1>(current);
    }

    private T1 ObjectModel
    {
        get => _objectModel;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_objectModel is not null)
            {
                _objectModel.PropertyChanged -= OnPropertyChanged;
            }

            _objectModel = value;
            _objectModel.PropertyChanged += OnPropertyChanged;
        }
    }

    public override T Get<T>()
    {
        if (typeof(T) != typeof(T1))
        {
            throw new InvalidCastException();
        }

        return (T)(object)ObjectModel;
    }

    public override bool Set<T>(T value)
    {
        if (typeof(T) == typeof(T1))
        {
            return SerializeObject((T1)(object)value!);
        }

        if (typeof(T) == typeof(string))
        {
            return ParseString((string?)(object?)value ?? string.Empty);
        }

        throw new InvalidCastException("Cannot cast value of type " + value!.GetType().Name + " to type " + typeof(T1).Name);
    }

    public override Type GetStatType() => typeof(IObservableModel);

    public override void Reconstruct(string value)
    {
        base.Reconstruct(value);
        var model = string.IsNullOrEmpty(value) ? new T1() : JsonRecords.FromJson<T1>(value);
        Current = value;
        ObjectModel = model;
    }

    private bool SerializeObject(T1 obj)
    {
        if (ReferenceEquals(obj, ObjectModel) || Equals(obj, ObjectModel))
        {
            return false;
        }

        Current = JsonRecords.ToJson(obj);
        ObjectModel = obj;
        IsDirty = true;
        return true;
    }

    private bool ParseString(string value)
    {
        if (string.Equals(value, Current, StringComparison.Ordinal))
        {
            return false;
        }

        var model = JsonRecords.FromJson<T1>(value);
        Current = value;
        ObjectModel = model;
        IsDirty = true;
        return true;
    }

    private void OnPropertyChanged()
    {
        Current = JsonRecords.ToJson(ObjectModel);
        IsDirty = true;
    }
}


/// <summary>
/// Copies a map's entries for a save in code made for its exact types: the shared code of a map of class values
/// looks its types up at every item, which costs the saves of the players' goods (a map of records) half their time.
/// </summary>
internal abstract class SavedEntriesCopier<TKey, TValue>
    where TKey : notnull
{
    /// <summary>Copies the entries into <paramref name="keys"/> and <paramref name="values"/> (room made), reusing the earlier copies there; returns how many.</summary>
    public abstract int Copy(ObservableDict<TKey, TValue> live, TKey[] keys, TValue[] values);

    /// <summary>Writes copied entries as the live map with them is written (its stored keys and values).</summary>
    public abstract void Write(Utf8JsonWriter writer, ReadOnlySpan<TKey> keys, ReadOnlySpan<TValue> values);

    /// <summary>The copier made for this kind of map, or null where the shared code copies it.</summary>
    internal static SavedEntriesCopier<TKey, TValue>? ForKind() =>
        typeof(TKey) == typeof(string) && typeof(TValue) == typeof(Game.Scripts.Models.CollectableInformationList)
            ? (SavedEntriesCopier<TKey, TValue>)(object)new GoodsRecordsCopier()
            : null;
}

/// <summary>
/// The saved goods of every pile and tail by save name. Their text is written here token for token as the
/// serializer writes the records: its shared code boxes each item (a struct) to write it, which was all that a
/// save of the goods still allocated.
/// </summary>
internal sealed class GoodsRecordsCopier : SavedEntriesCopier<string, Game.Scripts.Models.CollectableInformationList>
{
    private static readonly JsonEncodedText KeysName = JsonEncodedText.Encode("_keys");
    private static readonly JsonEncodedText ValuesName = JsonEncodedText.Encode("_values");
    private static readonly JsonEncodedText ListName = JsonEncodedText.Encode(nameof(Game.Scripts.Models.CollectableInformationList.CollectibleList));
    private static readonly JsonEncodedText CurrencyName = JsonEncodedText.Encode(nameof(Game.Scripts.Models.CollectableInformationList.CurrencyValues));
    private static readonly JsonEncodedText KindName = JsonEncodedText.Encode(nameof(Game.Scripts.Models.CollectableInformation.ObjectName));
    private static readonly JsonEncodedText AromaName = JsonEncodedText.Encode(nameof(Game.Scripts.Models.CollectableInformation.AromaType));

    public override void Write(Utf8JsonWriter writer, ReadOnlySpan<string> keys, ReadOnlySpan<Game.Scripts.Models.CollectableInformationList> values)
    {
        writer.WriteStartObject();
        writer.WritePropertyName(KeysName);
        writer.WriteStartArray();
        foreach (var key in keys)
        {
            writer.WriteStringValue(key);
        }

        writer.WriteEndArray();
        writer.WritePropertyName(ValuesName);
        writer.WriteStartArray();
        foreach (var record in values)
        {
            WriteRecord(writer, record);
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    private static void WriteRecord(Utf8JsonWriter writer, Game.Scripts.Models.CollectableInformationList? record)
    {
        if (record is null)
        {
            writer.WriteNullValue();
            return;
        }

        writer.WriteStartObject();
        writer.WritePropertyName(ListName);
        if (record.CollectibleList is { } items)
        {
            writer.WriteStartArray();
            foreach (var item in CollectionsMarshal.AsSpan(items))
            {
                writer.WriteStartObject();
                writer.WriteNumber(KindName, (int)item.ObjectName);
                writer.WriteNumber(AromaName, (int)item.AromaType);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        }
        else
        {
            writer.WriteNullValue();
        }

        // Left out when there is none, as the record's field says.
        if (record.CurrencyValues is { } worths)
        {
            writer.WritePropertyName(CurrencyName);
            writer.WriteStartArray();
            foreach (var worth in CollectionsMarshal.AsSpan(worths))
            {
                writer.WriteNumberValue(worth);
            }

            writer.WriteEndArray();
        }

        writer.WriteEndObject();
    }

    public override int Copy(ObservableDict<string, Game.Scripts.Models.CollectableInformationList> live, string[] keys, Game.Scripts.Models.CollectableInformationList[] values)
    {
        var i = 0;
        foreach (var (key, record) in live)
        {
            keys[i] = key;
            values[i] = record?.CopyForSave(values[i])!;
            i++;
        }

        return i;
    }
}
