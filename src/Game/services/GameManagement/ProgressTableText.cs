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
/// One stored table key's copies of the rows: the copy the store holds, and others that a write fills when no
/// save still to be written holds them. At most two are in use (the one held, and the one of the save the
/// writer may still be writing; a save waiting behind it holds the held one), so the three made at the start
/// serve every write; a fourth is made only if that ever fails.
/// </summary>
internal sealed class StoredTableText
{
    private const int Copies = 3;
    private readonly int _room;
    private readonly List<ProgressTableText> _copies = new(Copies + 1);
    private PreferenceStore? _store;
    private ProgressTableText? _held;

    /// <summary>The copies, with room for that many rows, are made now, so the writes in play find them ready.</summary>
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
            // Copies handed to another store are left to it.
            if (_store is not null)
            {
                MakeCopies();
            }

            _store = store;
        }

        var copy = FreeCopy(store);
        copy.Fill(rows);
        if (store.SetDeferredText(key, copy))
        {
            _held = copy;
        }
    }

    private ProgressTableText FreeCopy(PreferenceStore store)
    {
        foreach (var copy in _copies)
        {
            if (!ReferenceEquals(copy, _held) && !store.IsWriting(copy))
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
        for (var i = 0; i < Copies; i++)
        {
            _copies.Add(new ProgressTableText(_room));
        }
    }
}
