using System.Reflection;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;
using Vexel3D;

namespace Vexel.App.Demo;

/// <summary>
/// Escape as a desktop user expects it: the panel on top (the highest layer, the last drawn within it) that
/// has a close or back button is closed as that button would close it, so Escape does exactly what a click on
/// it does, and nothing when no open panel has one.
/// </summary>
public static class DemoBack
{
    /// <summary>The buttons that close or leave a panel, in the order they are looked for.</summary>
    public static readonly string[] BUTTON_FIELDS = ["Button_Close", "Button_Back"];

    private static readonly UILevel[] TopFirst = [UILevel.Forward, UILevel.Toast, UILevel.Const, UILevel.PopUI, UILevel.AnimationOnPage, UILevel.Common, UILevel.AnimationUnderPage];

    /// <summary>Clicks the close or back button of the top panel; false when no open panel has one.</summary>
    public static bool CloseTopPanel()
    {
        if (UIManager.Existing is not { } ui)
        {
            return false;
        }

        foreach (var level in TopFirst)
        {
            if (ui.GetLayerNode(level) is not { } layer)
            {
                continue;
            }

            for (var i = layer.ChildCount - 1; i >= 0; i--)
            {
                var child = layer.GetChild(i).SceneObject;
                if (child.ActiveInHierarchy && child.GetComponent<UIPanel>() is { } panel && BackButtonOf(panel) is { } button)
                {
                    button.OnClick.Invoke();
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The panel's close or back button when it is on screen and can be clicked.</summary>
    public static Button? BackButtonOf(UIPanel panel)
    {
        foreach (var name in BUTTON_FIELDS)
        {
            if (panel.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)?.GetValue(panel) is Button button
                && button && button.SceneObject.ActiveInHierarchy && button.Interactable)
            {
                return button;
            }
        }

        return null;
    }
}
