using System.Numerics;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Ui;

namespace CpiTemplate.Game.Scripts.Behaviours.Stacks;

/// <summary>
/// Shows the stack-full notice while no tail can take another item, standing just above the top item of
/// the tallest tail, so it rides on the stack as the stack sways.
/// </summary>
public sealed class StackFullTextBehaviour : Behaviour
{
    [SerializeField]
    private PlayerStackController? _stackController;

    [SerializeField]
    private GameObject? _textObject;

    /// <summary>How far above the top item's centre the notice's lower edge stands, in metres.</summary>
    [SerializeField]
    private float _heightAboveStack = 0.3f;

    /// <summary>Where the notice stands above the carrier's feet while the tails hold nothing (no room at all).</summary>
    [SerializeField]
    private float _heightWithoutStack = 2.4f;

    private WorldAnchor? _anchor;

    public GameObject? TextObject => _textObject;

    protected override void Start()
    {
        _stackController ??= GetComponent<PlayerStackController>();
        if (_textObject is null)
        {
            Log.Error("Content error: the stack-full notice of " + Name + " has no text object.");
            return;
        }

        _anchor = _textObject.GetComponent<WorldAnchor>();
        _textObject.SetActive(false);
    }

    protected override void FixedUpdate()
    {
        if (_stackController is null || _textObject is null)
        {
            return;
        }

        var full = _stackController.StacksAreFull;
        if (full)
        {
            PlaceOverStack();
        }

        if (_textObject.ActiveSelf != full)
        {
            _textObject.SetActive(full);
        }
    }

    /// <summary>Anchors the notice to the highest top item among the tails.</summary>
    private void PlaceOverStack()
    {
        if (_anchor is null || _stackController is null)
        {
            return;
        }

        Transform? top = null;
        var topY = float.MinValue;
        var tails = _stackController.TailStacks;
        for (var i = 0; i < tails.Count; i++)
        {
            var tail = tails[i];
            var pieces = tail.StackPieces;
            var count = Math.Min(tail.CurrentStackIndex, pieces.Length);
            if (count == 0)
            {
                continue;
            }

            var piece = pieces[count - 1].Transform;
            var y = piece.Position.Y;
            if (y > topY)
            {
                topY = y;
                top = piece;
            }
        }

        _anchor.Target = top ?? Transform;
        _anchor.WorldOffset = new Vector3(0f, top is null ? _heightWithoutStack : _heightAboveStack, 0f);
    }
}
