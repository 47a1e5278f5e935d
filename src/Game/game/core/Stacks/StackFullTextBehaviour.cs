using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;

namespace CpiTemplate.Game.Scripts.Behaviours.Stacks;

/// <summary>Shows the stack-full notice above the player while no tail can take another item.</summary>
public sealed class StackFullTextBehaviour : Behaviour
{
    [SerializeField]
    private PlayerStackController? _stackController;

    [SerializeField]
    private GameObject? _textObject;

    /// <summary>Sets the scene values of a notice built in code.</summary>
    public void Setup(PlayerStackController stackController, GameObject textObject)
    {
        _stackController = stackController;
        _textObject = textObject;
    }

    protected override void FixedUpdate()
    {
        if (_stackController is null || _textObject is null)
        {
            return;
        }

        var full = _stackController.StacksAreFull;
        if (_textObject.ActiveSelf != full)
        {
            _textObject.SetActive(full);
        }
    }
}
