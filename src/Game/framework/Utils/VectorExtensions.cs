/*
 * Measures distances along chosen axes and makes copies of vectors with one component replaced or
 * shifted. Vectors are passed by value, so the caller's variable stays unchanged and the result
 * has to be assigned, as in p = p.WithY(0f). The methods that return a vector can be chained to
 * change several components.
 */
using System.Numerics;

namespace ZorvanUtils;

public static class VectorExtensions
{
    /// <summary>
    /// Z is zeroed in both copies before measuring, so it adds nothing to the length: (0, 0, 5) to
    /// (3, 4, 9) gives 5.
    /// </summary>
    public static float DistanceXY(this Vector3 sourcePosition, Vector3 otherPosition) =>
        Vector3.Distance(sourcePosition with { Z = 0f }, otherPosition with { Z = 0f });

    /// <summary>
    /// Y is left out the same way: (0, 7, 0) to (3, 1, 4) gives 5.
    /// </summary>
    public static float DistanceXZ(this Vector3 sourcePosition, Vector3 otherPosition) =>
        Vector3.Distance(sourcePosition with { Y = 0f }, otherPosition with { Y = 0f });

    /// <summary>
    /// The absolute value makes the order of the two points irrelevant.
    /// </summary>
    public static float DistanceY(this Vector3 sourcePosition, Vector3 otherPosition) => Math.Abs(sourcePosition.Y - otherPosition.Y);

    public static float DistanceY(this Vector2 sourcePosition, Vector2 otherPosition) => Math.Abs(sourcePosition.Y - otherPosition.Y);

    public static Vector3 WithX(this Vector3 vector, float x) => vector with { X = x };

    public static Vector3 WithY(this Vector3 vector, float y) => vector with { Y = y };

    public static Vector3 WithZ(this Vector3 vector, float z) => vector with { Z = z };

    public static Vector2 WithX(this Vector2 vector, float x) => vector with { X = x };

    public static Vector2 WithY(this Vector2 vector, float y) => vector with { Y = y };

    /// <summary>
    /// Widens a Vector2 to three components, where the Vector3 overload replaces an existing Z: (1,
    /// 2) with z 5 gives (1, 2, 5).
    /// </summary>
    public static Vector3 WithZ(this Vector2 vector, float z) => new(vector.X, vector.Y, z);

    public static Vector3 PlusX(this Vector3 vector, float x) => vector with { X = vector.X + x };

    public static Vector3 PlusY(this Vector3 vector, float y) => vector with { Y = vector.Y + y };

    public static Vector3 PlusZ(this Vector3 vector, float z) => vector with { Z = vector.Z + z };

    public static Vector2 PlusX(this Vector2 vector, float x) => vector with { X = vector.X + x };

    public static Vector2 PlusY(this Vector2 vector, float y) => vector with { Y = vector.Y + y };

    public static Vector3 MinusX(this Vector3 vector, float x) => vector with { X = vector.X - x };

    public static Vector3 MinusY(this Vector3 vector, float y) => vector with { Y = vector.Y - y };

    public static Vector3 MinusZ(this Vector3 vector, float z) => vector with { Z = vector.Z - z };

    public static Vector2 MinusX(this Vector2 vector, float x) => vector with { X = vector.X - x };

    public static Vector2 MinusY(this Vector2 vector, float y) => vector with { Y = vector.Y - y };

    /// <summary>1 for components of 0 or more, −1 for negative ones.</summary>
    public static Vector3 Sign(this Vector3 vector) =>
        new(vector.X >= 0f ? 1f : -1f, vector.Y >= 0f ? 1f : -1f, vector.Z >= 0f ? 1f : -1f);
}
