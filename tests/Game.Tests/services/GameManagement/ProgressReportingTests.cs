/*
 * Follows player-progress steps from start to server: a step runs, is finished under a key of name
 * plus status, is saved to the preference store and goes out in a batch that stays stored until
 * the server answers with a usable code. Level calls drive the steps, the headless host supplies
 * the seconds, and ReportingBed supplies the scripted server and the store. Tests read the store
 * back through a reopened copy, so they check what was saved and not just what is in memory. The
 * last tests stress the store's background writer, with WriterGate holding it in the middle of a
 * save.
 */
using System.Diagnostics.CodeAnalysis;
using Engine.Core;
using Engine.Loop;
using Engine.Serialization;
using Engine.Storage;
using Tests.Shared;
using ZorvanGM;

namespace Game.Tests.Services.GameManagement;

public sealed class ProgressReportingTests : IDisposable
{
    private const string Taken = """{"ServerReturnCode":0}""";
    private readonly ReportingBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private HeadlessHost Host => _bed.Host;

    private static ZorGmPlayerProgress Progress => ZorGm.PlayerProgress!;

    /// <summary>
    /// Builds a step's JSON by hand, in the stored field order, so the tests pin the wire format
    /// without going through the serializer. The name is inserted unescaped and must therefore be
    /// plain text.
    /// </summary>
    private static string Record(string name, int count, int seconds, int status) =>
        "{\"stepName\":\"" + name + "\",\"stepCount\":" + count + ",\"stepDuration\":" + seconds + ",\"status\":" + status + "}";

    /// <summary>
    /// Returns null when the key is absent, which is how the tests tell a batch that has been dealt
    /// with from one that is still waiting.
    /// </summary>
    private static string? StoredBatch() => ReportingBed.ReopenedStore().HasKey(ZorGmPlayerProgress.PlayerProgressKey)
        ? ReportingBed.ReopenedStore().GetString(ZorGmPlayerProgress.PlayerProgressKey)
        : null;

