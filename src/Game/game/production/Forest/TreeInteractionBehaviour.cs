using Engine.Core;
using Engine.Rendering;

namespace CpiTemplate.Game.Scripts.Behaviours.Trees;

/// <summary>
/// A tree's rope spot: the trigger zone the player walks into and its marker, hidden while the player's
/// ropes are at the Power limit unless a helper manages the marker.
/// </summary>
public class TreeInteractionBehaviour : Behaviour
{
    private ModelRenderer? _renderer;
    private bool _isManagedByHelper;
    private bool _currentValue = true;
    private bool _listed;

    // Every spot that has woken, told of the player's ropes by the class's one pair of listeners: a felled
    // tree's spot going off and on again, or a spot waking, subscribes nothing.
    private static readonly List<TreeInteractionBehaviour> Spots = new(64);
    private static bool _classListening;

    public TreeBehaviour? TreeBehaviour { get; private set; }

    public bool IsMarkerShown => _renderer is { Visible: true };

    protected override void Awake()
    {
        TreeBehaviour = GetComponentInParent<TreeBehaviour>();
        _renderer = GetComponentInParent<ModelRenderer>();
    }

    // A spot is listed from its first wake to its end and heeds the ropes only while it is switched on.
    protected override void OnEnable()
    {
        if (!_listed)
        {
            Spots.Add(this);
            _listed = true;
        }

        if (!_classListening)
        {
            Ropes.PlayerRopeController.MaxRopeConnectionReached += static () => TellSpots(null, removed: false);
            Ropes.PlayerRopeController.PlayerRopeConnectionRemoved += static rope => TellSpots(rope, removed: true);
            _classListening = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_listed)
        {
            Spots.Remove(this);
            _listed = false;
        }
    }

    private static void TellSpots(Ropes.PlayerRopeBehaviour? rope, bool removed)
    {
        for (var i = Spots.Count - 1; i >= 0; i--)
        {
            if (i >= Spots.Count)
            {
                continue;
            }

            var spot = Spots[i];
            if (!spot.IsActiveAndEnabled)
            {
                continue;
            }

            if (removed)
            {
                spot.OnRopeRemoved(rope!);
            }
            else
            {
                spot.OnMaxReached();
            }
        }
    }

    private void OnMaxReached()
    {
        _currentValue = false;
        if (!_isManagedByHelper)
        {
            Show(false);
        }
    }

    private void OnRopeRemoved(Ropes.PlayerRopeBehaviour rope)
    {
        _ = rope;
        _currentValue = true;
        if (!_isManagedByHelper)
        {
            Show(true);
        }
    }

    public void ToggleMesh(bool status)
    {
        _isManagedByHelper = !status;
        Show(status && _currentValue);
    }

    public void ToggleMeshInTutorial(bool status)
    {
        _currentValue = true;
        _isManagedByHelper = !status;
        Show(status);
    }

    private void Show(bool visible)
    {
        if (_renderer.IsAlive())
        {
            _renderer.Visible = visible;
        }
    }
}
