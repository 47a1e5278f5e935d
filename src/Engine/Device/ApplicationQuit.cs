using System.Runtime.InteropServices;

namespace Engine.Device;

/// <summary>
/// A request to end the application, from the game or from the system; the host reads it after each frame
/// and then runs its one quit path.
/// </summary>
public static class ApplicationQuit
{
    private static volatile bool _signalled;
    private static bool _requested;

    public static bool Requested => _requested || _signalled;

    public static event Action? QuitRequested;

    public static void Request()
    {
        _requested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>Forgets a request (tests, a new host).</summary>
    public static void Reset()
    {
        _requested = false;
        _signalled = false;
    }

    /// <summary>
    /// Ctrl+C, a terminate signal and a hang-up become a quit request instead of ending the process on the
    /// spot, so they save as the close button does. Dispose the result to give the signals back.
    /// </summary>
    public static IDisposable CatchSignals() => new SignalCatcher();

    private sealed class SignalCatcher : IDisposable
    {
        private readonly PosixSignalRegistration[] _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];

        public void Dispose()
        {
            foreach (var registration in _registrations)
            {
                registration.Dispose();
            }
        }

        // Runs on a thread of its own: it only marks the request, the host's frame loop does the rest.
        private static void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            _signalled = true;
        }
    }
}