    [Fact]
    public void The_first_level_start_ends_the_game_start_step_and_sends_it_with_the_fields_in_order()
    {
        _bed.Server.Default = ScriptedAnswer.Json(Taken);
        _bed.Start();
        // These nine seconds become the GameStart duration, since that step runs from the start
        // until the first level begins.
        Host.Run(9);

        Progress.StartProgress();
        _bed.WaitFor("updatePlayerProgress", 1);

        var request = _bed.On("updatePlayerProgress")[0];
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "progress"], request.FieldNames);
        Assert.Equal("123", request.Field("playerId"));
        Assert.Equal("[" + Record("GameStart", 1, 9, 1) + "]", request.Field("progress"));
        // No Expect header and no transfer encoding: the body goes out without waiting for a
        // 100-continue and is not sent in chunks.
        Assert.Null(request.Expect);
        Assert.Null(request.TransferEncoding);
        Assert.Equal(1, ReportingBed.ReopenedStore().GetInt(ZorGmPlayerProgress.GameStartKey));
        Assert.True(Progress.RunningSteps.ContainsKey("L001"));
        Assert.False(Progress.RunningSteps.ContainsKey("GameStart"));
        // The server records a request before the game has handled the answer, so the removal of
        // the batch has to be waited for.
        _bed.Settle(() => StoredBatch() is null);
    }

    /// <summary>
    /// The last column says whether the answer ends the batch. A refusal such as code 3 does,
    /// because the server has read the batch, while -1, a missing code, an unreadable body, an
    /// error status or silence do not, even when a 500 carries a body that would otherwise count as
    /// taken.
    /// </summary>
    public static TheoryData<string, ScriptedAnswer, bool> Replies => new()
    {
        { "taken", ScriptedAnswer.Json(Taken), true },
        { "refused with a code", ScriptedAnswer.Json("""{"ServerReturnCode":3}"""), true },
        { "code -1", ScriptedAnswer.Json("""{"ServerReturnCode":-1}"""), false },
        { "no code", ScriptedAnswer.Json("""{"other":1}"""), false },
        { "empty body", ScriptedAnswer.Json(string.Empty), false },
        { "not json", ScriptedAnswer.Json("<html>busy</html>"), false },
        { "http 500 with a taken body", ScriptedAnswer.WithStatus(500, Taken), false },
        { "time-out", ScriptedAnswer.Hold(), false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Only_a_readable_server_code_ends_a_batch_everything_else_keeps_it_and_retries_after_ten_seconds(string what, ScriptedAnswer answer, bool ends)
    {
        // The text just names the case in the test output.
        _ = what;
        _bed.Server.Default = ScriptedAnswer.Json(Taken);
        _bed.Start();
        // Queued after the bed has started, so that the first progress request receives this
        // answer and not the handshake.
        _bed.Server.Then(answer);
        Host.Run(3);
        Progress.StartProgress(1);
        _bed.WaitFor("updatePlayerProgress", 1);
        var sent = _bed.On("updatePlayerProgress")[0].Field("progress");

        if (ends)
        {
            _bed.Settle(() => Progress.FinishedSteps.Count == 0 && StoredBatch() is null);
            // Fifteen seconds is longer than the ten-second retry delay, so a retry would have
            // shown up as a second request.
            Host.Run(15);
            Assert.Single(_bed.On("updatePlayerProgress"));
            Assert.False(_bed.Gm.Log.Contains("UpdatePlayerProgress REJECTED!"));
            return;
        }

        // A time-out comes 30 s after the send; every other failure at once.
        var failsAfter = answer.Hang ? 30.0 : 0.0;
        if (!answer.Hang)
        {
            // The retry delay counts from the failure, so the clock may move on only once the
            // rejection has been logged.
            _bed.Settle(() => _bed.Gm.Log.Contains("UpdatePlayerProgress REJECTED!"));
        }

        // This brackets the delay: 9.9 s after the failure (39.9 s after the send for a time-out)
        // there is still one request, and the 0.25 s below carry it past ten.
        Host.Run(failsAfter + 9.9);
        Assert.Single(_bed.On("updatePlayerProgress"));
        Assert.Contains("\"stepName\":\"GameStart\"", StoredBatch());
        Host.Run(0.25);
        _bed.WaitFor("updatePlayerProgress", 2);
        // The retry repeats the first text exactly, so nothing was merged into or dropped from the
        // batch in between.
        Assert.Equal(sent, _bed.On("updatePlayerProgress")[1].Field("progress"));
        _bed.Settle(() => StoredBatch() is null);
    }

    [Fact]
    public void Steps_stopped_during_a_send_wait_for_it_and_go_in_one_second_request_a_fixed_step_after_it_was_taken()
    {
        var release = new TaskCompletionSource();
        _bed.Server.Default = ScriptedAnswer.Json(Taken);
        _bed.Start();
        // Holds back the answer to the first batch so that the send stays open while the level
        // steps below finish. The wait is 4 + 6 + 5 = 15 s, short of the 30 s time-out.
        _bed.Server.Then(ScriptedAnswer.Json(Taken).HeldUntil(release.Task));
        Host.Run(2);
        Progress.StartProgress(1);
        _bed.WaitFor("updatePlayerProgress", 1);

        Host.Run(4);
        Progress.CompleteLevelStep();
        Host.Run(6);
        Progress.CompleteLevelStep();
        // L003 began in this same instant, so it is recorded as failed with a duration of 0, and
        // the failure leaves the level at 3.
        Progress.StopProgress(0);
        Host.Run(5);
        Assert.Single(_bed.On("updatePlayerProgress"));
        Assert.Equal(3, Progress.WaitingSteps.Count);
        // Waiting steps are in the store as well, so they would outlast a quit during the open
        // send.
        Assert.Contains("\"stepName\":\"L002\"", StoredBatch());

        release.SetResult();
        _bed.Settle(() => Progress.WaitingSteps.Count == 0);
        // Taking the first answer does not send the next batch by itself; that happens when game
        // time moves on, which the 0.05 s below provide.
        Assert.Single(_bed.On("updatePlayerProgress"));
        Host.Run(0.05);
        _bed.WaitFor("updatePlayerProgress", 2);

        Assert.Equal(
            "[" + Record("L001", 1, 4, 1) + "," + Record("L002", 1, 6, 1) + "," + Record("L003", 1, 0, 0) + "]",
            _bed.On("updatePlayerProgress")[1].Field("progress"));
        Assert.Equal(3, Progress.CurrentProgressLevel);
    }

    [Fact]
    public void Without_a_server_steps_are_kept_on_disk_and_the_same_batch_goes_out_once_the_handshake_succeeds()
    {
        _bed.Server.Default = ScriptedAnswer.Json(Taken);
        _bed.Start(connect: false);
        Host.Run(5);
        Progress.StartProgress();
        Host.Run(3);
        Progress.CompleteLevelStep();
        Host.Run(2);
        Progress.CompleteLevelStep();
        Host.Run(1);
        Assert.Equal(0, _bed.Server.RequestCount);
        var stored = StoredBatch();
        // Keys are the step name followed by the status digit: L001 ended with status 1 is L0011.
        // They are listed in the order the steps ended.
        Assert.Contains("\"m_keys\":[\"GameStart1\",\"L0011\",\"L0021\"]", stored);

        _bed.Connect();
        _bed.WaitFor("updatePlayerProgress", 1);

        Assert.Equal(
            "[" + Record("GameStart", 1, 5, 1) + "," + Record("L001", 1, 3, 1) + "," + Record("L002", 1, 2, 1) + "]",
            _bed.On("updatePlayerProgress")[0].Field("progress"));
        _bed.Settle(() => StoredBatch() is null);
        // Runs past the ten-second retry delay to show that the accepted batch is not sent twice.
        Host.Run(12);
        Assert.Single(_bed.On("updatePlayerProgress"));
    }

    // The frame of a rope break is busy: the step it completes reaches the store in the next frame, or at
    // once when the game is paused, loses the focus or quits before that.
    [Theory]
    [InlineData("the next frame", false)]
    [InlineData("a pause", false)]
    [InlineData("a focus loss", false)]
    [InlineData("the quit", false)]
    [InlineData("a pause", true)]
    [InlineData("the quit", true)]
    public void A_completed_level_step_is_stored_by_the_next_frame_or_a_pause_or_the_quit_before_it(string then, bool persistent)
    {
        _bed.Start(persistent, connect: false);
        Host.Run(2);
        Progress.StartProgress();
        Host.Run(3);
        Progress.CompleteLevelStep();
        // Completing a level changes memory at once, but the store does not have the step yet.
        // This must be checked before any frame or event, since either would write it.
        Assert.DoesNotContain("L0011", StoredBatch());

        // Apart from the first case no frame runs here, so the raised event alone must bring the
        // pending step to the store.
        switch (then)
        {
            case "the next frame":
                Host.Frame();
                break;
            case "a pause":
                ReportingBed.RaisePause(true);
                break;
            case "a focus loss":
                ReportingBed.RaiseFocus(false);
                break;
            default:
                ReportingBed.RaiseQuit();
                break;
        }

        Assert.Contains("\"m_keys\":[\"GameStart1\",\"L0011\"]", StoredBatch());
        Assert.Contains(Record("L001", 1, 3, 1), StoredBatch());
        // The level number is saved together with the step; if it lagged behind, a restart would
        // replay a level already reported.
        Assert.Equal(2, ReportingBed.ReopenedStore().GetInt(ZorGmPlayerProgress.ProgressLevel));
        if (persistent)
        {
            // With persistence the step now running is saved too, in a separate list keyed by
            // plain name because it has no result yet.
            Assert.Contains("\"m_keys\":[\"L002\"]", ReportingBed.ReopenedStore().GetString(ZorGmPlayerProgress.NonFinalizedPlayerProgressKey));
        }
    }

    [Fact]
    public void Steps_completed_in_one_frame_are_written_once_in_the_next_in_the_order_they_ended()
    {
        _bed.Start(connect: false);
        Host.Run(2);
        Progress.StartProgress();
        Host.Run(3);
        // Counts saves from here, so the one made for the game start is left out.
        var saves = PreferenceStore.Saves;
        Progress.CompleteLevelStep();
        Progress.CompleteLevelStep();
        Assert.Equal(saves, PreferenceStore.Saves);

        Host.Frame();
        // Two completed steps cost one save, and the frame after it, with nothing pending, costs
        // none. L002 started and ended in the same frame and has a duration of 0.
        Assert.Equal(saves + 1, PreferenceStore.Saves);
        Assert.Contains("\"m_keys\":[\"GameStart1\",\"L0011\",\"L0021\"]", StoredBatch());
        Assert.Contains(Record("L001", 1, 3, 1) + "," + Record("L002", 1, 0, 1), StoredBatch());

        Host.Frame();
        Assert.Equal(saves + 1, PreferenceStore.Saves);
    }

    [Fact]
    public void Finished_steps_merge_by_name_and_result_and_only_success_or_advance_moves_the_level()
    {
        _bed.Start(connect: false);
        Progress.StartProgress(1);
        Host.Run(2);
        // Successes of 2 s and 3 s share the key L0011 and merge to a count of 2 and 5 s; the
        // failure of 4 s gets its own row, L0010. Each success raises the level by one from 1,
        // giving 3, although level 1 was the one played.
        Progress.StopProgress(1, 1);
        Progress.StartProgress(1);
        Host.Run(3);
        Progress.StopProgress(1, 1);
        Progress.StartProgress(1);
        Host.Run(4);
        Progress.StopProgress(1, 0);
        Assert.Equal(3, Progress.CurrentProgressLevel);
        Host.Run(1);
        Progress.StartProgress(3);
        // Status 2 is a failure that still advances: it is stored as status 0 under L0030, and the
        // level goes from 3 to 4.
        Progress.StopProgress(3, 2);

        var finished = Progress.FinishedSteps;
        Assert.Equal((2, 5, 1), (finished["L0011"].stepCount, finished["L0011"].stepDuration, finished["L0011"].status));
        Assert.Equal((1, 4, 0), (finished["L0010"].stepCount, finished["L0010"].stepDuration, finished["L0010"].status));
        Assert.Equal(0, finished["L0030"].status);
        Assert.Equal(4, Progress.CurrentProgressLevel);
    }

    /// <summary>
    /// Each text is a fragment of the logged error. In the row with level 0 and status 5 both
    /// arguments are bad, and the status explanation must still appear.
    /// </summary>
    public static TheoryData<Action<ZorGmPlayerProgress>, string> BadCalls => new()
    {
        { p => p.StartProgress(0), "Level can NOT be lower than 1!" },
        { p => p.StopProgress(0, 1), "Level can NOT be lower than 1!" },
        { p => p.StopProgress(1, 3), "Please send one of the following options as status parameter:\n- 0: Player failed the level." },
        { p => p.StopProgress(0, 5), "- 2: Player failed the level, but still increase the player's level in GM." },
        { p => p.StopProgress(2, 1), "[ZorGm] [StopProgress]: Player progress with key L002 does NOT exist!" },
        { p => p.PauseProgress(7), "[ZorGm] [PauseProgress]: Player progress with key L007 does NOT exist!" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Refused_calls_log_why_and_change_nothing(Action<ZorGmPlayerProgress> call, string logged)
    {
        _bed.Start(connect: false);
        // Copied into a list because RunningSteps is compared again after the call.
        var running = Progress.RunningSteps.Keys.ToList();

        call(Progress);

        Assert.True(_bed.Gm.Log.Contains(logged, LogSeverity.Error), "log lacks: " + logged);
        Assert.Equal(running, Progress.RunningSteps.Keys);
        Assert.Empty(Progress.FinishedSteps);
        Assert.Equal(1, Progress.CurrentProgressLevel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Starting_a_running_step_again_is_refused_or_with_persistence_resumes_it(bool persistent)
    {
        _bed.Start(persistent, connect: false);
        Progress.StartProgress(1);
        Host.Run(2);
        Progress.PauseProgress(1);
        // Five seconds pass while the step is paused and must count in neither case.
        Host.Run(5);

        Progress.StartProgress(1);
        Host.Run(3);
        Progress.StopProgress(1, 1);

        // With persistence the second start resumes the step: 2 s before the pause plus 3 s after
        // it make 5. Without it the start is refused, the step stays paused, and only the first 2
        // s remain.
        Assert.Equal(persistent ? 5 : 2, Progress.FinishedSteps["L0011"].stepDuration);
        Assert.Equal(!persistent, _bed.Gm.Log.Contains("Same progress with key: L001is ALREADY being tracked!", LogSeverity.Error));
    }

    [Fact]
    public void Restored_running_steps_count_on_from_the_start_and_a_pause_writes_their_time_to_disk()
    {
        // The stored state must be in place before the bed starts, because the running steps are
        // restored from it then: L003 with 20 s behind it.
        ReportingBed.Store.SetInt(ZorGmPlayerProgress.GameStartKey, 1);
        ReportingBed.Store.SetString(
            ZorGmPlayerProgress.NonFinalizedPlayerProgressKey,
            "{\"m_keys\":[\"L003\"],\"m_values\":[" + Record("L003", 0, 20, 0) + "]}");
        _bed.Start(persistent: true, connect: false);

        Host.Run(5);
        ReportingBed.RaisePause(true);
        // The saved time is the restored 20 s plus the 5 s just run. The 50 s spent paused below
        // are left out, so two more seconds after the resume end at 27.
        Assert.Contains(Record("L003", 0, 25, 0), ReportingBed.ReopenedStore().GetString(ZorGmPlayerProgress.NonFinalizedPlayerProgressKey));
        Host.Run(50);
        ReportingBed.RaisePause(false);
        Host.Run(2);
        Progress.StopProgress(3, 1);

        Assert.Equal(27, Progress.FinishedSteps["L0031"].stepDuration);
        Assert.DoesNotContain("L003", ReportingBed.ReopenedStore().GetString(ZorGmPlayerProgress.NonFinalizedPlayerProgressKey, string.Empty));
    }

    [Fact]
    public void Progress_switched_off_by_the_server_discards_every_step_and_stored_list()
    {
        // The setting arrives with the handshake, so steps can still gather and be stored until
        // Connect; the check for a stored batch proves there is something to discard.
        _bed.GameSettings = """{"trackProgress":false}""";
        _bed.Start(persistent: true, connect: false);
        Progress.StartProgress(1);
        Host.Run(1);
        Progress.StopProgress(1, 1);
        Assert.NotNull(StoredBatch());

        _bed.Connect();
        _bed.Settle(() => _bed.Gm.Log.Contains("Player Progress is disabled in GM. Please enable it."));

        Assert.Empty(Progress.FinishedSteps);
        Assert.Empty(Progress.RunningSteps);
        Assert.Null(StoredBatch());
        Assert.False(ReportingBed.ReopenedStore().HasKey(ZorGmPlayerProgress.NonFinalizedPlayerProgressKey));
        Assert.Empty(_bed.On("updatePlayerProgress"));
    }

    // The table of finished steps, as the record serializer writes it.
    private static string FinishedTable() => JsonRecord.Serialize(new Table
    {
        m_keys = [.. Progress.FinishedSteps.Keys],
        m_values = [.. Progress.FinishedSteps.Values],
    });

    // The tables' text is made by the store's writer from rows copied in the frame; offline, the finished table
    // keeps every step, so it grows past every buffer's first room.
    [Fact]
    public void Growing_tables_read_back_whole_from_a_reopened_store_after_every_write()
    {
        _bed.Start(persistent: true, connect: false);
        Host.Run(2);
        Progress.StartProgress();
        for (var step = 1; step <= 140; step++)
        {
            // Durations cycle through 1, 2 and 0 seconds, so steps with no time are covered too.
            Host.Run(step % 3);
            Progress.CompleteLevelStep();
            Host.Frame();

            var expected = FinishedTable();
            // The text is compared first in the live store and then in the reopened one, which
            // separates a wrong table from a wrong write.
            Assert.Equal(expected, ReportingBed.Store.GetString(ZorGmPlayerProgress.PlayerProgressKey));
            var again = ReportingBed.ReopenedStore();
            Assert.Equal(expected, again.GetString(ZorGmPlayerProgress.PlayerProgressKey));
            Assert.Equal(
                ReportingBed.Store.GetString(ZorGmPlayerProgress.NonFinalizedPlayerProgressKey),
                again.GetString(ZorGmPlayerProgress.NonFinalizedPlayerProgressKey));
            Assert.Equal(step + 1, again.GetInt(ZorGmPlayerProgress.ProgressLevel));
        }

        // GameStart and levels 1 to 140 are finished, and L141 is the one still running.
        Assert.Equal(141, Progress.FinishedSteps.Count);
        Assert.Contains("\"m_keys\":[\"L141\"]", ReportingBed.ReopenedStore().GetString(ZorGmPlayerProgress.NonFinalizedPlayerProgressKey));
    }

    [Fact]
    public void Steps_written_while_the_writer_still_writes_an_earlier_table_leave_it_whole_and_land_in_order()
    {
        _bed.Start(connect: false);

        // A key ahead of the tables whose text holds the writer, once asked to, before it reaches them.
        var gate = new WriterGate(Environment.CurrentManagedThreadId);
        // The gate is told the test's thread so that it can hold the store's writer alone. Its key
        // comes ahead of the tables in the file, which the last assertion confirms, so the writer
        // stops before reaching them.
        ReportingBed.Store.SetDeferredText("aaWriterGate", gate);
        Host.Run(2);
        Progress.StartProgress();
        Host.Run(3);
        Progress.CompleteLevelStep();
        Host.Frame();
        // Earlier saves must be through before the gate closes, or the writer could be caught in
        // one of those instead of the save for L002.
        ReportingBed.Store.WaitForWrites();

        gate.Close();
        Progress.CompleteLevelStep();
        Host.Frame();
        // Kept as the table the held save must contain: GameStart, L001 and L002, with the level
        // at 3.
        var held = FinishedTable();
        Assert.True(gate.Entered.Wait(TimeSpan.FromSeconds(30)), "the writer did not take the save");

        // Three more steps, each written in its frame while the writer still holds the first.
        for (var step = 0; step < 3; step++)
        {
            Host.Run(1);
            Progress.CompleteLevelStep();
            Host.Frame();
            // Reads on this thread return the newest table although the writer is still stuck in
            // an older save.
            Assert.Equal(FinishedTable(), ReportingBed.Store.GetString(ZorGmPlayerProgress.PlayerProgressKey));
        }

        gate.Open.Set();
        var again = ReportingBed.ReopenedStore();
        Assert.Equal(FinishedTable(), again.GetString(ZorGmPlayerProgress.PlayerProgressKey));
        // L001 to L005 are complete by now, so the stored level is 6.
        Assert.Equal(6, again.GetInt(ZorGmPlayerProgress.ProgressLevel));
        Assert.Contains("\"m_keys\":[\"GameStart1\",\"L0011\",\"L0021\",\"L0031\",\"L0041\",\"L0051\"]", FinishedTable());

        // The file before the last is the one the writer was held in, whole: the writes after it came later.
        var before = new PreferenceStore(AtomicFile.BackupPathOf(ReportingBed.Store.FilePath));
        // The backup is the file that the last write replaced. Finding the held table there,
        // without the three later steps, shows that their saves did not leak into the save in
        // progress and reached the file in a single later write.
        Assert.Equal(held, before.GetString(ZorGmPlayerProgress.PlayerProgressKey));
        Assert.Equal(3, before.GetInt(ZorGmPlayerProgress.ProgressLevel));
        var file = File.ReadAllText(ReportingBed.Store.FilePath);
        Assert.True(file.IndexOf("aaWriterGate", StringComparison.Ordinal) < file.IndexOf(ZorGmPlayerProgress.PlayerProgressKey, StringComparison.Ordinal));
    }

    [SuppressMessage("Style", "IDE1006", Justification = "The stored form names these fields.")]
    private sealed class Table
    {
        public string[]? m_keys;
        public PlayerProgress[]? m_values;
    }

    /// <summary>A stored text that, once closed, holds the first writer that makes it off the test's thread until opened.</summary>
    private sealed class WriterGate(int testThread) : IDeferredChars
    {
        /// <summary>
        /// Set on the test's thread and read on the writer's, so it is volatile for the change to
        /// be seen there.
        /// </summary>
        private volatile bool _closed;

        /// <summary>
        /// Tells the test that the writer has arrived and also acts as a latch: once it is set,
        /// later passes through WriteTo no longer wait.
        /// </summary>
        public ManualResetEventSlim Entered { get; } = new();

        public ManualResetEventSlim Open { get; } = new();

        public void Close() => _closed = true;

        /// <summary>
        /// Puts the text into the caller's array, replacing the array if it is empty, and returns
        /// how many characters count.
        /// </summary>
        public int WriteTo(ref char[] chars)
        {
            // The test's own thread is let through because it is the one that opens the gate; if
            // it waited here, nobody could release it before the limit ran out.
            if (_closed && Environment.CurrentManagedThreadId != testThread && !Entered.IsSet)
            {
                Entered.Set();
                // The limit lets the writer go on even if a failed assertion keeps the gate from
                // being opened.
                Open.Wait(TimeSpan.FromSeconds(30));
            }

            if (chars.Length == 0)
            {
                chars = new char[16];
            }

            chars[0] = 'g';
            return 1;
        }

        public bool SameText(IDeferredChars other) => ReferenceEquals(other, this);
    }
}
