using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Serialization;
using Engine.Storage;
using ZorvanCoroutine;
using ZorvanUtils;

namespace ZorvanGM;

/// <summary>
/// Times the named steps of the game ("GameStart" once per installation, then one step per level, L001,
/// L002, ...) and reports finished ones to the server in batches ("updatePlayerProgress"), one request at
/// a time. Finished steps of equal name and status merge; the batch is on disk before it is sent and stays
/// there until the server has taken or refused it. With persistence on, running steps survive a restart.
/// </summary>
public sealed class ZorGmPlayerProgress
{
    public const string PlayerProgressKey = "gmPlayerProgress";
    public const string NonFinalizedPlayerProgressKey = "gmNonFinalizedPlayerProgress";
    public const string RetryCoroutineKey = "gmRetrySendProgress";
    public const string SendCoroutineKey = "gmSendProgress";
    public const string GameStartKey = "gmProgressGameStart";
    public const string ProgressLevel = "gmProgressLevel";
    public const string GameStartStep = "GameStart";
    public const float RetryInterval = 10f;
    public const float TimeoutSeconds = 30f;

    /// <summary>Records made at a time when the pool is empty.</summary>
    private const int RecordBlock = 32;

    /// <summary>The steps ahead whose records, names and table room a write that saves makes ready, so starting them allocates nothing.</summary>
    private const int StepsAhead = 4;

    private const string LevelTooLow = "Level can NOT be lower than 1!";
    private const string StatusOptions = "Stop progress could not be initiated. Please send one of the following options as status parameter:\n- 0: Player failed the level.\n- 1: Player succeeded the level.\n- 2: Player failed the level, but still increase the player's level in GM.";

    private readonly ZorLog _log;
    private readonly bool _isPersistent;
    private readonly PlayerProgressCollection _playerProgressCollection;
    private readonly List<PlayerProgress> _waitingToBeSentProgressList = [];
    private readonly Stack<PlayerProgress> _freeRecords = new(RecordBlock);
    private readonly ProgressTableWriter _tableWriter = new();
    private readonly StoredTableText _finishedText = new(ProgressTableWriter.RowRoom);
    private readonly StoredTableText _runningText;
    private readonly NextFrameWrite _nextFrameWrite;
    private Dictionary<string, PlayerProgress> _nonFinalizedProgressDictionary = new(StringComparer.Ordinal);
    private Dictionary<string, PlayerProgress> _finalizedPlayerProgressDictionary = new(128, StringComparer.Ordinal);
    private bool _isTrackProgressActive;
    private bool _sendAfterHandshakeRegistered;
    private bool _isConstructed;
    private long _writeTicket;
    private bool _writesHeld;
    private bool _writeHeld;
    private int _heldLevel;

    public ZorGmPlayerProgress(bool persistentProgressEnabled)
    {
        _log = new ZorLog(nameof(ZorGm), DebugLevels.Debug);
        _playerProgressCollection = new PlayerProgressCollection();
        _isPersistent = persistentProgressEnabled;
        _runningText = new StoredTableText(persistentProgressEnabled ? ProgressTableWriter.RowRoom : 0);
        _nextFrameWrite = new NextFrameWrite(this);
        FillPool();
        ZorGm.DoAfterInitialized((_, settings) => _isTrackProgressActive = settings.TrackProgress);
        ZorGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        ZorGmControllerBase.FocusStateChanged += OnFocusStateChanged;
        ZorGmControllerBase.ApplicationQuit += OnApplicationQuit;

        if (!GameStartTracked)
        {
            StartProgress(GameStartStep);
        }

        if (ReadTable(PlayerProgressKey, byKey: true) is { } finished)
        {
            _finalizedPlayerProgressDictionary = finished;
            SendProgress();
        }

        if (_isPersistent && ReadTable(NonFinalizedPlayerProgressKey, byKey: false) is { } running)
        {
            _nonFinalizedProgressDictionary = running;

            // Restored steps go on counting while the game runs.
            foreach (var record in running.Values)
            {
                record.Resume();
            }
        }

        _isConstructed = true;
    }

    public bool IsPersistent => _isPersistent;

