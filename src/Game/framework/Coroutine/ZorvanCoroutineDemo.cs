/*
 * Schedules a fixed timeline from Start: an unkeyed routine at once, its override at about 3 s and
 * its stop at 6 s, a cancelled delayed action at 9 s, a keyed routine from 12 to 15 s and a
 * self-ending one at 18 s. Nested delays count from the callback that sets them, not from Start.
 */
using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Loop;

namespace ZorvanCoroutine;

/// <summary>Shows the keyed runner at work in the log; the game itself does not use it.</summary>
public sealed class ZorvanCoroutineDemo : Behaviour
{
    protected override void Start()
    {
        CoroutineController.StartCoroutine(RoutineWithoutKey());
        CoroutineController.DoAfterGivenTime(3f, () =>
        {
            Log.Info("OVERRIDE!");
            CoroutineController.StartCoroutine(RoutineWithoutKey(), overrideIfExists: true);
            CoroutineController.DoAfterGivenTime(3f, () =>
            {
                Log.Info("STOP!");
                // Calling the iterator builds a new enumerator without running its body, so this
                // is a different object from the running routine.
                CoroutineController.StopCoroutine(RoutineWithoutKey());
            });
        });
        // Due at 10 s, but the next call stops its key at 9 s, so the error should not reach the
        // log.
        CoroutineController.DoAfterGivenTime(10f, () => Log.Error("This should NOT be shown!"), "killme");
        CoroutineController.DoAfterGivenTime(9f, () => CoroutineController.StopCoroutine("killme"));
        CoroutineController.DoAfterGivenTime(12f, () =>
        {
            CoroutineController.StartCoroutine(RoutineWithKey(), "myKey");
            CoroutineController.DoAfterGivenTime(3f, () => CoroutineController.StopCoroutine("myKey"));
        });
        CoroutineController.DoAfterGivenTime(18f, () =>
            CoroutineController.StartCoroutine(RoutineWillDieItSelf(), onFinished: stopped =>
                Log.Info("RoutineWillDieItSelf died by itself. IsStopped: " + (stopped ? "True" : "False"))));
    }

    private static IEnumerator RoutineWithoutKey()
    {
        // Has no end condition, so it counts until it is stopped.
        for (var i = 1; ; i++)
        {
            yield return new WaitForSeconds(1f);
            Log.Info("W/O Key #" + i.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static IEnumerator RoutineWithKey()
    {
        for (var i = 1; ; i++)
        {
            yield return new WaitForSeconds(1f);
            Log.Info("W Key #" + i.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static IEnumerator RoutineWillDieItSelf()
    {
        // After one wait the enumerator is exhausted, which ends the routine with the stopped flag
        // false.
        yield return new WaitForSeconds(1f);
    }
}
