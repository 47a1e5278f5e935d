using System.Reflection;

namespace Engine.Serialization;

/// <summary>Finds types of a kind (components) by full name, or by short name when that is unique among that kind.</summary>
internal static class TypeIndex
{
    private static readonly Dictionary<(string, Type), Type?> Cache = [];

    public static Type? Find(string name, Type kind, out bool ambiguous)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((name, kind), out var cached))
            {
                ambiguous = false;
                return cached;
            }

            Type? byShort = null;
            var shortCount = 0;
            Type? byFull = null;
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic)
                {
                    continue;
                }

                Type[] types;
                try
                {
                    types = assembly.GetTypes();
                }
                catch (ReflectionTypeLoadException ex)
                {
                    types = [.. ex.Types.Where(t => t is not null).Select(t => t!)];
                }

                foreach (var t in types)
                {
                    if (!kind.IsAssignableFrom(t))
                    {
                        continue;
                    }

                    if (t.FullName == name)
                    {
                        byFull = t;
                    }
                    else if (t.Name == name && !t.IsGenericTypeDefinition)
                    {
                        byShort ??= t;
                        shortCount++;
                    }
                }
            }

            var result = byFull ?? (shortCount == 1 ? byShort : null);
            ambiguous = byFull is null && shortCount > 1;
            if (result is not null)
            {
                Cache[(name, kind)] = result;
            }

            return result;
        }
    }
}
