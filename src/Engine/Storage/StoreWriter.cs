using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Runs the stores' background writes. A store with a save to write hands its write over here, and a timer
/// that looks every few milliseconds picks it up on a pool thread: the frame that saves wakes no thread,
/// which on a busy machine can cost the waking thread its processor for a few milliseconds. A thread that
/// has to wait for writes (a save that blocks, a store opened again, the quit) first runs the writes not
/// yet picked up itself, so nothing waits on the timer. The process does not end before every write handed over
/// has run.
/// </summary>
internal static class StoreWriter
{
    private const int LookEveryMilliseconds = 4;
    private static readonly object Gate = new();
    private static readonly List<Action> Pending = new(8);
    private static Timer? _timer;
    private static int _unfinished;

    /// <summary>Hands a store's write over; it runs within a few milliseconds, off the calling thread.</summary>
    public static void Hand(Action write)
    {
        lock (Gate)
        {
            Pending.Add(write);
            _unfinished++;
            if (_timer is null)
            {
                _timer = new Timer(static _ => RunPending(), null, LookEveryMilliseconds, LookEveryMilliseconds);
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => WaitForAll();
            }
        }
    }

    /// <summary>Runs, on the calling thread, every write handed over and not yet picked up.</summary>
    public static void RunPending()
    {
        while (true)
        {
            Action write;
            lock (Gate)
            {
                if (Pending.Count == 0)
                {
                    return;
                }

                write = Pending[0];
                Pending.RemoveAt(0);
            }

            try
            {
                write();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "A store's background write failed");
            }
            finally
            {
                lock (Gate)
                {
                    if (--_unfinished == 0)
                    {
                        Monitor.PulseAll(Gate);
                    }
                }
            }
        }
    }

    /// <summary>Blocks until every write handed over has run (those not yet picked up run on the calling thread).</summary>
    public static void WaitForAll()
    {
        RunPending();
        lock (Gate)
        {
            while (_unfinished > 0)
            {
                Monitor.Wait(Gate);
            }
        }
    }
}
