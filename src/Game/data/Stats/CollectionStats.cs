using Plugins.Utility;
using Quillfen.Plugins.KivStats.Models;

namespace Plugins.KivStats.Models;

/// <summary>
/// A stat whose value is a live <see cref="ObservableList{T}"/>. Every change of the list marks the stat
/// dirty and re-serialises the whole list into <see cref="StringStat.Current"/> at once.
/// </summary>
public class ListStat<T1> : StringStat
{
    private ObservableList<T1> _observableList;

    /// <param name="current">Default as {"_list":[...]} or as a bare array such as "[0,0]"; empty for an empty list.</param>
    public ListStat(string current)
        : base(current)
    {
        if (string.IsNullOrEmpty(current))
        {
            _observableList = new ObservableList<T1>();
        }
        else
        {
            var text = current.Contains("_list", StringComparison.Ordinal) ? current : "{\"_list\" : " + current + "}";
            _observableList = JsonRecords.FromJson<ObservableList<T1>>(text);
        }

        Current = JsonRecords.ToJson(_observableList);
        _observableList.Changed += ObservableListOnChanged;
    }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)_observableList;
    }

    /// <summary>Replaces the contents with the list in <paramref name="value"/> (text in the stored form only).</summary>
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

        var parsed = JsonRecords.FromJson<ObservableList<T1>>(text);
        _observableList.Clear();
        foreach (var item in parsed)
        {
            _observableList.Add(item);
        }

        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(ObservableList<T1>);

    protected override void ValidateType(Type type)
    {
        if (!type.Name.Contains("ObservableList", StringComparison.Ordinal))
        {
            throw new InvalidCastException();
        }
    }

    /// <summary>
    /// Rebuilds the list from stored text. A text that does not read fails with a FormatException and leaves
    /// the stat as it was, still following its list.
    /// </summary>
    public override void Reconstruct(string value)
    {
        base.Reconstruct(value);
        var parsed = JsonRecords.FromJson<ObservableList<T1>>(value);
        Current = value;
        _observableList.Changed -= ObservableListOnChanged;
        _observableList = new ObservableList<T1>(parsed);
        _observableList.Changed += ObservableListOnChanged;
    }

    private void ObservableListOnChanged()
    {
        IsDirty = true;
        Current = JsonRecords.ToJson(_observableList);
    }
}

/// <summary>
/// A stat whose value is a live <see cref="ObservableDict{TKey,TValue}"/>; the twin of <see cref="ListStat{T1}"/>.
/// Its default text is never wrapped: it is empty or the stored form {"_keys":[...],"_values":[...]}.
/// </summary>
public class DictStat<TKey, TValue> : StringStat
    where TKey : notnull
{
    private ObservableDict<TKey, TValue> _observableDict;

    public DictStat(string current)
        : base(current)
    {
        _observableDict = string.IsNullOrEmpty(current)
            ? new ObservableDict<TKey, TValue>()
            : JsonRecords.FromJson<ObservableDict<TKey, TValue>>(current);
        Current = JsonRecords.ToJson(_observableDict);
        _observableDict.Changed += ObservableDictOnChanged;
    }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)_observableDict;
    }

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

        var parsed = JsonRecords.FromJson<ObservableDict<TKey, TValue>>(text);
        _observableDict.Clear();
        foreach (var (key, item) in parsed)
        {
            _observableDict.Add(key, item);
        }

        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(ObservableDict<TKey, TValue>);

    protected override void ValidateType(Type type)
    {
        if (!type.Name.Contains("ObservableDict", StringComparison.Ordinal))
        {
            throw new InvalidCastException();
        }
    }

    /// <summary>Rebuilds the dictionary from stored text; a text that does not read fails and changes nothing.</summary>
    public override void Reconstruct(string value)
    {
        base.Reconstruct(value);
        var parsed = JsonRecords.FromJson<ObservableDict<TKey, TValue>>(value);
        Current = value;
        _observableDict.Changed -= ObservableDictOnChanged;
        _observableDict = new ObservableDict<TKey, TValue>(parsed);
        _observableDict.Changed += ObservableDictOnChanged;
    }

    private void ObservableDictOnChanged()
    {
        IsDirty = true;
        Current = JsonRecords.ToJson(_observableDict);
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
