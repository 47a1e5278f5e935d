namespace Engine.Storage;

/// <summary>
/// A text value of the preference store that is made only when the store is written or read: a copy of some
/// state taken when the value was set, turned into characters by whichever thread needs them (the writer thread
/// for a save in the background). The value must not change while the store, or a save made since it was set,
/// may still read it.
/// </summary>
public interface IDeferredChars
{
    /// <summary>
    /// Writes the text into <paramref name="chars"/> from its start, replacing the array with a larger one when
    /// it is too small, and returns the text's length. May be called from two threads at once, each with its own
    /// array; every call gives the same text.
    /// </summary>
    int WriteTo(ref char[] chars);

    /// <summary>True when <paramref name="other"/>, a value set before, makes the same text.</summary>
    bool SameText(IDeferredChars other);
}
