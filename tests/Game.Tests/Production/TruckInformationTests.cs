/*
 * Takes the public fields of TruckInformation by reflection and changes one per case, then checks
 * that the comparisons notice it. A field added to the record therefore becomes a new case by
 * itself.
 */
using System.Reflection;
using Game.Scripts.Models;

namespace Game.Tests.Production;

/// <summary>The truck record's written-out comparison: every stored field takes part, as in a generated record comparison.</summary>
public sealed class TruckInformationTests
{
    public static TheoryData<string> Fields()
    {
        var data = new TheoryData<string>();
        foreach (var f in typeof(TruckInformation).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            data.Add(f.Name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public void Records_that_differ_in_one_field_differ_and_equal_ones_are_equal_with_one_hash(string field)
    {
        var a = new TruckInformation { TruckKey = 2, TruckCountry = TargetCountry.China, NormalActive = true, NormalCount = 10, NormalCollectedCount = 4 };
        var b = a;
        Assert.True(a.Equals(b));
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());

        // The record is a value type, so SetValue has to work on one kept box. Passing b directly
        // would change a temporary copy and leave b equal to a.
        object boxed = b;
        var f = typeof(TruckInformation).GetField(field)!;
        var value = f.GetValue(boxed);
        // Each branch gives a value that surely differs, such as 10 to 11 or China to Usa. An
        // unknown field type throws, so it cannot go untested.
        f.SetValue(boxed, value switch
        {
            int i => i + 1,
            bool flag => !flag,
            TargetCountry c => c == TargetCountry.Usa ? TargetCountry.Germany : TargetCountry.Usa,
            _ => throw new InvalidOperationException("A field of a type the test does not change: " + field),
        });
        b = (TruckInformation)boxed;

        Assert.False(a.Equals(b));
        Assert.True(a != b);
        Assert.DoesNotContain(b, new List<TruckInformation> { a });
    }
}
