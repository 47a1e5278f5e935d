using System.Collections;

namespace ZorvanCoroutine;

/// <summary>One routine registered under a key with the runner.</summary>
public sealed class ZorCoroutine
{
    private readonly IEnumerator? _routine;
    private bool _running;
    private bool _stopped;

    public ZorCoroutine(string key, IEnumerator? routine, Action<bool>? callback)
    {
        Key = key;
        _routine = routine;
        Callback = callback;
    }

    /// <summary>Raised once when the wrapper ends; the flag tells whether it was stopped.</summary>
    public event Action<ZorCoroutine, bool>? Finished;

    public Action<bool>? Callback { get; }

    public string Key { get; }

    public bool Running => _running;

    public void Start()
    {
        _running = true;
        CoroutineWorker.Instance.StartCoroutine(Wrapper());
    }

    public void Stop()
    {
        _running = false;
        _stopped = true;
    }

    private IEnumerator Wrapper()
    {
        // The caller's routine takes its first step in the frame after the start, never during it.
        yield return null;
        while (_running)
        {
            bool moved;
            try
            {
                moved = _routine is not null && _routine.MoveNext();
            }
            catch (Exception ex)
            {
                Engine.Core.Log.Exception(ex, "Routine " + Key + " failed");
                moved = false;
            }

            if (!moved)
            {
                _running = false;
                break;
            }

            yield return _routine!.Current;
        }

        Callback?.Invoke(_stopped);
        Finished?.Invoke(this, _stopped);
    }
}
