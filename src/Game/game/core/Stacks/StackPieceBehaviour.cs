using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using Engine.Core;
using Game.Scripts.Models;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.Behaviours.Stacks;

/// <summary>What one piece shows for one kind: the model, its item component and its height.</summary>
[Serializable]
public sealed class PieceProperties
{
    /// <summary>The item component on the model; it carries the kind and the shown flavour.</summary>
    public CollectibleBehaviour? Collectible;

    /// <summary>The model, active only while the piece shows this kind; its local rotation is the landing rotation.</summary>
    public Transform? Model;

    /// <summary>Height this kind adds to the piece above it.</summary>
    public float Offset;
}

/// <summary>Kind to model table of a piece.</summary>
[Serializable]
public sealed class PieceDictionary : SerializableDictionary<ObjectName, PieceProperties>;

/// <summary>
/// One place in a carried stack. Pieces are nested: each piece's object is a child of the piece below,
/// so the chain of pieces is the tail's bone chain.
/// </summary>
public sealed class StackPieceBehaviour : Behaviour
{
    [SerializeField]
    private ObjectName _currentObjectName;

    [SerializeField]
    private PieceDictionary _pieceDictionary = new();

    private StackPieceBehaviour? _lowerPiece;
    private bool _lowerPieceFound;

    /// <summary>The piece holds an item.</summary>
    public bool IsOpened;

    /// <summary>The kind shown now, or shown last while empty.</summary>
    public ObjectName ObjectName => _currentObjectName;

    public PieceDictionary Pieces => _pieceDictionary;

    private StackPieceBehaviour? LowerPiece
    {
        get
        {
            if (!_lowerPieceFound)
            {
                _lowerPieceFound = true;
                _lowerPiece = Transform.Parent?.GameObject.GetComponent<StackPieceBehaviour>();
            }

            return _lowerPiece;
        }
    }

    protected override void Awake() => _ = LowerPiece;

    public void OpenPiece(CollectibleBehaviour collectible) => OpenPiece(collectible.ObjectName, collectible.AromaType);

    public void OpenPiece(ObjectName objectName, AromaType aroma)
    {
        CloseCurrentPiece();
        IsOpened = true;
        _currentObjectName = objectName;
        if (_pieceDictionary.TryGetValue(objectName, out var entry))
        {
            entry.Model?.GameObject.SetActive(true);
            entry.Collectible?.ChangeAroma(aroma);
        }
        else
        {
            Log.Error("Stack piece " + GameObject.Name + " has no model for " + objectName + ".");
        }

        UpdateOffset();
    }

    public void CloseCurrentPiece()
    {
        IsOpened = false;
        if (_pieceDictionary.TryGetValue(_currentObjectName, out var entry))
        {
            entry.Model?.GameObject.SetActive(false);
        }

        UpdateOffset();
    }

    public float GetCurrentOffset() => _pieceDictionary.TryGetValue(_currentObjectName, out var entry) ? entry.Offset : 0f;

    public CollectibleBehaviour? GetCurrentCollectible() => _pieceDictionary.TryGetValue(_currentObjectName, out var entry) ? entry.Collectible : null;

    public Transform? ModelTransform() => _pieceDictionary.TryGetValue(_currentObjectName, out var entry) ? entry.Model : null;

    /// <summary>The landing rotation of an item of that kind, in the piece's space.</summary>
    public Quaternion GetRotationByType(ObjectName objectName) =>
        _pieceDictionary.TryGetValue(objectName, out var entry) && entry.Model is not null ? entry.Model.LocalRotation : Quaternion.Identity;

    /// <summary>Stands the piece on the piece below it, by the heights of both pieces' current kinds.</summary>
    public void UpdateOffset()
    {
        var lower = LowerPiece;
        Transform.LocalPosition = lower is null ? Vector3.Zero : new Vector3(0, GetCurrentOffset() + lower.GetCurrentOffset(), 0);
        Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Hides every model; used when the piece is first set up.</summary>
    internal void HideAllModels()
    {
        foreach (var entry in _pieceDictionary.Values)
        {
            entry.Model?.GameObject.SetActive(false);
        }
    }
}
