using System.Numerics;
using Engine.Storage;

namespace Quillfen.Plugins.KivStats.Models;

/// <summary>A number clamped into [Min, Max] on every write; a write that leaves it as it was changes nothing.</summary>
public abstract class ClampedStat<TValue> : BaseStat, IClampedStat
    where TValue : struct, INumber<TValue>
{
    protected ClampedStat(TValue min, TValue max, TValue current)
    {
        Min = min;
        Max = max;
        Current = current;
    }

    public TValue Min { get; }

    public TValue Max { get; }

    public TValue Current { get; private set; }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var v = (TValue)(object)value!;
        v = v < Min ? Min : v > Max ? Max : v;
        if (v == Current)
        {
            return false;
        }

        Current = v;
        return base.Set(value);
    }

    public override Type GetStatType() => typeof(TValue);

    bool IClampedStat.TryGetBound<T>(bool min, out T value)
    {
        if (typeof(T) != typeof(TValue))
        {
            value = default!;
            return false;
        }

        value = (T)(object)(min ? Min : Max);
        return true;
    }
}

/// <summary>A stat with bounds, read without knowing its number type up front.</summary>
internal interface IClampedStat
{
    /// <summary>The lower (or upper) bound when <typeparamref name="T"/> is the stat's number type.</summary>
    bool TryGetBound<T>(bool min, out T value);
}

/// <summary>A 32-bit integer clamped into [Min, Max] on every write.</summary>
public class IntStat(int min, int max, int current) : ClampedStat<int>(min, max, current)
{
    public IntStat(int min, int max)
        : this(min, max, min)
    {
    }

    internal override void WriteTo(SecurePreferences store, string key) => store.SetInt(key, Current);
}

/// <summary>A 64-bit integer clamped into [Min, Max] on every write.</summary>
public class LongStat(long min, long max, long current) : ClampedStat<long>(min, max, current)
{
    public LongStat(long min, long max)
        : this(min, max, min)
    {
    }

    internal override void WriteTo(SecurePreferences store, string key) => store.SetLong(key, Current);
}

/// <summary>A float clamped into [Min, Max] on every write.</summary>
public class FloatStat(float min, float max, float current) : ClampedStat<float>(min, max, current)
{
    public FloatStat(float min, float max)
        : this(min, max, min)
    {
    }

    internal override void WriteTo(SecurePreferences store, string key) => store.SetFloat(key, Current);
}

public class BoolStat(bool current) : BaseStat
{
    public bool Current { get; private set; } = current;

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var v = (bool)(object)value!;
        if (v == Current)
        {
            return false;
        }

        Current = v;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(bool);

    internal override void WriteTo(SecurePreferences store, string key) => store.SetBool(key, Current);
}

/// <summary>A text; also the base of the stats that keep their value as JSON text.</summary>
public class StringStat(string current) : BaseStat
{
    private string _current = current ?? string.Empty;

    /// <summary>The text as it would be stored now.</summary>
    public string Current
    {
        get => ReadCurrent();
        protected set => _current = value;
    }

    /// <summary>The text behind <see cref="Current"/>; a kind that writes its text on demand brings it up to date here.</summary>
    protected virtual string ReadCurrent() => _current;

    internal override void WriteTo(SecurePreferences store, string key) => store.SetString(key, Current);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var v = (string?)(object?)value ?? string.Empty;
        if (string.Equals(v, Current, StringComparison.Ordinal))
        {
            return false;
        }

        Current = v;
        return base.Set(value);
    }

    public override Type GetStatType() => typeof(string);

    /// <summary>Rebuilds the value from its stored text; nothing to do for a plain text.</summary>
    public virtual void Reconstruct(string value)
    {
    }
}

/// <summary>A date kept as a tick count, clamped into the date type's range.</summary>
public class DateStat : BaseStat
{
    public DateStat()
        : this(0)
    {
    }

    public DateStat(long current)
    {
        Min = 0;
        Max = DateTime.MaxValue.Ticks;
        Current = current;
    }

    public long Min { get; private set; }

    public long Max { get; private set; }

    public long Current { get; private set; }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)new DateTime(Current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var ticks = Math.Min(Max, Math.Max(Min, ((DateTime)(object)value!).Ticks));
        if (ticks == Current)
        {
            return false;
        }

        Current = ticks;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(DateTime);

    internal override void WriteTo(SecurePreferences store, string key) => store.SetLong(key, Current);
}
