using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Tutorial;
using Engine.Core;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Behaviours.Unlocks;

/// <summary>
/// Starts, when the level starts, every factory, truck and mixer the player has unlocked, as its unlock
/// spot does when it finds itself already bought. The scene says which of them are free in a new game:
/// those count as unlocked from the first start.
/// </summary>
public class UnlockedAtLoadBehaviour : Behaviour
{
    /// <summary>Unlock numbers of the factories that a new game has.</summary>
    [SerializeField]
    protected List<int> _freeFactories = [];

    /// <summary>Numbers of the trucks that a new game has.</summary>
    [SerializeField]
    protected List<int> _freeTrucks = [];

    /// <summary>Mixers that a new game has.</summary>
    [SerializeField]
    protected List<MixerType> _freeMixers = [];

    /// <summary>Fruit flavours that a new game has (trucks may want them).</summary>
    [SerializeField]
    protected List<AromaType> _freeFlavours = [];

    protected override void Start()
    {
        var data = PlayerData.Instance;
        foreach (var no in _freeFactories)
        {
            if (!data.ActiveFactories.Contains(no))
            {
                data.ActiveFactories.Add(no);
            }
        }

        foreach (var no in _freeTrucks)
        {
            if (!data.ActiveTrucks.Contains(no))
            {
                data.ActiveTrucks.Add(no);
            }
        }

        foreach (var type in _freeMixers)
        {
            SetMixerEnabled(data, type);
        }

        foreach (var aroma in _freeFlavours)
        {
            SetFlavourEnabled(data, aroma);
        }

        foreach (var mixer in GameObject.GetComponentsInChildren<MixerBehaviour>(includeInactive: true))
        {
            if (IsMixerEnabled(data, mixer.MixerType))
            {
                Reveal(mixer.GameObject);
            }
        }

        foreach (var factory in GameObject.GetComponentsInChildren<FactoryController>(includeInactive: true))
        {
            if (data.ActiveFactories.Contains(factory.UnlockID))
            {
                Reveal(factory.GameObject);
                factory.Initialize();
                MainTutorialManager.ActiveFactory?.Invoke(factory);
            }
        }

        foreach (var truck in GameObject.GetComponentsInChildren<TruckBase>(includeInactive: true))
        {
            if (data.ActiveTrucks.Contains(truck.ID))
            {
                Reveal(truck.GameObject);
                truck.Initialize(truck.ID);
            }
        }
    }

    /// <summary>A machine the level keeps hidden until it is unlocked is shown.</summary>
    private static void Reveal(GameObject machine)
    {
        if (!machine.ActiveSelf)
        {
            machine.SetActive(true);
        }
    }

    private static bool IsMixerEnabled(PlayerData data, MixerType type) => type switch
    {
        MixerType.Strawberry => data.StrawberryMixerEnabled,
        MixerType.Milk => data.MilkMixerEnabled,
        MixerType.Orange => data.OrangeMixerEnabled,
        MixerType.Banana => data.BananaMixerEnabled,
        _ => false,
    };

    private static void SetMixerEnabled(PlayerData data, MixerType type)
    {
        switch (type)
        {
            case MixerType.Strawberry:
                data.StrawberryMixerEnabled = true;
                break;
            case MixerType.Milk:
                data.MilkMixerEnabled = true;
                break;
            case MixerType.Orange:
                data.OrangeMixerEnabled = true;
                break;
            case MixerType.Banana:
                data.BananaMixerEnabled = true;
                break;
        }
    }

    private static void SetFlavourEnabled(PlayerData data, AromaType aroma)
    {
        switch (aroma)
        {
            case AromaType.Strawberry:
                data.StrawberryEnabled = true;
                break;
            case AromaType.Milk:
                data.MilkEnabled = true;
                break;
            case AromaType.Orange:
                data.OrangeEnabled = true;
                break;
            case AromaType.Banana:
                data.BananaEnabled = true;
                break;
        }
    }
}
