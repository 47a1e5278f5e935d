using CpiTemplate.Game.Scripts.Behaviours.Characters;
using Engine.Core;

namespace CpiTemplate.Game.Scripts.Behaviours.Helpers;

/// <summary>The pet companion: while it follows the player, the player walks a little faster.</summary>
public class TimothyBehaviour : Behaviour
{
    private PlayerMovementBehaviour? _following;

    public bool IsFollowing => _following.IsAlive();

    public void StartFollowing(PlayerMovementBehaviour player)
    {
        _following = player;
        player.ToggleTimothyEffect(true);
    }

    public void StopFollowing()
    {
        if (_following.IsAlive())
        {
            _following.ToggleTimothyEffect(false);
        }

        _following = null;
    }

    protected override void OnDisable() => StopFollowing();
}

/// <summary>The permanent cashier: falls asleep when its stamina runs out and wakes when the player slaps it.</summary>
public class CashierHelperBehaviour : Behaviour
{
    [SerializeField]
    protected float _maxStamina = 10f;

    [SerializeField]
    protected float _stamina = 10f;

    public float Stamina
    {
        get => _stamina;
        set => _stamina = value;
    }

    public bool IsSleeping => _stamina <= 0f;

    /// <summary>Wakes the cashier: stamina back to full.</summary>
    public virtual void SlapIt() => _stamina = _maxStamina;
}

/// <summary>A hired helper: its key (its remaining rent is saved under it) and its own stack-size upgrade.</summary>
public class HelperBehaviour : Behaviour
{
    /// <summary>
    /// Raised once a factory has started, so saved hired helpers resume. Each helper adds its own restore
    /// and removes it when it runs; the teardown of any helper replaces the list with an empty handler.
    /// </summary>
    public static Action? LoadHelpers;

    private Action? _restore;

    [SerializeField]
    protected string _helperKey = string.Empty;

    [SerializeField]
    protected string _stackSizeKey = string.Empty;

    public string HelperKey => _helperKey;

    /// <summary>The helper's stack-size upgrade; its value is the total capacity of the helper's tails.</summary>
    public UpgradeSystem.Scripts.UpgradeStat? StackSizeStat => UpgradeSystem.Scripts.UpgradeData.GetUpgrade(_stackSizeKey);

    public void Setup(string helperKey, string stackSizeKey)
    {
        _helperKey = helperKey;
        _stackSizeKey = stackSizeKey;
    }

    /// <summary>Adds this helper's restore to <see cref="LoadHelpers"/>; it removes itself before it runs.</summary>
    protected void SubscribeToLoadHelpers()
    {
        _restore ??= RunRestore;
        LoadHelpers -= _restore;
        LoadHelpers += _restore;
    }

    /// <summary>Brings back what the helper saved (its remaining rent); runs once per subscription.</summary>
    protected virtual void OnLoadHelpers()
    {
    }

    protected override void OnDestroy() => LoadHelpers = () => { };

    private void RunRestore()
    {
        LoadHelpers -= _restore;
        OnLoadHelpers();
    }
}
