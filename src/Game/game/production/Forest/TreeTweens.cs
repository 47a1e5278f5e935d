using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace CpiTemplate.Game.Scripts.Behaviours.Trees;

/// <summary>Small eased moves of a transform, run as routines of the tree that owns them (they stop with it).</summary>
internal static class TreeTweens
{
    public static float Linear(float t) => t;

    public static float OutQuad(float t) => 1f - ((1f - t) * (1f - t));

    public static float InSine(float t) => 1f - MathF.Cos(t * MathF.PI / 2f);

    public static float OutQuint(float t) => 1f - MathF.Pow(1f - t, 5f);

    public static float InExpo(float t) => t <= 0f ? 0f : MathF.Pow(2f, (10f * t) - 10f);

    public static IEnumerator LocalRotation(Transform t, Quaternion to, float duration) =>
        Run(duration, OutQuad, t.LocalRotation, (from, k) => t.LocalRotation = Quaternion.Slerp(from, to, k), t);

    public static IEnumerator Rotation(Transform t, Quaternion to, float duration, Func<float, float> ease) =>
        Run(duration, ease, t.Rotation, (from, k) => t.Rotation = Quaternion.Slerp(from, to, k), t);

    public static IEnumerator Scale(Transform t, Vector3 to, float duration, Func<float, float> ease) =>
        Run(duration, ease, t.LocalScale, (from, k) => t.LocalScale = Vector3.Lerp(from, to, k), t);

    private static IEnumerator Run<T>(float duration, Func<float, float> ease, T from, Action<T, float> apply, Transform target)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            if (!target.IsAlive())
            {
                yield break;
            }

            elapsed += Time.DeltaTime;
            apply(from, ease(Math.Clamp(elapsed / duration, 0f, 1f)));
        }

        apply(from, 1f);
    }
}
