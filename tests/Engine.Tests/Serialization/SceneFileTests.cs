/*
 * Tests the loading of object trees from JSON scene files: fields, references, templates, error
 * reports, text encodings and reading ahead. SceneFile.Parse and Resources.Load give objects that
 * are not in the scene, while Instantiate and LoadScene put them into it. Tests that use files
 * write them to a ContentFolder, which redirects the resource root while it lives; InstallLoader
 * has to run before Resources.Load is asked for a scene file. Most tests record the log, because
 * content mistakes are reported there as errors while loading carries on.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public enum SampleMood
{
    Calm,
    Busy,
}

[Serializable]
public sealed class SampleEntry
{
    public string Label = string.Empty;
    public int Count;
}

/// <summary>
/// Shows how a dictionary is stored: two parallel arrays are read from the file, and the callback
/// builds the map from them once both are filled.
/// </summary>
[Serializable]
public sealed class SampleTable : ISerializationCallbackReceiver
{
    public string[] _keys = [];
    public int[] _values = [];

    public Dictionary<string, int> Map { get; } = [];

    /// <summary>
    /// Nothing to prepare, since the arrays are already the stored form and the map is derived from
    /// them.
    /// </summary>
    public void OnBeforeSerialize()
    {
    }

    public void OnAfterDeserialize()
    {
        // Clearing first lets the callback run again without keeping entries from an earlier run.
        Map.Clear();
        // Arrays of different length cannot be paired, so the map stays empty. A key that occurs
        // twice keeps its last value.
        if (_keys.Length == _values.Length)
        {
            for (var i = 0; i < _keys.Length; i++)
            {
                Map[_keys[i]] = _values[i];
            }
        }
    }
}

/// <summary>
/// Has a field for each kind of value the loader must read, from plain numbers to nested objects
/// and references. The fields start with known defaults, which the error tests compare against.
/// </summary>
public sealed class SampleBehaviour : Behaviour, ISerializationCallbackReceiver
{
    public float Speed;
    public SampleMood Mood;
    public Vector3 Offset;
    public Color Tint;
    public List<int> Numbers = [];
    public SampleEntry[] Entries = [];
    public SampleTable Table = new();
    /// <summary>
    /// The declared type decides what a reference to an id gives: the object itself, its transform,
    /// or its component of that type.
    /// </summary>
    public GameObject? Partner;
    public Transform? Anchor;
    public SampleBehaviour? Other;
    public bool AfterCalled;

    [NotNegative]
    public float Size = 1f;

    /// <summary>
    /// One negative component is enough to refuse the whole vector.
    /// </summary>
    [NotNegative]
    public Vector3 Extent = Vector3.One;

    /// <summary>
    /// Private, so it is read only because of this mark. The default of -1 tells a field that was
    /// not read from one set to zero.
    /// </summary>
    [SerializeField]
    private long _hidden = -1;

    public long Hidden => _hidden;

    public void OnBeforeSerialize()
    {
    }

    public void OnAfterDeserialize() => AfterCalled = true;
}

public sealed class SceneFileTests
{
    /// <summary>
    /// Root refers to the child with id 2 before the text has described it, so references can be
    /// filled in only after the objects exist. The component type appears once by its short name
    /// and once by its full name, the mood once by name and once by number, and 9000000000 is too
    /// large for an int.
    /// </summary>
    private const string Sample = """
        { "objects": [
          { "id": 1, "name": "Root", "position": [1, 2, 3], "rotation": [0, 90, 0],
            "components": [
              { "type": "SampleBehaviour", "fields": {
                  "Speed": 2.5, "Mood": "Busy", "Offset": [0, 1, 0], "Tint": "#FF8000",
                  "Numbers": [3, 1, 2], "_hidden": 9000000000,
                  "Entries": [ { "Label": "a", "Count": 1 }, { "Label": "b", "Count": 2 } ],
                  "Table": { "_keys": ["x", "y"], "_values": [10, 20] },
                  "Partner": { "ref": 2 }, "Anchor": { "ref": 2 }, "Other": { "ref": 2 } } } ],
            "children": [
              { "id": 2, "name": "Child", "active": false, "position": [0, 0, 5],
                "components": [ { "type": "Engine.Tests.Serialization.SampleBehaviour", "fields": { "Mood": 0 } } ] } ] } ] }
        """;

    [Fact]
    public void Fields_of_every_kind_and_references_are_read_by_name()
    {
        using var host = new HeadlessHost();
        using var log = Log.Record();
        var roots = SceneFile.Parse(Sample, "test")!;

        Assert.Equal(0, log.Count(LogSeverity.Error));
        var root = Assert.Single(roots);
        // Parsing only builds the objects; they enter the scene when they are instantiated or
        // loaded as a scene.
        Assert.False(root.InScene);
        var child = root.Transform.Children[0].GameObject;
        var b = root.GetComponent<SampleBehaviour>()!;
        Assert.Equal(2.5f, b.Speed);
        Assert.Equal(SampleMood.Busy, b.Mood);
        Assert.Equal(new Vector3(0, 1, 0), b.Offset);
        // The hex pairs FF, 80 and 00 are 255, 128 and 0.
        Assert.Equal(Color.FromBytes(255, 128, 0), b.Tint);
        Assert.Equal([3, 1, 2], b.Numbers);
        Assert.Equal(9000000000L, b.Hidden);
        Assert.Equal(["a", "b"], b.Entries.Select(e => e.Label));
        // The map is not in the file, so this value shows that the table's callback ran after its
        // arrays were filled.
        Assert.Equal(20, b.Table.Map["y"]);
        Assert.Same(child, b.Partner);
        Assert.Same(child.Transform, b.Anchor);
        Assert.Same(child.GetComponent<SampleBehaviour>(), b.Other);
        Assert.True(b.AfterCalled);
        Assert.False(child.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        // The rotation is given in degrees but kept as a quaternion, so the angle is compared to
        // three decimals only.
        Assert.Equal(90f, MathUtil.ToEulerDegrees(root.Transform.LocalRotation).Y, 3);
    }

    [Fact]
    public void An_instantiated_copy_keeps_values_and_points_references_at_its_own_children()
    {
        using var host = new HeadlessHost();
        var template = SceneFile.Parse(Sample, "test")![0];
        var copy = EngineObject.Instantiate(template);
        host.Frame();

        var b = copy.GetComponent<SampleBehaviour>()!;
        Assert.True(copy.InScene);
        // The reference must lead to the copy's own child. If it still led to the template's
        // child, changing the partner of one copy would change the template.
        Assert.Same(copy.Transform.Children[0].GameObject, b.Partner);
        Assert.Equal(10, b.Table.Map["x"]);
        Assert.True(b.AfterCalled);
    }

    /// <summary>
    /// Every text is well-formed JSON with a single mistake. The expected part of the message
    /// quotes the bad value as it stands in the file, spaces included, so that it can be searched
    /// for.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "Box", "components": [ { "type": "NoSuchThing" } ] } ] }""", "unknown component type \"NoSuchThing\"")]
    [InlineData("""{ "objects": [ { "name": "Box", "components": [ { "type": "SampleBehaviour", "fields": { "Nope": 1 } } ] } ] }""", "has no scene field \"Nope\"")]
    [InlineData("""{ "objects": [ { "name": "Box", "components": [ { "type": "SampleBehaviour", "fields": { "Mood": "Sleepy" } } ] } ] }""", "is not a value of SampleMood")]
    [InlineData("""{ "objects": [ { "name": "Box", "components": [ { "type": "SampleBehaviour", "fields": { "Partner": { "ref": 40 } } } ] } ] }""", "refers to id 40")]
    [InlineData("""{ "objects": [ { "name": "Box", "components": [ { "type": "SampleBehaviour", "fields": { "Speed": "fast" } } ] } ] }""", "is not a Single")]
    [InlineData("""{ "objects": [ { "name": "Box", "colour": 1 } ] }""", "unknown object key \"colour\"")]
    [InlineData("""{ "objects": [ { "name": "Box", "layer": "Water" } ] }""", "\"layer\": \"Water\" cannot be read")]
    [InlineData("""{ "objects": [ { "name": "Box", "tag": 5 } ] }""", "\"tag\": 5 cannot be read")]
    [InlineData("""{ "objects": [ { "name": "Box", "position": [ "a", 0, 0 ] } ] }""", "\"position\": [ \"a\", 0, 0 ] cannot be read")]
    public void Problems_are_reported_with_the_file_and_object_and_loading_goes_on(string json, string expected)
    {
        using var host = new HeadlessHost();
        using var log = Log.Record();
        var roots = SceneFile.Parse(json, "Levels/Broken");

        // The object is still there, so the mistake cost only the part that held it.
        Assert.Single(roots!);
        Assert.True(log.Contains("Scene file \"Levels/Broken\", object \"Box\"", LogSeverity.Error), string.Join("\n", log.Entries));
        Assert.True(log.Contains(expected, LogSeverity.Error), string.Join("\n", log.Entries));
    }

    /// <summary>
    /// The cases cover numbers given by name, numbers beyond the range of a float, such as 1e39,
    /// and negative values in fields marked NotNegative. For a vector the message shows all
    /// components, not just the bad one.
    /// </summary>
    [Theory]
    [InlineData("\"Speed\": \"NaN\"", "SampleBehaviour.Speed: \"NaN\" is not a finite number")]
    [InlineData("\"Speed\": \"-Infinity\"", "SampleBehaviour.Speed: \"-Infinity\" is not a finite number")]
    [InlineData("\"Speed\": 1e39", "SampleBehaviour.Speed: 1e39 is not a finite number")]
    [InlineData("\"Offset\": [0, 1e39, 0]", "SampleBehaviour.Offset: [0, 1e39, 0] holds a value that is not a finite number")]
    [InlineData("\"Size\": -2", "SampleBehaviour.Size: -2 is negative")]
    [InlineData("\"Extent\": [1, -1, 1]", "SampleBehaviour.Extent: [1, -1, 1] is negative")]
    public void A_number_a_field_cannot_hold_is_reported_and_the_field_keeps_its_default(string field, string expected)
    {
        using var host = new HeadlessHost();
        using var log = Log.Record();
        // Mood comes after the bad field, so reading Busy proves that the fields behind a mistake
        // are still read.
        var roots = SceneFile.Parse("{ \"objects\": [ { \"name\": \"Box\", \"components\": [ { \"type\": \"SampleBehaviour\", \"fields\": { " + field + ", \"Mood\": \"Busy\" } } ] } ] }", "Levels/Broken")!;

        var b = Assert.Single(roots).GetComponent<SampleBehaviour>()!;
        // Exactly one error is allowed, so a mistake must not set off further reports.
        var line = Assert.Single(log.Entries, e => e.Severity == LogSeverity.Error);
        Assert.Contains("Scene file \"Levels/Broken\", object \"Box\": " + expected, line.Text, StringComparison.Ordinal);
        // Whichever field was bad, all four numeric fields must hold their defaults: Speed 0, Size
        // 1, Offset zero and Extent one.
        Assert.Equal((0f, 1f, Vector3.Zero, Vector3.One, SampleMood.Busy), (b.Speed, b.Size, b.Offset, b.Extent, b.Mood));
    }

    [Theory]
    [InlineData("position", "[0, 1e39, 0]")]
    [InlineData("scale", "[1, -1e39, 1]")]
    [InlineData("rotation", "[0, 1e39, 0]")]
    public void A_transform_value_that_is_not_a_finite_number_is_reported_and_the_default_kept(string key, string value)
    {
        using var host = new HeadlessHost();
        using var log = Log.Record();
        var roots = SceneFile.Parse("{ \"objects\": [ { \"name\": \"Box\", \"" + key + "\": " + value + " } ] }", "Levels/Broken")!;

        var t = Assert.Single(roots).Transform;
        Assert.True(log.Contains("object \"Box\": \"" + key + "\": " + value + " holds a value that is not a finite number", LogSeverity.Error), string.Join("\n", log.Entries));
        // The other two components of the bad vector were fine, yet none of them is used: the
        // value is taken whole or not at all.
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (t.LocalPosition, t.LocalScale, t.LocalRotation));
    }

    /// <summary>
    /// With A as the first child, the template contains itself directly. With B the loop runs
    /// through all three files: A holds B, B holds C, and C holds A again.
    /// </summary>
    [Theory]
    [InlineData("A", "Templates/A -> Templates/A")]
    [InlineData("B", "Templates/A -> Templates/B -> Templates/C -> Templates/A")]
    public void A_template_that_contains_itself_is_a_content_error_naming_the_chain(string firstChild, string chain)
    {
        using var host = new HeadlessHost();
        // Declared after the host, so it is disposed before it: using declarations end in reverse
        // order.
        using var content = new ContentFolder();
        SceneFile.InstallLoader();
        Directory.CreateDirectory(Path.Combine(content.Root, "Templates"));
        // Writes a template with one object, whose only child is a copy of the other named
        // template.
        void Write(string name, string child) => File.WriteAllText(
            Path.Combine(content.Root, "Templates", name + ".json"),
            "{ \"objects\": [ { \"name\": \"" + name + "\", \"children\": [ { \"template\": \"Templates/" + child + "\" } ] } ] }");
        Write("A", firstChild);
        Write("B", "C");
        Write("C", "A");

        using var log = Log.Record();
        var a = Resources.Load<GameObject>("Templates/A");

        // The load still gives an object; only the child that would close the loop is a mistake.
        Assert.NotNull(a);
        var line = Assert.Single(log.Entries, e => e.Severity == LogSeverity.Error);
        Assert.Contains("contains itself: " + chain + ".", line.Text, StringComparison.Ordinal);
        // The check leaves open which of the templates is named as the place of the mistake.
        Assert.StartsWith("Scene file \"Templates/", line.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Templates_load_by_path_and_objects_can_copy_them_with_overrides()
    {
        using var host = new HeadlessHost();
        using var content = new ContentFolder();
        SceneFile.InstallLoader();
        Directory.CreateDirectory(Path.Combine(content.Root, "Templates"));
        File.WriteAllText(Path.Combine(content.Root, "Templates", "Coin.json"), """
            { "objects": [ { "name": "Coin", "components": [ { "type": "SampleBehaviour", "fields": { "Speed": 1 } } ] } ] }
            """);
        // The child takes its object from the Coin template, then gives it a new name and position
        // and sets Speed to 4 in place of 1.
        File.WriteAllText(Path.Combine(content.Root, "Templates", "Purse.json"), """
            { "objects": [ { "name": "Purse", "children": [
                { "template": "Templates/Coin", "name": "Gold", "position": [0, 1, 0],
                  "components": [ { "type": "SampleBehaviour", "fields": { "Speed": 4 } } ] } ] } ] }
            """);

        using var log = Log.Record();
        var purse = Resources.Load<GameObject>("Templates/Purse")!;
        Assert.Equal(0, log.Count(LogSeverity.Error));
        Assert.False(purse.InScene);
        var gold = purse.Transform.Children[0].GameObject;
        Assert.Equal("Gold", gold.Name);
        // The template already has a component of this type, so the override changes that one and
        // must not add a second.
        Assert.Single(gold.GetComponents<SampleBehaviour>());
        Assert.Equal(4f, gold.GetComponent<SampleBehaviour>()!.Speed);
        // The template still has its own speed, so the override went into the copy.
        Assert.Equal(1f, Resources.Load<GameObject>("Templates/Coin")!.GetComponent<SampleBehaviour>()!.Speed);

        // The same file loaded as a scene gives objects that are in the scene, unlike the template
        // loaded above.
        var scene = SceneFile.LoadScene("Templates/Purse");
        Assert.True(Assert.Single(scene).InScene);
    }

    [Theory]
    [InlineData("utf-8")]
    [InlineData("utf-8 with mark")]
    [InlineData("utf-16")]
    [InlineData("utf-16 big-endian")]
    [InlineData("utf-32")]
    public void A_file_is_read_in_the_encoding_its_mark_names_else_as_utf8(string encoding)
    {
        using var host = new HeadlessHost();
        using var content = new ContentFolder();
        SceneFile.InstallLoader();
        // The comment line and the comma after 2.5 are not strict JSON, so the case also shows
        // that scene files may contain both. The accents and the check mark come out wrong if the
        // bytes are read in the wrong encoding.
        var text = """
            // A comment, and a name beyond ASCII.
            { "objects": [ { "name": "Crème brûlée ✓", "components": [ { "type": "SampleBehaviour", "fields": { "Speed": 2.5, } } ] } ] }
            """;
        // The marks are written at the start of the file by these encodings. The little-endian
        // UTF-32 mark begins with the same two bytes as the UTF-16 one, so a reader that tried the
        // shorter mark first would mistake the file.
        System.Text.Encoding written = encoding switch
        {
            "utf-8" => new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false),
            "utf-8 with mark" => new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true),
            "utf-16" => new System.Text.UnicodeEncoding(bigEndian: false, byteOrderMark: true),
            "utf-16 big-endian" => new System.Text.UnicodeEncoding(bigEndian: true, byteOrderMark: true),
            _ => new System.Text.UTF32Encoding(bigEndian: false, byteOrderMark: true),
        };
        File.WriteAllText(Path.Combine(content.Root, "Dessert.json"), text, written);

        using var log = Log.Record();
        var dessert = Resources.Load<GameObject>("Dessert")!;

        // Selecting the texts makes a failed assertion show the messages themselves.
        Assert.Empty(log.Entries.Where(e => e.Severity == LogSeverity.Error).Select(e => e.Text));
        Assert.Equal("Crème brûlée ✓", dessert.Name);
        Assert.Equal(2.5f, dessert.GetComponent<SampleBehaviour>()!.Speed);
    }

    [Fact]
    public void A_scene_loads_every_root_in_order_with_references_across_roots_pointing_into_the_scene()
    {
        using var host = new HeadlessHost();
        using var content = new ContentFolder();
        // The reference crosses from one root to another and points forward, so it can be resolved
        // only when both roots have been made.
        File.WriteAllText(Path.Combine(content.Root, "Two.json"), """
            { "objects": [
              { "name": "First", "components": [ { "type": "SampleBehaviour", "fields": { "Partner": { "ref": 2 } } } ] },
              { "id": 2, "name": "Second", "position": [0, 3, 0] } ] }
            """);

        // LoadScene works here without InstallLoader, which only Resources.Load needs.
        var scene = SceneFile.LoadScene("Two");

        Assert.Equal(["First", "Second"], scene.Select(g => g.Name));
        Assert.All(scene, g => Assert.Null(g.Transform.Parent));
        // The partner must be the very object that entered the scene, not a template object left
        // outside it.
        Assert.Same(scene[1], scene[0].GetComponent<SampleBehaviour>()!.Partner);
        Assert.True(scene[1].InScene);
        Assert.Equal(3f, scene[1].Transform.Position.Y);
        Assert.Equal(["First", "Second"], host.World.Roots.Select(g => g.Name));
    }

    [Fact]
    public void Files_read_ahead_on_a_worker_are_what_the_later_loads_return_and_nothing_enters_the_scene_before()
    {
        using var host = new HeadlessHost();
        using var content = new ContentFolder();
        SceneFile.InstallLoader();
        Directory.CreateDirectory(Path.Combine(content.Root, "Templates"));
        File.WriteAllText(Path.Combine(content.Root, "Templates", "Coin.json"), """
            { "objects": [ { "name": "Coin", "components": [ { "type": "SampleBehaviour", "fields": { "Speed": 1 } } ] } ] }
            """);
        File.WriteAllText(Path.Combine(content.Root, "Templates", "Purse.json"), """
            { "objects": [ { "name": "Purse", "children": [
                { "template": "Templates/Coin", "name": "Gold", "components": [ { "type": "SampleBehaviour", "fields": { "Speed": 4 } } ] } ] } ] }
            """);
        File.WriteAllText(Path.Combine(content.Root, "Two.json"), """
            { "objects": [
              { "name": "First", "components": [ { "type": "SampleBehaviour", "fields": { "Partner": { "ref": 2 } } } ] },
              { "id": 2, "name": "Second", "template": "Templates/Coin" } ] }
            """);

        using var log = Log.Record();
        // Purse needs Coin as well, and Two uses Coin again, so the files read ahead share a
        // template.
        SceneFile.Prefetch("Templates/Purse");
        SceneFile.Prefetch("Two");
        var purse = Resources.Load<GameObject>("Templates/Purse")!;

        // The load has used up what was read ahead, so nothing is left waiting for this path.
        Assert.False(SceneFile.IsPrefetched("Templates/Purse"));
        Assert.False(purse.InScene);
        Assert.Equal(4f, purse.Transform.Children[0].GameObject.GetComponent<SampleBehaviour>()!.Speed);
        // Neither reading ahead nor loading a template may add anything to the world; only
        // LoadScene below does.
        Assert.Empty(host.World.Roots);

        var scene = SceneFile.LoadScene("Two");
        Assert.Equal(["First", "Second"], scene.Select(g => g.Name));
        Assert.All(scene, g => Assert.True(g.InScene));
        Assert.Same(scene[1], scene[0].GetComponent<SampleBehaviour>()!.Partner);
        // Second copies Coin without overrides and must have speed 1. The 4 set inside Purse must
        // not have leaked into the shared template.
        Assert.Equal(1f, scene[1].GetComponent<SampleBehaviour>()!.Speed);
        Assert.Equal(["First", "Second"], host.World.Roots.Select(g => g.Name));
        Assert.Equal(0, log.Count(LogSeverity.Error));

        // A file that is not there is reported once, as a load of it alone reports it; a template
        // loaded already is not read again.
        SceneFile.Prefetch("Missing");
        SceneFile.Prefetch("Templates/Purse");
        // Purse is in the resource cache since the load above, so asking for it again leaves
        // nothing waiting.
        Assert.False(SceneFile.IsPrefetched("Templates/Purse"));
        // A missing file gives an empty scene and a logged error, not an exception.
        Assert.Empty(SceneFile.LoadScene("Missing"));
        var line = Assert.Single(log.Entries, e => e.Severity == LogSeverity.Error);
        Assert.Equal("Scene file \"Missing\" was not found.", line.Text);
    }

    /// <summary>A fresh folder the resources are read from while it lives; the content root and the cache are put back after.</summary>
    private sealed class ContentFolder : IDisposable
    {
        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("scenefile");
        /// <summary>
        /// Field initializers run before the constructor body, so this keeps the root from before
        /// the change.
        /// </summary>
        private readonly string _oldRoot = Resources.ContentRoot;

        public ContentFolder()
        {
            Resources.ContentRoot = _dir.FullName;
            // The tests use the same paths, such as Templates/Coin, with different contents.
            // Without an empty cache a test could get an object that an earlier one loaded.
            Resources.ClearCache();
        }

        public string Root => _dir.FullName;

        public void Dispose()
        {
            // The root is put back and the cache emptied before the folder goes, so later loads
            // neither look in a deleted folder nor return objects read from it.
            Resources.ContentRoot = _oldRoot;
            Resources.ClearCache();
            _dir.Delete(recursive: true);
        }
    }
}
