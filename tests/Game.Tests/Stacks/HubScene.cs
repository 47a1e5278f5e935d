using Game.Testing.Kits;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Ui;

namespace Game.Tests.Stacks;

/// <summary>The player with his tails and interaction hub, standing far from every zone until moved.</summary>
internal sealed class HubScene : IDisposable
{
    public static readonly Vector3 Away = new(40, 0, 40);

    public HubScene(float power = 3f, float stackCapacity = 80f)
    {
        World = new GoodsWorld(stackCapacity, power);
        GoodsFixture.Pool();
        WorldKit.Pool();
        Player = WorldKit.Player(Away, null);
        Player.Rigidbody!.IsKinematic = true;
        Stacks = Player.PlayerStackController!;
        Hub = Player.PlayerProgressBehaviour!;
        Bar = Player.GetComponentsInChildren<Image>(includeInactive: true).Single(i => i.GameObject.Name == "Fill");
        Hand = Player.Transform.Find("Hand")!.GameObject;
        Host.Frame();
    }

    public GoodsWorld World { get; }

    public HeadlessHost Host => World.Host;

    public PlayerBehaviour Player { get; }

    public PlayerStackController Stacks { get; }

    public PlayerProgressBehaviour Hub { get; }

    public Image Bar { get; }

    public GameObject Hand { get; }

    public CharacterAnimationController Animation => Player.CharacterAnimationController!;

    public bool BarShown => Hub.Canvas!.ActiveSelf;

    /// <summary>A 2 x 2 m trigger zone with the component, woken after <paramref name="setup"/>.</summary>
    public static T Zone<T>(Vector3 at, Action<T>? setup = null)
        where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 2, 2);
        box.Center = new Vector3(0, 1, 0);
        var zone = go.AddComponent<T>();
        setup?.Invoke(zone);
        go.SetActive(true);
        return zone;
    }

    /// <summary>Puts the player at the point and lets one physics step notice it.</summary>
    public void MoveTo(Vector3 at)
    {
        Player.Transform.Position = at;
        Host.Frames(3);
    }

    public void Dispose() => World.Dispose();
}