    /// <summary>True while some step is being timed.</summary>
    public bool IsRunning
    {
        get
        {
            foreach (var record in _nonFinalizedProgressDictionary.Values)
            {
                if (record.IsRunning)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The level whose step the level forms start and stop; it only grows.</summary>
    public int CurrentProgressLevel => StoredProgressLevel;

    /// <summary>The running (or paused) steps by name.</summary>
    public IReadOnlyDictionary<string, PlayerProgress> RunningSteps => _nonFinalizedProgressDictionary;

    /// <summary>The finished steps waiting for the server, by name and status.</summary>
    public IReadOnlyDictionary<string, PlayerProgress> FinishedSteps => _finalizedPlayerProgressDictionary;

    /// <summary>Finished steps that arrived while a send was out.</summary>
    public IReadOnlyList<PlayerProgress> WaitingSteps => _waitingToBeSentProgressList;

    private static PreferenceStore Store => PreferenceStore.Default;

    private static bool GameStartTracked
    {
        get => Store.GetInt(GameStartKey) == 1;
        set => Store.SetInt(GameStartKey, value ? 1 : 0);
    }

    /// <summary>
    /// The level of the steps; a completed level step keeps the new one with its held records and stores both
    /// in one write, in the next frame, so the busy frame of the rope break does not touch the store.
    /// </summary>
    private int StoredProgressLevel
    {
        get => _heldLevel > 0 ? _heldLevel : Store.GetInt(ProgressLevel, 1);
        set
        {
            if (_writesHeld)
            {
                _heldLevel = value;
                return;
            }

            _heldLevel = 0;
            Store.SetInt(ProgressLevel, value);
        }
    }

    /// <summary>Hands a level kept for a held write to the store, first in every write of the records.</summary>
    private void StoreHeldLevel()
    {
        if (_heldLevel > 0)
        {
            Store.SetInt(ProgressLevel, _heldLevel);
            _heldLevel = 0;
        }
    }

    public void StartProgress() => StartProgress(StoredProgressLevel);

    public void StartProgress(int level)
    {
        if (level < 1)
        {
            _log.Error(LevelTooLow);
            return;
        }

        if (!GameStartTracked)
        {
            GameStartTracked = true;
            StopProgress(GameStartStep, 1);
        }

        StartProgress(StepName(level));
    }

    public void PauseProgress() => PauseProgress(StoredProgressLevel);

    public void PauseProgress(int level)
    {
        if (level < 1)
        {
            _log.Error(LevelTooLow);
            return;
        }

        PauseProgress(StepName(level));
    }

    public void ResumeProgress() => ResumeProgress(StoredProgressLevel);

    public void ResumeProgress(int level)
    {
        if (level < 1)
        {
            _log.Error(LevelTooLow);
            return;
        }

        ResumeProgress(StepName(level));
    }

    /// <summary>Stops the current level's step: 0 failed, 1 succeeded, 2 failed but the level still advances.</summary>
    public void StopProgress(int status) => StopProgress(StoredProgressLevel, status);

    public void StopProgress(int level, int status)
    {
        if (status is < 0 or > 2)
        {
            _log.Error(StatusOptions);
            return;
        }

        if (level < 1)
        {
            _log.Error(LevelTooLow);
            return;
        }

        StopProgress(StepName(level), status);
    }

    /// <summary>
    /// A level step done (a rope break, an unlock): the current step succeeds and the next one starts. The
    /// records go to the store in the next frame, not in the busy frame of the break; any write before that
    /// (a send, a pause, the quit) takes them along.
    /// </summary>
    public void CompleteLevelStep()
    {
        // The stop and the start land in one write of the records. The stored level is read once: the step
        // stopped is that level's, and the one started the next level's when the stop advanced it.
        _writesHeld = true;
        try
        {
            var level = StoredProgressLevel;
            if (level < 1)
            {
                // Refused (and logged) by both, as they stand.
                StopProgress(1);
                StartProgress();
            }
            else
            {
                StartProgress(StopProgress(StepName(level), 1, level) ? level + 1 : level);
            }
        }
        finally
        {
            _writesHeld = false;
        }

        if (_writeHeld)
        {
            _nextFrameWrite.Arm();
        }
    }

    /// <summary>Sends the finished steps, unless a send is out.</summary>
    public void SendProgress()
    {
        if (_finalizedPlayerProgressDictionary.Count == 0)
        {
            _playerProgressCollection.ProgressList = [];
            _log.Error("PlayerProgressCollection is EMPTY", "SendProgress");
            return;
        }

        if (!ZorGm.IsInitialized)
        {
            // Nothing can go out yet: the records stay on disk (every change writes them) until the handshake.
            WaitForHandshake();
            return;
        }

        _playerProgressCollection.ProgressList = [.. _finalizedPlayerProgressDictionary.Values];
        CoroutineController.StartCoroutine(SendProgressRoutine(_playerProgressCollection.ProgressList), SendCoroutineKey);
    }

    public void PauseAllProgresses()
    {
        if (_writeHeld && !_isPersistent)
        {
            WriteProgress();
        }

        if (_isPersistent)
        {
            SaveNonFinalizedProgress();
        }

        foreach (var record in _nonFinalizedProgressDictionary.Values)
        {
            record.Pause();
        }
    }

    public void ResumeAllProgresses()
    {
        foreach (var record in _nonFinalizedProgressDictionary.Values)
        {
            record.Resume();
        }
    }

    /// <summary>The "progress" field of a request: the records as a JSON array without white space.</summary>
    internal static string ProgressArray(string collectionJson)
    {
        var text = collectionJson.Replace("\"ProgressList\":", string.Empty, StringComparison.Ordinal);
        return text.Length >= 2 ? text[1..^1] : "[]";
    }

    private static string StepName(int level) => StepNames.Of(level);

    /// <summary>Adds a finished record to a table; one that merges into a stored record of its key is done with and goes back to the pool.</summary>
    private void Merge(Dictionary<string, PlayerProgress> into, PlayerProgress record)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(into, record.Key, out var exists);
        if (exists && slot is { } stored)
        {
            stored.stepCount += record.stepCount;
            stored.stepDuration += record.stepDuration;
            if (!ReferenceEquals(stored, record))
            {
                Release(record);
            }
        }
        else
        {
            slot = record;
        }
    }

    /// <summary>
    /// A record for a new step, from the pool of records done with. An empty pool is filled a few records
    /// at a time: while no server takes the finished records, every step keeps one.
    /// </summary>
    private PlayerProgress NewRecord(string stepName)
    {
        if (_freeRecords.Count == 0)
        {
            FillPool();
        }

        var record = _freeRecords.Pop();
        record.Restart(stepName);
        return record;
    }

    private void Release(PlayerProgress record) => _freeRecords.Push(record);

    private void FillPool()
    {
        for (var i = 0; i < RecordBlock; i++)
        {
            _freeRecords.Push(new PlayerProgress());
        }
    }

    private void ReleaseAll(IEnumerable<PlayerProgress> records)
    {
        foreach (var record in records)
        {
            Release(record);
        }
    }

    private void StartProgress(string stepName)
    {
        if (ZorLog.IsDebugModeOn)
        {
            _log.Debug("Progress Started: " + stepName);
        }
        AddProgressToNonFinalizedDictionary(NewRecord(stepName));
    }

    private void PauseProgress(string stepName)
    {
        if (GetNonFinalizedProgress(stepName) is { } record)
        {
            record.Pause();
        }
        else
        {
            _log.Error(Missing(stepName), "PauseProgress");
        }
    }

    private void ResumeProgress(string stepName)
    {
        if (GetNonFinalizedProgress(stepName) is { } record)
        {
            record.Resume();
        }
        else
        {
            _log.Error(Missing(stepName), "ResumeProgress");
        }
    }

    /// <summary>Stops the named step; true when that moved the stored level on (<paramref name="level"/>, when known, is the stored level, which then need not be read again).</summary>
    private bool StopProgress(string stepName, int status, int level = 0)
    {
        if (!_nonFinalizedProgressDictionary.Remove(stepName, out var record))
        {
            _log.Error(Missing(stepName), "GetNonFinalizedProgress");
            _log.Error(Missing(stepName), "StopProgress");
            return false;
        }

        if (ZorLog.IsDebugModeOn)
        {
            _log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Stopped.Name:{0} Status:{1}", stepName, status));
        }
        record.stepCount = 1;
        record.status = status == 1 ? 1 : 0;
        record.SaveDuration();
        SendProgress(record);
        var advances = status is 1 or 2 && stepName.Contains('L', StringComparison.Ordinal);
        if (advances)
        {
            StoredProgressLevel = (level > 0 ? level : StoredProgressLevel) + 1;
        }

        // The stopped step leaves the stored running steps in the same write that stores it as finished.
        WriteProgress();
        return advances;
    }

    private static string Missing(string stepName) => "Player progress with key " + stepName + " does NOT exist!";

    private PlayerProgress? GetNonFinalizedProgress(string stepName)
    {
        if (_nonFinalizedProgressDictionary.TryGetValue(stepName, out var record))
        {
            return record;
        }

        _log.Error(Missing(stepName), "GetNonFinalizedProgress");
        return null;
    }

    private void AddProgressToNonFinalizedDictionary(PlayerProgress record)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_nonFinalizedProgressDictionary, record.stepName, out var exists);
        if (!exists || slot is not { } stored)
        {
            slot = record;
            WriteProgress();
            return;
        }

        Release(record);
        if (_isPersistent)
        {
            stored.Resume();
            return;
        }

        _log.Error("Same progress with key: " + record.stepName + "is ALREADY being tracked!");
    }

