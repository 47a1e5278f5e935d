/*
 * Runs real child processes against one temporary save folder and then inspects what they left
 * there. SaveChildProcess starts a child in a named mode, and the tests follow it through its
 * output lines, which also tell them when to kill or signal it. Afterwards the save is read by a
 * second child or by this process.
 */
using System.Globalization;
using Engine.Loop;
using Engine.Storage;
using Game.Scripts.Models;
using Game.Tests.Core;
using Plugins.KivStats;

namespace Game.Tests.data;

/// <summary>The save seen from separate processes: killed mid-save, and handed from one process to the next.</summary>
public sealed class SaveProcessTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string _dir = Directory.CreateTempSubdirectory("save-process-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private List<string> RunChild(string mode)
    {
        using var child = new SaveChildProcess(mode, _dir, Patience);
        // The output is read to its end before the wait, since a child that fills its output pipe
        // would block and not exit.
        var lines = child.AllLines();
        Assert.True(child.Process.WaitForExit(Patience), mode + " did not finish");
        Assert.True(child.Process.ExitCode == 0, mode + " failed: " + child.Errors);
        return lines;
    }

    [Fact]
    public void A_process_killed_at_random_moments_while_saving_always_leaves_a_loadable_save_with_every_reported_save()
    {
        // The seed goes into the failure messages so that the same kill counts can be drawn again;
        // the exact instant of the kill still varies.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        // Kept across rounds, so progress reported in an earlier round has to survive the later
        // kills too, even in a round that reads no line.
        var lastReported = 0;

        for (var round = 0; round < 20; round++)
        {
            // After the first round a save exists, so the kill may also land during start-up.
            var savesBeforeKill = random.Next(round == 0 ? 1 : 0, 25);
            using (var child = new SaveChildProcess("loop", _dir, Patience))
            {
                for (var seen = 0; seen < savesBeforeKill; seen++)
                {
                    var line = child.NextLine();
                    Assert.True(line is not null, "the child stopped early (seed " + seed + "): " + child.Errors);
                    lastReported = int.Parse(line["saved ".Length..], CultureInfo.InvariantCulture);
                }

                child.Process.Kill(entireProcessTree: true);
                Assert.True(child.Process.WaitForExit(Patience));
            }

            var store = new SecurePreferences(_dir);
            var context = "round " + round + ", seed " + seed;
            Assert.True(store.LoadResult == PreferenceLoadResult.Loaded, context + ": " + store.LoadResult);
            // The child may have saved again between the last line read and the kill, so a higher
            // amount is fine and only a lower one is a loss.
            Assert.True(store.GetInt("CurrencyAmount") >= lastReported, context + ": a reported save was lost");
            Assert.StartsWith("{\"_list\":[", store.GetString("ActiveFactories"), StringComparison.Ordinal);
            Assert.Empty(Directory.GetFiles(_dir, "*.corrupt"));
        }

        // Guards against a run that proves nothing: the first round reads at least one report, so
        // the value must have moved from 0.
        Assert.True(lastReported > 0);
    }

    [Fact]
    public void Stats_and_upgrade_levels_set_in_one_process_are_there_in_the_next()
    {
        RunChild("write");

        var read = RunChild("read");

        Assert.Equal(
            ["LoadResult=Loaded", "CurrencyAmount=4321", "ActiveTrucks=7", "Stack=ChocolateBar/Milk", "Power=3", "RopeLength=2"],
            read);
    }

    [Fact]
    public void A_terminate_signal_a_moment_after_goods_landed_in_the_stack_saves_them_as_the_close_button_does()
    {
        using (var child = new SaveChildProcess("stack", _dir, Patience))
        {
            // The signal may only be sent once the child reports that it is ready; earlier, it
            // could end before the goods are in the stack.
            Assert.True(child.NextLine() == "ready", "the child did not get ready: " + child.Errors);

            Assert.Equal(0, Kill(child.Process.Id, Signum.Terminate));
            Assert.True(child.Process.WaitForExit(Patience), "the child did not quit");
            // Exit code 0 tells an orderly quit, which saves, from a process that the signal
            // simply ended.
            Assert.True(child.Process.ExitCode == 0, "the quit failed: " + child.Errors);
        }

        using var host = new HeadlessHost();
        // This process loads the child's save itself, so static state left by other tests has to
        // be cleared before and after.
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        try
        {
            PlayerStats.Preferences = new SecurePreferences(_dir);
            PlayerStats.Initialize(PlayerData.Stats);
            // The items of all piles are joined, so exactly one item must have been saved, under
            // whichever key.
            var saved = PlayerData.Instance.SavedStackData.Values.SelectMany(record => record.CollectibleList);
            Assert.Equal([new CollectableInformation(ObjectName.Cacao, AromaType.Normal)], saved);
        }
        finally
        {
            PlayerStats.ResetForTests();
            PlayerData.ResetForTests();
        }
    }

    private enum Signum
    {
        /// <summary>
        /// 15 is SIGTERM, the signal that asks a process to end and that it can handle, unlike
        /// SIGKILL.
        /// </summary>
        Terminate = 15,
    }

    /// <summary>
    /// Binds to the C library's kill, so the test that uses it needs a Unix-like system. It returns
    /// 0 when the signal was sent.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, Signum signal);
}
