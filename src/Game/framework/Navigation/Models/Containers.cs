using System.Collections;
using ZorvanUtils;

namespace ZorvanNavigation.Models;

/// <summary>A double-ended list: push and pop at the front, enqueue at the back.</summary>
public sealed class StackQueue<T> : IEnumerable<T>
    where T : class
{
    private readonly LinkedList<T> _items;

    public StackQueue()
    {
        _items = new LinkedList<T>();
    }

    public StackQueue(IEnumerable<T> items)
    {
        _items = new LinkedList<T>(items);
    }

    public int Count => _items.Count;

    public void Push(T item) => _items.AddFirst(item);

    public void Enqueue(T item) => _items.AddLast(item);

    /// <summary>Removes and returns the front item; null when empty.</summary>
    public T? Pop()
    {
        var first = _items.First;
        if (first is null)
        {
            return null;
        }

        _items.RemoveFirst();
        return first.Value;
    }

    /// <summary>Removes and returns the back item; null when empty.</summary>
    public T? Dequeue()
    {
        var last = _items.Last;
        if (last is null)
        {
            return null;
        }

        _items.RemoveLast();
        return last.Value;
    }

    public T? PeekStack() => _items.First?.Value;

    public T? PeekQueue() => _items.Last?.Value;

    public bool CheckIfExists(T item) => _items.Contains(item);

    public void Clear() => _items.Clear();

    /// <summary>Front to back; a foreach over the list itself makes no enumerator object.</summary>
    public LinkedList<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}

/// <summary>One entry of the popup wait list: an opening, or a restore with its arguments.</summary>
public sealed class ViewInfo
{
    public ViewInfo(PopupParams? popupParams, bool restore, object? restoreArgs)
    {
        Params = popupParams;
        Restore = restore;
        RestoreArgs = restoreArgs;
    }

    public PopupParams? Params { get; }

    public bool Restore { get; }

    public object? RestoreArgs { get; }

    public static ViewInfo CreateOpenInfo(PopupParams popupParams) => new(popupParams, false, null);

    /// <summary>A restore of the popup with the parameters its view last opened with (none when it never opened with popup parameters).</summary>
    public static ViewInfo CreateRestoreInfo(PopupManager manager, string contentType, object? restoreArgs) =>
        new(manager.GetPopupView(contentType).Params as PopupParams, true, restoreArgs);
}

/// <summary>A list of texts as scene data.</summary>
[Serializable]
public sealed class ListContainer
{
    public List<string> List = [];

    public ListContainer()
    {
    }

    public ListContainer(string[] items)
    {
        List = [.. items];
    }
}

/// <summary>Content type to the view that shows it.</summary>
[Serializable]
public sealed class ContentDefinitionDictionary : SerializableDictionary<string, ContentBase>;

/// <summary>Variation name to its view definitions.</summary>
[Serializable]
public sealed class UiVariationsDictionary : SerializableDictionary<string, ContentDefinitionDictionary>;

/// <summary>Panel content type to the popups that wait while that panel is active.</summary>
[Serializable]
public sealed class PanelBlackListDictionary : SerializableDictionary<string, ListContainer>;
