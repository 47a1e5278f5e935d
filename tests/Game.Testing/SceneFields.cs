using System.Reflection;
using Engine.Core;

namespace Game.Testing;

/// <summary>Sets a component's scene fields by name, as a scene file would, for scenes built in code.</summary>
public static class SceneFields
{
    public static T Set<T>(this T target, string field, object? value)
        where T : Component
    {
        for (var type = target.GetType(); type is not null; type = type.BaseType)
        {
            var f = type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null)
            {
                f.SetValue(target, value);
                return target;
            }
        }

        throw new ArgumentException("No field " + field + " on " + target.GetType().Name + ".", nameof(field));
    }
}
