using Engine.Core;
using ZorvanNavigation.Models;

namespace ZorvanNavigation;

/// <summary>
/// Base of every view (panel, popup, overlay): a scene object that is inactive while closed and is
/// addressed by its content type. Opening copies the parameters' type and callbacks; the view raises
/// <see cref="Opening"/> when activated, <see cref="Opened"/> when its opening is done and
/// <see cref="Closed"/> with <see cref="IsSuccess"/> when it closed.
/// </summary>
public abstract class ContentBase : Behaviour
{
    public string ContentType = string.Empty;

    public event Action? Opening;

    public event Action? Opened;

    public event Action<bool>? Closed;

    public Action? OpenCallback { get; protected set; }

    public Action<bool>? CloseCallback { get; protected set; }

    /// <summary>The parameters of the current (or last) opening.</summary>
    public ContentParams? Params { get; private set; }

    /// <summary>The result the view reports when it closes.</summary>
    public bool IsSuccess { get; set; }

    /// <summary>Initialises and activates the view.</summary>
    public virtual void Open(ContentParams contentParams)
    {
        Initialize(contentParams);
        InternalActivateContent();
    }

    /// <summary>Takes new parameters while open.</summary>
    public virtual void UpdateContent(ContentParams contentParams) => Initialize(contentParams);

    /// <summary>Deactivates the view.</summary>
    public virtual void Close() => GameObject.SetActive(false);

    /// <summary>Reports the opening as done: <see cref="Opened"/>, then the open callback.</summary>
    public virtual void OnOpened()
    {
        Opened?.Invoke();
        OpenCallback?.Invoke();
    }

    /// <summary>Reports the closing: <see cref="Closed"/>, then the close callback.</summary>
    public virtual void OnClosed()
    {
        var success = IsSuccess;
        Closed?.Invoke(success);
        CloseCallback?.Invoke(success);
    }

    public bool UpdateView(ContentParams contentParams)
    {
        UpdateContent(contentParams);
        return true;
    }

    protected void Initialize(ContentParams contentParams)
    {
        Params = contentParams;
        OpenCallback = contentParams.OpenCallback;
        CloseCallback = contentParams.CloseCallback;
        ContentType = contentParams.ContentType;
    }

    protected void InternalActivateContent()
    {
        GameObject.SetActive(true);
        OnOpening();
    }

    protected void OnOpening() => Opening?.Invoke();
}
