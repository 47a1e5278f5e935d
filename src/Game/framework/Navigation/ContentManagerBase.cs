using Engine.Core;
using ZorvanCoroutine;
using ZorvanNavigation.Models;
using ZorvanUtils;

namespace ZorvanNavigation;

/// <summary>
/// What the panel, popup and overlay managers share: the view definitions by content type (variation
/// "Default" of <see cref="Variations"/>), the active view and its parameters, the notifications of
/// opening and closing, and close-then-act.
/// </summary>
public abstract class ContentManagerBase : Behaviour
{
    public const string DefaultVariation = "Default";

    public UiVariationsDictionary Variations = new() { [DefaultVariation] = new ContentDefinitionDictionary() };

    private readonly Dictionary<Type, string> _viewClasses = [];
    private Action? _afterClose;

    // Made once, so hooking and unhooking a view on every opening and closing makes no delegates.
    private readonly Action _contentOpened;
    private readonly Action<bool> _contentClosed;

    protected ContentManagerBase()
    {
        Log = new ZorLog("ContentManagerBase", DebugLevels.Info);
        _contentOpened = ContentOpened;
        _contentClosed = ContentClosed;
    }

    public event Action<string>? Opening;

    public event Action<string>? Opened;

    public event Action<string>? Closing;

    public event Action<string>? Closed;

    public event Action<string>? ActiveViewChanged;

    public ContentParams? ActiveParams { get; protected set; }

    public ContentBase? ActiveView { get; protected set; }

    protected ZorLog Log { get; set; }

    /// <summary>The view definitions of variation "Default".</summary>
    public ContentDefinitionDictionary Definitions
    {
        get
        {
            if (!Variations.TryGetValue(DefaultVariation, out var definitions))
            {
                Log.Error("Variation Default definitions does not exist. Fallback to Default.");
                return Variations[DefaultVariation];
            }

            return definitions;
        }
    }

    /// <summary>The bookkeeping of an opening; the view, or null when refused.</summary>
    public virtual ContentBase? Initialize(ContentParams? contentParams)
    {
        if (contentParams is null)
        {
            Log.Error("Content Params could NOT be found!");
            return null;
        }

        if (contentParams.ContentType is null || !Definitions.TryGetValue(contentParams.ContentType, out var view) || !view.IsAlive())
        {
            Log.Error("Content Definition could NOT be found!");
            return null;
        }

        var type = contentParams.ContentType;
        Opening?.Invoke(type);
        ActiveParams = contentParams;
        ActiveView = view;
        ActiveViewChanged?.Invoke(type);

        // Re-initialising an open view must not subscribe twice.
        view.Opened -= _contentOpened;
        view.Closed -= _contentClosed;
        view.Opened += _contentOpened;
        view.Closed += _contentClosed;
        return view;
    }

    /// <summary>Announces the closing; each manager adds the actual close.</summary>
    public virtual void Close()
    {
        if (Closing is not null && ActiveView is not null)
        {
            Closing(ActiveView.ContentType);
        }
    }

    /// <summary>Closes the active view, then runs the action one fixed step (of real time) after it closed; at once when nothing is open. A later call replaces a kept action.</summary>
    public void CloseAndDo(Action? action)
    {
        if (ActiveView is null)
        {
            action?.Invoke();
            return;
        }

        _afterClose = action;
        Closed -= OnClosedThenAct;
        Closed += OnClosedThenAct;
        Close();
    }

    public void UpdateContent(string contentType) => UpdateContent(new ContentParams(contentType));

    public virtual void UpdateContent(ContentParams contentParams)
    {
        if (ActiveView is null || contentParams is null || ActiveView.ContentType != contentParams.ContentType)
        {
            return;
        }

        var view = Initialize(contentParams);
        view?.UpdateContent(contentParams);
    }

    public virtual void ContentOpened()
    {
        if (ActiveView is null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }

        ActiveView.Opened -= _contentOpened;
        var type = ActiveParams?.ContentType ?? ActiveView.ContentType;
        Opened?.Invoke(type);
        if (Log.Shows(DebugLevels.Info))
        {
            Log.Info("Content Opened: " + type);
        }
    }

    public virtual void ContentClosed(bool success)
    {
        if (ActiveView is null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }

        var type = ActiveParams?.ContentType ?? ActiveView.ContentType;
        ActiveView.Closed -= _contentClosed;
        ActiveView = null;
        ActiveParams = null;
        Closed?.Invoke(type);
    }

    public bool CompareActiveContentType(string contentType) => ActiveView is not null && ActiveView.ContentType == contentType;

    /// <summary>The view of class T.</summary>
    public T GetDefinition<T>()
        where T : ContentBase => (T)Definitions[_viewClasses[typeof(T)]];

    public void AddDefinition(string contentType, ContentBase view, string variation = DefaultVariation)
    {
        if (!Variations.TryGetValue(variation, out var table))
        {
            Log.Warning("Variation " + variation + " does not exist. Adding new.");
            table = new ContentDefinitionDictionary();
            Variations[variation] = table;
        }

        if (table.ContainsKey(contentType))
        {
            Log.Error(contentType + " alreadys EXISTS in definitions!");
            return;
        }

        table.Add(contentType, view);
    }

    protected override void Start() => StartStep();

    /// <summary>Maps each view's class to its content type; a class may back one content type only.</summary>
    protected virtual void StartStep()
    {
        foreach (var pair in Definitions)
        {
            if (pair.Value is null)
            {
                continue;
            }

            _viewClasses.Add(pair.Value.GetType(), pair.Key);
        }
    }

    private void OnClosedThenAct(string contentType)
    {
        Closed -= OnClosedThenAct;
        var action = _afterClose;
        _afterClose = null;
        CoroutineController.DoAfterFixedUpdate(() => action?.Invoke());
    }
}
