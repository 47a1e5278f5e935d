using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Ui;

namespace ZorvanAds;

/// <summary>A strip of the interface laid out under the bottom banner, from the screen's safe area, once.</summary>
public sealed class BannerBackgroundElement : Behaviour
{
    private RectTransform? _rectTransform;

    protected override void Start() => Initialize();

    public void Initialize()
    {
        _rectTransform = GetComponent<RectTransform>();
        Adjust();
    }

    private void Adjust()
    {
        if (_rectTransform is not { } rect)
        {
            return;
        }

        // A desktop window has no unsafe insets: its safe area is the whole window.
        var safe = new UiRect(0f, 0f, DisplaySettings.Width, DisplaySettings.Height);
        rect.Transform.Position = new Vector3(safe.X + (safe.Width * 0.5f), safe.Y, 0f);
        ChangePivot(rect, new Vector2(0.5f, 1f));
        var insets = DisplaySettings.Height - safe.Height;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, insets + rect.SizeDelta.Y);
    }

    private static void ChangePivot(RectTransform rect, Vector2 pivot)
    {
        var old = rect.Pivot;
        var size = rect.Size;
        var scale = rect.Transform.LocalScale;
        var offset = new Vector3((old.X - pivot.X) * size.X * scale.X, (old.Y - pivot.Y) * size.Y * scale.Y, 0f);
        rect.Pivot = pivot;
        rect.Transform.LocalPosition -= Vector3.Transform(offset, rect.Transform.LocalRotation);
    }
}
