using Engine.Rendering;
using Engine.Tweens;
using Engine.Ui;

namespace ZorvanUtils;

/// <summary>One colour of a <see cref="Gradient"/> at a time between 0 and 1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>Colours over a normalised time, as colour keys in time order.</summary>
[Serializable]
public sealed class Gradient
{
    public GradientColorKey[] ColorKeys = [];
}

public static class ColorExtensions
{
    public static Color Alpha(this Color color, float alpha) => new(color.R, color.G, color.B, alpha);

    /// <summary>
    /// A sequence that runs the text's colour through the gradient's keys: a key at time 0 or less is set at
    /// once, every other key is reached by a linear colour tween over its share of the duration, and the last
    /// key takes whatever time is left. The caller plays or kills the sequence.
    /// </summary>
    public static Sequence DOGradientColor(this Text target, Gradient gradient, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(gradient);
        var sequence = Tweening.Sequence();
        var keys = gradient.ColorKeys;
        var sofar = 0f;
        var first = true;
        for (var i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            if (first && key.Time <= 0f)
            {
                target.Color = key.Color;
                first = false;
                continue;
            }

            float length;
            if (i == keys.Length - 1)
            {
                length = duration - sofar;
            }
            else if (first)
            {
                length = key.Time * duration;
            }
            else
            {
                length = (key.Time - keys[i - 1].Time) * duration;
            }

            first = false;
            length = Math.Max(0f, length);
            sequence.Append(target.ColorTo(key.Color, length).SetEase(Ease.Linear));
            sofar += length;
        }

        return sequence.SetTarget(target);
    }
}
