using System.Collections;
using Engine.Core;

namespace Engine.Net;

/// <summary>
/// One form post in flight. A routine yields it and resumes once it is done: answered, failed, or out
/// of time on the engine's real-time clock (then the request is cancelled). Read the results on the main
/// thread after that.
/// </summary>
public sealed class WebOperation : IEnumerator
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly double _deadline;
    private Outcome? _arrived;
    private Outcome? _outcome;

    internal WebOperation(double deadline) => _deadline = deadline;

    /// <summary>True once an answer, an error or the time-out has come.</summary>
    public bool IsDone => Poll();

    /// <summary>The HTTP status of the answer; 0 when none came.</summary>
    public long ResponseCode => _outcome?.ResponseCode ?? 0;

    /// <summary>The body of the answer (also of an error status), or null.</summary>
    public string? Text => _outcome?.Text;

    /// <summary>Why the post failed (transport, status other than 2xx, time-out, refused), or null.</summary>
    public string? Error => _outcome?.Error;

    public bool TimedOut => _outcome?.TimedOut ?? false;

    /// <summary>Answered with HTTP 200 and a body was read.</summary>
    public bool IsSuccess => _outcome is { Error: null, ResponseCode: 200 };

    object? IEnumerator.Current => null;

    public bool MoveNext() => !Poll();

    public void Reset() => throw new NotSupportedException();

    internal static WebOperation Failed(string error, double deadline)
    {
        var op = new WebOperation(deadline);
        op._outcome = new Outcome(0, null, error, false);
        return op;
    }

    /// <summary>Starts the transfer on the thread pool; its outcome is picked up by the next poll.</summary>
    internal void Begin(Func<CancellationToken, Task<Outcome>> send)
    {
        _ = RunAsync(send);
    }

    private async Task RunAsync(Func<CancellationToken, Task<Outcome>> send)
    {
        Outcome outcome;
        try
        {
            outcome = await send(_cancel.Token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            outcome = new Outcome(0, null, ex.GetBaseException().Message, false);
        }

        Volatile.Write(ref _arrived, outcome);
    }

    private bool Poll()
    {
        if (_outcome is not null)
        {
            return true;
        }

        if (Volatile.Read(ref _arrived) is { } arrived)
        {
            _outcome = arrived;
            return true;
        }

        if (World.Current.Clock.RealTime + 1e-6 >= _deadline)
        {
            _cancel.Cancel();
            _outcome = new Outcome(0, null, "Request timeout", true);
            return true;
        }

        return false;
    }

    internal sealed record Outcome(long ResponseCode, string? Text, string? Error, bool TimedOut);
}
