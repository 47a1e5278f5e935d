/*
 * Checks that the comparer for int-backed enumerations agrees with the default one, and that a
 * SerializableDictionary keyed by such an enumeration behaves like a plain Dictionary.
 */
using Game.Scripts.Models;
using ZorvanUtils;

namespace Game.Tests.framework;

public sealed class IntEnumComparerTests
{
    /// <summary>
    /// Stored as a byte, so the comparer has no instance for it, just as for non-enumeration types.
    /// </summary>
    private enum Small : byte
    {
        A,
        B,
    }

    /// <summary>
    /// The numbers need not be named members, since a cast accepts any int. The extremes would
    /// expose a comparison that narrows the value.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(3, 4)]
    [InlineData(-7, -7)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Enumeration_keys_compare_and_hash_as_the_default_comparer_does(int a, int b)
    {
        var comparer = IntEnumComparer<ObjectName>.Instance!;
        var x = (ObjectName)a;
        var y = (ObjectName)b;
        Assert.Equal(EqualityComparer<ObjectName>.Default.Equals(x, y), comparer.Equals(x, y));
        Assert.Equal(EqualityComparer<ObjectName>.Default.GetHashCode(x), comparer.GetHashCode(x));
    }

    [Fact]
    public void Only_enumerations_stored_as_int_get_it_and_a_table_keyed_by_one_keeps_its_order()
    {
        Assert.Null(IntEnumComparer<Small>.Instance);
        Assert.Null(IntEnumComparer<int>.Instance);
        Assert.Null(IntEnumComparer<string>.Instance);

        // The same pairs in the same order as a plain map, after removals and re-adds.
        var table = new Pieces();
        var plain = new Dictionary<ObjectName, int>();
        foreach (var (key, value) in (ReadOnlySpan<(ObjectName, int)>)[(ObjectName.ChocolateBar, 1), ((ObjectName)40, 2), ((ObjectName)(-3), 3), ((ObjectName)5, 4)])
        {
            table[key] = value;
            plain[key] = value;
        }

        // The order after this step is the point of the test: a plain Dictionary reuses the slot
        // freed by 40 for 41, so 41 enumerates second rather than last.
        table.Remove((ObjectName)40);
        plain.Remove((ObjectName)40);
        table[(ObjectName)41] = 5;
        plain[(ObjectName)41] = 5;
        Assert.Equal(plain.ToList(), table.ToList());
        Assert.True(table.TryGetValue((ObjectName)(-3), out var found) && found == 3);
        Assert.False(table.ContainsKey((ObjectName)40));
    }

    private sealed class Pieces : SerializableDictionary<ObjectName, int>;
}
