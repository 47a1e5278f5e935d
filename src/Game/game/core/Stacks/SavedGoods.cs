using Engine.Loop;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Behaviours.Stacks;

/// <summary>Something that holds goods under a save name: a pile or a carried tail.</summary>
public interface IGoodsHolder
{
    /// <summary>Fills the emptied record with what the holder holds now, oldest first.</summary>
    void FillSavedRecord(CollectableInformationList record);
}

/// <summary>
/// The saved record of a pile or a tail. The holder adopts the record saved under its name when it starts
/// (or enters its own empty one), says that its goods changed as often as they do, and the record is
/// refilled and written into the saved stacks once: at the holder's next late update (or a delay after
/// the last change), when it quits, or when it goes away. Goods moving one by one cost one write.
/// </summary>
public sealed class SavedGoods(IGoodsHolder holder)
{
    private double _dueAt;

    /// <summary>The save name; empty when the holder saves nothing.</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>The record kept in the saved stacks under <see cref="Name"/>.</summary>
    public CollectableInformationList Record { get; private set; } = new();

    /// <summary>A change waits for its write.</summary>
    public bool IsPending { get; private set; }

    /// <summary>
    /// Takes the record saved under <paramref name="name"/>, or enters the holder's own empty record there.
    /// True when the saved record holds goods to show. The record's list is sized for
    /// <paramref name="capacity"/> goods, so refilling it as the holder fills up allocates nothing.
    /// </summary>
    public bool Adopt(string? name, int capacity = 0)
    {
        Name = name ?? string.Empty;
        IsPending = false;
        if (Name.Length == 0)
        {
            return false;
        }

        var saved = PlayerData.Instance.SavedStackData;
        if (!saved.TryGetValue(Name, out var record) || record is null)
        {
            saved[Name] = Record;
            (Record.CollectibleList ??= []).EnsureCapacity(capacity);
            return false;
        }

        Record = record;
        record.CollectibleList ??= [];
        record.CollectibleList.EnsureCapacity(capacity);
        return record.CollectibleList.Count > 0;
    }

    /// <summary>The goods changed: the record is written <paramref name="delaySeconds"/> (real time) after the last such call.</summary>
    public void MarkChanged(float delaySeconds = 0f)
    {
        if (Name.Length == 0)
        {
            return;
        }

        _dueAt = Time.RealtimeAsDouble + delaySeconds;
        IsPending = true;
    }

    /// <summary>Writes a change whose delay has run out; the holder calls this once a frame.</summary>
    public void WriteIfDue()
    {
        if (IsPending && Time.RealtimeAsDouble >= _dueAt)
        {
            Write();
        }
    }

    /// <summary>Writes a waiting change now.</summary>
    public void WriteIfPending()
    {
        if (IsPending)
        {
            Write();
        }
    }

    /// <summary>Refills the record from the holder and writes it now; a waiting change is done with it.</summary>
    public void Write()
    {
        IsPending = false;
        if (Name.Length == 0)
        {
            return;
        }

        Record.CollectibleList ??= [];
        Record.CollectibleList.Clear();
        holder.FillSavedRecord(Record);
        PlayerData.Instance.SavedStackData[Name] = Record;
    }

    /// <summary>
    /// Makes room in the saved stacks for <paramref name="holders"/> more records, so holders that first
    /// wake later (revealed piles) enter theirs without growing the map.
    /// </summary>
    public static void Reserve(int holders)
    {
        var saved = PlayerData.Instance.SavedStackData;
        saved.EnsureCapacity(saved.Count + holders);
    }

    /// <summary>Forgets a waiting change.</summary>
    public void Cancel() => IsPending = false;
}
