using Game.Testing.Kits;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Ropes;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Rendering;
using EInput = Engine.Input.Input;

namespace Game.Tests.Characters;

/// <summary>A headless scene with ground, the player, its joystick and a small forest, and the rope services recorded.</summary>
internal sealed class PlayerScene : IDisposable
{
    public PlayerScene(int perRow = 2, int rows = 1, float ropeLength = 7f, int powerLevel = 2, bool factory = true)
    {
        EInput.Reset();
        RopeLength = ropeLength;
        PowerLevel = powerLevel;
        HasFactory = factory;
        RopeServices.Upgrades = key => key switch
        {
            RopeServices.RopeLengthKey => new UpgradeReading(RopeLength, 1),
            RopeServices.PowerKey => new UpgradeReading(PowerLevel, PowerLevel),
            _ => null,
        };
        RopeServices.HasActiveFactory = () => HasFactory;
        RopeServices.CountRopeBreak = () => Breaks++;
        RopeServices.AdvanceReportedProgress = () => ReportedSteps++;
        RopeServices.ShowPower = p => PowerShown = p;

        WorldKit.Ground(new Vector3(80, 1, 80), Color.FromBytes(120, 190, 90));
        Joystick = WorldKit.Joystick();
        Joystick.Radius = 100f;
        Forest = WorldKit.Forest(new Vector3(-6, 0, 6), perRow, rows, 6f, 6f);
        Player = WorldKit.Player(Vector3.Zero, Joystick);
        Host.Frame();
    }

    public HeadlessHost Host { get; } = new();

    public Joystick Joystick { get; }

    public ForestController Forest { get; }

    public PlayerBehaviour Player { get; }

    public PlayerMovementBehaviour Movement => Player.GetComponent<PlayerMovementBehaviour>()!;

    public PlayerRopeController Ropes => (PlayerRopeController)Player.BaseRopeController!;

    public float RopeLength { get; set; }

    public int PowerLevel { get; set; }

    public bool HasFactory { get; set; }

    public int Breaks { get; private set; }

    public int ReportedSteps { get; private set; }

    public int PowerShown { get; private set; } = int.MinValue;

    public TreeBehaviour Tree(int i) => Forest.Trees[i];

    /// <summary>Where a tree's rope is tied, in world space.</summary>
    public static Vector3 Knot(TreeBehaviour tree) => tree.Transform.Position + tree.RopeConnectionInformation.Offset;

    /// <summary>Ties a straight rope (no sag) to the tree and lets it settle until it is measured.</summary>
    public PlayerRopeBehaviour Tie(TreeBehaviour tree, bool settle = true)
    {
        var rope = (PlayerRopeBehaviour)Ropes.AddNewRope(tree.RopeConnectionInformation)!;
        rope.Rope!.GravityScale = 0f;
        rope.Rope.Stiffness = 1f;
        if (settle)
        {
            Host.Run(0.3);
        }

        return rope;
    }

    /// <summary>
    /// Whether the rope is still tied as the player sees it: in the scene, switched on, and simulated. A rope
    /// that broke is switched off and kept for the next tie, so it is none of these.
    /// </summary>
    public static bool IsInPlay(BaseRopeBehaviour rope)
    {
        if (!rope.IsAlive() || !rope.GameObject.ActiveInHierarchy || rope.Rope is null)
        {
            return false;
        }

        foreach (var simulated in Engine.Ropes.RopeSystem.Of(World.Current).Ropes)
        {
            if (ReferenceEquals(simulated, rope.Rope))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Puts the player so that its rope hand is the given distance from the tree's knot, straight out along -z.</summary>
    public void StandAway(TreeBehaviour tree, float distance)
    {
        var knot = Knot(tree);
        var hand = new Vector3(0, 1, 0);
        var dy = knot.Y - hand.Y;
        var along = MathF.Sqrt(MathF.Max(0f, (distance * distance) - (dy * dy)));
        var body = Player.Rigidbody!;
        body.IsKinematic = true;
        body.Position = new Vector3(knot.X, 0f, knot.Z - along);
    }

    public void Dispose()
    {
        Host.Dispose();
        EInput.Reset();
        RopeServices.UseGameServices();
    }
}
