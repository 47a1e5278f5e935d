/*
 * Lets routines and actions be started, stopped or delayed by calling a method on the object
 * itself; each method passes straight to CoroutineController and holds no state of its own.
 */
using System.Collections;

namespace ZorvanCoroutine;

public static class EnumeratorExtensions
{
    public static void StartCoroutine(this IEnumerator routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(routine, overrideIfExists, onFinished);

    public static void StartCoroutine(this IEnumerator routine, string key, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(routine, key, overrideIfExists, onFinished);

    public static void StopCoroutine(this IEnumerator routine) => CoroutineController.StopCoroutine(routine);

    /// <summary>
    /// The key alone picks what is stopped; the routine it is called on is not consulted.
    /// </summary>
    public static void StopCoroutine(this IEnumerator routine, string key) => CoroutineController.StopCoroutine(key);
}

public static class ActionExtensions
{
    public static void DoAfterGivenTime(this Action action, float seconds, string? key = null) =>
        CoroutineController.DoAfterGivenTime(seconds, action, key, false, true);
}
