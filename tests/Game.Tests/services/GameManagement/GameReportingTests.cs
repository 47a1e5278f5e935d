/*
 * Boots the whole game against a scripted HTTP server and checks that play itself, not a direct
 * call to the reporting code, produces the reports. A settings file in the data directory points
 * the reporting at that server; after the handshake, breaking a tree's rope ends step L001 and
 * starts L002. A pause then sends the session, and a quit leaves the time since the resume in the
 * store. The single test is one ordered story, so every stage relies on the state left by the
 * stage before it.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using Game.Testing;
using Game.Tests.Core;
using Game.Tests.Framework.GM;
using Tests.Shared;
using ZorvanGM;

namespace Game.Tests.Services.GameManagement;

/// <summary>The reports the running game raises: level steps from its rope breaks, sessions from pause and quit.</summary>
public sealed class GameReportingTests
{
    private static List<RecordedRequest> On(ScriptedHttpServer server, string path) => server.Requests.Where(r => r.Path == "/" + path).ToList();

    [Fact]
    public void In_a_running_level_a_rope_break_closes_a_level_step_and_a_pause_reports_the_session()
    {
        using var server = new ScriptedHttpServer();
        using var bed = new GameBed(online: true);
        // The boot options carry nothing but the start level, so the address, game id and key
        // reach the game through this file, which must exist before GameBoot.Start.
        File.WriteAllText(
            Path.Combine(bed.DataDir, ZorGmConnectionSettings.FileName),
            "{\"url\":\"" + server.BaseUrl + "\",\"gameId\":77,\"secretKey\":\"" + ReportingBed.Secret + "\"}");
        server.Then(GmReplies.Ok(gameSettings: """{"trackProgress":true}"""));
        server.Default = ScriptedAnswer.Json("""{"ServerReturnCode":0}""");
        GameBoot.Start(new GameBoot.Options { StartLevel = 1 });
        Assert.True(Pump.Until(bed.Host, () => ZorGm.IsInitialized));
        Assert.True(bed.Host.RunUntil(() => bed.InGame.CurrentLevel is not null && ZorGm.PlayerProgress!.RunningSteps.ContainsKey("L001"), 5));
        Assert.True(ZorGm.PlayerProgress!.IsPersistent);

        var level = bed.InGame.CurrentLevel!;
        var pilot = ScriptedPlayer.InLevel(bed.Host, level.GameObject);
        var tree = level.GetComponentsInChildren<TreeBehaviour>().Where(t => t.IsActiveTree && !t.IsCutTree)
            .OrderBy(t => Vector3.Distance(t.Transform.Position, pilot.Player.Transform.Position)).First();
        pilot.RopeTree(tree);
        pilot.RunUntil(() => ZorGm.PlayerProgress.RunningSteps.ContainsKey("L002"), 3, "the rope break's level step");
        Assert.True(Pump.Until(bed.Host, () => On(server, "updatePlayerProgress").Any(r => r.Field("progress")!.Contains("\"L001\"", StringComparison.Ordinal))));

        bed.Host.World.SendApplicationPause(true);
        Assert.True(Pump.Until(bed.Host, () => On(server, "updateSessionData").Count == 1));
        // The form field's value is itself JSON text, so it needs its own parse before the
        // reported seconds can be checked.
        var seconds = System.Text.Json.JsonDocument.Parse(On(server, "updateSessionData")[0].Field("sessionData")!)
            .RootElement.GetProperty("impressionDataList")[0].GetProperty("d").GetInt32();
        Assert.InRange(seconds, 1, 60);
        Assert.Contains("L002", ReportingBed.ReopenedStore().GetString(ZorGmPlayerProgress.NonFinalizedPlayerProgressKey));

        bed.Host.World.SendApplicationPause(false);
        bed.Host.Run(3);
        bed.Host.World.SendApplicationQuit();
        // Three seconds ran after the resume and just those are stored: the time before the pause
        // already went out with updateSessionData.
        Assert.Equal(3, ReportingBed.ReopenedStore().GetInt(ZorGmSessionReporting.DurationKey));
    }
}
