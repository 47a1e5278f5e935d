/*
 * Writes a named instance field of an object by reflection, and returns the object so that calls
 * can be chained.
 */
using System.Reflection;

namespace Game.Tests.Characters;

internal static class Fields
{
    public static T Set<T>(this T target, string field, object? value)
        where T : class
    {
        for (var type = target.GetType(); type is not null; type = type.BaseType)
        {
            // A lookup on a derived type misses private fields of its bases, so each type is asked
            // for its own.
            var f = type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null)
            {
                f.SetValue(target, value);
                return target;
            }
        }

        throw new ArgumentException(field);
    }
}
