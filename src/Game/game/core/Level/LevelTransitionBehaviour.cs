using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Physics;
using Engine.Tweens;
using ZorvanNavigation;

namespace CpiTemplate.Game.Scripts.Behaviours.Level;

/// <summary>The zone of a level that sends the player to another level after a 2 s stay.</summary>
public sealed class LevelTransitionBehaviour : Behaviour
{
    [SerializeField]
    private int _levelToGo;

    [SerializeField]
    private TruckTransitionBehaviour? _truck;

    private bool _processStarted;
    private Collider? _collider;

    /// <summary>Raised once when the switch begins.</summary>
    public static event Action LevelTransitionStarted = static () => { };

    /// <summary>Seconds the player must stay in the zone.</summary>
    public float ProgressDuration => 2f;

    public int LevelToGo => _levelToGo;

    public bool ProcessStarted => _processStarted;

    protected override void Awake()
    {
        _collider = GetComponent<Collider>();
        Tweening.DelayedCall(0.5f, () =>
        {
            if (_collider.IsAlive())
            {
                _collider.Enabled = true;
            }
        });
    }

    /// <summary>Starts the switch: stops the level's routines and tweens, closes screens, sends the truck away.</summary>
    public void ChangeLevel()
    {
        if (_processStarted)
        {
            return;
        }

        _processStarted = true;
        LevelTransitionStarted();
        var level = InGameController.Instance?.CurrentLevel;
        if (level.IsAlive())
        {
            StopLevel(level.GameObject);
        }

        if (Nav.Popup?.ActivePopupView is { } popup)
        {
            popup.ClosePopupNow();
        }

        if (Nav.Overlay?.ActiveOverlayView is { } overlay)
        {
            overlay.CloseOverlay();
        }

        var go = _levelToGo;
        void Switch() => InGameController.Instance?.ChangeLevel(go);
        if (_truck.IsAlive())
        {
            _truck.StartMovement(Switch);
        }
        else
        {
            Switch();
        }
    }

    /// <summary>
    /// Stops the routines of the level's active components and the tweens of its objects. Tweens of
    /// objects outside the level (the camera, carried stacks) keep running.
    /// </summary>
    private static void StopLevel(GameObject root)
    {
        foreach (var behaviour in root.GetComponentsInChildren<Behaviour>())
        {
            behaviour.StopAllCoroutines();
        }

        foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
        {
            Tweening.Kill(component);
            if (component is Transform t)
            {
                Tweening.Kill(t.GameObject);
            }
        }
    }
}
