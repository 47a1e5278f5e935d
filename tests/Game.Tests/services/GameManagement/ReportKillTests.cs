/*
 * Runs two child processes in turn over one data folder and one scripted server to check that
 * reports outlive a kill. The first child sends its progress and session reports, gets no answer
 * and is killed, after which the test reads the store from disk. The second child has only that
 * store to work from, so matching keys and content in its requests show that nothing was lost.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine.Storage;
using Game.Tests.Core;
using Game.Tests.Framework.GM;
using Tests.Shared;
using ZorvanGM;

namespace Game.Tests.Services.GameManagement;

/// <summary>The reports seen from separate processes: one killed while its reports are out, the next sending them.</summary>
public sealed class ReportKillTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly string _dir = Directory.CreateTempSubdirectory("gm-kill-").FullName;
    private readonly ScriptedHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static List<string> BatchKeys(string? sessionData)
    {
        // "{}" holds no impressionDataList, so GetProperty would throw on it; it counts as no
        // batches, as null does.
        if (sessionData is null or "{}")
        {
            return [];
        }

        using var doc = JsonDocument.Parse(sessionData);
        return doc.RootElement.GetProperty("impressionDataList").EnumerateArray().Select(b => b.GetProperty("k").GetString()!).ToList();
    }

    private SaveChildProcess Child(string mode) =>
        new(mode, _dir, Patience, ZorGmConnectionSettings.UrlVariable, ZorGmConnectionSettings.GameIdVariable, ZorGmConnectionSettings.SecretVariable);

    private List<RecordedRequest> On(string path) => _server.Requests.Where(r => r.Path == "/" + path).ToList();

    private bool Wait(Func<bool> condition)
    {
        // Real time, because the child runs in another process. The condition is tested before the
        // limit, so one already true returns at once.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Patience)
            {
                return false;
            }

            Thread.Yield();
        }

        return true;
    }

    [Fact]
    public void A_process_killed_while_its_reports_are_out_loses_no_record_and_the_next_one_sends_the_same_keys()
    {
        File.WriteAllText(
            Path.Combine(_dir, ZorGmConnectionSettings.FileName),
            "{\"url\":\"" + _server.BaseUrl + "\",\"gameId\":77,\"secretKey\":\"" + ReportingBed.Secret + "\"}");
        _server.Then(GmReplies.Ok(gameSettings: """{"trackProgress":true}"""));
        // The queued answer serves the handshake; later requests fall to this default and stay
        // unanswered.
        _server.Default = ScriptedAnswer.Hold();

        using (var child = Child("gm-report"))
        {
            Assert.Equal("reported", child.NextLine());
            // Killing before both requests have arrived would test a process whose reports were
            // not yet out.
            Assert.True(Wait(() => On("updatePlayerProgress").Count == 1 && On("updateSessionData").Count == 1), child.Errors);
            child.Process.Kill(entireProcessTree: true);
            Assert.True(child.Process.WaitForExit(Patience));
        }

        var disk = new PreferenceStore(Path.Combine(_dir, PreferenceStore.DefaultFileName));
        var sentKeys = BatchKeys(On("updateSessionData")[0].Field("sessionData"));
        Assert.Equal(sentKeys, BatchKeys(disk.GetString(ZorGmSessionReporting.SentImpressionDataKey)));
        Assert.Contains("\"m_keys\":[\"GameStart1\",\"L0011\"]", disk.GetString(ZorGmPlayerProgress.PlayerProgressKey));
        Assert.Contains("\"m_keys\":[\"L002\"]", disk.GetString(ZorGmPlayerProgress.NonFinalizedPlayerProgressKey));

        _server.Then(GmReplies.Ok(gameSettings: """{"trackProgress":true}"""));
        _server.Default = ScriptedAnswer.Json("""{"ServerReturnCode":0}""");
        using (var child = Child("gm-resend"))
        {
            // The child prints this only once the stored progress key is gone and the sent batches
            // and keys to confirm are empty.
            Assert.True(child.NextLine() == "sent", child.Errors);
            Assert.True(child.Process.WaitForExit(Patience));
            Assert.Equal(0, child.Process.ExitCode);
        }

        // Index 0 is the killed child's request. The durations are that child's play: 4 s before
        // StartProgress, then 3 s before CompleteLevelStep.
        Assert.Equal(
            """[{"stepName":"GameStart","stepCount":1,"stepDuration":4,"status":1},{"stepName":"L001","stepCount":1,"stepDuration":3,"status":1}]""",
            On("updatePlayerProgress")[1].Field("progress"));
        Assert.Equal(sentKeys, BatchKeys(On("updateSessionData")[1].Field("sessionData")));
        // Only the second child confirms, since the first never got a reply to its batch.
        Assert.Equal(string.Join(",", sentKeys), On("updateSessionDataSuccess").Single().Field("keys"));
    }
}
