using System.Reflection;
using System.Reflection.Metadata;

namespace Engine.Serialization;

/// <summary>
/// Finds types of a kind (components) by full name, or by short name when that is unique among that kind.
/// The names are read from the metadata of the assemblies that can hold the kind (the kind's own and those
/// that reference it) without loading their types; only the types a searched name stands for are loaded
/// and checked. An assembly loaded later is looked at from the next search on.
/// </summary>
internal static class TypeIndex
{
    private static readonly Dictionary<Type, KindIndex> Indexes = [];
    private static readonly Dictionary<Assembly, TypeNames> NamesByAssembly = [];
    private static int _assemblyLoads;

    static TypeIndex()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref _assemblyLoads);
    }

    public static Type? Find(string name, Type kind, out bool ambiguous)
    {
        KindIndex index;
        lock (Indexes)
        {
            var loads = Volatile.Read(ref _assemblyLoads);
            if (!Indexes.TryGetValue(kind, out index!) || index.AssemblyLoads != loads)
            {
                // The answers stay good while no assembly that can hold the kind came in (most loads at the
                // start are the framework's own).
                var holders = Holders(kind);
                index = index is not null && index.Assemblies.SequenceEqual(holders) ? new KindIndex(loads, index.Assemblies, index.Answers) : new KindIndex(loads, holders);
                Indexes[kind] = index;
            }

            if (index.Answers.TryGetValue(name, out var known))
            {
                ambiguous = known.Ambiguous;
                return known.Type;
            }
        }

        // The types a name stands for are loaded outside the lock: files read on other threads at the same
        // time find their own types meanwhile instead of waiting for these loads.
        var answer = Look(name, kind, index.Assemblies);
        lock (Indexes)
        {
            index.Answers.TryAdd(name, answer);
        }

        ambiguous = answer.Ambiguous;
        return answer.Type;
    }

    private static (Type? Type, bool Ambiguous) Look(string name, Type kind, List<Assembly> assemblies)
    {
        // A full name wins; among assemblies that both hold it, the one looked at last.
        Type? full = null;
        foreach (var assembly in assemblies)
        {
            if (NamesOf(assembly).FullNames.Contains(name) && Load(assembly, name) is { } t && kind.IsAssignableFrom(t))
            {
                full = t;
            }
        }

        if (full is not null)
        {
            return (full, false);
        }

        Type? first = null;
        var count = 0;
        foreach (var assembly in assemblies)
        {
            if (!NamesOf(assembly).ByShortName.TryGetValue(name, out var fullNames))
            {
                continue;
            }

            foreach (var fullName in fullNames)
            {
                if (Load(assembly, fullName) is { IsGenericTypeDefinition: false } t && kind.IsAssignableFrom(t))
                {
                    first ??= t;
                    count++;
                }
            }
        }

        return count == 1 ? (first, false) : (null, count > 1);
    }

    private static Type? Load(Assembly assembly, string fullName)
    {
        try
        {
            return assembly.GetType(fullName, throwOnError: false);
        }
        catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    // A type deriving from the kind lives in the kind's assembly or in one that references it.
    private static List<Assembly> Holders(Type kind)
    {
        var holders = new List<Assembly>();
        var home = kind.Assembly;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic && (assembly == home || References(assembly, home)))
            {
                holders.Add(assembly);
            }
        }

        return holders;
    }

    // Which assembly references which, asked once per pair (called under the index lock).
    private static readonly Dictionary<(Assembly, Assembly), bool> ReferencesKnown = [];

    private static bool References(Assembly assembly, Assembly home)
    {
        if (!ReferencesKnown.TryGetValue((assembly, home), out var references))
        {
            references = ReadReferences(assembly, home.GetName().Name!);
            ReferencesKnown[(assembly, home)] = references;
        }

        return references;
    }

    // From the assembly's metadata when it can be read (no name object for every reference), else by reflection.
    private static unsafe bool ReadReferences(Assembly assembly, string homeName)
    {
        if (assembly.TryGetRawMetadata(out var blob, out var length))
        {
            var reader = new MetadataReader(blob, length);
            foreach (var handle in reader.AssemblyReferences)
            {
                if (reader.StringComparer.Equals(reader.GetAssemblyReference(handle).Name, homeName))
                {
                    return true;
                }
            }

            return false;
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

    private static TypeNames NamesOf(Assembly assembly)
    {
        // Read once per assembly; a thread that asks while another reads it waits for that reading.
        lock (NamesByAssembly)
        {
            if (!NamesByAssembly.TryGetValue(assembly, out var names))
            {
                names = Read(assembly);
                NamesByAssembly[assembly] = names;
            }

            return names;
        }
    }

    /// <summary>The names of an assembly's types as reflection gives them ("Space.Outer+Inner"), from its metadata.</summary>
    private static unsafe TypeNames Read(Assembly assembly)
    {
        var names = new TypeNames();
        if (!assembly.TryGetRawMetadata(out var blob, out var length))
        {
            // Without readable metadata the types are loaded to learn their names.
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
                if (t.FullName is { } fullName)
                {
                    names.Add(t.Name, fullName);
                }
            }

            return names;
        }

        var reader = new MetadataReader(blob, length);
        foreach (var handle in reader.TypeDefinitions)
        {
            // The compiler's own types (closures, iterators, "<Module>") have names no file can hold and are never components.
            var definition = reader.GetTypeDefinition(handle);
            if (!reader.StringComparer.StartsWith(definition.Name, "<"))
            {
                names.Add(reader.GetString(definition.Name), FullName(reader, definition));
            }
        }

        return names;
    }

    private static string FullName(MetadataReader reader, TypeDefinition definition)
    {
        var name = reader.GetString(definition.Name);
        var declaring = definition.GetDeclaringType();
        if (!declaring.IsNil)
        {
            return FullName(reader, reader.GetTypeDefinition(declaring)) + "+" + name;
        }

        var space = reader.GetString(definition.Namespace);
        return space.Length == 0 ? name : space + "." + name;
    }

    private sealed class TypeNames
    {
        public HashSet<string> FullNames { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, List<string>> ByShortName { get; } = new(StringComparer.Ordinal);

        public void Add(string shortName, string fullName)
        {
            FullNames.Add(fullName);
            if (!ByShortName.TryGetValue(shortName, out var list))
            {
                ByShortName[shortName] = list = [];
            }

            list.Add(fullName);
        }
    }

    private sealed class KindIndex(int assemblyLoads, List<Assembly> assemblies, Dictionary<string, (Type? Type, bool Ambiguous)>? answers = null)
    {
        public int AssemblyLoads { get; } = assemblyLoads;

        public List<Assembly> Assemblies { get; } = assemblies;

        /// <summary>What each name searched for stood for, until another assembly that can hold the kind loads.</summary>
        public Dictionary<string, (Type? Type, bool Ambiguous)> Answers { get; } = answers ?? new(StringComparer.Ordinal);
    }
}
