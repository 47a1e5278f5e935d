/*
 * Measures what a running level costs per frame while its reporting is idle, and again over a
 * stretch that holds one report. Run starts a loopback server, writes the connection settings,
 * boots the level and lines the steady stretch up just behind a confirmed session report. The
 * server answers on a pool thread and counts requests by path; Run compares those counts to learn
 * when reports went out. Game time moves only with frames of normal length, while WaitReal steps
 * zero-length frames until a real socket answer arrives.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Loop;
using Engine.Storage;
using ZorvanGM;

namespace Bench;

/// <summary>
/// The game-management reporting in a running strawberry level, against a loopback server that takes
/// every report: level steps running, the session stopwatch and its 30-second interval waiting. Prints
/// the simulation's mean and p99 per frame, the bytes allocated per steady frame between sends and the
/// frames that allocated, then the same for a stretch that holds one session report with its
/// confirmation. With --offline the same level runs without a server, for the level's own allocations.
/// </summary>
public sealed class ReportingBenchmark : IBenchmark
{
    private const int WarmupFrames = 600;
    private const int SteadyFrameCount = 1_200;

    public string Name => "reporting";

    public string Description => "game-management reporting in a running level: bytes per steady frame between sends (goal 0; --offline for the level without a server)";

    public int Run(string[] args)
    {
        var data = Directory.CreateTempSubdirectory("bench-reporting-");
        using var server = new LoopbackServer();
        try
        {
            DataFolder.Use(data.FullName);
            var offline = args.Contains("--offline");
            if (!offline)
            {
                // The settings file has to be there before the boot that reads it. With --offline
                // it is left out, so the level runs without a server to report to.
                File.WriteAllText(
                    Path.Combine(data.FullName, ZorGmConnectionSettings.FileName),
                    "{\"url\":\"" + server.BaseUrl + "\",\"gameId\":77,\"secretKey\":\"bench-secret\"}");
            }

            using var host = new HeadlessHost();
            Game.GameBoot.Start(new Game.GameBoot.Options { StartLevel = 1 });
            // The handshake is waited for in real time first, then the level in game time. Offline
            // skips the first wait, and a failed handshake ends the run without waiting for the
            // level.
            if ((!offline && !WaitReal(host, () => ZorGm.IsInitialized)) || !host.RunUntil(() => InGameController.Instance?.CurrentLevel is not null, 10))
            {
                Console.Error.WriteLine("The level did not load or the handshake did not succeed.");
                return 1;
            }

            host.Frames(WarmupFrames);

            // Right after an interval's report has been taken and confirmed, the next 20 s hold no send.
            var sessions = server.Count("/updateSessionData");
            if (!offline)
            {
                // The limit of 40 s is longer than the 30-second interval, so a whole interval
                // fits in wherever the warm-up ended.
                host.RunUntil(() => server.Count("/updateSessionData") > sessions, 40);
                // Both counts are held against the same earlier number: with 0 reports seen
                // before, one report and one confirmation are needed. The server may count an
                // answer before the game has read it, so the report must also have ended on the
                // game's side.
                WaitReal(host, () => server.Count("/updateSessionDataSuccess") > sessions && !ZorGm.Reporting!.SessionReporting.IsReportInProgress);
            }

            // One second to settle at 60 frames per second. With the 1,200 steady frames that
            // makes 21 s since the report, well inside the 30-second interval.
            host.Frames(60);
            var before = server.Total;
            var impressionsBefore = Impressions();
            var allocating = new List<(int Frame, long Bytes)>();
            var frameIndex = 0;
            long lastBytes = 0;
            var steady = SteadyFrames.Measure(
                SteadyFrameCount,
                () => host.Frame(),
                () =>
                {
                    var now = GC.GetAllocatedBytesForCurrentThread();
                    // Each call files the growth since the previous call under the frame before
                    // it: the call with index 5 records frame 4. The first call has nothing to
                    // compare with and only sets the base.
                    if (frameIndex > 0 && now - lastBytes > 0)
                    {
                        allocating.Add((frameIndex - 1, now - lastBytes));
                    }

                    frameIndex++;
                    // The counter is read again here because adding to the list may itself
                    // allocate, and that must not be charged to the next frame.
                    lastBytes = GC.GetAllocatedBytesForCurrentThread();
                });
            var sentDuring = server.Total - before;
            var impressionsDuring = Impressions() - impressionsBefore;

            // 1,920 frames are 32 s. They run from about 21 s to 53 s after the last report, so
            // the next one, due at about 30 s, falls inside and the one after it does not.
            var withSend = SteadyFrames.Measure(32 * 60, () => host.Frame());
            // The last answer may still be on its way; letting it arrive keeps the server's
            // summary below complete.
            WaitReal(host, () => !ZorGm.Reporting!.SessionReporting.IsReportInProgress);

            Print("steady frames between sends", steady);
            Console.WriteLine("  requests during them: " + sentDuring.ToString(CultureInfo.InvariantCulture) + ", ad impressions recorded during them: " + impressionsDuring.ToString(CultureInfo.InvariantCulture));
            Console.WriteLine("  frames that allocated: " + (allocating.Count == 0 ? "none" : string.Join(", ", allocating.Select(a => a.Frame.ToString(CultureInfo.InvariantCulture) + " (" + a.Bytes.ToString(CultureInfo.InvariantCulture) + " B)"))));
            Print("32 s holding one session report", withSend);
            Console.WriteLine("  requests seen by the server: " + server.Summary());
            // The level's own objects allocate a few small waits on their own cadence (run with --offline to
            // see them without a server); what reporting adds to a steady frame shows as the difference.
            var met = offline || sentDuring == 0;
            Console.WriteLine(met ? "no report went out during the steady frames" : "A REPORT WENT OUT during the steady frames");
            // Only a request during the steady frames fails the run, and offline passes in any
            // case. Times and bytes are printed for the reader and do not change the exit code.
            return met ? 0 : 1;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Adds up the watch counts of the pending impressions, not the number of entries: two entries
    /// watched 3 times and once give 4. Without reporting the sum is 0, so the offline run can call
    /// it too.
    /// </summary>
    private static int Impressions()
    {
        var count = 0;
        if (ZorGm.Reporting?.SessionReporting is { } sessions)
        {
            foreach (var entry in sessions.PendingImpressions)
            {
                count += entry.WatchCount;
            }
        }

        return count;
    }

    private static void Print(string what, FrameFigures f) =>
        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "{0}: {1} frames, mean {2:0.000} ms, p99 {3:0.000} ms, {4:0.0} bytes per frame ({5} bytes), {6} gen-0 collections",
            what,
            f.Frames,
            f.MeanMicroseconds / 1000.0,
            f.P99Microseconds / 1000.0,
            f.BytesPerFrame,
            f.AllocatedBytes,
            f.Gen0Collections));

    /// <summary>Zero-length frames until a socket answer has been read, so the virtual clock does not move meanwhile.</summary>
    private static bool WaitReal(HeadlessHost host, Func<bool> condition)
    {
        // The limit is 20 s of real time, since the game clock stands still here and could never
        // run out. The condition is tested first, so no frame runs when it already holds; false
        // means the limit passed.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 20)
            {
                return false;
            }

            host.Frame(0f);
            Thread.Yield();
        }

        return true;
    }

    /// <summary>A loopback game-management server that answers the handshake and takes every report.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        /// <summary>
        /// Shared between the serving task, which writes it, and the benchmark's thread, which
        /// reads it; every access takes the lock on this dictionary.
        /// </summary>
        private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
        private readonly CancellationTokenSource _stop = new();

        public LoopbackServer()
        {
            // HttpListener needs a definite port in its prefix. Binding a socket to port 0 makes
            // the system pick a free one, which is read and released before the listener takes it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
            _listener.Prefixes.Add(BaseUrl + "/");
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string BaseUrl { get; }

        public int Total
        {
            get
            {
                lock (_counts)
                {
                    return _counts.Values.Sum();
                }
            }
        }

        public int Count(string path)
        {
            lock (_counts)
            {
                // A path not yet requested counts as 0, so callers can compare before the first
                // report has come in.
                return _counts.GetValueOrDefault(path);
            }
        }

        public string Summary()
        {
            lock (_counts)
            {
                return string.Join(", ", _counts.Select(c => c.Key + " " + c.Value.ToString(CultureInfo.InvariantCulture)));
            }
        }

        public void Dispose()
        {
            // Cancelling comes before the abort: the abort makes the pending wait in Serve throw,
            // and the exception filter there then finds the stop already requested and ends the
            // loop quietly.
            _stop.Cancel();
            _listener.Abort();
        }

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync().ConfigureAwait(false);
                }
                catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening)
                {
                    return;
                }

                var path = context.Request.Url?.AbsolutePath ?? string.Empty;
                using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
                {
                    // The body is read to its end and thrown away; only the path decides the
                    // answer and the count.
                    _ = await reader.ReadToEndAsync().ConfigureAwait(false);
                }

                // The handshake answer carries its settings as a JSON text inside a JSON string,
                // hence the doubled escapes. Every other path gets the bare return code.
                var body = path == "/initialize"
                    ? "{\"ServerReturnCode\":0,\"playerId\":42,\"gameSettings\":\"{\\\"trackProgress\\\":true}\"}"
                    : "{\"ServerReturnCode\":0}";
                var bytes = Encoding.UTF8.GetBytes(body);
                context.Response.StatusCode = 200;
                context.Response.ContentType = "application/json";
                // The length is that of the encoded bytes, not of the characters, and must be set
                // before the body is written.
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
                context.Response.Close();
                lock (_counts)
                {
                    // Counted only after the response is closed, so a count that has gone up means
                    // the answer was already sent. A request still being served is not in the
                    // totals yet.
                    _counts[path] = _counts.GetValueOrDefault(path) + 1;
                }
            }
        }
    }
}
