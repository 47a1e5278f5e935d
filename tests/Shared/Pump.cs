using System.Diagnostics;
using Engine.Loop;

namespace Tests.Shared;

/// <summary>
/// Waits for work that happens off the virtual clock (a real socket answering) without moving it:
/// frames of zero length are stepped until the condition holds, so no time-out or retry can run meanwhile.
/// </summary>
public static class Pump
{
    public static bool Until(HeadlessHost host, Func<bool> condition, double wallSecondsGuard = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > wallSecondsGuard)
            {
                return false;
            }

            host.Frame(0f);
            Thread.Yield();
        }

        return true;
    }
}
