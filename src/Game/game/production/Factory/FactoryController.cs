using CpiTemplate.Game.Scripts.Interfaces;
using Engine.Core;

namespace CpiTemplate.Game.Scripts.Controllers;

/// <summary>A factory line. The level lists it in its factory area; its work comes with the production code.</summary>
public class FactoryController : Behaviour, IRewardProvider, IRewardElementToggler
{
    [SerializeField]
    protected int _factoryId;

    [SerializeField]
    protected int _unlockID;

    public int FactoryId => _factoryId;

    /// <summary>The id under which the factory's unlock is stored.</summary>
    public int UnlockID => _unlockID;

    /// <summary>True while a cooldown runs, false when it ends.</summary>
    public virtual event Action<bool>? ToggleRewardedElement;

    /// <summary>The rewarded skip of the cooldown.</summary>
    public virtual void OnAdResultSucceed()
    {
    }

    protected void RaiseToggleRewardedElement(bool show) => ToggleRewardedElement?.Invoke(show);
}