    private void SendProgress(PlayerProgress record)
    {
        if (CoroutineController.IsCoroutineRunning(SendCoroutineKey))
        {
            _waitingToBeSentProgressList.Add(record);
            return;
        }

        Merge(_finalizedPlayerProgressDictionary, record);
        SendProgress();
    }

    private IEnumerator SendProgressRoutine(List<PlayerProgress> records)
    {
        // Encoded in the routine's first step, the frame after the step that finished: the finished records
        // stay as they are while the send is out (later ones wait in their own list).
        _playerProgressCollection.ProgressList = records;
        var collectionJson = JsonRecord.Serialize(_playerProgressCollection);
        if (!ZorGm.IsInitialized)
        {
            WaitForHandshake();
            WriteProgress();
            yield break;
        }

        if (!_isTrackProgressActive)
        {
            _log.Error("Player Progress is disabled in GM. Please enable it.");
            ReleaseAll(_waitingToBeSentProgressList);
            ReleaseAll(_nonFinalizedProgressDictionary.Values);
            ReleaseAll(_finalizedPlayerProgressDictionary.Values);
            _waitingToBeSentProgressList.Clear();
            _nonFinalizedProgressDictionary.Clear();
            _finalizedPlayerProgressDictionary.Clear();
            DeleteProgress(includeRunning: true);
            yield break;
        }

        // On disk before it goes out: a kill during the send loses nothing.
        WriteProgress();
        while (!StoredRecords.IsWritten(_writeTicket))
        {
            yield return null;
        }

        _log.Debug("Sending UpdatePlayerProgress request");
        var form = ZorGm.CreateRequest();
        form.Add("playerId", ZorGm.PlayerId);
        form.Add("progress", ProgressArray(collectionJson));
        var operation = GmReportCalls.Post("updatePlayerProgress", form, TimeoutSeconds);
        yield return operation;

        var done = IsDone(operation, out var code);
        GmReportCalls.LogAnswer("updatePlayerProgress", operation, done && code == 0);
        if (!done)
        {
            _log.Error(string.Format(
                CultureInfo.InvariantCulture,
                "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {1}",
                operation.ResponseCode,
                ZorGmHelper.Shorten(operation.Text)));
        }

        if (done)
        {
            // Taken, or refused by the server with its own code: this batch is finished either way.
            ReleaseAll(_finalizedPlayerProgressDictionary.Values);
            _finalizedPlayerProgressDictionary.Clear();
        }
        else
        {
            CoroutineController.DoAfterGivenTime(RetryInterval, SendProgress, RetryCoroutineKey, overrideIfExists: true);
        }

        foreach (var record in _waitingToBeSentProgressList)
        {
            _log.Debug("Adding Waiting Progress: " + record.Key + " to Finalized Dictionary");
            Merge(_finalizedPlayerProgressDictionary, record);
        }

        _waitingToBeSentProgressList.Clear();
        WriteProgress();
        if (done && _finalizedPlayerProgressDictionary.Count > 0)
        {
            CoroutineController.DoAfterFixedUpdate(SendProgress);
        }
    }

