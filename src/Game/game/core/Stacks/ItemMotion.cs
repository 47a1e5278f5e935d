using System.Numerics;
using Engine.Core;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using Engine.Tweens;

namespace CpiTemplate.Game.Scripts.Utility;

/// <summary>The jumps, turns, fills and delayed calls that goods and piles use, on the engine's tweens.</summary>
public static class ItemMotion
{
    /// <summary>One hop of <paramref name="power"/> metres to <paramref name="to"/>, in world space or in the parent's space.</summary>
    public static Tween Jump(Transform target, Vector3 to, float power, float duration, bool local, Action? onComplete = null)
    {
        if (!local)
        {
            return target.JumpTo(to, power, 1, duration).OnComplete(onComplete);
        }

        // In the parent's space, so the item lands on a piece that moves with its carrier.
        var from = target.LocalPosition;
        return Tweening.Float(0f, 1f, duration, t =>
            {
                if (target.IsDestroyed)
                {
                    return;
                }

                var p = Vector3.Lerp(from, to, t);
                p.Y += power * 4f * t * (1f - t);
                target.LocalPosition = p;
            })
            .SetEase(Ease.Linear)
            .SetTarget(target)
            .OnComplete(onComplete);
    }

    public static Tween Rotate(Transform target, Quaternion to, float duration, bool local) =>
        local ? target.LocalRotateTo(to, duration) : target.RotateTo(to, duration);

    /// <summary>A number moving linearly from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue, Action? onComplete = null, bool unscaled = false) =>
        Tweening.Float(from, to, duration, onValue).SetEase(Ease.Linear).SetUpdate(unscaled).OnComplete(onComplete);

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/>; real time unless told otherwise.</summary>
    public static Tween Delay(float seconds, Action action, bool unscaled = true) => Tweening.DelayedCall(seconds, action, unscaled);

    /// <summary>Stops every tween and goods flight on the transform, completing them or not.</summary>
    public static void Kill(Transform target, bool complete = false)
    {
        Tweening.Kill(target, complete);
        if (World.Current.GetSystem<GoodsFlights>() is { Count: > 0 } flights)
        {
            flights.Kill(target, complete);
        }
    }
}
