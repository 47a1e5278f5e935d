namespace Quillfen.Plugins.KivStats.Models;

/// <summary>
/// One named, typed value of the player's save. Reads and writes name the stat's exact value type;
/// <see cref="Changed"/> is raised each time the stat is marked dirty.
/// </summary>
public abstract class BaseStat
{
    private bool _isDirty;

    public event Action? Changed;

    /// <summary>The stat holds a change not yet written by the store. Setting it true raises <see cref="Changed"/>.</summary>
    public bool IsDirty
    {
        get => _isDirty;
        set
        {
            _isDirty = value;
            if (value)
            {
                Changed?.Invoke();
            }
        }
    }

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
