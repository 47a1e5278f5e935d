/*
 * Limits floats to a range and converts between a value and its percentage of a range; inside the
 * range, GetPercent and GetValueFromPercent undo each other, up to float rounding.
 */
namespace ZorvanUtils;

public static class NumberExtensions
{
    /// <summary>The value clamped between the two edges, which may come in either order.</summary>
    public static float Clamp(this float value, float edge1, float edge2) =>
        Math.Clamp(value, Math.Min(edge1, edge2), Math.Max(edge1, edge2));
}

public static class PercentHelper
{
    /// <summary>
    /// The clamp holds input beyond either end at 0 or 100. The range may run downwards: 3 between
    /// min 10 and max 0 gives -700 / -10 = 70.
    /// </summary>
    public static float GetPercent(float input, float min, float max) => Math.Clamp((input - min) * 100f / (max - min), 0f, 100f);

    public static float GetPercentNormalized(float input, float min, float max) => GetPercent(input, min, max) / 100f;

    /// <summary>
    /// Not clamped, so percentages outside 0 to 100 extrapolate: 150 between 0 and 10 gives 15.
    /// </summary>
    public static float GetValueFromPercent(float percentage, float min, float max) => ((max - min) * percentage / 100f) + min;

    public static System.Numerics.Vector3 GetVectorFromPercent(float percentage, System.Numerics.Vector3 minVector, System.Numerics.Vector3 maxVector) =>
        new(
            GetValueFromPercent(percentage, minVector.X, maxVector.X),
            GetValueFromPercent(percentage, minVector.Y, maxVector.Y),
            GetValueFromPercent(percentage, minVector.Z, maxVector.Z));
}
