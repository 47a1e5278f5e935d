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

    // Made with the gate, so the frame in which the player leaves through it makes neither: the switch
    // handed to the truck, and the list that takes one object's components at a time while the level stops.
    private readonly Action _switch;
    private readonly List<Component> _components = new(16);

    public LevelTransitionBehaviour() => _switch = Switch;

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

        if (_truck.IsAlive())
        {
            _truck.StartMovement(_switch);
        }
        else
        {
            Switch();
        }
    }

    private void Switch() => InGameController.Instance?.ChangeLevel(_levelToGo);

    /// <summary>
    /// Stops the routines of the level's active components and the tweens of its objects. Tweens of
    /// objects outside the level (the camera, carried stacks) keep running.
    /// </summary>
    private void StopLevel(GameObject root)
    {
        StopRoutines(root.Transform);
        KillTweens(root.Transform);
    }

    /// <summary>Stops the routines of the components of the object and its children, leaving out switched-off objects and what is under them.</summary>
    private void StopRoutines(Transform t)
    {
        if (!t.GameObject.ActiveSelf)
        {
            return;
        }

        t.GameObject.GetComponents(_components);
        foreach (var component in _components)
        {
            if (component is Behaviour behaviour)
            {
                behaviour.StopAllCoroutines();
            }
        }

        _components.Clear();
        for (var i = 0; i < t.ChildCount; i++)
        {
            StopRoutines(t.GetChild(i));
        }
    }

    /// <summary>Kills the tweens of every component of the object and its children, and of the objects themselves.</summary>
    private void KillTweens(Transform t)
    {
        t.GameObject.GetComponents(_components);
        foreach (var component in _components)
        {
            Tweening.Kill(component);
        }

        _components.Clear();
        Tweening.Kill(t.GameObject);
        for (var i = 0; i < t.ChildCount; i++)
        {
            KillTweens(t.GetChild(i));
        }
    }
}
