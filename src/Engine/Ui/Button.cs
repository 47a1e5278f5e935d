using Engine.Core;
using Color = Engine.Rendering.Color;

namespace Engine.Ui;

/// <summary>
/// A clickable element: a press and release over it (released over the same button) runs the click
/// listeners, while it is interactable and every canvas group above it lets it be.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable = true;

    /// <summary>The graphic tinted while pressed or not interactable; the graphic on this object when empty.</summary>
    public Graphic? TargetGraphic;

    public Color PressedTint = new(0.8f, 0.8f, 0.8f);
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.8f);

    private bool _pressed;

    public UiEvent OnClick { get; } = new();

    /// <summary>Whether a click would run now.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && UiSystem.GroupsAllowInteraction(Transform);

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
        RefreshTint();
    }

    internal void RefreshTint()
    {
        var g = TargetGraphic.IsAlive() ? TargetGraphic : GetComponent<Graphic>();
        if (g is null)
        {
            return;
        }

        g.StateTint = !Interactable ? DisabledTint : _pressed ? PressedTint : Color.White;
    }
}
