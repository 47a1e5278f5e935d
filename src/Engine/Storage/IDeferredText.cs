namespace Engine.Storage;

/// <summary>
/// A text value that is written out only when its store is written: a copy of some state taken when the
/// value was set, turned into text by whichever thread writes the store (the writer thread for a save in the
/// background). <see cref="Produce"/> may be called from any thread and more than once, and gives the same
/// text each time.
/// </summary>
public interface IDeferredText
{
    string Produce();
}
