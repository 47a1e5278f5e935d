namespace Engine.Core;

/// <summary>
/// Resources loaded by path, such as "Levels/Level_Strawberry". Loaders are tried in the order they were
/// added; the first that knows the path wins, and the result is cached per path and type.
/// </summary>
public static class Resources
{
    private static readonly List<Func<string, Type, object?>> Loaders = [];
    private static readonly Dictionary<(string, Type), object> Cache = [];

    /// <summary>The folder of files shipped with the game (content/ beside the executable).</summary>
    public static string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static void AddLoader(Func<string, Type, object?> loader)
    {
        lock (Loaders)
        {
            Loaders.Add(loader);
        }
    }

    /// <summary>Makes an object loadable under a path (tests and built-in content).</summary>
    public static void Register(string path, object value)
    {
        lock (Loaders)
        {
            Cache[(Normalise(path), value.GetType())] = value;
        }
    }

    public static void ClearCache()
    {
        lock (Loaders)
        {
            Cache.Clear();
        }
    }

    /// <summary>Whether a load of the path as the type would be answered from the cache.</summary>
    public static bool IsLoaded(string path, Type type)
    {
        lock (Loaders)
        {
            return Cached(Normalise(path), type) is not null;
        }
    }

    public static T? Load<T>(string path)
        where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        var key = Normalise(path);
        Func<string, Type, object?>[] loaders;
        lock (Loaders)
        {
            if (Cached(key, type) is { } cached)
            {
                return cached;
            }

            loaders = [.. Loaders];
        }

        foreach (var loader in loaders)
        {
            object? result;
            try
            {
                result = loader(key, type);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Loading resource \"" + key + "\" failed");
                continue;
            }

            if (result is not null && type.IsInstanceOfType(result))
            {
                lock (Loaders)
                {
                    // Loaded on two threads at once (a file read ahead on a worker): the first copy stays,
                    // so every user of the path holds the same object.
                    if (Cached(key, type) is { } first)
                    {
                        return first;
                    }

                    Cache[(key, type)] = result;
                }

                return result;
            }
        }

        return null;
    }

    private static object? Cached(string key, Type type)
    {
        foreach (var (k, v) in Cache)
        {
            if (k.Item1 == key && type.IsInstanceOfType(v))
            {
                return v;
            }
        }

        return null;
    }

    /// <summary>Full path of a content file, refusing paths that climb out of the content folder.</summary>
    public static string? ContentFile(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative))
        {
            return null;
        }

        // A root given with a trailing separator names the same folder.
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(ContentRoot));
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private static string Normalise(string path) => (path ?? string.Empty).Replace('\\', '/').Trim('/');
}
