/*
 * Instantiates a template whose DataHolder carries records, lists, arrays and a struct, then
 * compares the copy with its source field by field. The checks go from identity (NotSame) to
 * content, and end by writing through the copy and reading the template again. The nested types
 * supply the shapes under test, including a reference into the template's own tree and a field
 * left out of scene data.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Engine.Tests.Core;

/// <summary>What a copy of a template holds: its own scene data, however that data is shaped.</summary>
public sealed class CopyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_copy_owns_its_records_arrays_and_lists_and_keeps_what_each_holds()
    {
        var template = GameObject.CreateTemplate("tpl");
        var child = GameObject.CreateTemplate("child");
        // The child must hang under the template before the copy is made, so that Pose.Target
        // points inside the copied tree and has a counterpart there.
        child.Transform.SetParent(template.Transform);
        var data = template.AddComponent<DataHolder>();
        data.Part = new Part { Size = new Vector3(1, 2, 3), Name = "leaf", Count = 4 };
        data.Parts = [new Part { Name = "a" }, new Part { Name = "b" }];
        data.Points = [new Vector3(1, 0, 0), new Vector3(0, 1, 0)];
        data.Weights = [0.5f, 2f];
        data.Names = ["x", "y"];
        data.Pose = new Pose { At = new Vector3(5, 6, 7), Target = child.Transform };
        // Scratch gets 3 so that it differs both from its initial 11 and from zero. Reading 11 on
        // the copy then shows that the value was neither carried over nor merely left blank.
        data.Note = new Note { Text = "kept", Scratch = 3 };

        var copied = EngineObject.Instantiate(template).GetComponent<DataHolder>()!;

        Assert.NotSame(data.Part, copied.Part);
        Assert.Equal((new Vector3(1, 2, 3), "leaf", 4), (copied.Part!.Size, copied.Part.Name, copied.Part.Count));
        Assert.NotSame(data.Parts, copied.Parts);
        Assert.Equal(["a", "b"], copied.Parts.Select(p => p.Name));
        // A new list alone is not enough: its Part elements must be new objects too, or a change
        // to one would show on both sides.
        Assert.NotSame(data.Parts[0], copied.Parts[0]);
        Assert.NotSame(data.Points, copied.Points);
        Assert.Equal(data.Points, copied.Points);
        Assert.NotSame(data.Weights, copied.Weights);
        Assert.Equal(data.Weights, copied.Weights);
        Assert.Equal(data.Names, copied.Names);

        // A struct that points into the copied tree points at the copy; its plain fields come along.
        Assert.Equal(new Vector3(5, 6, 7), copied.Pose.At);
        Assert.Same(copied.Transform.GetChild(0), copied.Pose.Target);

        // A field that is not scene data starts as the record's constructor sets it.
        Assert.Equal(("kept", 11), (copied.Note!.Text, copied.Note.Scratch));

        // These writes go through the copy only. Had a record, list or array been shared, the
        // template would now read "changed", a zero vector or 9.
        copied.Part.Name = "changed";
        copied.Points[0] = Vector3.Zero;
        copied.Weights[0] = 9f;
        Assert.Equal("leaf", data.Part.Name);
        Assert.Equal(new Vector3(1, 0, 0), data.Points[0]);
        Assert.Equal(0.5f, data.Weights[0]);
    }

    [Serializable]
    private sealed class Part
    {
        public Vector3 Size = Vector3.One;
        public string Name = string.Empty;
        public int Count;
    }

    [Serializable]
    private sealed class Note
    {
        public string Text = string.Empty;

        /// <summary>
        /// Takes the field out of the copied data, so the copy keeps the 11 set by the initializer
        /// when its Note is constructed.
        /// </summary>
        [NonSerialized]
        public int Scratch = 11;
    }

    private struct Pose
    {
        public Vector3 At;
        public Transform? Target;
    }

    private sealed class DataHolder : Behaviour
    {
        public Part? Part;
        public List<Part> Parts = [];
        public List<Vector3> Points = [];
        public float[] Weights = [];
        public string[] Names = [];
        public Pose Pose;
        public Note? Note;
    }
}
