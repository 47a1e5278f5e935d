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

    /// <summary>Reads the file's root objects as templates.</summary>
    public static List<GameObject>? ReadRoots(string path)
    {
        var file = Resources.ContentFile(path + ".json");
        if (file is null || !File.Exists(file))
        {
            Log.Error("Scene file \"" + path + "\" was not found.");
            return null;
        }

        string text;
        try
        {
            text = File.ReadAllText(file);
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
            return Parse(text, path);
        }
        finally
        {
            reading.RemoveAt(reading.Count - 1);
        }
    }

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');

    /// <summary>Builds template objects from file text; <paramref name="source"/> names the file in reports.</summary>
    public static List<GameObject>? Parse(string text, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            Log.Error("Scene file \"" + source + "\" is not valid JSON: " + ex.Message);
            return null;
        }

        using (doc)
        {
            var reader = new SceneReader(source);
            return reader.Read(doc.RootElement);
        }
    }
}
