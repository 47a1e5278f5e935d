/*
 * Builds the canvas, managers and views that the navigation tests drive. The constructor creates
 * the canvas first because the roots are parented to it, then the managers and, on request, a
 * sleeping dimming layer, and finally runs one host frame. Views are added afterwards through one
 * shared helper, which registers each with its manager under a type string that also names its
 * object. WakeDimming comes last, once the objects to lift exist.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Ui;
using ZorvanNavigation;

namespace Game.Tests.framework.Navigation;

/// <summary>A canvas with the three managers, their roots, and views added by content type.</summary>
internal sealed class NavScene
{
    /// <summary>
    /// Without withDimming, Blacken, DimmingImage and Dimming stay null, and WakeDimming must not
    /// be called.
    /// </summary>
    public NavScene(HeadlessHost host, bool withDimming = false)
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        Canvas = canvasGo.AddComponent<Canvas>();
        // Siblings are drawn in order, so creating the roots this way puts popups over panels and
        // overlays over both.
        PanelRoot = Root("Panels");
        PopupRoot = Root("Popups");
        OverlayRoot = Root("Overlays");
        Panels = new GameObject("PanelManager").AddComponent<PanelManager>();
        Popups = new GameObject("PopupManager").AddComponent<PopupManager>();
        Overlays = new GameObject("OverlayManager").AddComponent<OverlayManager>();
        if (withDimming)
        {
            var dimGo = new GameObject("Dimming");
            var dimRect = dimGo.AddComponent<RectTransform>();
            dimRect.SetParent(PopupRoot);
            dimRect.Stretch();
            DimmingImage = dimGo.AddComponent<Image>();
            DimmingImage.Color = new Engine.Rendering.Color(0, 0, 0, 0.6f);
            dimGo.SetActive(false);

            var go = new GameObject("Blacken");
            // Switched off before the component is added, so that it does not wake while the
            // fields set below are still null.
            go.SetActive(false);
            Blacken = go.AddComponent<BlackenManager>();
            Blacken._popupRoot = PopupRoot;
            Blacken._overlayRoot = OverlayRoot;
            Blacken._backgroundObject = dimGo;
            Blacken._backgroundObjectImage = DimmingImage;
        }

        // Gives the new managers one frame before a test uses them. It also advances the host's
        // time a little, so tests start slightly after zero.
        host.Frame();
    }

    public Canvas Canvas { get; }

    public Transform PanelRoot { get; }

    public Transform PopupRoot { get; }

    public Transform OverlayRoot { get; }

    public PanelManager Panels { get; }

    public PopupManager Popups { get; }

    public OverlayManager Overlays { get; }

    public BlackenManager? Blacken { get; }

    public Image? DimmingImage { get; }

    public GameObject? Dimming => Blacken?._backgroundObject;

    public T AddPanel<T>(string type)
        where T : PanelView, new() => Add<T>(Panels, PanelRoot, type, closeButton: false);

    /// <summary>
    /// Popups get a close button unless the caller declines it; panels and overlays are added
    /// without one.
    /// </summary>
    public T AddPopup<T>(string type, bool closeButton = true)
        where T : PopupView, new() => Add<T>(Popups, PopupRoot, type, closeButton);

    public T AddOverlay<T>(string type)
        where T : OverlayView, new() => Add<T>(Overlays, OverlayRoot, type, closeButton: false);

    /// <summary>Lists an object to lift while the given types show, and wakes the dimming layer.</summary>
    public void WakeDimming(params NonBlockedObjectInfo[] lifted)
    {
        // The list is filled before the object is activated, so the component finds its entries
        // when it wakes. Entries are appended, not replaced.
        Blacken!._nonBlockedObjects.AddRange(lifted);
        Blacken.GameObject.SetActive(true);
    }

    /// <summary>
    /// Builds the view as an image of 600 by 400 under the given root, so that it takes part in
    /// drawing and in sibling order.
    /// </summary>
    private T Add<T>(ContentManagerBase manager, Transform root, string type, bool closeButton)
        where T : ContentBase, new()
    {
        var go = new GameObject(type);
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(root);
        rect.SizeDelta = new Vector2(600, 400);
        go.AddComponent<Image>();
        var view = go.AddComponent<T>();
        if (closeButton)
        {
            // The button is a child of the view, so it shows and hides with it. For the type
            // Upgrade it is named UpgradeClose, which keeps it apart from the view in name
            // lookups.
            var b = new GameObject(type + "Close");
            b.AddComponent<RectTransform>().SetParent(go.Transform);
            b.AddComponent<Image>();
            var button = b.AddComponent<Button>();
            if (view is PopupView popup)
            {
                popup.CloseButton = button;
            }
            else if (view is OverlayView overlay)
            {
                overlay.CloseButton = button;
            }
        }

        // Views start hidden, so an active object in a test means that a manager opened it.
        go.SetActive(false);
        manager.AddDefinition(type, view);
        return view;
    }

    /// <summary>
    /// Stretches each root over the canvas, so positions under different roots share the same area.
    /// </summary>
    private Transform Root(string name)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(Canvas.Transform);
        rect.Stretch();
        return go.Transform;
    }
}
