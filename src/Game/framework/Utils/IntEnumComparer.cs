using System.Runtime.CompilerServices;

namespace ZorvanUtils;

/// <summary>
/// Compares values of an enumeration stored as an int by their numbers, with the number as the hash (as the
/// enumeration's own hash is), so a table keyed by it fills its buckets as with the default comparer. The
/// default comparer boxes both values in code compiled ahead of time; this one boxes nothing.
/// <see cref="Instance"/> is null for any other type, which then keeps the default comparer.
/// </summary>
internal sealed class IntEnumComparer<T> : IEqualityComparer<T>
{
    public static readonly IntEnumComparer<T>? Instance =
        typeof(T).IsEnum && Enum.GetUnderlyingType(typeof(T)) == typeof(int) ? new IntEnumComparer<T>() : null;

    private IntEnumComparer()
    {
    }

    public bool Equals(T? x, T? y) => Unsafe.As<T?, int>(ref x) == Unsafe.As<T?, int>(ref y);

    public int GetHashCode(T obj) => Unsafe.As<T, int>(ref obj);
}
