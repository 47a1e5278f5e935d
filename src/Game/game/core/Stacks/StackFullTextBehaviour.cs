using System.Numerics;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Rendering;
using Engine.Ui;

namespace CpiTemplate.Game.Scripts.Behaviours.Stacks;

/// <summary>Shows the stack-full notice above the player while no tail can take another item.</summary>
public sealed class StackFullTextBehaviour : Behaviour
{
    /// <summary>The notice shown when the scene gives none.</summary>
    public const string DefaultNotice = "MAX";

    [SerializeField]
    private PlayerStackController? _stackController;

    [SerializeField]
    private GameObject? _textObject;

    private bool _builtNotice;

    public GameObject? TextObject => _textObject;

    /// <summary>Sets the scene values of a notice built in code.</summary>
    public void Setup(PlayerStackController stackController, GameObject textObject)
    {
        _stackController = stackController;
        _textObject = textObject;
    }

    protected override void Start()
    {
        _stackController ??= GetComponent<PlayerStackController>();
        if (_textObject is null && FindFirstObjectOfType<Canvas>() is { } canvas)
        {
            _textObject = BuildNotice(canvas.RootCanvas.Transform);
            _builtNotice = true;
        }
    }

    /// <summary>A notice built on the interface canvas outlives the level; it goes with its player.</summary>
    protected override void OnDestroy()
    {
        if (_builtNotice && _textObject.IsAlive())
        {
            Destroy(_textObject);
        }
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

    private GameObject BuildNotice(Transform canvas)
    {
        var go = new GameObject("StackFullNotice");
        go.Transform.SetParent(canvas, false);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(200f, 70f);
        var anchor = go.AddComponent<WorldAnchor>();
        anchor.Target = Transform;
        anchor.WorldOffset = new Vector3(0f, 5.5f, 0f);
        var text = go.AddComponent<Text>();
        text.Value = DefaultNotice;
        text.FontSize = 54f;
        text.Color = new Color(1f, 0.3f, 0.25f);
        text.RaycastTarget = false;
        go.SetActive(false);
        return go;
    }
}
