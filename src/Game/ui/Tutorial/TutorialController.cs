using Engine.Core;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.Tutorial;

/// <summary>Plays at most one hint at a time; the hints themselves come with the tutorials.</summary>
public sealed class TutorialController : SingletonBehaviour<TutorialController>
{
    private Action? _activeTutorialStop;

    public bool HasActiveTutorial => _activeTutorialStop is not null;

    protected override void OnAwake()
    {
    }

    /// <summary>Makes a hint the active one; <paramref name="stop"/> finishes it.</summary>
    public void SetActiveTutorial(Action? stop) => _activeTutorialStop = stop;

    /// <summary>Finishes the active hint.</summary>
    public void StopActiveTutorial()
    {
        if (_activeTutorialStop is not { } stop)
        {
            Log.Warning("There is not an active tutorial!");
            return;
        }

        _activeTutorialStop = null;
        stop();
    }
}
