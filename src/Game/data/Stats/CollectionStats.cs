using Engine.Storage;
using Plugins.Utility;
using Quillfen.Plugins.KivStats.Models;

namespace Plugins.KivStats.Models;

/// <summary>An item of a saved container that the save copies, so the copy can be written on another thread.</summary>
public interface ISavedCopy<out T>
{
    /// <summary>A copy that shares nothing the game changes later.</summary>
    T CopyForSave();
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
    /// A copy of the container as it stands, written as text by the thread that writes the save; null when
    /// its items cannot be copied apart from the live ones, and the save writes <see cref="StringStat.Current"/>.
    /// </summary>
    internal override IDeferredText? SnapshotForSave() => CopyForSave(_container) is { } copy ? new Snapshot(copy) : null;

    /// <summary>A copy of <paramref name="live"/> sharing nothing the game changes, or null when there is no such copy.</summary>
    protected abstract TContainer? CopyForSave(TContainer live);

    /// <summary>True when an item of <typeparamref name="T"/> is copied whole by assignment, with nothing in it the game changes later.</summary>
    protected static bool IsPlainItem<T>() =>
        typeof(T).IsPrimitive || typeof(T).IsEnum || typeof(T) == typeof(string) || typeof(T) == typeof(Game.Scripts.Models.StoredTime);

    /// <summary>An item of <typeparamref name="T"/> as a copy a save can write on another thread; false when there is none.</summary>
    protected static bool TryCopyItem<T>(T item, out T copy)
    {
        if (IsPlainItem<T>())
        {
            copy = item;
            return true;
        }

        if (item is ISavedCopy<T> copyable)
        {
            copy = copyable.CopyForSave();
            return true;
        }

        copy = item;
        return item is null && typeof(ISavedCopy<T>).IsAssignableFrom(typeof(T));
    }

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
    /// Writes a sample container of this kind and drops the text, so the code that writes one is made
    /// ready before the first save that has to write the live container. Safe on any thread.
    /// </summary>
    internal override void PrepareWriting() => _ = JsonRecords.ToJson(Sample());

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

    /// <summary>A container copied at a save; its text is made once, by whichever thread asks first.</summary>
    private sealed class Snapshot(TContainer copy) : IDeferredText
    {
        private readonly Lock _gate = new();
        private string? _text;

        public string Produce()
        {
            lock (_gate)
            {
                return _text ??= JsonRecords.ToJson(copy);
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

    protected override ObservableList<T1>? CopyForSave(ObservableList<T1> live)
    {
        var items = new List<T1>(live.Count);
        foreach (var item in live.Items)
        {
            if (!TryCopyItem(item, out var copy))
            {
                return null;
            }

            items.Add(copy);
        }

        return new ObservableList<T1>(items);
    }

    protected override void Refill(ObservableList<T1> target, ObservableList<T1> source)
    {
        target.Clear();
        foreach (var item in source)
        {
            target.Add(item);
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

    protected override ObservableDict<TKey, TValue>? CopyForSave(ObservableDict<TKey, TValue> live)
    {
        if (!IsPlainItem<TKey>())
        {
            return null;
        }

        // Entries go into the copy in the live one's order, so both are written alike.
        var copy = new ObservableDict<TKey, TValue>();
        copy.EnsureCapacity(live.Count);
        foreach (var (key, item) in live)
        {
            if (!TryCopyItem(item, out var itemCopy))
            {
                return null;
            }

            copy.Add(key, itemCopy);
        }

        return copy;
    }

    protected override void Refill(ObservableDict<TKey, TValue> target, ObservableDict<TKey, TValue> source)
    {
        target.Clear();
        foreach (var (key, item) in source)
        {
            target.Add(key, item);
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
