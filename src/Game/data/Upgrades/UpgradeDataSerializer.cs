using System.Collections;
using Engine.Core;
using Engine.Storage;
using Plugins.Utility;
using ZorvanCoroutine;
using ZorvanUtils;

namespace UpgradeSystem.Scripts;

/// <summary>Reads the packaged upgrade file (and writes one, as an authoring tool).</summary>
public static class UpgradeDataSerializer
{
    public const string FileName = "UpgradeData.json";

    private static string _path = string.Empty;
    private static PackagedRead? _readAhead;

    public static event Action<UpgradeData>? UpgradeDataLoaded;

    /// <summary>Starts the load; <see cref="UpgradeDataLoaded"/> is raised with the record once it has been read.</summary>
    public static void LoadData() => CoroutineController.StartCoroutine(LoadRoutine());

    /// <summary>Writes <paramref name="data"/> to the data folder's StreamingAssets/UpgradeData.json.</summary>
    public static void SaveData(UpgradeData data)
    {
        var folder = Path.Combine(DataFolder.Path, "StreamingAssets");
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, FileName);

        // Written as UTF-8 straight away: the same bytes as the text's, without the text.
        AtomicFile.WriteAllBytes(_path, JsonRecords.ToUtf8Json(new UpgradeFile { UpdateValuesAfterInitialization = data.UpdateValuesAfterInitialization, Upgrades = data.Upgrades }));
    }

    /// <summary>
    /// Reads an upgrade file's text; a text that does not read, or an empty one, holds no definitions.
    /// Missing modifier lists count as empty.
    /// </summary>
    public static List<UpgradeDatum> ParseUpgrades(string? json, out string? problem)
    {
        problem = null;
        List<UpgradeDatum>? upgrades;
        try
        {
            upgrades = JsonRecords.FromJson<UpgradeFile>(json).Upgrades;
        }
        catch (FormatException ex)
        {
            problem = ex.Message;
            return [];
        }

        var result = new List<UpgradeDatum>();
        foreach (var datum in upgrades ?? [])
        {
            if (datum is null)
            {
                continue;
            }

            datum.Key ??= string.Empty;
            datum.StatModifiers = [.. (datum.StatModifiers ?? []).Where(m => m is not null)];
            datum.CostModifiers = [.. (datum.CostModifiers ?? []).Where(m => m is not null)];
            result.Add(datum);
        }

        return result;
    }

    /// <summary>
    /// Starts reading the packaged file on a worker, so that the load finds it read; the host calls it at
    /// its start. The load still hands the record over in the same frame as without it: a read that has
    /// not begun is done by the load itself, one under way is waited for.
    /// </summary>
    public static void ReadAhead()
    {
        var read = new PackagedRead(Resources.ContentFile(FileName) ?? FileName);
        if (Interlocked.CompareExchange(ref _readAhead, read, null) is not null)
        {
            return;
        }

        ThreadPool.UnsafeQueueUserWorkItem(
            static read =>
            {
                lock (read)
                {
                    if (!read.Taken)
                    {
                        read.Read();
                    }
                }
            },
            read,
            preferLocal: false);
    }

    internal static void ResetForTests()
    {
        UpgradeDataLoaded = null;
        _path = string.Empty;
        Interlocked.Exchange(ref _readAhead, null);
    }

    private static IEnumerator LoadRoutine()
    {
        _path = Resources.ContentFile(FileName) ?? FileName;
        Log.Info("Path = " + _path);

        // The packaged file is read a frame after the request, as a device read would arrive.
        Log.Info("Loading upgrades..");
        yield return null;

        var read = Interlocked.Exchange(ref _readAhead, null) is { } ahead && ahead.Path == _path ? ahead : new PackagedRead(_path);
        lock (read)
        {
            read.Taken = true;
            if (!read.Done)
            {
                read.Read();
            }
        }

        if (read.Failure is { } ex)
        {
            Log.Error("Couldn't load json");
            Log.Error(ex.Message);
            yield break;
        }

        var text = read.Text!;
        var upgrades = read.Upgrades;
        var problem = read.Problem;
        if (problem is not null)
        {
            Log.Error("Upgrades: " + _path + " does not read (" + problem + "); it holds no upgrades.");
        }

        // The whole table only while debugging: a normal start would print it every time.
        if (ZorLog.IsDebugModeOn)
        {
            Log.Info(text);
        }

        UpgradeDataLoaded?.Invoke(new UpgradeData { Upgrades = upgrades });
    }

    /// <summary>One read of the packaged file and what it held.</summary>
    private sealed class PackagedRead(string path)
    {
        public string Path { get; } = path;

        public bool Taken { get; set; }

        public bool Done { get; private set; }

        public string? Text { get; private set; }

        public List<UpgradeDatum> Upgrades { get; private set; } = [];

        public string? Problem { get; private set; }

        public Exception? Failure { get; private set; }

        public void Read()
        {
            try
            {
                Text = File.ReadAllText(Path);
                Upgrades = ParseUpgrades(Text, out var problem);
                Problem = problem;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Failure = ex;
            }

            Done = true;
        }
    }

    /// <summary>The file's record form (its JSON metadata is generated at build time, see StoredRecordsContext).</summary>
    internal sealed class UpgradeFile
    {
        public bool UpdateValuesAfterInitialization = true;
        public List<UpgradeDatum>? Upgrades = [];
    }
}
