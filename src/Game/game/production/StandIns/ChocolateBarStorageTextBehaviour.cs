using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;

namespace CpiTemplate.Game.Scripts.Behaviours.Production;

/// <summary>
/// A storage spot beside a storage pile: in give mode the player takes the spot's goods, in take mode the
/// player leaves every item of the pile's kind there.
/// </summary>
public class ChocolateBarStorageTextBehaviour : Behaviour
{
    [SerializeField]
    protected CollectibleBulkBehaviour? _bulk;

    [SerializeField]
    protected bool _giveMode;

    private StackController? _stackController;

    public void Setup(CollectibleBulkBehaviour bulk, bool giveMode)
    {
        _bulk = bulk;
        _giveMode = giveMode;
    }

    /// <summary>False while the stacks animate; give mode: the pile has items; take mode: the stacks hold its kind.</summary>
    public virtual bool CanActionStart(StackController stackController)
    {
        _stackController = stackController;
        if (_bulk is null || stackController.IsAnimPlaying)
        {
            return false;
        }

        if (_giveMode)
        {
            return _bulk.HasStack;
        }

        foreach (var tail in stackController.TailStacks)
        {
            if (tail.HasObject(_bulk.GetObjectName, true))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves all the spot's goods to the player (give mode) or all goods of its kind from him.</summary>
    public virtual void OnPlayerActionCompleted()
    {
        if (_bulk is null || _stackController is null)
        {
            return;
        }

        _bulk.SetCollectibleBulk(_giveMode);
        if (_giveMode)
        {
            _bulk.GetAllCollectible(_stackController);
        }
        else
        {
            _bulk.PutAllCollectible(_stackController);
        }
    }
}
