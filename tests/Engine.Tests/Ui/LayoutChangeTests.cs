/*
 * Runs the interface's partial layout against a full one over a small scene of two canvases, which
 * the constructor builds and settles with three frames. For a named change, Make applies it, a
 * frame lays it out, and Snapshot turns the result into lines of text; a rebuild with
 * LayOutEverything on then gives the lines to compare with. The random test applies its own mix of
 * changes over 200 frames and also checks the kept drawing list against DrawListAfresh. Screen
 * size and input are static state, so the constructor and Dispose both reset them.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.Ui;
using InputState = Engine.Input.Input;

namespace Engine.Tests.Ui;

/// <summary>
/// The interface lays out only what changed since its last layout. Each change below is made to a settled
/// tree, one frame runs, and what the player could see or touch (every element's transform and rectangle,
/// the world anchors' state, the button tints, the drawing list and the hit tests) must be what a layout
/// of the whole tree from scratch gives for the same tree.
/// </summary>
public sealed class LayoutChangeTests : IDisposable
{
    /// <summary>
    /// Screen points for the hit tests, all inside the 540 by 960 screen the constructor sets. Each
    /// one adds a line to a full snapshot, so a change in what lies topmost at a point shows even
    /// if no rectangle moved.
    /// </summary>
    private static readonly Vector2[] _probes = [new(5, 5), new(100, 880), new(270, 480), new(300, 300), new(40, 900), new(500, 60), new(200, 700)];

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// What Snapshot walks, in order of creation. Element fills it; the two root canvases and
    /// _plain are not in it, so those show only through what they do to the elements below them.
    /// </summary>
    private readonly List<RectTransform> _elements = [];
    private readonly Camera _camera;
    private readonly Transform _target;
    private readonly Canvas _canvas;
    private readonly Canvas _side;
    private readonly RectTransform _panel;
    private readonly RectTransform _row;
    private readonly RectTransform _box;
    private readonly RectTransform _inner;
    private readonly RectTransform _frame;
    private readonly RectTransform _marker;
    private readonly RectTransform _badge;
    /// <summary>
    /// An object without a RectTransform between _box and the element "under plain", so the tree
    /// has a gap that layout has to cross.
    /// </summary>
    private readonly GameObject _plain;
    private readonly Text _label;
    private readonly Button _button;
    /// <summary>
    /// The three anchors differ in what can move them: this one follows a Transform, _rider has a
    /// fixed point but sits under the marker that this one moves, and _onPanel has a fixed point
    /// under a panel that changes place and size.
    /// </summary>
    private readonly WorldAnchor _follower;
    private readonly WorldAnchor _rider;
    private readonly WorldAnchor _onPanel;

    /// <summary>
    /// Builds the same tree for every test case. Parents are made before their children, since
    /// Element needs the parent's Transform, and the frames come last so that a test starts from a
    /// finished layout.
    /// </summary>
    public LayoutChangeTests()
    {
        InputState.Reset();
        InputState.SetScreenSize(new Vector2(540, 960));
        var cameraGo = new GameObject("camera");
        _camera = cameraGo.AddComponent<Camera>();
        // The camera looks forward and down along +z, with the target at z = 5 in front of it. The
        // changes that need a point behind the camera use z = -12, six units further back than the
        // camera.
        cameraGo.Transform.Position = new Vector3(0, 4, -6);
        cameraGo.Transform.LookAt(new Vector3(0, 0, 4));
        _target = new GameObject("target").Transform;
        _target.Position = new Vector3(1, 0.5f, 5);

        _canvas = MakeCanvas("canvas", 0);
        _panel = Element(_canvas.Transform, "panel", new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), new(-60f, -300f), new(0f, 40f));
        // The group and the mask sit high in the tree, over the row, the box, the label and the
        // button, so that one change to either has to reach many drawn items.
        _panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.8f;
        _panel.GameObject.AddComponent<Mask>();
        _row = Element(_panel.Transform, "row", new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(-20f, 160f), new(0f, -10f));
        _box = Element(_row.Transform, "box", new(1f, 0f), new(1f, 1f), new(1f, 0.5f), new(300f, -20f), new(-10f, 0f));
        _inner = Element(_box.Transform, "inner", new(0f, 0f), new(0.5f, 1f), new(0f, 0f), new(0f, 0f), new(4f, 4f));
        _plain = new GameObject("plain");
        _plain.Transform.SetParent(_box.Transform, false);
        Element(_plain.Transform, "under plain", new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), new(-8f, -8f), new(2f, 1f));
        _label = Element(_row.Transform, "label", new(0f, 0f), new(0.5f, 1f), new(0f, 0.5f), new(0f, 0f), new(12f, 0f), image: false).GameObject.AddComponent<Text>();
        _label.Value = "12 / 40";
        var buttonRect = Element(_panel.Transform, "button", new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(400f, 140f), new(0f, 30f));
        _button = buttonRect.GameObject.AddComponent<Button>();
        // The tint line of a snapshot holds only red and alpha. This colour puts both below 1, at
        // 0.5 and 0.7, so the disabled state can show in either number.
        _button.Colors.DisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.7f);
        _onPanel = Element(_panel.Transform, "on panel", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(30f, 30f), Vector2.Zero).GameObject.AddComponent<WorldAnchor>();
        _onPanel.WorldPoint = new Vector3(-1, 0, 6);

        // The marker is moved by its own anchor, and it carries a plain child and a second
        // anchored element. Moving it must therefore carry the badge along while the rider still
        // lands on its own world point.
        _marker = Element(_canvas.Transform, "marker", Vector2.Zero, Vector2.Zero, new(0.5f, 0f), new(80f, 40f), Vector2.Zero);
        _follower = _marker.GameObject.AddComponent<WorldAnchor>();
        _follower.Target = _target;
        _follower.WorldOffset = new Vector3(0, 1, 0);
        _badge = Element(_marker.Transform, "badge", new(1f, 1f), new(1f, 1f), new(0.5f, 0.5f), new(24f, 24f), new(-4f, -4f));
        _rider = Element(_marker.Transform, "rider", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(16f, 16f), Vector2.Zero).GameObject.AddComponent<WorldAnchor>();
        _rider.WorldPoint = new Vector3(2, 1, 8);

        _side = MakeCanvas("side", 1);
        _frame = Element(_side.Transform, "frame", new(1f, 0f), new(1f, 0f), new(1f, 0f), new(200f, 300f), new(-20f, 20f));
        Element(_frame.Transform, "inside", new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), new(-10f, -10f), Vector2.Zero);
        // Lets layout and anchors come to rest, so that whatever a test sees afterwards comes from
        // its own change and not from building the tree.
        _host.Frames(3);
    }

    /// <summary>
    /// Several changes leave the screen at 600 by 900. The size is static, so it is put back here
    /// for whichever test class runs next.
    /// </summary>
    public void Dispose()
    {
        InputState.Reset();
        InputState.SetScreenSize(new Vector2(540, 960));
        _host.Dispose();
    }

    /// <summary>
    /// Gives each name twice, without and with a draw callback, because the drawing list may be
    /// asked for at a different moment in each case.
    /// </summary>
    public static TheoryData<string, bool> Changes()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in ChangeNames)
        {
            data.Add(name, false);
            data.Add(name, true);
        }

        return data;
    }

    /// <summary>
    /// The names the theory runs. Each needs a case in Make, which throws on a name it does not
    /// know; a case added there without its name here is not run by the theory.
    /// </summary>
    private static readonly string[] ChangeNames =
    [
        "nothing", "text", "size of a parent", "anchors", "pivot", "anchored position", "transform moved from outside",
        "element switched off", "element switched on", "parent switched off and on", "changed while switched off",
        "resized while switched off", "moved to another parent", "moved to another parent, place kept", "sibling order",
        "sort order", "screen resized", "canvas scale", "canvas scale mode", "canvas switched off", "canvas switched on",
        "canvas moved", "target moved", "target removed", "camera moved", "camera turned", "camera field of view",
        "world offset", "canvas offset", "anchor switched off", "anchor switched on", "anchor parent placed again",
        "button not interactable", "image added", "element part added", "canvas component switched on", "element added", "element destroyed", "nested canvas drawn apart",
        "followed point behind the camera", "camera moved over a switched off canvas",
        "graphic colour", "graphic switched off", "graphic switched on", "hit test switched off", "state tint",
        "group alpha", "group switched off", "group ignores parents", "group blocks no pointer", "mask switched off",
        "mask graphic hidden", "element destroyed at the last frame's end", "image removed", "shown behind the camera",
        "world anchor component added", "anchor switched off, point behind", "anchor switched on, point behind", "nested canvas under a group", "element's rectangle removed",
        "anchored element moved to another canvas, then the camera moved",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_layout_after_a_change_is_the_layout_of_the_whole_tree(string change, bool drawn)
    {
        if (drawn)
        {
            // An empty callback is enough to give the frames a draw step. The extra frame gets the
            // first drawn frame over with before the change is made.
            _host.World.Draw = static () => { };
            _host.Frame();
        }

        // The drawing list of the settled tree is kept: what follows builds on it.
        _ = UiSystem.Current.DrawList;
        // Make may run frames of its own for changes that need a state in between, but leaves its
        // last step for the frame that follows here.
        Make(change);
        _host.Frame();
        // Must be read before the full rebuild, which writes to the same transforms and would
        // replace the very result under test.
        var changed = Snapshot();

        // Stays on until the test ends, so the second snapshot's reads of the drawing list and the
        // hit tests also belong to the full layout.
        UiSystem.Current.LayOutEverything = true;
        UiSystem.Current.Rebuild();
        var whole = Snapshot();

        Assert.Equal(whole, changed);
    }

    // The comparison above finds a change the layout missed only where laying out moves something: these
    // changes do.
    [Theory]
    [InlineData("size of a parent")]
    [InlineData("camera moved")]
    [InlineData("resized while switched off")]
    public void A_change_shows_only_once_laid_out(string change)
    {
        Make(change);
        // Leaves out the drawing list and the hit tests, so only the stored transforms,
        // rectangles, tints and anchor states are read, before any frame has dealt with the
        // change. If this equalled the later snapshot, the main comparison would prove nothing for
        // the change.
        var unlaid = Snapshot(rebuild: false);
        _host.Frame();

        Assert.NotEqual(unlaid, Snapshot(rebuild: false));
    }

    // Only canvases that are switched on are laid out: a world anchor under one that is off stays where it
    // was while the camera moves, and follows once the canvas is back.
    [Fact]
    public void A_world_anchor_under_a_switched_off_canvas_follows_only_once_it_is_back()
    {
        // Switches off the component, not the object. The frame after it comes before the position
        // is recorded, so that the recorded place is one from when the canvas was already off.
        _canvas.Enabled = false;
        _host.Frame();
        var before = _marker.Transform.Position;
        _camera.Transform.Position += new Vector3(0.3f, 0.1f, 0.2f);
        _host.Frame();
        Assert.Equal(Bits(before), Bits(_marker.Transform.Position));

        // The camera does not move again here. The anchor has to catch up with a move made while
        // its canvas was off, which a check for camera movement in the current frame alone would
        // miss.
        _canvas.Enabled = true;
        _host.Frame();
        Assert.NotEqual(Bits(before), Bits(_marker.Transform.Position));
        // Having moved is not enough: the caught-up layout must also equal a full one, bit for
        // bit.
        var followed = Snapshot();
        UiSystem.Current.LayOutEverything = true;
        UiSystem.Current.Rebuild();
        Assert.Equal(Snapshot(), followed);
    }

    // A frame in which nothing the interface shows changed leaves every element's transform as it was
    // (followed elements are not written again over the same point).
    [Fact]
    public void A_frame_without_changes_moves_no_element()
    {
        var versions = new int[_elements.Count];
        for (var i = 0; i < _elements.Count; i++)
        {
            // The matrix is read before the version, so anything that reading it does to the
            // version is already in the recorded number.
            _ = _elements[i].Transform.LocalToWorldMatrix;
            versions[i] = _elements[i].Transform.Version;
        }

        _host.Frames(3);
        for (var i = 0; i < _elements.Count; i++)
        {
            // Compares versions, not positions, because a write of the same value would leave the
            // position equal. The message names the element that was touched.
            Assert.True(versions[i] == _elements[i].Transform.Version, _elements[i].Name + " was written");
        }
    }

    // Changes at random, several a frame, drawn or not: after every frame the kept drawing list is the list
    // a walk of every element builds from the same layout, item for item and bit for bit, and every few
    // frames the layout and the list are those of a layout of the whole tree.
    [Theory]
    [InlineData(3, false)]
    [InlineData(3, true)]
    [InlineData(11, true)]
    [InlineData(29, true)]
    public void The_kept_drawing_list_follows_any_mix_of_changes(int seed, bool drawn)
    {
        // Drawn, the list is compared where the drawing reads it: objects destroyed in the frame go after it.
        var compared = 0;
        // Counts the comparisons made inside the draw callback. If the callback did not run, its
        // assertion would be skipped without a failure, so the count is checked at the end.
        if (drawn)
        {
            // Set once before the loop and run within each frame. The list built afresh is the
            // expected side and the kept list the actual one.
            _host.World.Draw = () =>
            {
                Assert.Equal(Items(UiSystem.Current.DrawListAfresh()), Items(UiSystem.Current.DrawList));
                compared++;
            };
        }

        // The fixed seed makes a failure repeatable. Adding, removing or reordering any draw from
        // this generator changes all that follows, and so changes what each seed covers.
        var random = new Random(seed);
        var graphics = new List<Graphic>();
        foreach (var e in _elements)
        {
            if (e.GetComponent<Graphic>() is { } g)
            {
                graphics.Add(g);
            }
        }

        // The second group goes on the badge, under the follower's marker, and the second mask
        // goes on the frame of the other canvas, so that both kinds are present on either side of
        // elements changing parents.
        var groups = new List<CanvasGroup> { _panel.GetComponent<CanvasGroup>()!, _badge.GameObject.AddComponent<CanvasGroup>() };
        var masks = new List<Mask> { _panel.GetComponent<Mask>()!, _frame.GameObject.AddComponent<Mask>() };
        var anchors = new List<WorldAnchor> { _follower, _rider, _onPanel };
        for (var frame = 0; frame < 200; frame++)
        {
            // Makes zero to three changes. Zero comes up in about a quarter of the frames, so the
            // kept list is also checked where nothing was touched between two busy frames.
            for (var change = random.Next(4); change > 0; change--)
            {
                // Pruned before each pick, since an earlier change may have destroyed an element
                // together with its children. The element and the graphic are drawn separately and
                // mostly belong to different objects.
                _elements.RemoveAll(e => e.IsDestroyed);
                graphics.RemoveAll(g => g.IsDestroyed);
                var e = _elements[random.Next(_elements.Count)];
                var g = graphics[random.Next(graphics.Count)];
                // Draws 0 to 15; the default case takes 15, so each kind of change is equally
                // likely. A new case needs the bound raised with it.
                switch (random.Next(16))
                {
                    case 0:
                        e.Transform.LocalPosition += new Vector3(random.Next(-20, 21), random.Next(-20, 21), 0f);
                        break;
                    case 1:
                        g.Color = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), random.NextSingle());
                        break;
                    case 2:
                        g.Enabled = !g.Enabled;
                        break;
                    case 3:
                        e.GameObject.SetActive(!e.GameObject.ActiveSelf);
                        break;
                    case 4:
                        var parent = _elements[random.Next(_elements.Count)];
                        // A parent from below the element would close a loop in the tree, so such
                        // a pick is dropped and the frame simply gets one change fewer. Parents
                        // come from both canvases, so elements also move between them.
                        if (!parent.Transform.IsChildOf(e.Transform) && e.GetComponent<Canvas>() is null)
                        {
                            e.SetParent(parent.Transform, random.Next(2) == 0);
                        }

                        break;
                    case 5:
                        if (e.Transform.Parent is not null)
                        {
                            e.Transform.SetSiblingIndex(random.Next(3));
                        }

                        break;
                    case 6:
                        var group = groups[random.Next(groups.Count)];
                        // All four settings are written together. The group is enabled three times
                        // in four, blocks pointers two times in three and ignores its parents one
                        // time in three, so that combinations come up and not just single
                        // switches.
                        group.Alpha = random.NextSingle();
                        group.BlocksRaycasts = random.Next(3) != 0;
                        group.IgnoreParentGroups = random.Next(3) == 0;
                        group.Enabled = random.Next(4) != 0;
                        break;
                    case 7:
                        var mask = masks[random.Next(masks.Count)];
                        mask.Enabled = random.Next(3) != 0;
                        mask.ShowMaskGraphic = random.Next(2) == 0;
                        break;
                    case 8:
                        _camera.Transform.Position += new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
                        break;
                    case 9:
                        // One time in five the target goes to z = -12, behind where the camera
                        // starts; otherwise x lies between -2 and 2 at z = 5. Anchors therefore
                        // keep passing between hidden and shown.
                        _target.Position = random.Next(5) == 0 ? new Vector3(0, 4, -12) : new Vector3(random.NextSingle() * 4f - 2f, 0.5f, 5f);
                        break;
                    case 10:
                        var anchor = anchors[random.Next(anchors.Count)];
                        // Unlike the elements and graphics, this list is not pruned, so an anchor
                        // destroyed with its object is passed over here.
                        if (anchor.IsAlive())
                        {
                            anchor.Enabled = !anchor.Enabled;
                            anchor.HideWhenBehind = random.Next(2) == 0;
                        }

                        break;
                    case 11:
                        g.RaycastTarget = !g.RaycastTarget;
                        g.StateTint = new Color(1f, random.NextSingle(), 1f, random.NextSingle());
                        break;
                    case 12:
                        e.SizeDelta += new Vector2(random.Next(-10, 11), random.Next(-10, 11));
                        break;
                    case 13:
                        // Destroys one time in three, and only while more than eight elements are
                        // listed; otherwise a child is added. This keeps removals from emptying
                        // the lists that the picks are drawn from.
                        if (_elements.Count > 8 && e.GetComponent<Canvas>() is null && random.Next(3) == 0)
                        {
                            EngineObject.Destroy(e.GameObject);
                        }
                        else
                        {
                            // The child stretches over its parent, less 4 each way. Its name
                            // carries the frame number, so a differing line tells when it was
                            // made, though two added in one frame share the name. Element lists it
                            // in _elements, but graphics has to be filled by hand.
                            var added = Element(e.Transform, "added " + frame, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-4f, -4f), Vector2.Zero);
                            graphics.Add(added.GetComponent<Graphic>()!);
                        }

                        break;
                    case 14:
                        _canvas.Transform.Position += new Vector3(random.Next(-5, 6), random.Next(-5, 6), 0f);
                        break;
                    default:
                        // Gives -1, 0 or 1 against the other canvas at 0, so the side canvas comes
                        // below it, above it, or level with it, where something other than the
                        // order must decide.
                        _side.SortingOrder = random.Next(-1, 2);
                        break;
                }
            }

            _host.Frame();
            // Without a draw callback, the same comparison is made once the frame is over.
            if (!drawn)
            {
                Assert.Equal(Items(UiSystem.Current.DrawListAfresh()), Items(UiSystem.Current.DrawList));
            }

            // True at frames 9, 19 and so on up to 199, twenty times in all. The full rebuild
            // writes over the tree, so an error in the partial layout has to show within ten
            // frames or it is wiped out.
            if (frame % 10 == 9)
            {
                var changed = Snapshot();
                UiSystem.Current.LayOutEverything = true;
                UiSystem.Current.Rebuild();
                // Switched off again before the next frame; otherwise the rest of the run would
                // compare one full layout with another.
                UiSystem.Current.LayOutEverything = false;
                Assert.Equal(Snapshot(), changed);
            }
        }

        // One comparison for each of the 200 frames when drawn, none otherwise. A higher count
        // would mean that something besides the frames, such as Rebuild, had run the callback.
        Assert.Equal(drawn ? 200 : 0, compared);
    }

    /// <summary>
    /// Writes one line per item in list order, so two lists with the same items in a different
    /// order are not equal.
    /// </summary>
    private static List<string> Items(IReadOnlyList<UiDrawItem> list)
    {
        var lines = new List<string>();
        foreach (var item in list)
        {
            // The clip rectangle is written even for an item that is not clipped, so one left over
            // from an earlier state shows as a difference.
            lines.Add(item.Graphic.Name + " " + Bits(item.BottomLeft) + Bits(item.TopLeft) + Bits(item.TopRight) + Bits(item.BottomRight)
                + " colour " + Bits(item.Color.R) + Bits(item.Color.G) + Bits(item.Color.B) + Bits(item.Color.A)
                + " clip " + item.Clipped + " " + Bits(item.Clip.X) + Bits(item.Clip.Y) + Bits(item.Clip.Width) + Bits(item.Clip.Height)
                + " scale " + Bits(item.Scale) + " visible " + item.Visible + " hit " + item.Hittable);
        }

        return lines;
    }

    /// <summary>
    /// Applies one named change and leaves its last step not yet laid out; the caller runs the
    /// frame for it. Cases with frames inside do so to have the state in between laid out first.
    /// </summary>
    private void Make(string change)
    {
        switch (change)
        {
            case "nothing":
                break;
            case "text":
                _label.Value = "13 / 40";
                break;
            case "size of a parent":
                _row.SizeDelta = new Vector2(-60f, 220f);
                break;
            case "anchors":
                _box.AnchorMin = new Vector2(0.5f, 0f);
                break;
            case "pivot":
                _row.Pivot = new Vector2(0.25f, 1f);
                break;
            case "anchored position":
                _box.AnchoredPosition = new Vector2(-30f, 12f);
                break;
            case "transform moved from outside":
                // Writes positions past the rectangle's own properties, on a parent and its child
                // at once. The layout has to notice this without any anchor, size or pivot having
                // been set.
                _row.Transform.LocalPosition += new Vector3(7f, -3f, 0f);
                _box.Transform.LocalPosition = new Vector3(0.3f, 0.7f, 0f);
                break;
            case "element switched off":
                _box.GameObject.SetActive(false);
                break;
            case "element switched on":
                // Without the frame in between, off and on would cancel out before any layout saw
                // the element as off.
                _box.GameObject.SetActive(false);
                _host.Frame();
                _box.GameObject.SetActive(true);
                break;
            case "parent switched off and on":
                _panel.GameObject.SetActive(false);
                _host.Frame();
                _panel.GameObject.SetActive(true);
                break;
            case "changed while switched off":
                _row.GameObject.SetActive(false);
                _host.Frame();
                // These are changed while the row is off and a frame passes before it returns, so
                // the layout may not forget them just because it skipped the elements in that
                // frame.
                _box.SizeDelta = new Vector2(120f, 10f);
                _inner.Pivot = new Vector2(1f, 1f);
                _host.Frame();
                _row.GameObject.SetActive(true);
                break;
            case "resized while switched off":
                _row.GameObject.SetActive(false);
                _host.Frame();
                // No element is written here; only the screen changes, while the row is off.
                // Coming back, the row must take the size of the new screen.
                InputState.SetScreenSize(new Vector2(600, 900));
                _host.Frame();
                _row.GameObject.SetActive(true);
                break;
            case "moved to another parent":
                _box.SetParent(_frame.Transform, worldPositionStays: false);
                break;
            case "moved to another parent, place kept":
                _box.SetParent(_frame.Transform);
                break;
            case "sibling order":
                // The row starts with the box before the label. The first call leaves that order
                // as it is and the second puts the label in front, so the two end up swapped.
                _box.Transform.SetAsFirstSibling();
                _label.Transform.SetAsFirstSibling();
                break;
            case "sort order":
                _side.SortingOrder = -1;
                break;
            case "screen resized":
                InputState.SetScreenSize(new Vector2(600, 900));
                break;
            case "canvas scale":
                _canvas.MatchWidthOrHeight = 1f;
                _canvas.ReferenceResolution = new Vector2(1000f, 2000f);
                break;
            case "canvas scale mode":
                _side.ScaleMode = CanvasScaleMode.ConstantPixelSize;
                _side.ConstantScale = 0.75f;
                break;
            case "canvas switched off":
                _side.GameObject.SetActive(false);
                break;
            case "canvas switched on":
                _side.GameObject.SetActive(false);
                _host.Frame();
                // Resized while off and switched on with no frame in between, so the waiting
                // change and the return arrive in the same layout.
                _frame.SizeDelta = new Vector2(260f, 120f);
                _side.GameObject.SetActive(true);
                break;
            case "canvas moved":
                _canvas.Transform.Position = new Vector3(30f, -20f, 0f);
                break;
            case "target moved":
                _target.Position += new Vector3(-0.5f, 0.25f, 1f);
                break;
            case "target removed":
                // Without a target the anchor goes by its WorldPoint, as _rider does, so a point
                // is given along with the removal.
                _follower.Target = null;
                _follower.WorldPoint = new Vector3(0.5f, 0f, 7f);
                break;
            case "camera moved":
                _camera.Transform.Position += new Vector3(0.3f, 0.1f, 0.2f);
                break;
            case "camera turned":
                _camera.Transform.LookAt(new Vector3(1, 0, 5));
                break;
            case "camera field of view":
                _camera.FieldOfView = 62f;
                break;
            case "world offset":
                _follower.WorldOffset = new Vector3(0, 1.5f, 0);
                break;
            case "canvas offset":
                _follower.CanvasOffset = new Vector2(0f, 30f);
                break;
            case "anchor switched off":
                // With the anchor off, the anchored position decides the marker's place again, and
                // the same layout has to take it there.
                _follower.Enabled = false;
                _marker.AnchoredPosition = new Vector2(100f, 100f);
                break;
            case "anchor switched on":
                _follower.Enabled = false;
                _host.Frame();
                // The marker is laid out at (100, 100) while the anchor is off. Switched on, the
                // anchor must pull it back, although neither the target nor the camera has moved.
                _marker.AnchoredPosition = new Vector2(100f, 100f);
                _host.Frame();
                _follower.Enabled = true;
                break;
            case "anchor parent placed again":
                // Neither the camera nor the world point of _onPanel changes, but the point has to
                // be worked out again because the panel it is placed in has moved and changed
                // size.
                _panel.SizeDelta = new Vector2(-100f, -200f);
                _panel.AnchoredPosition = new Vector2(10f, 0f);
                break;
            case "button not interactable":
                _button.Interactable = false;
                break;
            case "image added":
                _label.GameObject.AddComponent<Image>();
                break;
            case "element part added":
                // Fills the gap between the box and "under plain", whose rectangle now has a
                // different parent to lie in. The new part is not in _elements, so that child is
                // where the change shows.
                _plain.AddComponent<RectTransform>();
                break;
            case "canvas component switched on":
                // Switches the component where "canvas switched on" switches the object. The
                // screen also changes while it is off, so both the canvas's scale and the frame's
                // pivot have to catch up.
                _side.Enabled = false;
                _host.Frame();
                _frame.Pivot = new Vector2(0.5f, 0f);
                InputState.SetScreenSize(new Vector2(600, 900));
                _host.Frame();
                _side.Enabled = true;
                break;
            case "element added":
                // A parent and its child are new in the same frame, so the child's rectangle
                // depends on one that has not been laid out before.
                var added = Element(_box.Transform, "added", new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 30f), new(0f, 5f));
                Element(added.Transform, "added child", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10f, 10f), Vector2.Zero);
                break;
            case "element destroyed":
                // Taken off the list first, because Snapshot would otherwise go on to read the
                // destroyed element's transform and rectangle.
                _elements.Remove(_inner);
                EngineObject.DestroyImmediate(_inner.GameObject);
                break;
            case "nested canvas drawn apart":
                // Order 5 is above both root canvases, at 0 and 1, so the box and what hangs under
                // it leave their place in the panel's drawing order.
                var nested = _box.GameObject.AddComponent<Canvas>();
                nested.OverrideSorting = true;
                nested.SortingOrder = 5;
                break;
            case "followed point behind the camera":
                _target.Position = new Vector3(0, 4, -12);
                break;
            case "camera moved over a switched off canvas":
                // The canvas is still off when the last frame runs, so the full layout too has to
                // leave its anchors where they were.
                _canvas.Enabled = false;
                _host.Frame();
                _camera.Transform.Position += new Vector3(0.3f, 0.1f, 0.2f);
                break;
            case "graphic colour":
                _badge.GetComponent<Image>()!.Color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
                break;
            case "graphic switched off":
                _inner.GetComponent<Image>()!.Enabled = false;
                break;
            case "graphic switched on":
                _inner.GetComponent<Image>()!.Enabled = false;
                _host.Frame();
                _inner.GetComponent<Image>()!.Enabled = true;
                break;
            case "hit test switched off":
                _box.GetComponent<Image>()!.RaycastTarget = false;
                break;
            case "state tint":
                _box.GetComponent<Image>()!.StateTint = new Color(0.5f, 0.5f, 0.5f, 0.25f);
                break;
            case "group alpha":
                _panel.GetComponent<CanvasGroup>()!.Alpha = 0.3f;
                break;
            case "group switched off":
                _panel.GetComponent<CanvasGroup>()!.Enabled = false;
                break;
            case "group ignores parents":
                // The new group gets a frame of its own, so the change under test is made to a
                // group the layout already knows and not to one just added.
                var inner = _row.GameObject.AddComponent<CanvasGroup>();
                _host.Frame();
                inner.IgnoreParentGroups = true;
                inner.Alpha = 0.6f;
                break;
            case "group blocks no pointer":
                _panel.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
                break;
            case "mask switched off":
                _panel.GetComponent<Mask>()!.Enabled = false;
                break;
            case "mask graphic hidden":
                _panel.GetComponent<Mask>()!.ShowMaskGraphic = false;
                break;
            case "element destroyed at the last frame's end":
                _elements.Remove(_box);
                _elements.Remove(_inner);
                // This kind of destroying waits for the end of the frame. The frame run here still
                // has the box, and the caller's frame is the first without it.
                EngineObject.Destroy(_box.GameObject);
                _host.Frame();
                break;
            case "image removed":
                // Only the picture goes. The object and its rectangle stay and still place the
                // elements under the box.
                EngineObject.DestroyImmediate(_box.GetComponent<Image>()!);
                break;
            case "shown behind the camera":
                // The frame lets the marker be hidden first; the setting alone must then bring it
                // back, with the target still behind the camera.
                _target.Position = new Vector3(0, 4, -12);
                _host.Frame();
                _follower.HideWhenBehind = false;
                break;
            case "world anchor component added":
                _badge.GameObject.AddComponent<WorldAnchor>().WorldPoint = new Vector3(0, 4, -12);
                break;
            case "anchor switched off, point behind":
                _target.Position = new Vector3(0, 4, -12);
                _host.Frame();
                _follower.Enabled = false;
                break;
            case "anchor switched on, point behind":
                _follower.Enabled = false;
                _label.GameObject.SetActive(false);
                _host.Frame();
                // Reading the list here makes sure one is kept from before the target goes behind
                // the camera. Switching the anchor on must then take the marker's items out of
                // that list.
                _ = UiSystem.Current.DrawList;
                _target.Position = new Vector3(0, 4, -12);
                _host.Frame();
                _follower.Enabled = true;
                break;
            case "element's rectangle removed":
                _elements.Remove(_inner);
                // Destroys the RectTransform component alone and leaves its object in the tree.
                EngineObject.DestroyImmediate(_inner);
                break;
            case "anchored element moved to another canvas, then the camera moved":
                // The side canvas gets another position and scale than the first one. After the
                // marker has moved there, the last camera move places it correctly only if the
                // anchor works with the new canvas's numbers and keeps none from the old.
                _side.Transform.Position = new Vector3(15f, 5f, 0f);
                _side.ScaleMode = CanvasScaleMode.ConstantPixelSize;
                _side.ConstantScale = 0.75f;
                _camera.Transform.Position += new Vector3(-0.2f, 0.1f, 0f);
                _host.Frame();
                _marker.SetParent(_side.Transform, worldPositionStays: false);
                _host.Frame();
                _camera.Transform.Position += new Vector3(0.3f, 0.1f, 0.2f);
                break;
            case "nested canvas under a group":
                // The row is now drawn by a canvas of its own, at order 3. A later change of the
                // panel's alpha, from 0.8 to 0.5, still has to reach the items in it.
                var apart = _row.GameObject.AddComponent<Canvas>();
                apart.OverrideSorting = true;
                apart.SortingOrder = 3;
                _host.Frame();
                _panel.GetComponent<CanvasGroup>()!.Alpha = 0.5f;
                break;
            default:
                // A misspelt name fails here; if it were let through it would act as "nothing" and
                // the test would pass.
                throw new ArgumentException("No change named " + change + ".", nameof(change));
        }
    }

    /// <summary>What the player could see or touch, floats as bits: a single ulp shows.</summary>
    private List<string> Snapshot(bool rebuild = true)
    {
        var lines = new List<string>();
        foreach (var e in _elements)
        {
            var t = e.Transform;
            var r = e.Rect;
            lines.Add(e.Name + " local " + Bits(t.LocalPosition) + " world " + Bits(t.Position) + " rect " + Bits(r.X) + Bits(r.Y) + Bits(r.Width) + Bits(r.Height));
            // An element without a graphic, or below without an anchor, gives no line at all, so a
            // component that is missing on one side changes the number of lines.
            if (e.GetComponent<Graphic>() is { } g)
            {
                lines.Add(e.Name + " tint " + Bits(g.StateTint.R) + Bits(g.StateTint.A));
            }

            if (e.GetComponent<WorldAnchor>() is { } a)
            {
                lines.Add(e.Name + " behind " + a.IsBehindCamera);
            }
        }

        // Returns before the drawing list and the hit tests are asked for, leaving only what is
        // stored on the elements.
        if (!rebuild)
        {
            return lines;
        }

        lines.AddRange(Items(UiSystem.Current.DrawList));

        foreach (var p in _probes)
        {
            // A point that hits nothing is written as a dash, so it keeps its line and a hit that
            // was lost shows up as a difference.
            lines.Add("hit " + p + " " + (UiSystem.Current.Raycast(p)?.Name ?? "-"));
        }

        return lines;
    }

    /// <summary>
    /// Eight hex digits of the float's bits: 1 becomes 3f800000. Equal text means equal bits, so 0
    /// and -0 differ, while a NaN equals itself if its bits are the same. The space at the end
    /// keeps joined numbers apart.
    /// </summary>
    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture) + " ";

    private static string Bits(Vector2 v) => Bits(v.X) + Bits(v.Y);

    private static string Bits(Vector3 v) => Bits(v.X) + Bits(v.Y) + Bits(v.Z);

    /// <summary>
    /// Makes a root object with its RectTransform already in place when the canvas is added. The
    /// root is not listed in _elements.
    /// </summary>
    private static Canvas MakeCanvas(string name, int order)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>
    /// Use this and not UiTests.Element directly: an element that is not listed here gets no line
    /// of its own for its transform and rectangle. With image off, the caller can put another
    /// component there, as the label does with its Text.
    /// </summary>
    private RectTransform Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 pos, bool image = true)
    {
        var rect = UiTests.Element(parent, name, anchorMin, anchorMax, pivot, size, pos, image);
        _elements.Add(rect);
        return rect;
    }
}
