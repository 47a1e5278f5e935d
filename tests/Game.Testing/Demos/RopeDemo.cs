using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Scripts.Models;
using Game.Testing.Kits;
using Plugins.KivStats;
using UpgradeSystem.Scripts;

namespace Game.Testing.Demos;

/// <summary>
/// A small playground of the player and a cacao forest, for trying the rope apart from the levels.
/// Standing in a tree's rope spot ties a rope; a <see cref="ScriptedPlayer"/> walks it.
/// </summary>
public static class RopeDemo
{
    public sealed record World(PlayerBehaviour Player, Joystick Joystick, ForestController Forest);

    public static World Start()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        new UpgradeData().Initialize();

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(50, -30, 0));
        sun.AddComponent<DirectionalLight>();
        WorldKit.Ground(new Vector3(60, 1, 60), Color.FromBytes(120, 190, 90));
        var forest = WorldKit.Forest(new Vector3(-12, 0, 6), 3, 2, 6f, 5f);
        var joystick = WorldKit.Joystick();
        var player = WorldKit.Player(new Vector3(0, 0, -4), joystick);
        WorldKit.Cameras(player, new Vector3(0, 12, -11));
        return new World(player, joystick, forest);
    }
}
