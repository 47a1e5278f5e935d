using System.Reflection;

namespace Engine.Serialization;

/// <summary>
/// Finds types of a kind (components) by full name, or by short name when that is unique among that kind.
/// The types of a kind are indexed once, from the assemblies that can hold them (the kind's own and those
/// that reference it), and indexed again when an assembly loads later.
/// </summary>
internal static class TypeIndex
{
    private static readonly Dictionary<Type, KindIndex> Indexes = [];
    private static int _assemblyLoads;

    static TypeIndex()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref _assemblyLoads);
    }

    public static Type? Find(string name, Type kind, out bool ambiguous)
    {
        lock (Indexes)
        {
            var loads = Volatile.Read(ref _assemblyLoads);
            if (!Indexes.TryGetValue(kind, out var index) || index.AssemblyLoads != loads)
            {
                index = Build(kind, loads);
                Indexes[kind] = index;
            }

            if (index.ByFullName.TryGetValue(name, out var full))
            {
                ambiguous = false;
                return full;
            }

            if (index.ByShortName.TryGetValue(name, out var byShort))
            {
                ambiguous = byShort.Count > 1;
                return byShort.Count == 1 ? byShort.First : null;
            }

            ambiguous = false;
            return null;
        }
    }

    private static KindIndex Build(Type kind, int loads)
    {
        var index = new KindIndex(loads);
        var home = kind.Assembly.GetName().Name;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !CanHold(assembly, kind.Assembly, home))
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

                if (t.FullName is { } fullName)
                {
                    index.ByFullName[fullName] = t;
                }

                if (!t.IsGenericTypeDefinition)
                {
                    index.ByShortName[t.Name] = index.ByShortName.TryGetValue(t.Name, out var seen) ? (seen.First, seen.Count + 1) : (t, 1);
                }
            }
        }

        return index;
    }

    // A type deriving from the kind lives in the kind's assembly or in one that references it.
    private static bool CanHold(Assembly assembly, Assembly home, string? homeName)
    {
        if (assembly == home)
        {
            return true;
        }

        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            if (reference.Name == homeName)
            {
                return true;
            }
        }

        return false;
    }

    private sealed class KindIndex(int assemblyLoads)
    {
        public int AssemblyLoads { get; } = assemblyLoads;

        public Dictionary<string, Type> ByFullName { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, (Type First, int Count)> ByShortName { get; } = new(StringComparer.Ordinal);
    }
}
