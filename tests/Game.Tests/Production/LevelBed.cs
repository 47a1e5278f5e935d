using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Game.Tests.Core;

namespace Game.Tests.Production;

/// <summary>A booted level with its player, who is moved about by hand instead of walking.</summary>
internal sealed class LevelBed : IDisposable
{
    /// <summary>Boots the level; with <paramref name="clockUtc"/> the wall clock stands at that time from the start.</summary>
    /// <param name="bought">What of the unlock spots the save has paid off before the boot; every spot when null.</param>
    public LevelBed(int level, string? dataDir = null, DateTime? clockUtc = null, Action? beforeBoot = null, Action<Game.Scripts.Models.PlayerData>? bought = null)
    {
        Bed = new GameBed(dataDir: dataDir);

        // The machines and trees stand behind their unlock spots; the save here has them bought.
        Bed.Seed(bought ?? GameBed.EverythingBought);

        if (clockUtc is { } utc)
        {
            Engine.Loop.Clock.SetUtc(utc);
        }

        beforeBoot?.Invoke();
        Bed.BootToLevel(level);
        Level = Bed.InGame.CurrentLevel!.GameObject;
        Player = Level.GetComponentInChildren<PlayerBehaviour>()!;
        Stacks = Player.GetComponent<PlayerStackController>()!;
        Hub = Player.GetComponent<PlayerProgressBehaviour>()!;
        Player.Rigidbody!.IsKinematic = true;
    }

    public GameBed Bed { get; }

    public Engine.Loop.HeadlessHost Host => Bed.Host;

    public GameObject Level { get; }

    public PlayerBehaviour Player { get; }

    public PlayerStackController Stacks { get; }

    public PlayerProgressBehaviour Hub { get; }

    public T One<T>()
        where T : Component => Level.GetComponentInChildren<T>()!;

    public T Named<T>(string name)
        where T : Component => Level.GetComponentsInChildren<T>().Single(c => c.GameObject.Name == name);

    /// <summary>Puts the player at the point and lets the physics steps notice it.</summary>
    public void Stand(Vector3 at)
    {
        Player.Transform.Position = at;
        Host.Frames(3);
    }

    public void Dispose() => Bed.Dispose();
}
