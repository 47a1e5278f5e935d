using Engine.Serialization;
using Engine.Storage;
using ZorvanUtils;

namespace ZorvanGM;

/// <summary>
/// Reads the reporting's stored record lists from the plain preference store. A value that cannot be read
/// back (not the record's JSON, parallel arrays of unequal length, a missing entry) is logged, deleted and
/// read as nothing, so a damaged list never stops the client from starting.
/// </summary>
internal static class StoredRecords
{
    public static PreferenceStore Store => PreferenceStore.Default;

    /// <summary>The stored text of a key as a record, or null when the key is absent or was unreadable (then deleted).</summary>
    public static T? Read<T>(string key, ZorLog log, Func<T, string?>? check = null)
        where T : class
    {
        var store = Store;
        if (!store.HasKey(key))
        {
            return null;
        }

        var text = store.GetString(key, string.Empty);
        string? problem;
        T? record = null;
        if (text.Length == 0)
        {
            problem = "it is not a text";
        }
        else if (!JsonRecord.TryDeserialize<T>(text, out record) || record is null)
        {
            problem = "it is not readable";
        }
        else
        {
            problem = check?.Invoke(record);
        }

        if (problem is null)
        {
            return record;
        }

        log.Error("Stored \"" + key + "\" is dropped, " + problem + ": " + ZorGmHelper.Shorten(text));
        Engine.Core.Log.Warning("Stored reporting list \"" + key + "\" could not be read (" + problem + "); it starts empty.");
        store.DeleteKey(key);
        Save();
        return null;
    }

    /// <summary>Writes the plain store to disk now; a failure is logged and the values stay in memory.</summary>
    public static void Save()
    {
        try
        {
            Store.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Core.Log.Warning("The reporting records could not be written: " + ex.Message);
        }
    }

    /// <summary>
    /// Hands the plain store to its writer thread, so the frame does not wait for the disk; the ticket tells
    /// (through <see cref="IsWritten"/>) when what is in the store now is on disk.
    /// </summary>
    public static long SaveInBackground() => Store.SaveInBackground();

    /// <summary>True once the save that gave the ticket is on disk (or failed, logged).</summary>
    public static bool IsWritten(long ticket) => Store.IsWritten(ticket);

    /// <summary>The check of a stored dictionary: both arrays there, of equal length, no empty entries.</summary>
    public static string? CheckTable<TValue>(string[]? keys, TValue[]? values)
        where TValue : class
    {
        if (keys is null || values is null)
        {
            return "its key or value array is missing";
        }

        if (keys.Length != values.Length)
        {
            return "its key and value arrays differ in length (" + keys.Length + " and " + values.Length + ")";
        }

        foreach (var k in keys)
        {
            if (k is null)
            {
                return "it holds an empty key";
            }
        }

        foreach (var v in values)
        {
            if (v is null)
            {
                return "it holds an empty record";
            }
        }

        return null;
    }
}
