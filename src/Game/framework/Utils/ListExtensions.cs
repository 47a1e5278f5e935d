using System.Collections;

namespace ZorvanUtils;

public static class ListExtensions
{
    /// <summary>The game's one source of uniform random numbers (main thread only); tests seed it so a run repeats.</summary>
    public static Random Random { get; set; } = new();

    public static void Shuffle<T>(this IList<T> ts)
    {
        for (var i = 0; i < ts.Count - 1; i++)
        {
            var j = Random.Next(i, ts.Count);
            (ts[i], ts[j]) = (ts[j], ts[i]);
        }
    }

    public static T GetRandomElement<T>(this IList<T> ts, Func<T, bool>? predicate = null) =>
        GetRandomElement(ts, 0, ts.Count, predicate);

    /// <summary>A random element from the index range, preferably one that passes the test (up to 100 draws).</summary>
    public static T GetRandomElement<T>(this IList<T> ts, int startIndex, int endIndex, Func<T, bool>? predicate = null)
    {
        if (predicate is not null)
        {
            for (var i = 0; i < 100; i++)
            {
                var candidate = ts[Random.Next(startIndex, endIndex)];
                if (predicate(candidate))
                {
                    return candidate;
                }
            }
        }

        return ts[Random.Next(startIndex, endIndex)];
    }

    /// <summary>The elements from <paramref name="startIndex"/> up to, not including, the index <paramref name="count"/>.</summary>
    public static List<T> Subset<T>(this IList<T> ts, int startIndex, int count)
    {
        var result = new List<T>(Math.Max(0, count - startIndex));
        for (var i = startIndex; i < count; i++)
        {
            result.Add(ts[i]);
        }

        return result;
    }

    /// <summary>Index of the first element that is the same object, or −1.</summary>
    public static int IndexOf(this IList ts, object? o)
    {
        for (var i = 0; i < ts.Count; i++)
        {
            if (ReferenceEquals(ts[i], o))
            {
                return i;
            }
        }

        return -1;
    }
}
