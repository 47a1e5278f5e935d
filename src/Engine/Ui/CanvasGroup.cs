using Engine.Core;

namespace Engine.Ui;

/// <summary>Fades a whole subtree and switches its interaction on or off.</summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Whether buttons in the group react.</summary>
    public bool Interactable = true;

    /// <summary>Whether graphics in the group can be hit by the pointer.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups;

    [SerializeField]
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}

/// <summary>Clips the element's children (and deeper) to its rectangle.</summary>
public sealed class Mask : Behaviour
{
    /// <summary>Whether the element's own graphic is drawn.</summary>
    public bool ShowMaskGraphic = true;
}
