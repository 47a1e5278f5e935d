namespace CpiTemplate.Game.Scripts.Interfaces;

/// <summary>The reward side of a rewarded video: the component that offers the video finds it on its object.</summary>
public interface IRewardProvider
{
    /// <summary>Pays the reward of one watched video.</summary>
    void OnAdResultSucceed();
}

/// <summary>Shows (true) or hides (false) the element that offers a rewarded video.</summary>
public interface IRewardElementToggler
{
    event Action<bool> ToggleRewardedElement;
}
