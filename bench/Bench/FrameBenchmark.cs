/*
 * Loads the engine's frame loop with 10,000 small behaviours and 1,000 endless routines, and fails
 * when steady frames allocate. Run builds the scene, starts the routines along two paths, warms
 * up, checks that enough of them are running and then has SteadyFrames measure the host's frames.
 * The nested behaviours spread simple work over Update, FixedUpdate and LateUpdate, while
 * RoutineHost.Body moves through six ways of waiting. Its waits are null or shared objects, so a
 * routine that resumes creates no wait object of its own.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Bench;

/// <summary>
/// The bare frame loop: 10,000 active behaviours with Update, FixedUpdate and LateUpdate work and 1,000
/// routines waiting in every way a routine can (a fifth of them keyed through the framework runner). Steady frames must allocate nothing.
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    private const int Behaviours = 10_000;
    private const int Routines = 1_000;
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 1_200;

    public string Name => "frame";

    public string Description => "headless frame loop with 10,000 behaviours and 1,000 routines";

    public int Run(string[] args)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parents");
        for (var i = 0; i < Behaviours; i++)
        {
            var go = new GameObject("b" + i);
            go.Transform.SetParent(parent.Transform, false);
            // Lays the objects out on a 100 by 100 grid; number 1,234 stands at (34, 0, 12).
            go.Transform.LocalPosition = new Vector3(i % 100, 0f, i / 100);
            // Each kind gets 2,500 objects, and neighbours in creation order differ in kind.
            switch (i % 4)
            {
                case 0:
                    go.AddComponent<Spinner>();
                    break;
                case 1:
                    go.AddComponent<Mover>();
                    break;
                case 2:
                    go.AddComponent<Follower>();
                    break;
                default:
                    go.AddComponent<Ticker>();
                    break;
            }
        }

        var runners = new GameObject("routines").AddComponent<RoutineHost>();
        for (var i = 0; i < Routines; i++)
        {
            // A fifth of them go through the keyed runner of the game framework.
            if (i % 5 == 0)
            {
                // The number in the key keeps the 200 keyed routines distinct, from bench0 to
                // bench995.
                ZorvanCoroutine.CoroutineController.StartCoroutine(RoutineHost.Body(i), "bench" + i);
            }
            else
            {
                runners.StartCoroutine(RoutineHost.Body(i));
            }
        }

        host.Frames(WarmupFrames);
        // The bodies loop forever, so a lower count means that routines failed to start or
        // stopped, and the figures would describe a lighter load than the one stated.
        if (host.World.RunningRoutineCount < Routines)
        {
            Console.Error.WriteLine("Only " + host.World.RunningRoutineCount + " routines are running.");
            return 1;
        }

        var figures = SteadyFrames.Measure(MeasuredFrames, () => host.Frame());
        var mean = figures.TotalMicroseconds / MeasuredFrames;
        Console.WriteLine("frame: " + Behaviours + " behaviours, " + host.World.RunningRoutineCount + " routines, " + MeasuredFrames + " frames");
        Console.WriteLine("mean " + mean.ToString("0.0") + " us/frame, p99 " + figures.P99Microseconds.ToString("0.0") + " us/frame");
        Console.WriteLine("allocated " + figures.BytesPerFrame.ToString("0.##") + " bytes/frame (" + figures.AllocatedBytes + " bytes in total, " + figures.Gen0Collections + " gen-0 collections)");
        return figures.AllocatedBytes == 0 ? 0 : 1;
    }

    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Turns about the vertical axis by the frame's time in radians, which makes one radian per
        /// second.
        /// </summary>
        protected internal override void Update() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.DeltaTime);
    }

    private sealed class Mover : Behaviour
    {
        private float _phase;

        protected internal override void FixedUpdate()
        {
            _phase += Time.FixedDeltaTime;
            // The height swings between -1 and 1, while X and Z keep the object's place on the
            // grid.
            Transform.LocalPosition = Transform.LocalPosition with { Y = MathF.Sin(_phase) };
        }
    }

    private sealed class Follower : Behaviour
    {
        protected internal override void LateUpdate()
        {
            var p = Transform.Position;
            // Reads and writes the world position, so the parent link is part of the work. The
            // step is tiny: 1,500 frames move an object about 0.15 units.
            Transform.Position = p + (Transform.Forward * 0.0001f);
        }
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected internal override void Update() => Ticks++;
    }

    private sealed class RoutineHost : Behaviour
    {
        /// <summary>
        /// The wait objects are static and shared by the routines, so yielding one allocates
        /// nothing.
        /// </summary>
        private static readonly WaitForSeconds Short = new(0.1f);
        private static readonly WaitForSecondsRealtime Real = new(0.05f);
        /// <summary>
        /// Shared by all the bodies and raised at each pass, so a routine's next wait depends on
        /// how often the others have resumed, which mixes the kinds.
        /// </summary>
        private static int _counter;
        /// <summary>
        /// Holds on even frame numbers, so a routine waiting on it is not held for long. The static
        /// lambda captures nothing.
        /// </summary>
        private static readonly WaitUntil Even = new(static () => (Time.FrameCount & 1) == 0);

        public static IEnumerator Body(int i)
        {
            while (true)
            {
                // Routine 7 with the counter at 3 gives 10 % 6 = 4 and so waits for the next fixed
                // update.
                switch ((i + _counter++) % 6)
                {
                    case 0:
                        yield return null;
                        break;
                    case 1:
                        yield return Short;
                        break;
                    case 2:
                        yield return Real;
                        break;
                    case 3:
                        yield return Even;
                        break;
                    case 4:
                        yield return WaitForFixedUpdate.Instance;
                        break;
                    default:
                        yield return WaitForEndOfFrame.Instance;
                        break;
                }
            }
        }
    }
}