    private void WaitForHandshake()
    {
        _log.Error("ZorGm is NOT Initialized yet!");
        if (!_sendAfterHandshakeRegistered)
        {
            _sendAfterHandshakeRegistered = true;
            ZorGm.DoAfterInitialized(() =>
            {
                _sendAfterHandshakeRegistered = false;
                SendProgress();
            });
        }
    }

    /// <summary>
    /// Done: HTTP 200 with a JSON object whose "ServerReturnCode" is a whole number other than -1 (0 taken,
    /// anything else refused). Everything else (an HTTP error, a time-out, an empty or unreadable body,
    /// -1, no code or one that is not a number) keeps the batch for the retry.
    /// </summary>
    private bool IsDone(Engine.Net.WebOperation operation, out int code)
    {
        code = -1;
        if (operation.ResponseCode != 200 || operation.Error is not null)
        {
            return false;
        }

        _ = ZorGmHelper.GetServerResult(operation.Text, out var reply);
        if (reply is null || !reply.TryGetValue(ZorGmHelper.ServerReturnCodeKey, out var value))
        {
            return false;
        }

        return int.TryParse(JsonObjectReader.ToText(value).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out code) && code != -1;
    }

    private void SaveNonFinalizedProgress()
    {
        foreach (var record in _nonFinalizedProgressDictionary.Values)
        {
            record.SaveDuration();
        }

        WriteProgress(durable: true);
    }

