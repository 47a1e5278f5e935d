namespace Quillfen.Plugins.KivStats.Models;

/// <summary>
/// One named, typed value of the player's save. Reads and writes name the stat's exact value type;
/// <see cref="Changed"/> is raised each time the stat is marked dirty.
/// </summary>
public abstract class BaseStat
{
    private bool _isDirty;
    private bool _isListed;

    public event Action? Changed;

    /// <summary>
    /// The stat holds a change not yet written by the store. Setting it true raises <see cref="Changed"/> and puts
    /// the stat once on its owner's list of stats to write (<see cref="ToSave"/>), so a save visits only those.
    /// </summary>
    public bool IsDirty
    {
        get => _isDirty;
        set
        {
            _isDirty = value;
            if (value)
            {
                if (!_isListed && ToSave is { } list)
                {
                    _isListed = true;
                    list.Add(this);
                }

                Changed?.Invoke();
            }
        }
    }

    /// <summary>The key the stat is stored under, given by the store that owns it.</summary>
    internal string SaveKey { get; private set; } = string.Empty;

    /// <summary>The owner's list of stats with changes to write; null for a stat no store owns.</summary>
    internal List<BaseStat>? ToSave { get; private set; }

    /// <summary>Joins an owner's save under <paramref name="key"/> (a dirty stat goes on its list at once), or leaves it with null.</summary>
    internal void Attach(string key, List<BaseStat>? toSave)
    {
        SaveKey = key;
        ToSave = toSave;
        _isListed = false;
        if (_isDirty && toSave is not null)
        {
            _isListed = true;
            toSave.Add(this);
        }
    }

    /// <summary>The owner took the stat off its list (written, or dropped).</summary>
    internal void Unlist() => _isListed = false;

    /// <summary>Writes the value into the store under <paramref name="key"/> as its preference kind.</summary>
    internal abstract void WriteTo(Engine.Storage.SecurePreferences store, string key);

    public abstract T Get<T>();

    /// <summary>Marks the stat dirty; the kinds call this only after storing a changed value.</summary>
    public virtual bool Set<T>(T value)
    {
        IsDirty = true;
        return true;
    }

    public abstract Type GetStatType();

    /// <summary>Makes the code that writes this kind of stat ready, without touching the stat; safe on any thread.</summary>
    internal virtual void PrepareWriting()
    {
    }

    protected virtual void ValidateType(Type type)
    {
        if (type != GetStatType())
        {
            throw new InvalidCastException();
        }
    }
}

/// <summary>Raised when bounds are asked of a type that has none.</summary>
public sealed class CustomStatException(Type type) : Exception("Given Type: " + type.Name + " is NOT numerical");
