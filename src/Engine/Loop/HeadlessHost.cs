using Engine.Core;

namespace Engine.Loop;

/// <summary>
/// Steps a fresh world with a virtual clock, for tests and benchmarks: "run 2.5 s of game time at
/// 60 frames a second" gives the same result every time. The wall clock is virtual too: it starts at
/// <see cref="StartUtc"/> and moves with the world's real time, however fast the machine steps it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>The wall clock's time when a host starts.</summary>
    public static readonly DateTime StartUtc = new(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc);

    private readonly SynchronizationContext? _previousContext;

    public HeadlessHost(int framesPerSecond = 60)
    {
        FramesPerSecond = framesPerSecond;
        World = new World();
        World.Current = World;
        Clock.SetUtc(StartUtc);
        Engine.Storage.DataFolder.UseTemporaryUnlessChosen();
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(World.MainThread);
    }

    public World World { get; }

    public int FramesPerSecond { get; set; }

    public float FrameSeconds => 1f / FramesPerSecond;

    /// <summary>Called around every frame when set, whoever steps the host: benchmarks time the frames that scripted steps run.</summary>
    public IFrameObserver? Observer { get; set; }

    /// <summary>Runs one frame of the host's frame length (or the given one).</summary>
    public void Frame(float? seconds = null)
    {
        var observer = Observer;
        observer?.FrameStarting();
        World.Step(seconds ?? FrameSeconds);
        observer?.FrameEnded();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs whole frames until the given seconds of real time have passed.</summary>
    public void Run(double seconds)
    {
        var frames = (int)Math.Round(seconds * FramesPerSecond);
        Frames(frames);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        var frames = (int)Math.Ceiling(maxSeconds * FramesPerSecond);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Frame();
        }

        return condition();
    }

    public void Dispose()
    {
        World.Quit();
        World.UnloadScene();
        foreach (var root in World.Roots.ToArray())
        {
            World.DestroyNow(root);
        }

        SynchronizationContext.SetSynchronizationContext(_previousContext);

        // A preference save still being written belongs to this run's data folder, which may go next.
        Engine.Storage.PreferenceStore.WaitForEveryStore();
    }
}

/// <summary>Watches the frames a <see cref="HeadlessHost"/> runs.</summary>
public interface IFrameObserver
{
    void FrameStarting();

    void FrameEnded();
}
