namespace ZorvanNavigation.Models;

/// <summary>The parameters of one opening of a view: its content type and the open and close callbacks.</summary>
public class ContentParams
{
    public ContentParams()
    {
    }

    public ContentParams(string contentType)
    {
        ContentType = contentType;
    }

    public string ContentType { get; set; } = string.Empty;

    /// <summary>Called with the view's success flag after it closed.</summary>
    public Action<bool>? CloseCallback { get; set; }

    /// <summary>Called after the view opened.</summary>
    public Action? OpenCallback { get; set; }
}

/// <summary>Parameters of a panel opening.</summary>
public class PanelParams : ContentParams
{
    public PanelParams(string contentType)
        : base(contentType)
    {
    }

    /// <summary>A field-by-field copy of the same class.</summary>
    public PanelParams CreateShallowCopy() => (PanelParams)MemberwiseClone();
}

/// <summary>Parameters of an overlay opening.</summary>
public class OverlayParams : ContentParams
{
    public OverlayParams(string contentType, bool ignoreCloseButton = false, bool showBackgroundImage = true, bool animationEnabled = true)
        : base(contentType)
    {
        IgnoreCloseButton = ignoreCloseButton;
        ShowBackgroundImage = showBackgroundImage;
        AnimationEnabled = animationEnabled;
    }

    public bool IgnoreCloseButton { get; set; }

    public bool ShowBackgroundImage { get; set; } = true;

    public bool AnimationEnabled { get; set; } = true;
}

/// <summary>Parameters of the loading overlay.</summary>
public class LoadingOverlayParams : OverlayParams
{
    public LoadingOverlayParams(bool animationEnabled = true)
        : base(CommonContentTypes.LoadingOverlay, false, true, animationEnabled)
    {
    }
}

/// <summary>Where a registered popup goes on the wait list.</summary>
public enum NavigationType : byte
{
    /// <summary>To the back.</summary>
    Queue = 0,

    /// <summary>To the front.</summary>
    Stack = 1,
}

/// <summary>Parameters of a popup opening. Two are equal when their content types are.</summary>
public class PopupParams : ContentParams, IEquatable<PopupParams>
{
    public PopupParams(string contentType, NavigationType navigationType = NavigationType.Queue, bool forceShow = false, bool showBackgroundImage = true)
        : base(contentType)
    {
        _ = showBackgroundImage;
        NavigationType = navigationType;
        ForceShow = forceShow;
    }

    public NavigationType NavigationType { get; set; }

    /// <summary>Opens even while the active panel blacklists it.</summary>
    public bool ForceShow { get; set; }

    /// <summary>Written by the popup manager just before the popup opens.</summary>
    public int SortingOrder { get; set; }

    public bool Equals(PopupParams? other) =>
        other is not null && (ReferenceEquals(this, other) || string.Equals(ContentType, other.ContentType, StringComparison.Ordinal));

    public override bool Equals(object? obj) =>
        ReferenceEquals(this, obj) || (obj is PopupParams p && obj.GetType() == GetType() && Equals(p));

    public override int GetHashCode() => ContentType is null ? 0 : ContentType.GetHashCode(StringComparison.Ordinal);
}

/// <summary>Parameters of an asynchronous popup: an optional time limit and the loading overlay shown meanwhile.</summary>
public class AsyncPopupParams : PopupParams
{
    public AsyncPopupParams(
        string contentType,
        int waitTimeInSeconds = -1,
        bool showLoadingOverlay = true,
        string? loadingOverlayContentType = null,
        NavigationType navigationType = NavigationType.Queue,
        object? customOpeningAnimation = null,
        bool forceShow = false)
        : base(contentType, navigationType, forceShow)
    {
        _ = customOpeningAnimation;
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = showLoadingOverlay;
        if (!string.IsNullOrEmpty(loadingOverlayContentType))
        {
            LoadingOverlayContentType = loadingOverlayContentType;
        }
    }

    /// <summary>Copies the content type, placement and force flag (not the callbacks) of plain popup parameters.</summary>
    public AsyncPopupParams(PopupParams popupParams, int waitTimeInSeconds = -1)
        : base(popupParams.ContentType, popupParams.NavigationType, popupParams.ForceShow)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = true;
    }

    /// <summary>Seconds before the popup gives up; -1 for no limit.</summary>
    public int WaitTimeInSeconds { get; set; } = -1;

    public bool ShowLoadingOverlay { get; set; }

    public string LoadingOverlayContentType { get; set; } = CommonContentTypes.LoadingOverlay;
}

/// <summary>The framework's own content types.</summary>
public static class CommonContentTypes
{
    public const string MainMenuPanel = "MainMenuPanel";
    public const string UpdateRequiredPopup = "UpdateRequiredPopup";
    public const string LoadingOverlay = "LoadingOverlay";
    public const string NoInternetOverlay = "NoInternetOverlay";
    public const string IDFAAuthorizationOverlay = "IDFAAuthorizationOverlay";
}
