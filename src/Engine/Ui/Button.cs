using Engine.Core;
using Color = Engine.Rendering.Color;

namespace Engine.Ui;

/// <summary>The visual states a button can show.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>The tint of each visual state and how long a change of state fades.</summary>
[Serializable]
public sealed class ColorBlock
{
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.8f, 0.8f, 0.8f);
    public Color SelectedColor = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.8f);

    /// <summary>Multiplies the state colour in the default transition.</summary>
    public float ColorMultiplier = 1f;

    /// <summary>Seconds a change of state takes to fade (tints of the default transition change at once).</summary>
    public float FadeDuration = 0.1f;
}

/// <summary>
/// A clickable element: a press and release over it (released over the same button) runs the click
/// listeners, while it is interactable and every canvas group above it lets it be.
/// </summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Whether the button takes clicks; a change shows at the next layout.</summary>
    [field: SerializeField]
    public bool Interactable
    {
        get;
        set
        {
            if (field == value)
            {
                return;
            }

            field = value;
            if (AttachedTransform?.Element is RectTransform rect)
            {
                rect.MarkPlace();
            }
        }
    } = true;

    /// <summary>The graphic tinted while pressed or not interactable; the graphic on this object when empty.</summary>
    public Graphic? TargetGraphic;

    public ColorBlock Colors = new();

    private bool _pressed;
    private SelectionState _shownState;
    private bool _stateShown;

    public UiEvent OnClick { get; } = new();

    /// <summary>Whether a click would run now.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && UiSystem.GroupsAllowInteraction(Transform);

    /// <summary>The state the button shows now.</summary>
    public SelectionState CurrentState => !Interactable ? SelectionState.Disabled : _pressed ? SelectionState.Pressed : SelectionState.Normal;

    /// <summary>Runs the click as a press and release would (when interactable).</summary>
    public void Click()
    {
        if (IsInteractable)
        {
            OnClick.Invoke();
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        _pressed = true;
        RefreshTint();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        RefreshTint();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Click();

    protected internal override void OnEnable()
    {
        _pressed = false;
        _stateShown = false;
        RefreshTint();
    }

    /// <summary>Shows the current state when it differs from the one shown; the first showing after enabling is instant.</summary>
    internal void RefreshTint()
    {
        var state = CurrentState;
        if (_stateShown && state == _shownState)
        {
            return;
        }

        var instant = !_stateShown;
        _stateShown = true;
        _shownState = state;
        DoStateTransition(state, instant);
    }

    /// <summary>Shows <paramref name="state"/>; the default tints the target graphic with the state colour at once.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        var g = TargetGraphic.IsAlive() ? TargetGraphic : GetComponent<Graphic>();
        if (g is null)
        {
            return;
        }

        var c = StateColor(state);
        var m = Colors.ColorMultiplier;
        g.StateTint = new Color(Math.Min(1f, c.R * m), Math.Min(1f, c.G * m), Math.Min(1f, c.B * m), Math.Min(1f, c.A * m));
    }

    /// <summary>The colour block's colour of a state.</summary>
    protected Color StateColor(SelectionState state) => state switch
    {
        SelectionState.Normal => Colors.NormalColor,
        SelectionState.Highlighted => Colors.HighlightedColor,
        SelectionState.Pressed => Colors.PressedColor,
        SelectionState.Selected => Colors.SelectedColor,
        SelectionState.Disabled => Colors.DisabledColor,
        _ => Color.White,
    };
}
