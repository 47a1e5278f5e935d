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
    private bool _listening;

    public TreeBehaviour? TreeBehaviour { get; private set; }

    public bool IsMarkerShown => _renderer is { Visible: true };

    protected override void Awake()
    {
        TreeBehaviour = GetComponentInParent<TreeBehaviour>();
        _renderer = GetComponentInParent<ModelRenderer>();
    }

    protected override void OnEnable()
    {
        if (!_listening)
        {
            Ropes.PlayerRopeController.MaxRopeConnectionReached += OnMaxReached;
            Ropes.PlayerRopeController.PlayerRopeConnectionRemoved += OnRopeRemoved;
            _listening = true;
        }
    }

    protected override void OnDisable()
    {
        if (_listening)
        {
            Ropes.PlayerRopeController.MaxRopeConnectionReached -= OnMaxReached;
            Ropes.PlayerRopeController.PlayerRopeConnectionRemoved -= OnRopeRemoved;
            _listening = false;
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