    /// <summary>
    /// Writes what is not yet with the server (finished steps and those waiting for the send that is out)
    /// and, when persistent, the running steps with their time so far; empty lists are deleted. The store
    /// is handed copies of the tables' rows, whose text its writer makes. The write goes to the store's
    /// writer thread (its ticket kept for the send to wait on) unless it must be on disk before this
    /// returns (<paramref name="durable"/>: a pause, the quit).
    /// </summary>
    private void WriteProgress(bool durable = false)
    {
        if (_writesHeld && !durable)
        {
            _writeHeld = true;
            return;
        }

        _writeHeld = false;
        StoreHeldLevel();
        if (!_isConstructed)
        {
            // The stored lists are read first; nothing overwrites them before that.
            return;
        }

        var store = Store;
        var table = _tableWriter;
        table.Clear();
        foreach (var (key, record) in _finalizedPlayerProgressDictionary)
        {
            table.AddNew(key, record);
        }

        foreach (var record in _waitingToBeSentProgressList)
        {
            table.Merge(record.Key, record);
        }

        if (table.Count > 0)
        {
            _finishedText.Store(store, PlayerProgressKey, table.Rows);
        }
        else
        {
            store.DeleteKey(PlayerProgressKey);
        }

        if (_isPersistent)
        {
            if (_nonFinalizedProgressDictionary.Count > 0)
            {
                table.Clear();
                foreach (var (name, record) in _nonFinalizedProgressDictionary)
                {
                    table.Add(name, record);
                }

                _runningText.Store(store, NonFinalizedPlayerProgressKey, table.Rows);
            }
            else
            {
                store.DeleteKey(NonFinalizedPlayerProgressKey);
            }
        }

        var saves = PreferenceStore.Saves;
        if (durable)
        {
            StoredRecords.Save();
        }
        else
        {
            _writeTicket = StoredRecords.SaveInBackground();
        }

        if (PreferenceStore.Saves != saves)
        {
            MakeReadyAhead();
        }
    }

    /// <summary>
    /// In a frame that saves anyway: what the next few steps take (records from the pool, a new block of step
    /// names, room in the table of finished steps, which keeps every step while no server takes them) is made
    /// now rather than in the busy frame of a rope break.
    /// </summary>
    private void MakeReadyAhead()
    {
        if (_freeRecords.Count < StepsAhead)
        {
            FillPool();
        }

        _ = StepNames.Of(StoredProgressLevel + StepsAhead);
        var finished = _finalizedPlayerProgressDictionary;
        var room = finished.EnsureCapacity(0);
        if (finished.Count + StepsAhead > room)
        {
            finished.EnsureCapacity(2 * room);
        }
    }

