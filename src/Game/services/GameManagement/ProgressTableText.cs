using Engine.Storage;

namespace ZorvanGM;

/// <summary>
/// The rows of a progress table as they stood when the table was handed to the preference store, kept for
/// the store to make the table's text from: on its writer thread for a save in the background, or on the
/// thread that reads the key or saves at once. Filled only while no save reads it (see <see cref="StoredTableText"/>).
/// </summary>
internal sealed class ProgressTableText : IDeferredChars
{
    private ProgressRow[] _rows;
    private int _count;

    public ProgressTableText(int room) => _rows = new ProgressRow[room];

    /// <summary>The last save of the store that may read this copy (0: none); once it is written the copy may be filled again.</summary>
    public long LastSave { get; set; }

    private ReadOnlySpan<ProgressRow> Rows => _rows.AsSpan(0, _count);

    /// <summary>Copies the rows; room grows to twice what is asked, so a growing table seldom makes new room.</summary>
    public void Fill(ReadOnlySpan<ProgressRow> rows)
    {
        if (_rows.Length < rows.Length)
        {
            _rows = new ProgressRow[Math.Max(rows.Length * 2, 16)];
        }

        rows.CopyTo(_rows);
        _count = rows.Length;
    }

    public int WriteTo(ref char[] chars) => ProgressTableWriter.Format(Rows, ref chars);

    public bool SameText(IDeferredChars other)
    {
        if (other is not ProgressTableText table || table._count != _count)
        {
            return false;
        }

        var mine = Rows;
        var theirs = table.Rows;
        for (var i = 0; i < mine.Length; i++)
        {
            if (!mine[i].SameAs(theirs[i]))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>
/// One stored table key's copies of the rows: the copy the store holds, and others that a write fills once
/// every save made while the store held them is written. A write while no copy is free (the writer is slow)
/// makes one more.
/// </summary>
internal sealed class StoredTableText
{
    private readonly int _room;
    private readonly List<ProgressTableText> _copies = new(4);
    private PreferenceStore? _store;
    private ProgressTableText? _held;

    /// <summary>Two copies with room for that many rows are made now, so the writes in play find them ready.</summary>
    public StoredTableText(int room)
    {
        _room = room;
        MakeCopies();
    }

    /// <summary>Stores the rows as the key's text; the text is made when the store is written.</summary>
    public void Store(PreferenceStore store, string key, ReadOnlySpan<ProgressRow> rows)
    {
        if (!ReferenceEquals(store, _store))
        {
            // Tickets are a store's own: copies handed to another store are left to it.
            if (_store is not null)
            {
                MakeCopies();
            }

            _store = store;
        }

        var copy = FreeCopy(store);
        copy.Fill(rows);
        if (!store.SetDeferredText(key, copy))
        {
            // The key holds this text already; the copy was never handed over.
            return;
        }

        // The copy held until now is in no save made from here on.
        if (_held is not null)
        {
            _held.LastSave = store.LastSaveTicket;
        }

        _held = copy;
    }

    private ProgressTableText FreeCopy(PreferenceStore store)
    {
        foreach (var copy in _copies)
        {
            if (!ReferenceEquals(copy, _held) && store.IsWritten(copy.LastSave))
            {
                return copy;
            }
        }

        var made = new ProgressTableText(_room);
        _copies.Add(made);
        return made;
    }

    private void MakeCopies()
    {
        _copies.Clear();
        _held = null;
        _copies.Add(new ProgressTableText(_room));
        _copies.Add(new ProgressTableText(_room));
    }
}
