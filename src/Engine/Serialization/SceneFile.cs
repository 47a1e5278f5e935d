using System.Text.Json;
using Engine.Core;

namespace Engine.Serialization;

/// <summary>
/// Scene and template files: JSON under the content folder, loaded by path without the extension
/// ("Levels/Level_Strawberry" is content/Levels/Level_Strawberry.json).
/// <code>
/// { "objects": [ { "id": 1, "name": "Gate", "active": true, "tag": "Untagged", "layer": 0,
///     "position": [0, 0, 4], "rotation": [0, 90, 0], "scale": [1, 1, 1],
///     "template": "Templates/Coin",
///     "components": [ { "type": "ModelRenderer", "id": 7, "enabled": true, "fields": { ... } } ],
///     "children": [ ... ] } ] }
/// </code>
/// A field value is a number, flag, string (enums by name or number), array (vectors, colours, lists,
/// arrays), "#RRGGBB" (colours), an object of fields (nested serializable data), { "ref": id } (an
/// object or component of the same file; for a component type an object id picks that object's
/// component of the field's type) or { "asset": "path" } (another loaded resource).
/// Problems are reported in the log with the file and object name; loading goes on without the bad part.
/// </summary>
public static class SceneFile
{
    private static readonly Dictionary<string, PrefetchedRead> Prefetched = new(StringComparer.Ordinal);
    private static bool _installed;

    // The files being read on this thread, outermost first: a template that asks for one of them contains itself.
    [ThreadStatic]
    private static List<string>? _reading;

    /// <summary>
    /// When the file at <paramref name="path"/> is being read already (a template that contains itself,
    /// directly or through others), the chain of files that leads back to it ("A -> B -> A"); else null.
    /// </summary>
    public static string? ChainTo(string path)
    {
        var key = Normalise(path);
        var at = _reading?.IndexOf(key) ?? -1;
        return at < 0 ? null : string.Join(" -> ", _reading!.Skip(at).Append(key));
    }

    /// <summary>Makes <see cref="Resources.Load{T}(string)"/> read template files for GameObject requests.</summary>
    public static void InstallLoader()
    {
        if (_installed)
        {
            return;
        }

        _installed = true;
        Resources.AddLoader(static (path, type) =>
        {
            if (type != typeof(GameObject) && type != typeof(object) && type != typeof(EngineObject))
            {
                return null;
            }

            var file = Resources.ContentFile(path + ".json");
            return file is not null && File.Exists(file) ? LoadTemplate(path) : null;
        });
    }

    /// <summary>Reads a file holding one root object as a template (out of the scene).</summary>
    public static GameObject? LoadTemplate(string path)
    {
        var roots = ReadRoots(path);
        if (roots is null)
        {
            return null;
        }

        if (roots.Count != 1)
        {
            Log.Error("Scene file \"" + path + "\": a template holds exactly one root object, this one has " + roots.Count + ".");
            return roots.Count > 0 ? roots[0] : null;
        }

        return roots[0];
    }

    /// <summary>
    /// Reads a file and puts every root object into the current scene, in file order. References
    /// between objects under different roots point at the scene copies.
    /// </summary>
    public static List<GameObject> LoadScene(string path)
    {
        var result = new List<GameObject>();
        var roots = ReadRoots(path);
        if (roots is null)
        {
            return result;
        }

        // Copied as one tree (inactive, so nothing wakes yet), then each root joins the scene in turn.
        var holder = GameObject.CreateTemplate(path);
        holder.SetActive(false);
        foreach (var root in roots)
        {
            root.Transform.SetParent(holder.Transform, false);
        }

        var copy = EngineObject.Instantiate(holder);
        var children = new List<Transform>(copy.Transform.Children);
        foreach (var child in children)
        {
            child.SetParent(null, false);
            result.Add(child.GameObject);
        }

        EngineObject.DestroyImmediate(copy);
        EngineObject.DestroyImmediate(holder);
        return result;
    }

    /// <summary>
    /// Starts reading a scene or template file on a worker thread, so that the load that needs it later
    /// (<see cref="LoadScene"/>, a template through <see cref="Resources"/>) finds its template objects
    /// built. A load that comes while the read is still running waits for it; one that comes before the
    /// worker has begun reads the file itself. Templates the file names are read and cached on the way.
    /// Only template objects are built there (out of the scene, nothing wakes), so the frame loop can run
    /// meanwhile; call it once the loaders and the content folder are set up.
    /// </summary>
    public static void Prefetch(string path)
    {
        var key = Normalise(path);
        if (PrefetchKey(key) is not { } file || Resources.IsLoaded(key, typeof(GameObject)))
        {
            return;
        }

        var read = new PrefetchedRead(key, file);
        lock (Prefetched)
        {
            if (!Prefetched.TryAdd(file, read))
            {
                return;
            }
        }

        // A thread of its own: a read ahead is asked for first thing at the start, when the thread pool
        // would still have to start up before its first work item runs.
        new Thread(static state => ((PrefetchedRead)state!).Run()) { IsBackground = true, Name = "Scene read-ahead" }.UnsafeStart(read);
    }

