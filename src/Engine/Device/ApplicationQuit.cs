namespace Engine.Device;

/// <summary>A request from the game to end the application; the host reads it after each frame.</summary>
public static class ApplicationQuit
{
    public static bool Requested { get; private set; }

    public static event Action? QuitRequested;

    public static void Request()
    {
        Requested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>Forgets a request (tests, a new host).</summary>
    public static void Reset() => Requested = false;
}
