/*
 * Checks that the player template is complete, wired to its own parts and used by the levels, and
 * that its on-screen readouts are drawn where they belong. Structure tests look parts up by path
 * through Find or compare whole builds as text through Shape. Readout tests project world points
 * with the main camera and compare them with the bounds in the UI draw list, so they need a camera
 * and a frame run after the last change.
 */
using System.Numerics;
using System.Text;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Ropes;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Kit;
using Engine.Animation;
using Engine.Cameras;
using Engine.Core;
using Engine.Effects;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Ui;
using Game.Scripts.Models;
using Game.Testing.Kits;
using Game.Tests.Core;
using Game.Tests.Stacks;

namespace Game.Tests.Characters;

public sealed class PlayerTemplateTests
{
    private static readonly Vector3 Far = new(30, 0, 30);

    /// <summary>
    /// Each case pairs a path below the player with a component that must sit on that very object.
    /// A missing object fails inside Find, which names the absent step, while a missing component
    /// fails at the assertion.
    /// </summary>
    [Theory]
    [InlineData("", typeof(Rigidbody))]
    [InlineData("", typeof(CapsuleCollider))]
    [InlineData("", typeof(PlayerAnimationController))]
    [InlineData("", typeof(PlayerMovementBehaviour))]
    [InlineData("", typeof(PlayerRopeController))]
    [InlineData("", typeof(PlayerBehaviour))]
    [InlineData("", typeof(PlayerStackController))]
    [InlineData("", typeof(StackFullTextBehaviour))]
    [InlineData("", typeof(PlayerProgressBehaviour))]
    [InlineData("Rig", typeof(Animator))]
    [InlineData("Rig/Hips", typeof(ModelRenderer))]
    [InlineData("Rig/Hips/Spine", typeof(ModelRenderer))]
    [InlineData("Rig/Hips/Spine/Head", typeof(ModelRenderer))]
    [InlineData("Rig/Hips/Spine/ArmL", typeof(ModelRenderer))]
    [InlineData("Rig/Hips/Spine/ArmR", typeof(ModelRenderer))]
    [InlineData("Rig/Hips/LegL", typeof(ModelRenderer))]
    [InlineData("Rig/Hips/LegR", typeof(ModelRenderer))]
    [InlineData("TieParticle", typeof(ParticleEffect))]
    [InlineData("Stacks/Tail0", typeof(PlayerTailStackBehaviour))]
    [InlineData("Stacks/Tail0", typeof(TailSway))]
    [InlineData("Stacks/Tail4", typeof(PlayerTailStackBehaviour))]
    [InlineData("Stacks/Tail4/Piece0", typeof(StackPieceBehaviour))]
    [InlineData("Readouts", typeof(Canvas))]
    [InlineData("Readouts/PlayerProgressBar", typeof(WorldAnchor))]
    [InlineData("Readouts/PlayerProgressBar/Fill", typeof(Image))]
    [InlineData("Readouts/StackFullNotice", typeof(WorldAnchor))]
    [InlineData("Readouts/StackFullNotice/Text", typeof(Text))]
    [InlineData("Readouts/RopeLengthText", typeof(Text))]
    public void The_player_template_holds_every_part_of_the_player(string path, Type component)
    {
        using var w = new GoodsWorld();
        var player = WorldKit.Player(Far, null);

        var part = Find(player.Transform, path);

        Assert.NotNull(part.GameObject.GetComponent(component));
    }