    /// <summary>Whether a read started by <see cref="Prefetch"/> is waiting for the load of the path.</summary>
    public static bool IsPrefetched(string path)
    {
        lock (Prefetched)
        {
            return PrefetchKey(Normalise(path)) is { } file && Prefetched.ContainsKey(file);
        }
    }

    /// <summary>Reads the file's root objects as templates.</summary>
    public static List<GameObject>? ReadRoots(string path)
    {
        // A file named inside another one being read on this thread never waits for a read ahead, so two
        // workers can never wait for each other.
        PrefetchedRead? read = null;
        if (_reading is not { Count: > 0 } && PrefetchKey(Normalise(path)) is { } file)
        {
            lock (Prefetched)
            {
                Prefetched.Remove(file, out read);
            }
        }

        if (read is not null)
        {
            // Waits while the worker is still reading; the worker finds the read taken if it has not begun.
            lock (read)
            {
                read.Taken = true;
                if (read.Done)
                {
                    return read.Roots;
                }
            }
        }

        return ReadFile(path, Resources.ContentFile(path + ".json"));
    }

    private static List<GameObject>? ReadFile(string path, string? file)
    {
        if (file is null || !File.Exists(file))
        {
            Log.Error("Scene file \"" + path + "\" was not found.");
            return null;
        }

        // Read as the bytes stored: the parser reads UTF-8 itself, without a text copy of the file first.
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (IOException ex)
        {
            Log.Error("Scene file \"" + path + "\" could not be read: " + ex.Message);
            return null;
        }

        var reading = _reading ??= [];
        reading.Add(Normalise(path));
        try
        {
            return Utf8(bytes) is { } utf8 ? Parse(utf8, path) : Parse(File.ReadAllText(file), path);
        }
        finally
        {
            reading.RemoveAt(reading.Count - 1);
        }
    }

    // Reads ahead are known by the file they read, so a read from another content folder is never taken.
    private static string? PrefetchKey(string path) => Resources.ContentFile(path + ".json");

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');

    private sealed class PrefetchedRead(string key, string file)
    {
        public void Run()
        {
            lock (this)
            {
                if (Taken)
                {
                    return;
                }

                try
                {
                    Roots = ReadFile(key, file);
                    Done = true;
                }
                catch (Exception ex)
                {
                    // The load that needs the file reads it again and reports what goes wrong there.
                    Log.Exception(ex, "Reading scene file \"" + key + "\" ahead failed");
                }
            }
        }

        public bool Taken { get; set; }

        public bool Done { get; set; }

        public List<GameObject>? Roots { get; set; }
    }

    private static readonly JsonDocumentOptions ParseOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The file's bytes as UTF-8 without its byte order mark; null for a file that starts with the mark of
    /// another encoding, which is then read as text.
    /// </summary>
    private static ReadOnlyMemory<byte>? Utf8(byte[] bytes)
    {
        ReadOnlySpan<byte> mark = [0xEF, 0xBB, 0xBF];
        if (bytes.AsSpan().StartsWith(mark))
        {
            return bytes.AsMemory(mark.Length);
        }

        if (bytes is [0xFE, 0xFF, ..] or [0xFF, 0xFE, ..] or [0, 0, 0xFE, 0xFF, ..])
        {
            return null;
        }

        return bytes;
    }

    /// <summary>Builds template objects from file text; <paramref name="source"/> names the file in reports.</summary>
    public static List<GameObject>? Parse(string text, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, ParseOptions);
        }
        catch (JsonException ex)
        {
            Log.Error("Scene file \"" + source + "\" is not valid JSON: " + ex.Message);
            return null;
        }

        return Read(doc, source);
    }

    /// <summary>Builds template objects from a file's UTF-8 bytes (kept by the parsed document while it reads them).</summary>
    public static List<GameObject>? Parse(ReadOnlyMemory<byte> utf8, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, ParseOptions);
        }
        catch (JsonException ex)
        {
            Log.Error("Scene file \"" + source + "\" is not valid JSON: " + ex.Message);
            return null;
        }

        return Read(doc, source);
    }

    private static List<GameObject>? Read(JsonDocument doc, string source)
    {
        using (doc)
        {
            var reader = new SceneReader(source);
            return reader.Read(doc.RootElement);
        }
    }
}
