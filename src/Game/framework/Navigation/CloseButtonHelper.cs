using Engine.Core;
using Engine.Ui;

namespace ZorvanNavigation;

/// <summary>Shows and hides a view's close button with its elements, wiring its click while shown.</summary>
internal static class CloseButtonHelper
{
    public static void SetVisibility(Button? button, List<GameObject> elements, Action onClick, bool visible)
    {
        if (!button.IsAlive())
        {
            return;
        }

        foreach (var element in elements)
        {
            if (element.IsAlive())
            {
                element.SetActive(visible);
            }
        }

        button.GameObject.SetActive(visible);
        button.OnClick.RemoveListener(onClick);
        if (visible)
        {
            button.OnClick.AddListener(onClick);
        }
    }
}