    [Fact]
    public void The_template_player_wakes_with_his_parts_wired_together_and_no_content_errors()
    {
        // Recording starts before the world and the player are made, so that errors logged while
        // they wake are caught too.
        using var log = Log.Record();
        using var w = new GoodsWorld();
        WorldKit.Pool();
        var player = WorldKit.Player(Far, null);
        var forest = WorldKit.Forest(Far + new Vector3(0, 0, 6), 1, 1);
        w.Host.Run(1);

        var hub = player.PlayerProgressBehaviour!;
        Assert.Same(Find(player.Transform, "Readouts/PlayerProgressBar").GameObject, hub.Canvas);
        Assert.Same(Find(player.Transform, "Readouts/StackFullNotice").GameObject, player.GetComponent<StackFullTextBehaviour>()!.TextObject);
        // Each anchor must follow something inside this player; one bound to another object would
        // put its readout in the wrong place.
        Assert.All(player.GetComponentsInChildren<WorldAnchor>(includeInactive: true), a => Assert.True(a.Target!.IsChildOf(player.Transform)));

        var tails = player.PlayerStackController!.TailStacks;
        // The order of the list matters as well as its content: the tail at position i must have
        // index i and its own save name.
        Assert.Equal([0, 1, 2, 3, 4], tails.Select(t => t.StackIndex));
        Assert.Equal(["PlayerTail0", "PlayerTail1", "PlayerTail2", "PlayerTail3", "PlayerTail4"], tails.Select(t => t.SaveName));
        Assert.All(tails, t => Assert.Equal(TailStackBehaviour.PiecesPerTail, t.StackPieces.Length));
        // Goes through every piece of every tail and each kind that can be carried. The entry
        // found under a kind must hold a collectible of that same kind, and its model must hang
        // below the same piece, or the item would appear on another piece.
        Assert.All(tails.SelectMany(t => t.StackPieces), piece => Assert.All(GoodsLook.CarriedKinds, kind =>
        {
            Assert.True(piece.Pieces.TryGetValue(kind, out var shown), piece.Name + " shows no " + kind);
            Assert.Equal(kind, shown!.Collectible!.ObjectName);
            Assert.True(shown.Model!.IsChildOf(piece.Transform));
        }));

        // A rope is tied before the log is checked, so errors from building it count as well.
        var rope = player.BaseRopeController!.AddNewRope(forest.Trees[0].RopeConnectionInformation)!;
        w.Host.Run(0.2);
        Assert.NotNull(rope.Rope);
        Assert.True(rope.Rope!.IsBuilt);
        Assert.DoesNotContain(log.Entries, e => e.Severity >= LogSeverity.Error);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_level_spawns_the_template_player_steered_by_its_joystick_and_followed_by_its_camera(int level)
    {
        using var bed = new GameBed();
        bed.BootToLevel(level);
        bed.Host.Run(0.5);
        var root = bed.InGame.CurrentLevel!;
        var spawner = root.GetComponentInChildren<PlayerSpawner>()!;
        var player = spawner.Player!;
        var movement = player.GetComponent<PlayerMovementBehaviour>()!;
        var cameras = CameraController.Instance!;

        Assert.True(player.Transform.IsChildOf(spawner.Transform));
        Assert.Equal(5, player.PlayerStackController!.TailStacks.Count);
        // Looks among inactive objects too, so a hidden joystick is still found.
        Assert.Same(root.GetComponentInChildren<Joystick>(includeInactive: true), movement.Joystick);
        Assert.Same(player.Transform, cameras.GetCamFromEnum(Cams.Game)!.Follow);
        Assert.Same(movement, cameras.PlayerMovementBehaviour);
        Assert.NotNull(Camera.Main!.GetComponent<CameraBrain>());
        // Only errors that mention a scene file or a content error fail the test; other logged
        // errors let it pass.
        Assert.DoesNotContain(bed.Log.Entries, e => e.Severity >= LogSeverity.Error && (e.Text.Contains("Scene file", StringComparison.Ordinal) || e.Text.Contains("Content error", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Other tests build their trees and goods from the kit, so a kit that differs from the levels'
    /// objects would make them check something the game does not use.
    /// </summary>
    [Fact]
    public void The_kits_tree_seed_and_pod_are_the_ones_the_game_ships()
    {
        using var bed = new GameBed();
        bed.BootToLevel(1);
        var levelTree = bed.InGame.CurrentLevel!.GetComponentsInChildren<TreeBehaviour>()[0];
        var gamePool = ObjectPoolController.Instance!.Items;
        // The kit tree can stand anywhere, since Shape records names, components and model parts
        // but no positions.
        var kitTree = WorldKit.Forest(new Vector3(200, 0, 200), 1, 1).Trees[0];

        Assert.Equal(Shape(levelTree.GameObject), Shape(kitTree.GameObject));
        // Single also fails when the pool lists a kind twice or not at all.
        Assert.Equal(Shape(gamePool.Single(i => i.ObjectName == ObjectName.Cacao).ObjectToPool!), Shape(WorldKit.Template(WorldKit.SeedPath)));
        Assert.Equal(Shape(gamePool.Single(i => i.ObjectName == ObjectName.Cacao_Rigid).ObjectToPool!), Shape(WorldKit.Template(WorldKit.RigidPodPath)));
        Assert.All(GoodsKit.PoolItems(0), kit => Assert.Equal(Shape(gamePool.Single(i => i.ObjectName == kit.ObjectName).ObjectToPool!), Shape(kit.ObjectToPool!)));
    }

    [Theory]
    [InlineData(ObjectName.Cacao)]
    [InlineData(ObjectName.Milk)]
    public void The_stack_full_notice_stands_just_above_the_top_item_and_shows_only_while_no_tail_has_room(ObjectName kind)
    {
        using var w = new GoodsWorld(stackCapacity: 3f);
        var player = WorldKit.Player(Vector3.Zero, null);
        // The body is held still so that the world positions measured below stay valid.
        player.Rigidbody!.IsKinematic = true;
        WorldKit.Cameras(player);
        var notice = player.GetComponent<StackFullTextBehaviour>()!.TextObject!;
        var tail = player.PlayerStackController!.TailStacks[0];
        w.Host.Frame();

        // Three items reach the stack capacity of 3 given to the world, so the notice must come
        // on.
        for (var i = 0; i < 3; i++)
        {
            tail.IncreaseStack(kind, AromaType.Normal);
        }

        w.Host.Run(1);
        Assert.True(notice.ActiveSelf);
        // Index 2 is the third and topmost item. Its position plus its current offset gives the
        // point above which the notice must stand.
        var top = tail.StackPieces[2];
        var itemTop = Screen(top.Transform.Position + new Vector3(0, top.GetCurrentOffset(), 0));
        var box = DrawnBounds(notice);
        // Screen y grows upwards here and the box's Y is its lower edge, so the gap from the item
        // to the notice must be 0 to 30.
        Assert.InRange(box.Y - itemTop.Y, 0f, 30f);
        Assert.InRange(box.Center.X - itemTop.X, -10f, 10f);

        // Taking one item away leaves 2 of 3, which is room again, so the notice must go off.
        tail.DecreaseStack(tail.StackPieces[2]);
        w.Host.Run(0.2);
        Assert.False(notice.ActiveSelf);
    }

    /// <summary>
    /// The player is turned to three headings under a fixed camera, so the bar must keep its place
    /// and look whichever way he faces.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(215f)]
    public void The_bar_over_the_head_hides_the_ground_behind_it_and_its_fill_stands_out_from_its_back(float facing)
    {
        using var w = new GoodsWorld();
        var player = WorldKit.Player(Vector3.Zero, null);
        player.Rigidbody!.IsKinematic = true;
        player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, facing * MathF.PI / 180f);

        // A still camera that sees the player left of the middle, as a camera pulled aside by ropes does.
        var camera = EngineObject.Instantiate(WorldKit.Template(WorldKit.MainCameraPath));
        camera.Transform.Position = new Vector3(4, 12, -11);
        camera.Transform.Rotation = MathUtil.LookRotation(new Vector3(3, 0, 0) - camera.Transform.Position, Vector3.UnitY);
        var bar = Find(player.Transform, "Readouts/PlayerProgressBar");
        var frame = bar.GetComponent<Image>()!;
        var back = bar.Find("Back")!.GetComponent<Image>()!;
        var fill = bar.Find("Fill")!.GetComponent<Image>()!;
        w.Host.Run(0.5);
        // The bar is switched on by hand after the scene has settled, and one more frame is run
        // because the bounds are read from the draw list.
        bar.GameObject.SetActive(true);
        w.Host.Frame();

        // An alpha of at least 0.9 on both the frame and the back is what keeps the ground from
        // showing through.
        Assert.InRange(frame.Color.A, 0.9f, 1f);
        Assert.InRange(back.Color.A, 0.9f, 1f);
        Assert.True(Contrast(fill.Color, back.Color) >= 4.5f, "fill against its back: " + Contrast(fill.Color, back.Color));
        var outer = DrawnBounds(bar.GameObject);
        var inner = DrawnBounds(fill.GameObject);
        // For upright rectangles, holding both the lowest and the highest corner means holding the
        // whole fill.
        Assert.True(outer.Contains(inner.Min) && outer.Contains(inner.Max), "the frame surrounds the fill");
        var head = Screen(player.Transform.Position + new Vector3(0, 1.9f, 0));
        Assert.True(outer.Y > head.Y, "the bar stands above the head");
        // The bar is expected 2.7 above the player's position, and its centre may miss that
        // projected point by at most 3.
        var over = Screen(player.Transform.Position + new Vector3(0, 2.7f, 0));
        Assert.InRange(Vector2.Distance(outer.Center, over), 0f, 3f);
    }

    /// <summary>
    /// Walks one name at a time instead of passing on the whole path, so that the exception can
    /// name the parent reached and the child it lacks.
    /// </summary>
    private static Transform Find(Transform root, string path)
    {
        var t = root;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            t = t.Find(name) ?? throw new Xunit.Sdk.XunitException(t.Name + " has no child " + name);
        }

        return t;
    }

    /// <summary>
    /// Uses the main camera, so a test must create one before it calls this.
    /// </summary>
    private static Vector2 Screen(Vector3 world) => UiProjection.WorldToScreen(Camera.Main!, world, Engine.Input.Input.ScreenSize, out _);

    /// <summary>
    /// Gives the bounds from the last draw list. Single throws if the object is not drawn or is
    /// drawn by more than one item, so a hidden object fails here and does not give an empty box.
    /// </summary>
    private static UiRect DrawnBounds(GameObject go) => UiSystem.Current.DrawList.Single(i => i.Graphic.GameObject == go).Bounds;

    /// <summary>The contrast ratio of two colours by their relative luminance (1 to 21).</summary>
    private static float Contrast(Color a, Color b)
    {
        // Turns a gamma-encoded channel into linear light, with a straight line near black and a
        // power curve above it; 1 stays 1.
        static float Channel(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float Luminance(Color c) => (0.2126f * Channel(c.R)) + (0.7152f * Channel(c.G)) + (0.0722f * Channel(c.B));
        // Sorted by luminance, so the order of the arguments does not matter. White on black gives
        // (1 + 0.05) / (0 + 0.05) = 21.
        var (hi, lo) = (Math.Max(Luminance(a), Luminance(b)), Math.Min(Luminance(a), Luminance(b)));
        return (hi + 0.05f) / (lo + 0.05f);
    }

    /// <summary>An object's build: each object's place under the root, its components and its model parts; pooled goods it holds are left out.</summary>
    private static string Shape(GameObject root)
    {
        var text = new StringBuilder();
        // The root starts with no path and its own name is not written, so two objects with
        // different root names can still match.
        Walk(root.Transform, string.Empty);
        return text.ToString();

        // Writes one line for each object, parents before children. Components and children are
        // written in the order they are listed, so a different order makes two builds unequal.
        void Walk(Transform t, string path)
        {
            text.Append(path).Append(':');
            foreach (var c in t.GameObject.GetComponents<Component>())
            {
                text.Append(' ').Append(c.GetType().Name);
                if (c is ModelRenderer model)
                {
                    foreach (var part in model.Parts)
                    {
                        text.Append(' ').Append(part.Shape).Append(part.Size).Append(part.Color);
                    }
                }
            }

            text.Append('\n');
            foreach (var child in t.Children)
            {
                // A child with a collectible but no stack model is skipped together with
                // everything below it. A child that has both is part of the build and is walked.
                if (child.GetComponent<CpiTemplate.Game.Scripts.Behaviours.Collectibles.CollectibleBehaviour>() is null || child.GetComponent<StackModelBehaviour>() is not null)
                {
                    Walk(child, path + "/" + child.GameObject.Name);
                }
            }
        }
    }
}