    private void DeleteProgress(bool includeRunning)
    {
        StoreHeldLevel();
        Store.DeleteKey(PlayerProgressKey);
        if (includeRunning && _isPersistent)
        {
            Store.DeleteKey(NonFinalizedPlayerProgressKey);
        }

        StoredRecords.Save();
    }

    private Dictionary<string, PlayerProgress>? ReadTable(string key, bool byKey)
    {
        var table = StoredRecords.Read<StoredTable>(key, _log, t =>
        {
            var problem = StoredRecords.CheckTable(t.m_keys, t.m_values);
            if (problem is not null)
            {
                return problem;
            }

            for (var i = 0; i < t.m_keys!.Length; i++)
            {
                var record = t.m_values![i];
                if (record.stepName is null || record.stepName.Length == 0 || t.m_keys[i] != (byKey ? record.Key : record.stepName))
                {
                    return "the key " + t.m_keys[i] + " does not name its record";
                }
            }

            return null;
        });
        if (table is null)
        {
            return null;
        }

        var result = new Dictionary<string, PlayerProgress>(StringComparer.Ordinal);
        for (var i = 0; i < table.m_keys!.Length; i++)
        {
            result[table.m_keys[i]] = table.m_values![i];
        }

        return result;
    }

    private void OnPauseStateChanged(bool paused)
    {
        if (paused)
        {
            PauseAllProgresses();
        }
        else
        {
            ResumeAllProgresses();
        }
    }

    private void OnFocusStateChanged(bool focused)
    {
        if (focused)
        {
            ResumeAllProgresses();
        }
        else
        {
            PauseAllProgresses();
        }
    }

    /// <summary>At quit the running steps are written with their time so far (when persistent) and nothing more.</summary>
    private void OnApplicationQuit() => WriteProgress(durable: true);

    /// <summary>Writes the records held back by <see cref="CompleteLevelStep"/> once the frame that held them is over.</summary>
    private sealed class NextFrameWrite : Engine.Core.IWorldSystem
    {
        private readonly ZorGmPlayerProgress _owner;
        private Engine.Core.World? _world;
        private int _heldInFrame;
        private bool _armed;

        public NextFrameWrite(ZorGmPlayerProgress owner)
        {
            _owner = owner;
            Join();
        }

        public void Arm()
        {
            Join();
            _armed = true;
            _heldInFrame = Engine.Loop.Time.FrameCount;
        }

        public Engine.Core.WorldPhases Phases => Engine.Core.WorldPhases.AfterUpdate;

        /// <summary>After the routines of a later frame than the hold's (a send that went out first took the records along).</summary>
        public void OnPhase(Engine.Core.WorldPhase phase)
        {
            if (!_armed || Engine.Loop.Time.FrameCount == _heldInFrame)
            {
                return;
            }

            _armed = false;
            if (_owner._writeHeld)
            {
                _owner.WriteProgress();
            }
        }

        // Made with the reporting, so a break adds no system to the frame loop; a new world (a test's) is joined at the next hold.
        private void Join()
        {
            var world = Engine.Core.World.Current;
            if (!ReferenceEquals(world, _world))
            {
                _world?.RemoveSystem(this);
                _world = world;
                world.AddSystem(this);
            }
        }
    }

    /// <summary>The root object the serializer writes for the list of records.</summary>
    [Serializable]
    public sealed class PlayerProgressCollection
    {
        public List<PlayerProgress> ProgressList = [];
    }

    /// <summary>A stored dictionary as two parallel arrays, as read back (<see cref="ProgressTableWriter"/> writes it).</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The stored form names these fields.")]
    private sealed class StoredTable
    {
        // The reader fills these fields.
#pragma warning disable CS0649
        public string[]? m_keys;
        public PlayerProgress[]? m_values;
#pragma warning restore CS0649
    }
}
